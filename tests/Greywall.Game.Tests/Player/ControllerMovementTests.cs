/*
 * Runs a player through simulated keys, buttons and frames, then checks how far it went, which way
 * it faces and what its animator reports. Each test builds its own PlayerStage, whose constructor
 * has already run three frames, so behaviours have started before the first input. Input stays set
 * until the test releases it, and time passes only through the stage's Run calls, so the order of
 * press, run and read decides what is measured. Many runs last one second, which makes a distance
 * directly comparable with a speed field.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Engine.Physics;
using Greywall.Game.Platform;

namespace Greywall.Game.Tests.Players;

public sealed class ControllerMovementTests
{
    /// <summary>
    /// Drops the height, so settling onto the floor does not count as travel.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Yaw 0 looks along +Z and grows towards +X, so W at yaw 90 must travel along (1, 0).
    /// </summary>
    public static TheoryData<float, float, float> CameraYaws => new()
    {
        // camera yaw, expected direction of travel (x, z) for W
        { 0f, 0f, 1f },
        { 90f, 1f, 0f },
        { 180f, 0f, -1f },
        { 270f, -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(CameraYaws))]
    public void W_moves_the_body_away_from_the_camera_and_turns_the_character_that_way(float cameraYaw, float x, float z)
    {
        using var stage = new PlayerStage();
        var cam = stage.Player.Transform.Find("PlayerCamera")!.gameObject.GetComponent<ThirdPersonCamera>()!;
        cam.yaw = cameraYaw;
        // The new yaw goes through two frames before the start point is taken, so the measured
        // second begins with the camera already turned.
        stage.Host.RunFrames(2);
        var start = stage.Player.Transform.Position;

        stage.Host.Input.Press(Key.W);
        stage.Host.RunSeconds(1f);

        var moved = Flat(stage.Player.Transform.Position - start);
        var expected = new Vector3(x, 0f, z);
        // The dot product of two unit vectors is the cosine of the angle between them: 0.98 allows
        // about 11 degrees of error in the path, and 0.99 below about 8 degrees in the final
        // facing.
        Assert.True(Vector3.Dot(moved.Normalized(), expected) > 0.98f, $"moved {moved}");
        // Running speed, less the first steps of turning and starting.
        Assert.InRange(moved.Length(), stage.Controller.runningSpeed * 0.75f, stage.Controller.runningSpeed * 1.05f);
        Assert.True(Vector3.Dot(Flat(stage.Player.Transform.Forward).Normalized(), expected) > 0.99f);
        Assert.True(stage.Animator.GetFloat("InputMagnitude") > 0.8f);
    }

    /// <summary>
    /// These are labels for the switch in the test, not member names looked up at run time;
    /// "timeScale" falls to the default case and means PauseGame(0).
    /// </summary>
    public static TheoryData<string> Locks => new() { "lockMovement", "leftStickInput", "timeScale" };

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_locked_character_does_not_move_with_W_held(string how)
    {
        using var stage = new PlayerStage();
        var c = stage.Controller;
        switch (how)
        {
            case "lockMovement": c.lockMovement = true; break;
            case "leftStickInput": c.leftStickInput = false; break;
            default: c.PauseGame(0); break;
        }
        var start = stage.Player.Transform.Position;

        stage.Host.Input.Press(Key.W);
        stage.Host.RunSeconds(1f);

        // Up to 2 cm of drift is tolerated, far less than one second of movement would cover.
        Assert.True(Flat(stage.Player.Transform.Position - start).Length() < 0.02f);
    }

    [Fact]
    public void The_walk_button_and_C_switch_between_running_walking_and_crouching_each_with_its_speed_and_state()
    {
        using var stage = new PlayerStage();
        var c = stage.Controller;

        // Returns the distance covered in one second with W held, which equals the average speed.
        // The distance is read before the extra 0.3 seconds, so coasting after the release is not
        // counted and the next call starts from a slower body.
        float Speed()
        {
            var a = stage.Player.Transform.Position;
            stage.Host.Input.Press(Key.W);
            stage.Host.RunSeconds(1f);
            stage.Host.Input.Release(Key.W);
            var d = Flat(stage.Player.Transform.Position - a).Length();
            stage.Host.RunSeconds(0.3f);
            return d;
        }

        stage.Manager.Player_WalkRun();
        Assert.True(c.walkOnly);
        Assert.InRange(Speed(), c.walkSpeed * 0.8f, c.walkSpeed * 1.05f);
        Assert.InRange(stage.Animator.GetFloat("InputMagnitude"), 0f, 0.5f);

        stage.Manager.Player_WalkRun();
        Assert.False(c.walkOnly);

        stage.Host.Tap(Key.C);
        Assert.True(c.isCrouching);
        // The crouch flag flips with the key, but the animator is given half a second to blend
        // before its state name is read.
        stage.Host.RunSeconds(0.5f);
        Assert.Equal("Free Crouch", stage.BaseState);
        Assert.InRange(Speed(), c.crouchSpeed * 0.8f, c.crouchSpeed * 1.05f);

        stage.Host.Tap(Key.C);
        Assert.False(c.isCrouching);
        stage.Host.RunSeconds(0.5f);
        Assert.Equal("Free Movement", stage.BaseState);
        Assert.InRange(Speed(), c.runningSpeed * 0.75f, c.runningSpeed * 1.05f);
    }

    [Fact]
    public void PauseGame_0_freezes_the_character_and_its_animator_while_the_world_runs_on()
    {
        using var stage = new PlayerStage();
        // The ball is the control: it rolls on the floor beside the player and must keep going
        // while the character is frozen.
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(5f, 0.5f, 0f);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var ballBody = ball.AddComponent<Rigidbody>();
        ballBody.velocity = new Vector3(0f, 0f, 2f);
        stage.Host.Input.Press(Key.W);
        stage.Host.RunSeconds(0.5f);

        stage.Controller.PauseGame(0);
        // Two frames let the pause take hold, and every "before" value is read after them.
        stage.Host.RunFrames(2);
        var frozenAt = stage.Player.Transform.Position;
        float animTime = stage.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        var ballAt = ball.Transform.Position;
        double gameTime = stage.World.Time.GameTimeExact;
        stage.Host.RunSeconds(1f);

        Assert.True((stage.Player.Transform.Position - frozenAt).Length() < 0.01f);
        Assert.Equal(animTime, stage.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(0f, stage.Animator.speed);
        Assert.True(stage.World.Time.GameTimeExact - gameTime >= 0.99);
        // At 2 units per second the ball could cover 2 in this time; asking for more than 1 leaves
        // room for slowing.
        Assert.True(ball.Transform.Position.Z - ballAt.Z > 1f, "the world keeps running");

        // W has been held since before the pause, so movement must resume without a new key press.
        stage.Controller.PauseGame(1);
        stage.Host.RunSeconds(0.5f);
        Assert.True(Flat(stage.Player.Transform.Position - frozenAt).Length() > 1f);
    }

    [Trait("Kind", "Allocation")]
    [Fact]
    public void Running_in_circles_through_water_allocates_nothing_per_frame()
    {
        using var stage = new PlayerStage();
        stage.World.MakeCurrent();
        var pool = new GameObject("Pool") { Tag = "Water" };
        // The pool's top lies at 0.25 + 0.25 = 0.5, and the body is placed just above it at 0.52,
        // in the middle of the 30 by 30 area.
        pool.Transform.Position = new Vector3(20f, 0.25f, 0f);
        pool.AddComponent<BoxCollider>().size = new Vector3(30f, 0.5f, 30f);
        var rb = stage.Player.GetComponent<Rigidbody>()!;
        rb.position = new Vector3(20f, 0.52f, 0f);
        stage.Host.RunSeconds(1f);
        Assert.Equal(1f, stage.Animator.GetFloat("Swim"));
        // Axes set in code: held keys cost the input poll an allocation of its own.
        stage.World.Input.SetAxisOverride("Vertical", 1f);
        // Constant turning while moving forward bends the path into a circle, which keeps the
        // player inside the pool.
        stage.World.Input.SetAxisOverride("Mouse X", 0.5f);
        // A second of warm-up keeps one-time allocations out of the measured frames.
        stage.Host.RunSeconds(1f);

        Assert.Equal(0, Allocations.PerFrame(stage.Host.RunFrames, 80));
        // Checked again after measuring, to prove that the counted frames were spent moving in
        // water and not standing still.
        Assert.Equal(1f, stage.Animator.GetFloat("Swim"));
        Assert.True(Flat(rb.velocity).Length() > 1f);
    }
}
