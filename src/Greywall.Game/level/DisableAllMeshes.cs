using Greywall.Engine;
using Greywall.Engine.Rendering;

namespace Greywall.Game.Level;

/// <summary>Hides everything drawn below its object when it starts; the objects stay active and keep their colliders.</summary>
public class DisableAllMeshes : Behaviour
{
    public Renderer[] renderers = [];

    protected override void Start()
    {
        renderers = GetComponentsInChildren<Renderer>();
        foreach (var r in renderers) r.Enabled = false;
    }
}
