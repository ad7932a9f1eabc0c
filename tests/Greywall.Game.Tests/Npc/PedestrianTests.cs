/*
 * Tests how PedestrianManager fills the nodes near the player from a fixed pool and takes
 * pedestrians back when he leaves. Stage builds a level with a ring of nodes and one manager, and
 * each test then calls Begin and steps a few frames so that the sight volume can meet the nodes.
 * From there the tests move the player and read the pool, the walker's two node fields and the
 * agent's speed. A last test shows an alert taking a pedestrian off its walk.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;
using Greywall.Game.Npc;

namespace Greywall.Game.Tests.Npc;

/// <summary>The pedestrian pool around the player's sight volume, on a headless level.</summary>
public sealed class PedestrianTests
{
    const string Pedestrian = "templates/pedestrian.json";

    /// <summary>
    /// The caller calls Begin and disposes the stage. With one position the ring closes on itself,
    /// since (0 + 1) % 1 is 0, and the node links to itself.
    /// </summary>
    static (GuardStage stage, PedestrianManager manager) Stage(int pool, params Vector3[] nodeAt)
    {
        var stage = new GuardStage(playerAt: new Vector3(0f, 0f, 0f), floorSize: 120f);
        var world = stage.World;
        var template = world.Assets.Load<Template>(Pedestrian).Root;
        var managerObj = new GameObject("PedestrianManager");
        var manager = managerObj.AddComponent<PedestrianManager>();
        // One template is enough for a pool of any size here: with noOfPeds at 5 the manager ends
        // up with five pooled objects.
        manager.pedsToPool.Add(template);
        manager.noOfPeds = pool;

        var nodes = new List<Nodes>();
        for (int i = 0; i < nodeAt.Length; i++)
        {
            var go = new GameObject("Node" + i) { Tag = "PedestrianNode" };
            go.Transform.Position = nodeAt[i];
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(1f, 2f, 1f);
            nodes.Add(go.AddComponent<Nodes>());
        }
        // A ring: each node links one way to the next.
        for (int i = 0; i < nodes.Count; i++) nodes[i].connect_Nodes.Add(nodes[(i + 1) % nodes.Count].gameObject);
        return (stage, manager);
    }

    /// <summary>
    /// Points at equal angles on a circle round the origin, where the player stands. For n = 6 and
    /// radius 6 they are 60 degrees apart: (6, 0, 0), then about (3, 0, 5.2), and so on.
    /// </summary>
    static Vector3[] Around(int n, float radius) =>
        Enumerable.Range(0, n).Select(i => new Vector3(radius * MathF.Cos(i * MathF.Tau / n), 0f, radius * MathF.Sin(i * MathF.Tau / n))).ToArray();

    /// <summary>
    /// Pedestrians waiting in the pool are inactive, so the active ones are those out walking.
    /// </summary>
    static int Walking(PedestrianManager m) => m.pooledObjects.Count(p => p.ActiveInHierarchy);

    [Fact]
    public void Five_pedestrians_for_six_nodes_fill_five_and_leave_the_sixth_empty()
    {
        var (stage, manager) = Stage(5, Around(6, 6f));
        // A deconstructed tuple cannot be declared with using, so this second name is what
        // disposes the stage at the end of the test.
        using var _ = stage;
        stage.Begin();
        stage.Steps(3);

        Assert.Equal(5, manager.pooledObjects.Count);
        Assert.Equal(5, Walking(manager));
        var placedOn = manager.pooledObjects.Select(p => p.GetComponent<PedestrianBehaviour>()!.ParentNode).ToList();
        // Five different parents for five pedestrians: no node was given two, so one of the six
        // stays empty.
        Assert.Equal(5, placedOn.Distinct().Count());
        Assert.All(manager.pooledObjects, p => Assert.NotNull(p.GetComponent<PedestrianBehaviour>()!.currentTargetNode));
    }

    [Fact]
    public void A_pedestrian_out_of_sight_goes_back_to_the_pool_unless_dead_and_walks_at_half_a_metre_when_reused()
    {
        var (stage, manager) = Stage(1, new Vector3(5f, 0f, 0f));
        using var _ = stage;
        stage.Begin();
        stage.Steps(3);
        var ped = manager.pooledObjects.Single();
        var walker = ped.GetComponent<PedestrianBehaviour>()!;
        var agent = ped.GetComponent<NavMeshAgent>()!;
        Assert.True(ped.ActiveInHierarchy);
        // The first outing walks at the pedestrian's own pace.
        Assert.Equal(1.2f, agent.speed);

        // Far away, the sight volume loses it: it is free again at once, its nodes cleared.
        stage.MovePlayer(new Vector3(50f, 0f, 50f), frames: 3);
        Assert.False(ped.ActiveInHierarchy);
        Assert.Null(walker.ParentNode);
        Assert.Null(walker.currentTargetNode);
        // The pool holds one pedestrian, so getting the same object back shows that it counts as
        // free.
        Assert.Same(ped, manager.GetPooledObject());

        // Back again: the same pedestrian, reused, walks at the pool's 0.5.
        stage.MovePlayer(new Vector3(0f, 0f, 0f), frames: 3);
        Assert.True(ped.ActiveInHierarchy);
        Assert.Equal(0.5f, agent.speed);

        // A dead pedestrian is never reused.
        ped.GetComponent<EnemyAI_Alternate>()!.isDead = true;
        stage.MovePlayer(new Vector3(50f, 0f, 50f), frames: 3);
        // Made inactive by hand, so that the isDead flag is all that keeps the pool from handing
        // it out.
        ped.SetActive(false);
        Assert.Null(manager.GetPooledObject());
        // The node comes into sight again, but with its one pedestrian dead the pool has nothing
        // to place there.
        stage.MovePlayer(new Vector3(0f, 0f, 0f), frames: 3);
        Assert.False(ped.ActiveInHierarchy);
    }

    [Fact]
    public void An_alerted_pedestrian_leaves_its_walk_and_hunts()
    {
        var (stage, manager) = Stage(1, new Vector3(4f, 0f, 0f));
        using var _ = stage;
        stage.Begin();
        stage.Steps(3);
        var ped = manager.pooledObjects.Single();
        Assert.True(ped.ActiveInHierarchy);

        // The alert comes from a hit here. Two steps later the walk must be switched off, or it
        // would go on choosing nodes for a character that now hunts.
        ped.GetComponent<EnemyAI_Alternate>()!.GetHit(10, false);
        stage.Steps(2);

        Assert.False(ped.GetComponent<PedestrianBehaviour>()!.Enabled);
        Assert.True(ped.GetComponent<EnemyAI_Alternate>()!.playerDetected);
    }
}
