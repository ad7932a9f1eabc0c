/*
 * Runs guards along waypoint routes and checks the order of visits, the ways a route ends and how
 * it gives way to a hunt. Patrol places a guard with a RunCirclesNavMesh, and the tests then call
 * Begin and step the stage until currentWaypoint or Enabled changes. The route picks a waypoint
 * and hands its transform to the AiCharacterDriver as target, so the tests read both. A route that
 * ends or is interrupted switches itself or is switched off, while the driver may still hold a
 * target.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Game.Npc;
using Greywall.Game.Platform;

namespace Greywall.Game.Tests.Npc;

/// <summary>Guards walking waypoint routes on a headless level.</summary>
public sealed class PatrolTests
{
    // The player stands far off, behind a wall, so no guard sees him unless a test brings him in.
    static GuardStage Stage() => new(playerAt: new Vector3(-30f, 0f, -30f), floorSize: 80f);

    /// <summary>
    /// The returned route is set up but has not run; the caller still has to call Begin. The order
    /// of points gives the numbers that currentWaypoint later shows.
    /// </summary>
    static RunCirclesNavMesh Patrol(GuardStage stage, Vector3 start, bool loop, params Vector3[] points)
    {
        var guard = stage.Place(GuardStage.Hands, start, 90f);
        var route = guard.gameObject.AddComponent<RunCirclesNavMesh>();
        // Switched off while speed, loop flag and waypoints are filled in, so that the route is
        // not enabled with an empty list.
        route.Enabled = false;
        route.speed = 2.5f;
        route.repeatWaypoints = loop;
        for (int i = 0; i < points.Length; i++) route.waypoint.Add(stage.Marker("WP" + i, points[i]).gameObject);
        route.Enabled = true;
        return route;
    }

    /// <summary>
    /// Notes currentWaypoint at the start and then whenever it changes after a step. When time runs
    /// out the list is returned short, so the caller's comparison fails and shows how far the guard
    /// got.
    /// </summary>
    static List<int> Visits(GuardStage stage, RunCirclesNavMesh route, int count, float maxSeconds)
    {
        var seen = new List<int> { route.currentWaypoint };
        double end = stage.Now + maxSeconds;
        while (seen.Count < count && stage.Now < end)
        {
            stage.Step();
            if (route.currentWaypoint != seen[^1]) seen.Add(route.currentWaypoint);
        }
        return seen;
    }

    [Fact]
    public void A_looping_route_of_three_waypoints_visits_0_1_2_0_1()
    {
        using var stage = Stage();
        var route = Patrol(stage, new Vector3(0f, 0f, -1f), true, new(0f, 0f, 0f), new(6f, 0f, 0f), new(3f, 0f, 6f));
        stage.Begin();

        // Five entries are enough to see the step from the last waypoint back to 0 and the route
        // going on from there.
        Assert.Equal([0, 1, 2, 0, 1], Visits(stage, route, 5, 40f));
        Assert.True(route.Enabled);
    }

    [Fact]
    public void A_one_way_route_ends_at_its_last_waypoint_with_the_guard_kinematic_and_standing()
    {
        using var stage = Stage();
        var route = Patrol(stage, new Vector3(0f, 0f, -1f), false, new(0f, 0f, 0f), new(5f, 0f, 0f), new(5f, 0f, 5f));
        stage.Begin();
        var driver = route.GetComponent<AiCharacterDriver>()!;

        stage.StepUntil(() => !route.Enabled, 30f, "the route ending");

        // The index stays on the last waypoint, 2 of 0 to 2, and is not moved past the end of the
        // list.
        Assert.Equal(2, route.currentWaypoint);
        Assert.Null(driver.target);
        Assert.True(route.GetComponent<Rigidbody>()!.isKinematic);
        var end = route.transform.Position;
        Assert.InRange(Vector3.Distance(end, new Vector3(5f, 0f, 5f)), 0f, 1.3f);
        // Two more seconds show that the guard really stands: neither the driver nor leftover
        // motion may carry it further than 0.05.
        stage.StepFor(2f);
        Assert.InRange(Vector3.Distance(route.transform.Position, end), 0f, 0.05f);
    }

    [Fact]
    public void With_allowStop_the_next_waypoint_reached_sends_the_guard_to_the_stop_point()
    {
        using var stage = Stage();
        var route = Patrol(stage, new Vector3(0f, 0f, -1f), false, new(0f, 0f, 0f), new(6f, 0f, 0f), new(6f, 0f, 6f), new(-4f, 0f, 3f));
        // Index 3 is the point at (-4, 0, 3), the last in the list, which a plain one-way walk
        // would reach only after 1 and 2.
        route.SetStopPoint(3);
        stage.Begin();
        // Past the first waypoint, heading for the second, the flag comes.
        stage.StepUntil(() => route.currentWaypoint == 1, 10f, "the first waypoint");
        // The flag does not turn the guard at once. It first walks on to waypoint 1, and there the
        // route switches off with the index still at 1.
        route.isStop(true);

        stage.StepUntil(() => !route.Enabled, 20f, "turning off to the stop point");

        Assert.Equal(1, route.currentWaypoint);
        Assert.Same(route.waypoint[3].Transform, route.GetComponent<AiCharacterDriver>()!.target);
        // The route is off by now, so the driver alone brings the guard in. From waypoint 1 the
        // stop point is about 10.4 away, and at the route's speed of 2.5 six seconds allow 15.
        stage.StepFor(6f);
        Assert.InRange(Vector3.Distance(route.transform.Position, new Vector3(-4f, 0f, 3f)), 0f, 1.3f);
    }

    [Fact]
    public void Within_two_seconds_of_a_waypoint_the_next_one_is_not_taken_even_when_already_reached()
    {
        using var stage = Stage();
        // The first two waypoints are where the guard stands.
        var route = Patrol(stage, new Vector3(0f, 0f, 0f), true, new(0f, 0f, 0f), new(0.2f, 0f, 0f), new(8f, 0f, 0f));
        stage.Begin();
        stage.StepUntil(() => route.currentWaypoint == 1, 2f, "the first waypoint");

        // Waypoint 1 is only 0.2 away and so already reached, but the index must hold. 1.8 s is
        // still inside the two seconds, and the further 0.4 s makes 2.2 s and lets it move to 2.
        stage.StepFor(1.8f);
        Assert.Equal(1, route.currentWaypoint);
        Assert.True(route.triggerHit);
        stage.StepFor(0.4f);
        Assert.Equal(2, route.currentWaypoint);
    }

    [Fact]
    public void An_alerted_patrol_leaves_its_route_for_the_player_and_idle_watch_restarts_it()
    {
        using var stage = Stage();
        var route = Patrol(stage, new Vector3(0f, 0f, 0f), true, new(0f, 0f, 4f), new(6f, 0f, 4f), new(6f, 0f, 0f));
        stage.Begin();
        stage.StepFor(1f);
        var guard = route.GetComponent<EnemyAI_Alternate>()!;
        var driver = route.GetComponent<AiCharacterDriver>()!;

        // Called directly, because the player stands behind a wall and the guard would not see
        // him.
        guard.PlayerDetected();
        stage.StepFor(1f);
        Assert.False(route.Enabled);
        Assert.Same(stage.Player.Transform, driver.target);

        // No step follows this call, so the route must be on again, at waypoint 0 and with the
        // driver's target set, by the time it returns.
        guard.IdleWatch();
        Assert.True(route.Enabled);
        Assert.Equal(0, route.currentWaypoint);
        Assert.Same(route.waypoint[0].Transform, driver.target);
    }
}
