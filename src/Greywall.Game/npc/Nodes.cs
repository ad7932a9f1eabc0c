using Greywall.Engine;

namespace Greywall.Game.Npc;

/// <summary>
/// A pedestrian node: a trigger volume tagged "PedestrianNode" with its one-way links to the nodes a walker
/// may head for from here. The window draws the links in its debug view.
/// </summary>
public class Nodes : Behaviour
{
    public List<GameObject> connect_Nodes = new();

    protected override void OnEnable() => NodeGraphView.Of(World).Add(this);

    protected override void OnDisable() => NodeGraphView.Of(World).Remove(this);
}
