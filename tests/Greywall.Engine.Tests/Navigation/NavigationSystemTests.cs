/*
 * Checks how the navigation grid is baked and how agents plan and walk on it. Each test places its
 * scene first, then lets the grid be baked, either by an explicit Bake or by the first
 * SetDestination, and then reads the grid, the path or the agent. The first class marks its floors
 * with nav areas or the NavWorld builder calls; the second places colliders alone and checks what
 * the bake makes of them. The NavWorld field is shared by a test's steps but not between tests,
 * since xUnit makes a new instance of the class for each one.
 */
using System.Numerics;
using Greywall.Engine.Navigation;

namespace Greywall.Engine.Tests.Navigation;

public sealed class NavigationSystemTests : IDisposable
{
    readonly NavWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>A scene made in code: a walkable area with an optional pond in it, and an agent.</summary>
    sealed class AreaScene : SceneBlueprint
    {
        public float size;
        public bool pond;
        public override string Name => "areas";

        public override IReadOnlyList<GameObject> Build(World world)
        {
            var ground = world.CreateDetached("Ground");
            var area = ground.AddComponent<NavArea>();
            // The centre is half the size, so the area runs from 0 to size on both axes and the
            // guard at (1, 0, 1) stands inside it.
            area.center = new Vector3(size / 2, 0, size / 2);
            area.size = new Vector3(size, 0, size);
            var roots = new List<GameObject> { ground };
            if (pond)
            {
                var water = world.CreateDetached("Pond");
                // The pond is placed by its object's position and its area sets no centre of its
                // own. With size 20 it covers 9 to 11 on both axes.
                water.Transform.Position = new Vector3(size / 2, 0, size / 2);
                var a = water.AddComponent<NavArea>();
                a.walkable = false;
                a.size = new Vector3(2, 0, 2);
                roots.Add(water);
            }
            var guard = world.CreateDetached("Guard");
            guard.Transform.Position = new Vector3(1, 0, 1);
            guard.AddComponent<NavMeshAgent>();
            roots.Add(guard);
            return roots;
        }
    }

    [Fact]
    public void A_scene_load_marks_the_grid_stale_and_the_first_agent_use_bakes_the_new_scene()
    {
        // No call here bakes. The switch marks the grid stale, and SetDestination has to bake
        // before it can plan.
        var world = w.Host.World;
        world.Scenes.Switch(new AreaScene { size = 10 }, "a", 1);
        Assert.True(w.Nav.IsStale);

        var guard = world.Find("Guard")!.GetComponent<NavMeshAgent>()!;
        Assert.True(guard.SetDestination(new Vector3(9, 0, 9)));
        Assert.False(w.Nav.IsStale);
        // Width counts cells, so it is multiplied by the cell size to compare it with the 10 units
        // of the area.
        Assert.Equal(10f, w.Nav.Grid!.Width * w.Nav.Grid.CellSize, 3);
        int version = w.Nav.GridVersion;

        world.Scenes.Switch(new AreaScene { size = 20, pond = true }, "b", 2);
        Assert.True(w.Nav.IsStale);
        // The switch built a new Guard, so the agent is looked up again; the old reference belongs
        // to the scene that was left.
        guard = world.Find("Guard")!.GetComponent<NavMeshAgent>()!;
        Assert.True(guard.SetDestination(new Vector3(10, 0, 10)));

        // One more, not two: the switch and the first use together cost a single bake.
        Assert.Equal(version + 1, w.Nav.GridVersion);
        Assert.Equal(20f, w.Nav.Grid!.Width * w.Nav.Grid.CellSize, 3);
        // The pond of the new scene is read: the centre of the area is not reachable.
        Assert.Equal(NavPathStatus.Partial, guard.pathStatus);
        // The pond reaches 1 from its centre along each axis, so a last corner at least 1.29 away
        // shows that the path stops short of the water.
        Assert.True(NavWorld.Flat(guard.pathCorners[^1], new Vector3(10, 0, 10)) >= 1.3f - 0.01f);
    }

    [Fact]
    public void A_profile_in_the_scene_sets_the_cell_size_and_the_agent_radius()
    {
        var go = new GameObject("Nav");
        var area = go.AddComponent<NavArea>();
        area.center = new Vector3(4, 0, 4);
        area.size = new Vector3(8, 0, 8);
        var profile = go.AddComponent<NavGridProfile>();
        profile.cellSize = 0.5f;

        var grid = w.Nav.Bake();

        Assert.Equal(0.5f, grid.CellSize);
        // 8 units of area at 0.5 a cell make 16 cells. At the 0.25 of the settings there would be
        // 32.
        Assert.Equal(16, grid.Width);
        // The profile acts on the baked grid; the settings keep their own cell size.
        Assert.Equal(0.25f, w.Nav.Settings.CellSize);
    }

    [Fact]
    public void Warp_places_the_agent_on_the_floor_and_plans_from_there()
    {
        w.Floor(0, 0, 20, 20, y: 0.5f).Box(10, 1, 7, 1, 2, 14).Bake();
        var agent = w.Agent(new Vector3(5, 0, 5));
        agent.SetDestination(new Vector3(15, 0.5f, 5));
        // The goal is 10 away in a straight line, so more than 15 remaining means that the plan
        // goes round the box.
        Assert.True(agent.remainingDistance > 15f);

        // The asked height of 3 is replaced by the floor's 0.5. The destination survives the warp,
        // and the new plan from z 9 to z 5 is 4 long.
        Assert.True(agent.Warp(new Vector3(15, 3, 9)));
        Assert.Equal(new Vector3(15, 0.5f, 9), agent.transform.Position);
        Assert.Equal(4f, agent.remainingDistance, 3);
        // There is no floor at (60, 60), so the warp reports failure and leaves the agent where it
        // was.
        Assert.False(agent.Warp(new Vector3(60, 0, 60)));
        Assert.Equal(new Vector3(15, 0.5f, 9), agent.transform.Position);
    }

    [Fact]
    public void Stopped_it_keeps_its_path_and_holds_still()
    {
        w.Floor(0, 0, 20, 20).Bake();
        var agent = w.Agent(new Vector3(2, 0, 2));
        agent.SetDestination(new Vector3(12, 0, 2));
        w.Steps(20);
        agent.isStopped = true;
        // These steps let the agent come to rest before its place is read; the next 10 must then
        // leave it exactly there.
        w.Steps(30);
        var held = agent.transform.Position;
        w.Steps(10);

        Assert.Equal(held, agent.transform.Position);
        Assert.Equal(Vector3.Zero, agent.desiredVelocity);
        Assert.True(agent.hasPath);
        // No new destination is set, so the agent can reach x 12 just by the path it kept.
        agent.isStopped = false;
        w.Steps(200);
        Assert.Equal(12f, agent.transform.Position.X, 2);
    }

    [Trait("Kind", "Allocation")]
    [Fact]
    public void The_first_long_plan_after_a_bake_allocates_nothing()
    {
        w.Floor(0, 0, 40, 40).Box(20, 1, 15, 1, 2, 30);
        var path = new NavPath(128);
        var from = new Vector3(2, 0, 2);
        var to = new Vector3(38, 0, 3);
        // This first bake and plan take the one-time costs, such as compiling the methods, out of
        // the rounds below.
        w.Bake();
        Assert.Equal(NavPathStatus.Complete, w.Nav.CalculatePath(from, to, path));

        // A level's bake pays for what its plans look up; its first guard to plan does not. The quietest of three
        // bakes counts, as in the other allocation checks: a first-use cost another test's thread shares lands in one.
        long allocated = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // Baking again makes the plan below the first one after a bake. It stands before the
            // counter is read, so its own allocations are not counted.
            w.Bake();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var status = w.Nav.CalculatePath(from, to, path);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(NavPathStatus.Complete, status);
        }
        Assert.Equal(0, allocated);
        // Three corners mean at least one turn, so the measured plan was not a mere straight line.
        Assert.True(path.CornerCount >= 3);
    }
}

public sealed class NavColliderBakeTests : IDisposable
{
    readonly NavWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The object gets a collider and no Rigidbody, which is what makes it static for the bake.
    /// Callers set the sizes afterwards, so that has to happen before the grid is baked.
    /// </summary>
    static GameObject Static<T>(string name, Vector3 at) where T : Physics.Collider, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<T>();
        return go;
    }

    [Theory]
    [InlineData("static box", false)]
    [InlineData("static sphere", false)]
    [InlineData("static capsule", false)]
    [InlineData("trigger box", true)]
    [InlineData("box on a rigid body", true)]
    [InlineData("disabled box", true)]
    public void Static_solid_colliders_block_and_the_rest_do_not(string kind, bool walkable)
    {
        // The ground is a static box 20 x 1 x 20 whose top, at y 0, is the floor.
        var ground = Static<Physics.BoxCollider>("Ground", new Vector3(10, -0.5f, 10));
        ground.GetComponent<Physics.BoxCollider>()!.size = new Vector3(20, 1, 20);
        var at = new Vector3(10, 1, 10);
        switch (kind)
        {
            case "static sphere": Static<Physics.SphereCollider>("Rock", at).GetComponent<Physics.SphereCollider>()!.radius = 1f; break;
            case "static capsule": Static<Physics.CapsuleCollider>("Post", at); break;
            default:
            {
                var box = Static<Physics.BoxCollider>("Crate", at).GetComponent<Physics.BoxCollider>()!;
                // With its centre at y 1 the box spans 0 to 2 and stands on the floor. It covers 9
                // to 11 on both axes, so the cell tested at (10.6, 10.1) lies under it.
                box.size = new Vector3(2, 2, 2);
                if (kind == "trigger box") box.isTrigger = true;
                if (kind == "box on a rigid body") box.gameObject.AddComponent<Physics.Rigidbody>();
                if (kind == "disabled box") box.Enabled = false;
                break;
            }
        }

        var grid = w.Nav.Bake();

        Assert.True(grid.TryGetCell(new Vector3(10.6f, 0, 10.1f), out int x, out int z));
        Assert.True(grid.TryGetCell(new Vector3(2, 0, 2), out int ox, out int oz));
        Assert.Equal(0f, grid.FloorHeight(ox, oz), 4);
        // Being walkable is not enough: the cell must share a region with the open floor at (2,
        // 2). A walkable cell that is cut off from that floor counts as blocked.
        bool reachable = grid.IsWalkable(x, z) && grid.RegionAt(x, z) == grid.RegionAt(ox, oz);
        Assert.Equal(walkable, reachable);
    }

    [Fact]
    public void An_agent_walks_round_a_turned_static_wall_baked_from_its_collider()
    {
        var ground = Static<Physics.BoxCollider>("Ground", new Vector3(10, -0.5f, 10));
        ground.GetComponent<Physics.BoxCollider>()!.size = new Vector3(20, 1, 20);
        var wall = Static<Physics.BoxCollider>("Wall", new Vector3(10, 1, 10));
        wall.GetComponent<Physics.BoxCollider>()!.size = new Vector3(12, 2, 0.5f);
        wall.Transform.Rotation = Rotation.Euler(0, 45, 0);

        // Turned 45 degrees, the wall lies along x + z = 20, right across the straight way.
        var agent = w.Agent(new Vector3(6, 0, 6));
        var goal = new Vector3(14, 0, 14);
        agent.SetDestination(goal);
        // SetDestination bakes the grid here. The straight way is about 11.3 long and the way
        // round a wall end about 16.5, so the bound of 15 tells them apart.
        Assert.True(agent.remainingDistance > 15f, $"remaining {agent.remainingDistance}");
        var collider = wall.GetComponent<Physics.BoxCollider>()!;
        // The step limit ends the loop for an agent that gets stuck, and the distance check after
        // it then fails.
        for (int i = 0; i < 800 && agent.remainingDistance > 0.01f; i++)
        {
            w.Steps(1);
            // The probe is raised to the wall's middle height, so the distance to the closest
            // point is measured level.
            var probe = agent.transform.Position with { Y = 1 };
            // The bound comes to 0.165: 0.3, less half a cell of 0.25, less 0.01 of slack.
            Assert.True(Vector3.Distance(collider.ClosestPoint(probe), probe) >= 0.3f - 0.125f - 0.01f, $"too close to the wall at {probe}");
        }
        Assert.True(NavWorld.Flat(agent.transform.Position, goal) < 0.05f);
    }
}
