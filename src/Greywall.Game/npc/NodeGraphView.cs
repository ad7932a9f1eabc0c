using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Engine.Rendering;
using Greywall.Game.Platform;

namespace Greywall.Game.Npc;

/// <summary>
/// The level author's view of the pedestrian node graph: a thin blue bar from each node to each node it links
/// to, with a marker near the far end (links are one-way). Toggled with the "DebugNodes" key (F9) or shown
/// from the start with <c>--debug-nodes</c>; drawn with ordinary scene objects, so every host shows it.
/// </summary>
public sealed class NodeGraphView : EngineSystem
{
    public const string Binding = "DebugNodes";

    readonly List<Nodes> nodes = new();
    readonly List<GameObject> bars = new();
    Material? material;
    bool shown;
    bool dirty;

    public static NodeGraphView Of(World world) => world.GetSystem<NodeGraphView>();

    public bool Shown => shown;

    /// <summary>The bars drawn now, one per link, each with its end marker as its child.</summary>
    public IReadOnlyList<GameObject> Bars => bars;

    internal void Add(Nodes node)
    {
        if (!nodes.Contains(node)) nodes.Add(node);
        dirty = true;
        if (GameServices.DebugNodes) shown = true;
    }

    internal void Remove(Nodes node)
    {
        if (nodes.Remove(node)) dirty = true;
    }

    public void Toggle()
    {
        shown = !shown;
        dirty = true;
    }

    protected override void AfterUpdate(float dt)
    {
        if (World.Input.GetButtonDown(Binding)) Toggle();
        if (bars.Count > 0 && !bars[0].IsAlive) { bars.Clear(); dirty = true; }
        if (!dirty) return;
        dirty = false;
        Clear();
        if (shown) Build();
    }

    void Clear()
    {
        foreach (var b in bars) if (b.IsAlive) GameObject.Destroy(b);
        bars.Clear();
    }

    void Build()
    {
        material ??= new Material("Unlit/Color") { color = new Color(0.25f, 0.55f, 1f) };
        var cube = World.Assets.Load<Mesh>("primitive:Cube");
        foreach (var node in nodes)
        {
            if (!node.Alive() || !node.gameObject.ActiveInHierarchy) continue;
            var from = node.transform.Position + Vector3.UnitY * 0.3f;
            foreach (var link in node.connect_Nodes)
            {
                if (!link.Alive()) continue;
                var to = link.Transform.Position + Vector3.UnitY * 0.3f;
                var d = to - from;
                float length = d.Length();
                if (length < 1e-3f) continue;
                var bar = new GameObject("NodeLink " + node.name + " > " + link.Name);
                bar.Transform.Position = (from + to) / 2f;
                bar.Transform.Rotation = Rotation.LookRotation(d / length, Vector3.UnitY);
                bar.Transform.LocalScale = new Vector3(0.06f, 0.06f, length);
                AddCube(bar, cube);
                // The marker sits near the linked node: this way round the link goes.
                var tip = new GameObject("Tip");
                tip.Transform.SetParent(bar.Transform, false);
                tip.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f - MathF.Min(0.6f, length / 4f) / length);
                tip.Transform.LocalScale = new Vector3(4f, 4f, 0.25f / length);
                AddCube(tip, cube);
                bars.Add(bar);
            }
        }
    }

    void AddCube(GameObject go, Mesh cube)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = cube;
        r.castShadows = false;
        r.sharedMaterial = material;
    }
}
