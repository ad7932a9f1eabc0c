/*
 * Tests the components that move characters and the camera on a headless level. For a character,
 * AiCharacterDriver passes its target to the NavMeshAgent, and CharacterLocomotion moves and turns
 * the body and reports forward and turn amounts to the animator. The tests set an agent speed and
 * a target, step the stage and compare position, heading and animator values. FollowCamera is
 * tested alone, against a marker that is turned and then moved.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Navigation;
using Greywall.Game.Npc;
using Greywall.Game.Platform;

namespace Greywall.Game.Tests.Npc;

public sealed class PlatformPairTests
{
    [Fact]
    public void The_driver_steers_round_a_wall_to_its_target_and_the_locomotion_reports_its_motion()
    {
        using var stage = new GuardStage(new Vector3(0f, 0f, 8f));
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero);
        // Switches off the vision zones, so the guard cannot detect the player and start a hunt
        // that would change the speed and target set below.
        ai.ActivateEnemyMode(false);
        // Spans x from -2 to 2 at z = 4, right across the straight line to the player at z = 8, so
        // the guard has to go round an end.
        stage.Wall("Wall", new Vector3(0f, 1.25f, 4f), new Vector3(4f, 2.5f, 0.4f));
        stage.Begin();
        var driver = ai.aicc!;
        var legs = ai.GetComponent<CharacterLocomotion>()!;
        var animator = ai.animator!;

        ai.nma!.speed = 2f;
        driver.SetTarget(stage.Player.Transform);
        stage.StepFor(0.5f);
        Assert.True(legs.forwardAmount > 0.5f);
        // Exact equality: the animator is given the very number that the locomotion holds, with no
        // smoothing in between.
        Assert.Equal(legs.forwardAmount, animator.GetFloat("Forward"));
        Assert.Equal(stage.Player.Transform.Position, ai.nma.destination);

        stage.StepUntil(() => ai.nma.remainingDistance <= ai.nma.stoppingDistance, 15f, "the arrival");
        Assert.True(Vector3.Distance(ai.transform.Position, stage.Player.Transform.Position) < 1.2f);
        stage.StepFor(0.5f);
        // Half a second after arrival the values must be exactly zero, not merely small, so that
        // the character does not creep on the spot.
        Assert.Equal(0f, animator.GetFloat("Forward"));
        Assert.Equal(0f, legs.velocity.Length());
    }

    [Fact]
    public void A_turn_is_reported_while_the_character_swings_round_and_ends_facing_the_way_it_goes()
    {
        using var stage = new GuardStage(new Vector3(-6f, 0f, 0f));
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero);
        ai.ActivateEnemyMode(false);
        stage.Begin();
        var legs = ai.GetComponent<CharacterLocomotion>()!;
        // At this turn speed the swing is still going on after the first step, where the turn is
        // read, and is over within the 1.5 s stepped later.
        legs.turnSpeed = 90f;

        ai.nma!.speed = 1.5f;
        ai.aicc!.SetTarget(stage.Player.Transform);
        stage.Step();
        // The target lies 90 degrees to the left.
        Assert.Equal(-1f, legs.turnAmount, 2);
        Assert.Equal(-1f, ai.animator!.GetFloat("Turn"), 2);
        stage.StepFor(1.5f);
        Assert.True(Vector3.Dot(ai.transform.Forward, Vec3.Left) > 0.99f);
        Assert.InRange(legs.turnAmount, -0.05f, 0.05f);
    }

    [Fact]
    public void A_switched_off_locomotion_moves_nothing()
    {
        using var stage = new GuardStage(new Vector3(0f, 0f, 8f));
        var ai = stage.Place(GuardStage.Hands, Vector3.Zero);
        ai.ActivateEnemyMode(false);
        stage.Begin();
        // Agent and driver stay on with a speed and a target, so a character that stands still
        // shows that the locomotion is what moves the body.
        ai.GetComponent<CharacterLocomotion>()!.Enabled = false;

        ai.nma!.speed = 3f;
        ai.aicc!.SetTarget(stage.Player.Transform);
        stage.StepFor(1f);

        Assert.True(ai.transform.Position.Length() < 0.01f);
    }

    [Fact]
    public void The_follow_camera_trails_its_target_in_the_target_heading_and_looks_at_it()
    {
        using var stage = new GuardStage(new Vector3(0f, 0f, -10f));
        var target = stage.Marker("Raft", new Vector3(2f, 0f, 3f));
        target.Rotation = Engine.Rotation.Euler(0f, 90f, 0f);
        var cam = new GameObject("CarCam").AddComponent<FollowCamera>();
        cam.target = target;
        // The offset turns with the target. A yaw of 90 degrees takes (0, 2, -5) to (-5, 2, 0),
        // and added to the target at (2, 0, 3) that gives (-3, 2, 3).
        cam.offset = new Vector3(0f, 2f, -5f);
        cam.lookHeight = 1f;
        stage.Begin();

        // Behind the raft means west of it when it heads east.
        var expected = new Vector3(-3f, 2f, 3f);
        // Right after Begin the camera is already in place, with no glide from the origin.
        Assert.True(Vector3.Distance(expected, cam.transform.Position) < 0.001f);
        // The camera looks at a point lookHeight above the target: (2, 0, 3) plus 1 in Y.
        var look = Vector3.Normalize(new Vector3(2f, 1f, 3f) - expected);
        Assert.True(Vector3.Dot(look, cam.transform.Forward) > 0.9999f);

        target.Position += new Vector3(4f, 0f, 0f);
        stage.StepFor(0.1f);
        float lag = Vector3.Distance(expected + new Vector3(4f, 0f, 0f), cam.transform.Position);
        // After a jump of 4 the camera must have begun to follow but not yet caught up; three
        // seconds later the gap is under 0.01.
        Assert.InRange(lag, 0.5f, 4f);
        stage.StepFor(3f);
        Assert.True(Vector3.Distance(expected + new Vector3(4f, 0f, 0f), cam.transform.Position) < 0.01f);
    }
}
