using System.Numerics;
using Greywall.Engine;

namespace Greywall.Game.Effects;

/// <summary>
/// Keeps the minimap camera above what it follows: after the frame's updates it takes the target's x and z
/// and keeps its own height and orientation, so the map neither climbs nor turns.
/// </summary>
public class miniCameraScript : Behaviour
{
    public Transform? MiniMapTarget;
    public Transform? _transform;

    protected override void Start() => _transform = transform;

    protected override void LateUpdate()
    {
        var target = MiniMapTarget;
        var own = _transform ??= transform;
        if (!target.Alive()) return;
        var p = target.Position;
        own.Position = new Vector3(p.X, own.Position.Y, p.Z);
    }
}
