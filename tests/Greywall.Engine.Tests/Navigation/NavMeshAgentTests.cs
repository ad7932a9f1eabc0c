using System.Numerics;
using Greywall.Engine.Navigation;

namespace Greywall.Engine.Tests.Navigation;

public sealed class NavMeshAgentTests : IDisposable
{
    readonly NavWorld w = new();

    public void Dispose() => w.Dispose();

    static float DistanceToRect(Vector3 p, float minX, float minZ, float maxX, float maxZ)
    {
        float dx = MathF.Max(0f, MathF.Max(minX - p.X, p.X - maxX));
        float dz = MathF.Max(0f, MathF.Max(minZ - p.Z, p.Z - maxZ));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void Walks_around_a_wall_and_remaining_distance_shrinks_to_the_stopping_distance()
    {
        // A wall from z 0 to 8 at x 10, open above z 8.
        w.Floor(0, 0, 20, 10).Box(10, 1, 4, 1, 2, 8).Bake();
        var agent = w.Agent(new Vector3(5, 0, 2), stoppingDistance: 0.5f);
        var goal = new Vector3(15, 0, 2);

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
        // Shortest way round the wall grown by the agent radius: two legs of sqrt(4.2² + 6.3²) and 1.6 across.
        float shortest = 2f * MathF.Sqrt(4.2f * 4.2f + 6.3f * 6.3f) + 1.6f;
        float first = agent.remainingDistance;
        Assert.InRange(first, shortest - 0.3f, shortest * 1.04f);
        Assert.InRange(agent.pathCorners.Length, 3, 5);

        float previous = first;
        int steps = 0;
        while (agent.remainingDistance > agent.stoppingDistance && steps++ < 500)
        {
            w.Steps(1);
            float now = agent.remainingDistance;
            Assert.True(now <= previous + 1e-3f, $"remaining distance grew from {previous} to {now} at step {steps}");
            previous = now;
            Assert.True(DistanceToRect(agent.transform.Position, 9.5f, 0f, 10.5f, 8f) >= 0.3f - 0.125f,
                $"walked into the wall at {agent.transform.Position}");
        }

        Assert.True(agent.remainingDistance <= 0.5f);
        Assert.InRange(NavWorld.Flat(agent.transform.Position, goal), 0.4f, 0.55f);
        Assert.Equal(Vector3.Zero, agent.desiredVelocity);
        // It took about as long as walking the path at speed.
        Assert.InRange(steps * TimeState.FixedStep, (first - 0.5f) / agent.speed, (first - 0.5f) / agent.speed + 1.5f);
    }

    [Theory]
    [InlineData(10f, NavPathStatus.Partial)]   // water across the whole floor
    [InlineData(7f, NavPathStatus.Complete)]   // a dry strip above z 7 leads across
    public void Never_walks_through_a_not_walkable_area(float waterMaxZ, NavPathStatus expected)
    {
        w.Floor(0, 0, 20, 10).Water(8, 0, 12, waterMaxZ).Bake();
        var agent = w.Agent(new Vector3(4, 0, 2));
        var goal = new Vector3(16, 0, 2);

        agent.SetDestination(goal);
        Assert.Equal(expected, agent.pathStatus);
        foreach (var c in agent.pathCorners)
            Assert.True(DistanceToRect(c, 8, 0, 12, waterMaxZ) >= 0.3f - 0.01f, $"corner {c} is in the water");

        for (int i = 0; i < 400 && agent.remainingDistance > 0.01f; i++)
        {
            w.Steps(1);
            Assert.True(DistanceToRect(agent.transform.Position, 8, 0, 12, waterMaxZ) > 0.3f - 0.125f,
                $"stepped into the water at {agent.transform.Position}");
        }
        var end = agent.transform.Position;
        if (expected == NavPathStatus.Complete) Assert.True(NavWorld.Flat(end, goal) < 0.05f);
        else
        {
            // Stopped at the near shore, at the reachable point closest to the goal.
            Assert.InRange(end.X, 7.4f, 7.75f);
            Assert.InRange(end.Z, 1.8f, 2.2f);
            Assert.True(float.IsFinite(agent.remainingDistance));
        }
    }

    [Theory]
    [InlineData("never given a destination")]
    [InlineData("standing off the grid")]
    [InlineData("path reset")]
    [InlineData("agent disabled")]
    public void Remaining_distance_is_infinite_without_a_path(string situation)
    {
        w.Floor(0, 0, 10, 10).Bake();
        var agent = w.Agent(situation == "standing off the grid" ? new Vector3(40, 0, 40) : new Vector3(2, 0, 2));
        switch (situation)
        {
            case "standing off the grid":
                Assert.False(agent.SetDestination(new Vector3(8, 0, 8)));
                break;
            case "path reset":
                Assert.True(agent.SetDestination(new Vector3(8, 0, 8)));
                agent.ResetPath();
                break;
            case "agent disabled":
                Assert.True(agent.SetDestination(new Vector3(8, 0, 8)));
                agent.Enabled = false;
                Assert.False(agent.SetDestination(new Vector3(8, 0, 8)));
                break;
        }
        w.Steps(3);

        Assert.False(agent.hasPath);
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
        Assert.Equal(Vector3.Zero, agent.desiredVelocity);
        Assert.Equal(NavPathStatus.Invalid, agent.pathStatus);
    }

    [Fact]
    public void A_teleported_agent_that_does_not_move_itself_plans_again_from_where_it_landed()
    {
        // A wall from z 0 to 14 at x 10; the way round is above z 14.
        w.Floor(0, 0, 20, 20).Box(10, 1, 7, 1, 2, 14).Bake();
        var start = new Vector3(5, 0, 5);
        var agent = w.Agent(start, updatePosition: false);
        var goal = new Vector3(15, 0, 5);
        agent.SetDestination(goal);
        var heading = Vector3.Normalize(agent.desiredVelocity);
        Assert.True(heading.Z > 0.8f, $"first heads up toward the gap, got {heading}");

        w.Steps(5);
        Assert.Equal(start, agent.transform.Position);

        // Other code moves the object over the wall.
        var landed = new Vector3(15, 0, 17);
        agent.transform.Position = landed;
        var dv = agent.desiredVelocity;
        Assert.Equal(agent.speed, dv.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(dv), Vector3.Normalize(goal - landed)) > 0.999f, $"desired velocity {dv}");
        Assert.Equal(12f, agent.remainingDistance, 2);
        Assert.Equal(landed.X, agent.pathCorners[0].X, 3);
        Assert.Equal(landed.Z, agent.pathCorners[0].Z, 3);

        w.Steps(1);
        Assert.Equal(landed, agent.transform.Position);
        Assert.True(Vector3.Dot(Vector3.Normalize(agent.desiredVelocity), -Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void Nudged_within_its_corridor_the_agent_keeps_its_path_and_plans_nothing()
    {
        w.Floor(0, 0, 20, 20).Box(10, 1, 7, 1, 2, 14).Bake();
        var agent = w.Agent(new Vector3(5, 0, 5), updatePosition: false);
        agent.SetDestination(new Vector3(15, 0, 5));
        var corners = agent.pathCorners.ToArray();
        w.Steps(1);

        agent.transform.Position += new Vector3(0.4f, 0, 0.3f);
        w.Steps(3);

        Assert.Equal(0, w.Nav.LastStepPlans);
        Assert.Equal(corners, agent.pathCorners.ToArray());
    }

    [Theory]
    [InlineData(10.0f, 5.5f, 10.0f, 6.375f)]   // inside, near the top face: the closest point is above it
    [InlineData(9.3f, 5.0f, 8.625f, 5.0f)]     // near the near face
    [InlineData(10.8f, 5.0f, 11.375f, 5.0f)]   // near the far face: walk round to it
    [InlineData(25.0f, 5.0f, 19.875f, 5.0f)]   // beyond the edge of the floor
    public void A_destination_inside_an_obstacle_leads_to_the_closest_reachable_point(float dx, float dz, float ex, float ez)
    {
        // A 2 x 2 box spanning x 9..11, z 4..6.
        w.Floor(0, 0, 20, 10).Box(10, 1, 5, 2, 2, 2).Bake();
        var agent = w.Agent(new Vector3(3, 0, 5));

        Assert.True(agent.SetDestination(new Vector3(dx, 0, dz)));
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        var end = agent.pathCorners[^1];
        Assert.InRange(end.X, ex - 0.01f, ex + 0.01f);
        Assert.InRange(end.Z, ez - 0.01f, ez + 0.01f);

        for (int i = 0; i < 600 && agent.remainingDistance > 0.01f; i++)
        {
            w.Steps(1);
            Assert.True(DistanceToRect(agent.transform.Position, 9, 4, 11, 6) > 0.3f - 0.125f, $"inside the box at {agent.transform.Position}");
        }
        Assert.True(NavWorld.Flat(agent.transform.Position, end) < 0.02f);
    }

    /// <summary>Sets the agent's destination to a target running a circle, every fixed step, as a chasing guard's driver does.</summary>
    sealed class Chase : Behaviour
    {
        public NavMeshAgent[] agents = Array.Empty<NavMeshAgent>();
        public Transform? target;
        public int steps;

        protected internal override void FixedUpdate()
        {
            steps++;
            float a = steps * TimeState.FixedStep * 2.5f / 9f;
            target!.Position = new Vector3(15 + 9 * MathF.Cos(a), 0, 15 + 9 * MathF.Sin(a));
            foreach (var agent in agents) agent.SetDestination(target.Position);
        }
    }

    [Trait("Kind", "Allocation")]
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void A_destination_changed_every_step_stays_cheap_and_correct(int count)
    {
        // Pillars on a 5 m grid; the target circles among them at 2.5 m/s.
        w.Floor(0, 0, 30, 30);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                w.Box(7.5f + 5 * i, 1, 7.5f + 5 * j, 1, 2, 1);
        var grid = w.Bake();
        const int budget = 600;
        w.Nav.ReplanBudget = budget;
        w.Nav.ImmediateNodes = 4000;

        var agents = new NavMeshAgent[count];
        for (int i = 0; i < count; i++)
            agents[i] = w.Agent(new Vector3(1 + 2 * (i % 4), 0, 1 + 2 * (i / 4)), stoppingDistance: 0.5f);
        var target = new GameObject("target").Transform;
        var chase = new GameObject("chase").AddComponent<Chase>();
        chase.agents = agents;
        chase.target = target;

        int totalPlans = 0, steps = 750;
        // The second half is measured in three windows and the quietest counts, as in the allocation tests: a
        // per-step allocation shows in every window, a first-use cost another test's thread shares in one.
        var windows = new long[3];
        var closest = new float[count];
        Array.Fill(closest, float.PositiveInfinity);
        for (int s = 0; s < steps; s++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Steps(1);
            if (s >= steps / 2) windows[Math.Min(2, (s - steps / 2) * 3 / (steps - steps / 2))] += GC.GetAllocatedBytesForCurrentThread() - before;
            totalPlans += w.Nav.LastStepPlans;
            Assert.True(w.Nav.LastStepWork <= budget * 5 / 4 + 2 * 4000, $"step {s} expanded {w.Nav.LastStepWork} cells");
            Assert.True(grid.IsStraightWalkable(target.Position, target.Position), "the target runs on walkable ground");

            for (int i = 0; i < count; i++)
            {
                var corners = agents[i].pathCorners;
                // The path always ends at the target and every leg still ahead can be walked.
                Assert.True(NavWorld.Flat(corners[^1], target.Position) < 1e-3f, $"agent {i} heads for {corners[^1]}, target at {target.Position}");
                for (int k = agents[i].nextCorner; k < corners.Length; k++)
                    Assert.True(grid.IsStraightWalkable(corners[k - 1], corners[k]), $"agent {i} leg {k} from {corners[k - 1]} to {corners[k]} is blocked");
                if (s >= steps / 2) closest[i] = MathF.Min(closest[i], NavWorld.Flat(agents[i].transform.Position, target.Position));
            }
        }

        // Most steps only move the path's end; full plans are rare.
        Assert.True(totalPlans <= steps * count / 5, $"{totalPlans} plans in {steps} steps");
        Assert.Equal(0, windows.Min());
        foreach (float d in closest) Assert.True(d < 1.5f, $"an agent never caught up (closest {d})");
    }

    [Fact]
    public void A_search_cut_short_by_its_cap_still_gets_there_by_planning_on()
    {
        // A long wall forces a detour far larger than the node cap allows in one search (jump points need few).
        w.Floor(0, 0, 40, 20).Box(20, 1, 8, 1, 2, 16).Bake();
        w.Nav.ImmediateNodes = 4;
        w.Nav.ReplanBudget = 2;
        var agent = w.Agent(new Vector3(15, 0, 2), speed: 5f);
        var goal = new Vector3(25, 0, 2);

        agent.SetDestination(goal);
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        int steps = 0;
        while (agent.pathStatus != NavPathStatus.Complete && steps < 100)
        {
            w.Steps(1);
            // The first step also carries the plan made on the spot. A search stops between expansions, and
            // one jump-point expansion may run diagonally across the whole field (a sixteenth per cell).
            const int oneExpansion = 40;
            int bound = 2 + oneExpansion + (steps == 0 ? 4 + oneExpansion : 0);
            Assert.True(w.Nav.LastStepWork <= bound, $"step {steps} expanded {w.Nav.LastStepWork} cells");
            steps++;
        }
        // The full search went on a little each step and took over once done.
        Assert.InRange(steps, 2, 99);
        for (int i = 0; i < 1500 && NavWorld.Flat(agent.transform.Position, goal) > 0.05f; i++) w.Steps(1);

        Assert.True(NavWorld.Flat(agent.transform.Position, goal) <= 0.05f, $"ended at {agent.transform.Position}");
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
    }

    [Fact]
    public void Agents_added_removed_and_switched_off_between_steps_keep_stepping()
    {
        w.Floor(0, 0, 20, 20).Bake();
        var a = w.Agent(new Vector3(1, 0, 1));
        var b = w.Agent(new Vector3(1, 0, 3));
        var c = w.Agent(new Vector3(1, 0, 5));
        foreach (var x in new[] { a, b, c }) x.SetDestination(x.transform.Position + new Vector3(10, 0, 0));
        w.Steps(10);

        GameObject.Destroy(a.gameObject);
        b.Enabled = false;
        var d = w.Agent(new Vector3(1, 0, 7));
        d.SetDestination(new Vector3(11, 0, 7));
        w.Steps(10);
        Assert.False(b.hasPath);
        // Enabled again, it walks on to the destination it kept.
        b.Enabled = true;
        w.Steps(200);

        Assert.Equal(3, w.Nav.AgentCount);
        foreach (var x in new[] { b, c, d }) Assert.Equal(11f, x.transform.Position.X, 2);
    }

    [Fact]
    public void Moving_itself_it_turns_toward_where_it_goes_and_stands_on_the_floor()
    {
        w.Floor(0, 0, 20, 20, y: 1.5f).Bake();
        var agent = w.Agent(new Vector3(2, 0, 2));
        agent.angularSpeed = 90f;
        agent.SetDestination(new Vector3(12, 1.5f, 2));

        w.Steps(1);
        Assert.Equal(1.5f, agent.transform.Position.Y, 4);
        // Facing +Z at first, it has to turn 90 degrees to face +X, at 90 degrees per second.
        float yaw = agent.transform.EulerAngles.Y;
        Assert.InRange(yaw, 1.7f, 1.9f);
        w.Steps(60);
        Assert.Equal(90f, agent.transform.EulerAngles.Y, 1);
        Assert.InRange(agent.velocity.X, agent.speed - 0.01f, agent.speed + 0.01f);
    }
}
