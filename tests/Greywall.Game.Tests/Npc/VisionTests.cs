/*
 * Tests the vision zones of guards and cameras, where a PlayerDetected component of a given kind
 * decides what happens when the player is inside. Front zones need a free line to him, rear zones
 * go by crouching and by the name of his object, and the camera and run-on-sight kinds fail the
 * level after a delay. Each test places a guard with the player at Far, calls Begin, moves him
 * into a zone and steps. Where the exact step matters, the test sets the rigidbody's position
 * itself and counts single steps.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Game.Npc;

namespace Greywall.Game.Tests.Npc;

public sealed class VisionTests
{
    /// <summary>
    /// Outside the zones of a guard at the origin, so nothing is detected until a test moves the
    /// player.
    /// </summary>
    static readonly Vector3 Far = new(0f, 0f, -15f);
    // A wait ends on the first step at or after its time.
    const double Within = 0.021;

    /// <summary>
    /// Inactive zones are searched too, because detection switches the vision object off. The match
    /// is on the zone's present kind, so a zone whose kind was changed is found under the new one,
    /// and a kind that is absent throws.
    /// </summary>
    static PlayerDetected Zone(EnemyAI_Alternate ai, PlayerDetected.VisionType kind) =>
        ai.EnemyVision!.GetComponentsInChildren<PlayerDetected>(includeInactive: true).First(z => z.visionType == kind);

    [Fact]
    public void A_front_zone_sees_through_the_open_at_once_and_never_through_a_wall()
    {
        using var stage = new GuardStage(Far);
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero);
        // Covers the straight line to (0, 0, 5) but not the one to (2, 0, 5).
        stage.Wall("Wall", new Vector3(-0.5f, 1.5f, 2.5f), new Vector3(2f, 3f, 0.3f));
        stage.Begin();
        var front = Zone(ai, PlayerDetected.VisionType.FrontVision);

        stage.MovePlayer(new Vector3(0f, 0f, 5f));
        // Plenty of steps, to show that waiting does not help: the zone keeps casting its line and
        // the wall keeps blocking it.
        stage.Steps(100);
        Assert.True(front.castLine);
        Assert.False(ai.playerDetected);
        Assert.True(ai.EnemyVision!.ActiveSelf);

        // The line to (2, 0, 5) crosses z = 2.5 at x = 1, past the wall's end at 0.5. One step is
        // enough, since the player is already inside the zone.
        stage.Player.GetComponent<Engine.Physics.Rigidbody>()!.position = new Vector3(2f, 0f, 5f);
        stage.Step();
        Assert.True(ai.playerDetected);
        Assert.Equal(EnemyAI_Alternate.NPC_STATE.Player_Detected, ai.NPCState);
        Assert.False(ai.EnemyVision.ActiveSelf);
        Assert.Same(stage.Player.Transform, ai.aicc!.target);
    }

    /// <summary>
    /// Standing under the plain name is the one case that is heard; crouching or the disguise name
    /// each prevents it alone.
    /// </summary>
    public static TheoryData<bool, string, bool> RearCases => new()
    {
        // crouching, name of the player's collider object, heard
        { false, "Player", true },
        { true, "Player", false },
        { false, "PoliceDisguise", false },
        { true, "PoliceDisguise", false },
    };

    [Theory]
    [MemberData(nameof(RearCases))]
    public void A_rear_zone_hears_whoever_stands_in_it_unless_crouched_or_disguised(bool crouching, string playerName, bool heard)
    {
        using var stage = new GuardStage(Far);
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero);
        stage.Begin();
        // The disguise is recognised by the name of the player's object, so renaming it is all the
        // test needs.
        stage.Player.Name = playerName;
        stage.Controller.isCrouching = crouching;

        stage.MovePlayer(new Vector3(0f, 0f, -1.6f));
        stage.Steps(50);

        Assert.Equal(heard, ai.playerDetected);
        // The vision object goes off exactly when the player was heard.
        Assert.Equal(!heard, ai.EnemyVision!.ActiveSelf);
        // A rear zone works without a sight line, so this stays false whether or not it heard him.
        Assert.False(Zone(ai, PlayerDetected.VisionType.RearVision).castLine);
    }

    /// <summary>
    /// The text serves as test name and as switch: entries that begin with "rear" crouch behind the
    /// guard, others stand in front.
    /// </summary>
    public static TheoryData<string> RangedEntries => new() { "front, behind a wall", "rear, crouching" };

    [Theory]
    [MemberData(nameof(RangedEntries))]
    public void A_ranged_guard_stops_at_5_as_soon_as_the_player_enters_a_zone(string entry)
    {
        using var stage = new GuardStage(Far);
        var ai = stage.Place(GuardStage.Rifle, Vector3.Zero);
        // Eight wide, so it blocks the view to (0, 0, 6). In the rear case crouching does the same
        // job, and in neither is the player detected.
        stage.Wall("Wall", new Vector3(0f, 1.5f, 2.5f), new Vector3(8f, 3f, 0.3f));
        stage.Begin();
        Assert.Equal(10f, ai.nma!.stoppingDistance);

        stage.Controller.isCrouching = entry.StartsWith("rear", StringComparison.Ordinal);
        stage.MovePlayer(entry.StartsWith("rear", StringComparison.Ordinal) ? new Vector3(0f, 0f, -1.6f) : new Vector3(0f, 0f, 6f));
        stage.Steps(10);

        Assert.False(ai.playerDetected);
        // Entering a zone is enough to shorten the stop from 10 to 5; detection is not needed.
        Assert.Equal(5f, ai.nma.stoppingDistance);
    }

    [Fact]
    public void A_ranged_guard_that_sees_the_player_keeps_the_stop_of_5()
    {
        using var stage = new GuardStage(Far);
        var ai = stage.Place(GuardStage.Rifle, Vector3.Zero);
        stage.Begin();

        stage.MovePlayer(new Vector3(0f, 0f, 8f));

        Assert.True(ai.playerDetected);
        // Detection must not put the starting distance of 10 back.
        Assert.Equal(5f, ai.nma!.stoppingDistance);
    }

    [Fact]
    public void A_camera_fails_the_level_1_s_after_it_sees_the_player()
    {
        using var stage = new GuardStage(Far);
        var cam = stage.Place(GuardStage.SecurityCamera, Vector3.Zero);
        var caught = new GameObject("Caught");
        // Starts hidden, so finding it active later shows that the camera turned it on.
        caught.SetActive(false);
        Zone(cam, PlayerDetected.VisionType.Camera).caughtText = caught;
        stage.Begin();

        // One step to enter the zone, the next one sees.
        stage.Player.GetComponent<Engine.Physics.Rigidbody>()!.position = new Vector3(0f, 0f, 5f);
        stage.Step();
        Assert.True(cam.EnemyVision!.ActiveSelf);
        stage.Step();
        Assert.False(cam.EnemyVision.ActiveSelf);
        Assert.True(caught.ActiveSelf);
        // A camera has no driver: it reports, it does not hunt.
        Assert.False(cam.playerDetected);

        // StepUntil returns the time it waited, counted here from the step that saw the player.
        Assert.InRange(stage.StepUntil(() => stage.Ui.ResultShown, what: "the failed screen"), 1.0, 1.0 + Within);
        // The failed level also stops the game's time.
        Assert.Equal(0f, stage.Controller.timeScale);
    }

    [Fact]
    public void A_run_on_sight_zone_fails_the_level_after_3_s_and_sends_its_bystander_running_after_1_s()
    {
        using var stage = new GuardStage(Far);
        var goal = stage.Marker("Alarm", new Vector3(10f, 0f, -2f));
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero, setUp: g =>
        {
            var zone = Zone(g, PlayerDetected.VisionType.FrontVision);
            // The front zone keeps its shape and changes kind before Begin, so the player can be
            // seen from the same places as by an ordinary guard.
            zone.visionType = PlayerDetected.VisionType.RunOnSight;
            zone.runOnSightTarget = goal;
        });
        stage.Begin();
        // Differs from both later values, so the halt at 0 and the run at 1 can each be told from
        // an untouched speed.
        ai.nma!.speed = 2f;
        var zone = Zone(ai, PlayerDetected.VisionType.RunOnSight);

        stage.Player.GetComponent<Engine.Physics.Rigidbody>()!.position = new Vector3(2f, 0f, 5f);
        // The first step brings the player into the zone, and the second sees him.
        stage.Step();
        Assert.False(zone.lookat);
        stage.Step();
        Assert.True(zone.lookat);
        Assert.Equal(0f, ai.nma.speed);
        var facing = ai.transform.Forward;
        Assert.True(Vector3.Dot(facing, Vector3.Normalize(new Vector3(2f, 0f, 5f))) > 0.999f, "turned to the player");
        Assert.True(ai.EnemyVision!.ActiveSelf);

        // Taken at the moment of sight; the run after 1 s and the failure after 3 s both count
        // from here, not one after the other.
        double t0 = stage.Now;
        Assert.InRange(stage.StepUntil(() => ai.aicc!.target != null, what: "the run"), 1.0, 1.0 + Within);
        Assert.Same(goal, ai.aicc!.target);
        Assert.Equal(1f, ai.nma.speed);
        Assert.False(ai.playerDetected);

        stage.StepUntil(() => stage.Ui.ResultShown, what: "the failed screen");
        // Rounding removes the tiny error of summed steps, which could otherwise put an exact 3
        // just below the lower bound.
        Assert.InRange(Math.Round(stage.Now - t0, 5), 3.0, 3.0 + Within);
        // The stop and turn came once: seeing the player again does not halt the run.
        Assert.Equal(1f, ai.nma.speed);
    }
}
