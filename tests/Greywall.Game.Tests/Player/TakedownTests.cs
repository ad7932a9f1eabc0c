/*
 * Starts takedowns through the player's script and checks which one is chosen, how the player
 * closes in, what the guard loses and when control comes back. InReach prepares most tests: it
 * places a guard 1.2 ahead and waits until the sensor holds it as currentTarget, the target the
 * script reads through saz. It returns the stage undisposed, so each caller takes ownership with a
 * using declaration. Other tests cover refusals, a dead player and the button that follows the
 * sensor.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;
using Greywall.Engine.UI;
using Greywall.Game.Npc;
using Greywall.Game.Platform;

namespace Greywall.Game.Tests.Players;

public sealed class TakedownTests
{
    /// <summary>
    /// Turns a yaw into a flat offset: yaw 0 gives +Z and yaw 90 gives +X, so Ahead(90, 1.2) is
    /// about (1.2, 0, 0).
    /// </summary>
    static Vector3 Ahead(float yaw, float distance) =>
        new Vector3(MathF.Sin(yaw * Mathf.Deg2Rad), 0f, MathF.Cos(yaw * Mathf.Deg2Rad)) * distance;

    /// <summary>A player facing <paramref name="playerYaw"/> with a guard in reach straight ahead.</summary>
    static (PlayerStage stage, GameObject guard) InReach(float playerYaw, float guardYaw, int health = 100, float guardHeight = 0f)
    {
        var stage = new PlayerStage(playerYaw: playerYaw);
        var at = stage.Player.Transform.Position;
        // guardHeight replaces the player's own height, while the offset ahead stays horizontal.
        var guard = stage.Guard(new Vector3(at.X, guardHeight, at.Z) + Ahead(playerYaw, 1.2f), guardYaw, health);
        // The sensor finds the guard only as frames run; attacking before that would leave the
        // script without a target.
        stage.Host.RunUntil(() => stage.Sensor.currentTarget == guard, 2f, "the guard in the sensor");
        return (stage, guard);
    }

    /// <summary>
    /// The difference between the yaws is not wrapped at 360. Rows 0/80 and 0/100 place the limit
    /// between 80 and 100 degrees, and 45/315 counts as 270 apart although the shorter turn is 90.
    /// </summary>
    public static TheoryData<float, float, bool> Yaws => new()
    {
        // player yaw, guard yaw, from behind
        { 350f, 10f, false },   // nearly the same facing, but the raw values lie 340 apart
        { 10f, 350f, false },
        { 0f, 0f, true },
        { 0f, 80f, true },
        { 0f, 100f, false },
        { 90f, 170f, true },
        { 180f, 100f, true },
        { 180f, 280f, false },
        { 300f, 350f, true },
        { 45f, 315f, false },
    };

    [Theory]
    [MemberData(nameof(Yaws))]
    public void The_special_attack_picks_the_takedown_by_raw_yaws(float playerYaw, float guardYaw, bool fromBehind)
    {
        var (stage, guard) = InReach(playerYaw, guardYaw);
        // Here the underscore is a real local, not a discard, so the stage is disposed when the
        // test ends.
        using var _ = stage;

        stage.Script.SpecialAttack();

        Assert.Equal(fromBehind, stage.Animator.GetBool("KnockOut"));
        Assert.Equal(!fromBehind, stage.Animator.GetBool("CounterKnockOut"));
        // The guard turned to face the player, then by -180 (its back to the player) or -30.
        float faced = Mathf.Repeat(stage.Player.Transform.EulerAngles.Y + 180f, 360f);
        // With the player at yaw 0, faced is 180; from behind the guard ends at 0, looking the
        // same way as the player, and otherwise at 150.
        float expected = Mathf.Repeat(faced + (fromBehind ? -180f : -30f), 360f);
        // DeltaAngle takes the short way round, so 359.95 and 0 count as 0.05 apart.
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(guard.Transform.EulerAngles.Y, expected)), 0f, 0.1f);
        // The flags are set during the call, but both animators need frames to enter their states.
        stage.Host.RunSeconds(0.5f);
        Assert.Equal(fromBehind ? "GetKnockOutAnim1" : "GetCounterKnockOutAnim1", guard.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(fromBehind ? "KnockOutAnim3" : "CounterKnockOutAnim1", stage.BaseState);
    }

    /// <summary>
    /// The offset is added to the measured distance to give the length of the player's move: a gap
    /// of 1.2 with -0.6 moves him 0.6. Horizontal rows ignore the height difference and the others
    /// include it.
    /// </summary>
    public static TheoryData<string, bool, float, bool, string, string, string, float> Moves => new()
    {
        // operation, crouched, approach offset, horizontal approach, hidden vision child, victim state, player bool, end after
        { "KnockOutAttackStart", false, -0.6f, true, "EnemyVision", "GetKnockOutAnim1", "KnockOut", 5f },
        { "KnockOutAttackStart", true, -0.6f, true, "EnemyVision", "GetKnockOutAnim1", "KnockOut", 5f },
        { "CounterKnockOutAttack1Start", false, -0.5932034f, false, "EnemyVision", "GetCounterKnockOutAnim1", "CounterKnockOut", 3f },
        { "CounterKnockOutAttack1Start", true, -0.3f, false, "EnemyVision", "GetCounterKnockOutAnim1", "CounterKnockOut", 3f },
        { "CounterKnockOutAttack2Start", false, -1.0f, false, "EnemyVision/EnemyVisionFront", "GetCounterKnockOut2Anim1", "CounterKnockOut2", 2f },
        { "CounterKnockOutAttack2Start", true, -0.8f, false, "EnemyVision/EnemyVisionFront", "GetCounterKnockOut2Anim1", "CounterKnockOut2", 2f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_takedown_approaches_disarms_the_guard_and_ends_on_time(
        string operation, bool crouched, float offset, bool horizontal, string vision, string victimState, string flag, float endAfter)
    {
        // The guard stands a little higher, so the horizontal and the full distance differ.
        var (stage, guard) = InReach(0f, 0f, guardHeight: 0.4f);
        using var _ = stage;
        if (crouched)
        {
            stage.Controller.isCrouching = true;
            // Setting the flag is not enough, because a takedown starts only once the animator is
            // in Free Movement or Free Crouch.
            stage.Host.RunUntil(() => stage.BaseState == "Free Crouch", 2f);
        }
        // Both positions are read before the call, because the player is moved during it.
        var from = stage.Player.Transform.LocalPosition;
        var to = guard.Transform.LocalPosition;
        float distance = horizontal ? new Vector2(to.X - from.X, to.Z - from.Z).Length() : Vector3.Distance(from, to);

        // The operation is found by its name, so the strings in the table must match the script's
        // method names.
        stage.Script.SendMessage(operation);

        Assert.Equal(distance + offset, Vector3.Distance(from, stage.Player.Transform.LocalPosition), 3);
        Assert.False(stage.Controller.leftStickInput);
        Assert.True(stage.Controller.isJumping);
        Assert.True(stage.Animator.GetBool(flag));
        // ActiveSelf reads the object's own switch, so the rows naming EnemyVisionFront require
        // that child itself to be off, not just its parent.
        Assert.False(guard.Transform.Find(vision)!.gameObject.ActiveSelf);
        Assert.Equal(0f, guard.GetComponent<NavMeshAgent>()!.speed);
        // The speed is already 0 on return, but the removed components are checked only after a
        // frame has passed.
        stage.Host.Frame();
        Assert.Null(guard.GetComponent<CapsuleCollider>());
        Assert.Null(guard.GetComponent<Rigidbody>());
        Assert.Null(guard.GetComponent<AiCharacterDriver>());
        Assert.Null(guard.GetComponent<CharacterLocomotion>());
        stage.Host.RunSeconds(0.5f);
        Assert.Equal(victimState, guard.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).name);

        // About 0.5 seconds have passed, so this stops 0.1 before the end and the next run goes
        // 0.1 beyond it: for 5 seconds, checks fall near 4.9 and 5.1.
        stage.Host.RunSeconds(endAfter - 0.6f);
        Assert.False(stage.Controller.leftStickInput);
        stage.Host.RunSeconds(0.2f);
        Assert.True(stage.Controller.leftStickInput);
        Assert.False(stage.Controller.isJumping);
        Assert.False(stage.Animator.GetBool(flag));
        Assert.Null(stage.Script.saz!.currentTarget);
        // The guard keeps its health and its victim pose.
        Assert.Equal(100, guard.GetComponent<HealthManager>()!.health);
        stage.Host.RunSeconds(0.5f);
        // The player must return to the stance he started from, not simply to standing.
        Assert.Equal(crouched ? "Free Crouch" : "Free Movement", stage.BaseState);
    }

    [Fact]
    public void A_guard_with_health_0_cannot_be_taken_down()
    {
        var (stage, guard) = InReach(0f, 0f, health: 0);
        using var _ = stage;
        var before = stage.Player.Transform.Position;

        stage.Script.SpecialAttack();
        // One takedown is also started directly, so the refusal is checked both with and without
        // the choice made by SpecialAttack.
        stage.Script.CounterKnockOutAttack2Start();
        stage.Host.Frame();

        Assert.True(stage.Controller.leftStickInput);
        Assert.False(stage.Animator.GetBool("KnockOut") || stage.Animator.GetBool("CounterKnockOut") || stage.Animator.GetBool("CounterKnockOut2"));
        Assert.NotNull(guard.GetComponent<CapsuleCollider>());
        Assert.True(guard.Transform.Find("EnemyVision")!.gameObject.ActiveSelf);
        Assert.True((stage.Player.Transform.Position - before).Length() < 0.05f);
        // A refusal leaves the target in place, unlike a finished takedown, which clears it.
        Assert.Same(guard, stage.Sensor.currentTarget);
    }

    [Fact]
    public void No_takedown_starts_outside_free_movement_and_free_crouch()
    {
        var (stage, guard) = InReach(0f, 0f);
        using var _ = stage;
        stage.Controller.W_SetReloadWeapon(1);
        // The reload state must really be playing before the attack, or the test would still be in
        // Free Movement.
        stage.Host.RunUntil(() => stage.BaseState == "WEAPON_RELOAD", 2f);

        stage.Script.SpecialAttack();

        Assert.True(stage.Controller.leftStickInput);
        Assert.False(stage.Animator.GetBool("KnockOut") || stage.Animator.GetBool("CounterKnockOut"));
        Assert.NotNull(guard.GetComponent<CapsuleCollider>());
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(0, false)]
    public void A_living_guard_in_reach_of_a_dead_player_turns_alert(int guardHealth, bool alerted)
    {
        var (stage, guard) = InReach(0f, 0f, guardHealth);
        using var _ = stage;

        stage.Controller.CustomDamage(500);
        stage.Host.RunSeconds(0.5f);
        stage.Script.SpecialAttack();

        // Comparing with the expected flag makes the row with health 0 demand that the guard is
        // not in Alert.
        Assert.Equal(alerted, guard.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).name == "Alert");
        // A dead player takes nobody down.
        Assert.False(stage.Animator.GetBool("KnockOut") || stage.Animator.GetBool("CounterKnockOut"));
    }

    [Fact]
    public void The_special_attack_button_is_usable_only_while_a_guard_is_in_reach()
    {
        using var stage = new PlayerStage();
        stage.World.MakeCurrent();
        var button = new GameObject("Special").AddComponent<Button>();
        // Starting from false means that a later true must come from the sensor.
        button.interactable = false;
        stage.Sensor.Special_button = button;
        var walker = stage.Guard(new Vector3(0f, 0f, 1.2f), 0f, name: "Walker");
        // The walker is built exactly like a guard and retagged before any frame runs, so the tag
        // must be what keeps the button off.
        walker.Tag = "Pedestrian";
        stage.Host.RunSeconds(0.2f);
        Assert.False(button.interactable);
        // Clears the spot in front of the player, so the real guard is alone there.
        walker.Transform.Position = new Vector3(30f, 0f, 0f);

        var guard = stage.Guard(new Vector3(0f, 0f, 1.2f), 0f);
        stage.Host.RunUntil(() => stage.Sensor.currentTarget == guard, 2f);
        Assert.True(button.interactable);

        // Moving the guard away, without destroying it, must clear both the target and the button.
        guard.Transform.Position = new Vector3(-30f, 0f, 0f);
        stage.Host.RunSeconds(0.2f);
        Assert.Null(stage.Sensor.currentTarget);
        Assert.False(button.interactable);
    }
}

