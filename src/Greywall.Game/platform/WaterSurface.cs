using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;

namespace Greywall.Game.Platform;

/// <summary>
/// A body of water that things float on: its surface lies <see cref="surfaceHeight"/> above the object,
/// over the footprint of the object's box collider (everywhere when it has none), and it flows at
/// <see cref="flow"/> (a river's current).
/// </summary>
public class WaterSurface : Behaviour
{
    public float surfaceHeight;
    /// <summary>The current, world metres per second.</summary>
    public Vector3 flow;

    public float SurfaceY => transform.Position.Y + surfaceHeight;

    /// <summary>Whether a world point lies over this water.</summary>
    public bool Covers(Vector3 p)
    {
        var box = GetComponent<BoxCollider>();
        if (!box.Alive()) return true;
        var local = transform.InverseTransformPoint(p);
        var half = box.size * 0.5f;
        var c = box.center;
        return MathF.Abs(local.X - c.X) <= half.X && MathF.Abs(local.Z - c.Z) <= half.Z;
    }
}
