/*
 * Runs a takedown on saz.currentTarget in two halves joined by a timer. SpecialAttack turns the
 * player to the guard and compares their yaws to choose an entry method, which passes its
 * TakedownMove to Takedown. That places the pair, removes what drives the guard, starts the
 * animations and schedules the move's end method by name. The end method goes through EndTakedown,
 * which gives back stick movement and clears the target.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;
using Greywall.Game.Platform;

namespace Greywall.Game.Players;

// Takedowns: the silent special attack on the guard in the interaction sensor.
public partial class PlayerScript
{
    /// <summary>What tells one takedown from the others; the sequence they share is <see cref="Takedown"/>.</summary>
    internal sealed record TakedownMove(
        float? YawOffset,
        string VisionChild,
        bool HorizontalApproach,
        float OffsetFreeMovement,
        float OffsetFreeCrouch,
        string VictimState,
        float? CrossFade,
        Action<ThirdPersonController> StartOperation,
        string EndOperation,
        float EndAfter);

    /// <summary>
    /// The yaw of -180 is added after the guard has been turned to face the player, so it ends with
    /// its back to them.
    /// </summary>
    internal static readonly TakedownMove KnockOut = new(-180f, "EnemyVision", true, -0.6f, -0.6f,
        "GetKnockOutAnim1", null, static c => c.SetKnockoutStart(), nameof(KnockOutAttackEnd), 5f);

    internal static readonly TakedownMove CounterKnockOut1 = new(-30f, "EnemyVision", false, -0.5932034f, -0.3f,
        "GetCounterKnockOutAnim1", 0.3f, static c => c.SetCounterKnockoutStart(), nameof(CounterKnockOutAttack1End), 3f);

    /// <summary>
    /// The null yaw leaves the guard facing the player.
    /// </summary>
    internal static readonly TakedownMove CounterKnockOut2 = new(null, "EnemyVisionFront", false, -1.0f, -0.8f,
        "GetCounterKnockOut2Anim1", 0f, static c => c.SetCounterKnockout2Start(), nameof(CounterKnockOutAttack2End), 2f);

    /// <summary>The special-attack button: a takedown from behind when the guard faces away, else from the front.</summary>
    public void SpecialAttack()
    {
        if (vtdc == null || vtdc.currentHealth <= 0f) return;
        var target = saz != null ? saz.currentTarget : null;
        if (!target.Alive()) return;
        var self = _transform ?? transform;
        self.LookAt(target.Transform);
        // Raw Euler yaws, deliberately not wrapped: 350 against 10 counts as facing each other.
        float ty = target.Transform.LocalEulerAngles.Y;
        float py = self.LocalEulerAngles.Y;
        // Similar yaws mean both look the same way, so the player is behind the guard. With the
        // player at 40, a guard at 100 lies within -50 to 130 and is knocked out from behind; one
        // at 220 gets the counter move.
        if (ty <= py + 90f && ty >= py - 90f) KnockOutAttackStart();
        else CounterKnockOutAttack1Start();
    }

    public void KnockOutAttackStart() => Takedown(KnockOut);

    public void KnockOutAttackEnd() => EndTakedown(static c => c.SetKnockoutEnd());

    public void CounterKnockOutAttack() => CounterKnockOutAttack1Start();

    public void CounterKnockOutAttack1Start() => Takedown(CounterKnockOut1);

    public void CounterKnockOutAttack1End() => EndTakedown(static c => c.SetCounterKnockoutEnd());

    public void CounterKnockOutAttack2Start() => Takedown(CounterKnockOut2);

    public void CounterKnockOutAttack2End() => EndTakedown(static c => c.SetCounterKnockout2End());

    void Takedown(TakedownMove move)
    {
        var target = saz != null ? saz.currentTarget : null;
        if (!target.Alive() || vtdc == null) return;
        var hm = HealthOf(target);
        if (hm == null || hm.health <= 0) return;
        if (animator == null) return;
        var state = animator.GetCurrentAnimatorStateInfo(0);
        bool crouched = state.IsName(ThirdPersonController.FreeCrouch);
        // Last of the checks: a takedown refused up to here has changed nothing in this method.
        if (!state.IsName(ThirdPersonController.FreeMovement) && !crouched) return;

        vtdc.leftStickInput = false;

        var self = _transform ?? transform;
        var victim = target.Transform;
        self.LookAt(victim);
        victim.LookAt(self);
        if (move.YawOffset is float yaw)
        {
            var e = victim.LocalEulerAngles;
            victim.LocalEulerAngles = new Vector3(e.X, e.Y + yaw, e.Z);
        }

        var vision = victim.FindDeep(move.VisionChild);
        if (vision != null) vision.gameObject.SetActive(false);

        var a = self.LocalPosition;
        var b = victim.LocalPosition;
        // Measured before the player moves. For a guard 3 across, 4 ahead and 1 higher, the
        // horizontal form gives 5 and the other about 5.1.
        float distance = move.HorizontalApproach
            ? new Vector2(b.X - a.X, b.Z - a.Z).Length()
            : Vector3.Distance(a, b);
        float offset = crouched ? move.OffsetFreeCrouch : move.OffsetFreeMovement;
        // Forward points at the guard after LookAt, and the negative offset is the gap left. A
        // distance of 5 with -0.6 moves the player 4.4; a distance of 0.4 moves them back 0.2.
        self.Position += self.Forward * (distance + offset);

        var agent = target.GetComponent<NavMeshAgent>();
        if (agent != null) agent.speed = 0f;
        RemoveAiPair(target);
        GameObject.Destroy(target.GetComponent<CapsuleCollider>());
        // With the rigid body gone, Drop in the carrying code later gets a null body and lays the
        // guard down by raycast.
        GameObject.Destroy(target.GetComponent<Rigidbody>());
        var victimAnimator = target.GetComponent<Animator>();
        if (victimAnimator != null)
        {
            victimAnimator.applyRootMotion = false;
            // Only a null fade selects Play; the 0 of CounterKnockOut2 still matches float and
            // goes through CrossFade.
            if (move.CrossFade is float fade) victimAnimator.CrossFade(move.VictimState, fade);
            else victimAnimator.Play(move.VictimState);
        }

        move.StartOperation(vtdc);
        // Looked up by name, so EndOperation must name a method of this class. Without that call
        // the stick input switched off above would stay off.
        Invoke(move.EndOperation, move.EndAfter);
    }

    void EndTakedown(Action<ThirdPersonController> endOperation)
    {
        if (vtdc != null)
        {
            endOperation(vtdc);
            vtdc.leftStickInput = true;
        }
        // Until the sensor has a target again, SpecialAttack and Takedown return early.
        if (saz != null && saz.currentTarget != null) saz.currentTarget = null;
    }

    /// <summary>The guard's AI character driver and locomotion pair go, so nothing moves the body any more.</summary>
    static void RemoveAiPair(GameObject target)
    {
        GameObject.Destroy(target.GetComponent<AiCharacterDriver>());
        GameObject.Destroy(target.GetComponent<CharacterLocomotion>());
    }
}
