/*
 * Tests the pedestrian node graph from two sides: NodeGraphCheck, which turns bad links and tags
 * into lines of text, and NodeGraphView, which draws the links when F9 is pressed. The first test
 * runs the check over the scene files in the content folder, so a bad link in a level fails here.
 * The other two build a small graph with the Node helper, fill connect_Nodes by hand and compare
 * exact results.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Hosting;
using Greywall.Engine.Input;
using Greywall.Engine.Physics;
using Greywall.Game.Npc;
using Greywall.Game.Tests.Frontend;

namespace Greywall.Game.Tests.Npc;

/// <summary>The pedestrian node graph: its content check and the level author's view of its links.</summary>
public sealed class NodeGraphTests
{
    /// <summary>
    /// The node starts with no links, which the check counts as a problem, so a test fills
    /// connect_Nodes itself. Another tag gives a node that breaks the tag rule.
    /// </summary>
    static GameObject Node(string name, Vector3 at, string tag = "PedestrianNode")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.AddComponent<Nodes>();
        return go;
    }

    [Fact]
    public void Every_shipped_scene_links_nodes_only_to_nodes()
    {
        using var cw = new ContentWorld(Directory.CreateTempSubdirectory("greywall-nodes-").FullName);
        // Directory.GetFiles promises no order, so the ordinal sort keeps the problem list the
        // same from one machine to the next.
        var files = Directory.GetFiles(Path.Combine(ContentWorld.ContentRoot, "scenes"), "*.json")
            .Select(f => "scenes/" + Path.GetFileName(f)).OrderBy(f => f, StringComparer.Ordinal).ToList();
        cw.World.Scenes.Source = new ContentSceneSource(files);
        var problems = new List<string>();
        // Problems of all scenes are gathered before the assert, so one failing run names them
        // all.
        foreach (var file in files) problems.AddRange(NodeGraphCheck.Problems(cw.World.Scenes.LoadNow(file)));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_link_to_something_else_a_dead_end_and_a_wrong_tag_are_each_named()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var a = Node("A", Vector3.Zero);
        var b = Node("B", new Vector3(5f, 0f, 0f), tag: "Untagged");
        var lamp = new GameObject("Lamp");
        // Index 0 is B and index 1 is the lamp. The link to B is not reported although B has the
        // wrong tag, so a link target is not judged by its tag.
        a.GetComponent<Nodes>()!.connect_Nodes.AddRange([b, lamp]);

        var problems = NodeGraphCheck.Problems("scenes/street.json", [a, b, lamp]);

        // The order counts in this comparison: A before B, and for B the tag before the missing
        // links.
        Assert.Equal(
        [
            "scenes/street.json: object '/A', field 'connect_Nodes[1]': '/Lamp' is not a pedestrian node",
            "scenes/street.json: object '/B', field 'tag': a node must be tagged \"PedestrianNode\", not \"Untagged\"",
            "scenes/street.json: object '/B', field 'connect_Nodes': a node with no links strands its walkers",
        ], problems);
    }

    [Fact]
    public void F9_draws_a_bar_for_every_one_way_link_and_takes_them_away_again()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var a = Node("A", Vector3.Zero);
        var b = Node("B", new Vector3(4f, 0f, 0f));
        var c = Node("C", new Vector3(4f, 0f, 3f));
        a.GetComponent<Nodes>()!.connect_Nodes.AddRange([b, c]);
        b.GetComponent<Nodes>()!.connect_Nodes.Add(c);
        host.Frame();
        var view = NodeGraphView.Of(host.World);
        Assert.Empty(view.Bars);

        host.Tap(Key.F9);
        host.Frame();
        Assert.True(view.Shown);
        // A links to B and C, and B links to C, which makes three; C has no link of its own.
        Assert.Equal(3, view.Bars.Count);
        var ab = view.Bars[0].Transform;
        // Halfway from x = 0 to x = 4 is 2, raised by 0.3. The bar's length of 4 lies in its Z
        // scale.
        Assert.Equal(new Vector3(2f, 0.3f, 0f), ab.Position);
        Assert.Equal(4f, ab.LocalScale.Z, 3);
        // The marker sits at the far end, at B.
        Assert.True(ab.Find("Tip")!.Position.X > 3f);

        host.Tap(Key.F9);
        host.Frame();
        Assert.False(view.Shown);
        Assert.Empty(view.Bars);
    }
}
