using System.Collections;
using Greywall.Engine;
using Greywall.Engine.Physics;

namespace Greywall.Game.Npc;

// The attack cycles and the strike window their animations open and close.
public partial class EnemyAI_Alternate
{
    WaitForSeconds? punchWait, swingWait, canBeHitWait;

    // A cycle that "starts itself again" goes on as this same routine, under the same name, so the next
    // cycle costs no new routine; stopping the routine by name stops it all the same.

    /// <summary>The bare-hand cycle: "PunchA", then "PunchB", <see cref="HandToHandCombat.Hand2Hand_Attack_Speed"/> seconds apart, again and again.</summary>
    public IEnumerator StartPunching()
    {
        while (!isDead)
        {
            if (Current_Attack_Type == ATTACK_TYPE.MeleeWeapon) yield return null;
            yield return Wait(ref punchWait, AttackSpeed);
            animator?.SetTrigger("PunchA");
            yield return Wait(ref punchWait, AttackSpeed);
            animator?.SetTrigger("PunchB");
        }
    }

    /// <summary>The weapon cycle: the equipped weapon's two swing triggers, <see cref="HitCheck.Weapon_ReHit_Time"/> apart, each facing the player.</summary>
    public IEnumerator StartMeleeAttack()
    {
        while (!isDead)
        {
            if (Current_Attack_Type == ATTACK_TYPE.HandToHand) yield return null;
            // Without a weapon in hand there is nothing to swing: the cycle ends.
            var weapon = meleeWeapons != null ? meleeWeapons.Current_Equipped_Weapon : null;
            if (!weapon.Alive()) yield break;
            yield return Wait(ref swingWait, weapon.Weapon_ReHit_Time);
            FacePlayerLevel();
            Swing(weapon, 0);
            yield return Wait(ref swingWait, weapon.Weapon_ReHit_Time);
            FacePlayerLevel();
            Swing(weapon, 1);
        }
    }

    void Swing(HitCheck weapon, int index)
    {
        var names = weapon.MeleeWeapon_Animation;
        if (animator != null && index < names.Count && !string.IsNullOrEmpty(names[index])) animator.SetTrigger(names[index]);
    }

    /// <summary>Called right before a player's melee hit: no further melee hit for 0.4 s.</summary>
    public void SetCanBeHit()
    {
        canBeHit = false;
        StartRoutine("CanBeHit");
    }

    public IEnumerator CanBeHit()
    {
        yield return Wait(ref canBeHitWait, 0.4f);
        canBeHit = true;
    }

    /// <summary>Opens the strike window: both forearms' colliders on.</summary>
    public void SetMeleeHittingTrue()
    {
        hitting = true;
        SetForearmColliders(true);
    }

    /// <summary>Closes the strike window: both forearms' colliders off.</summary>
    public void SetMeleeHittingFalse()
    {
        hitting = false;
        SetForearmColliders(false);
    }

    void SetForearmColliders(bool on)
    {
        SetCollider(rightforearm, on);
        SetCollider(leftforearm, on);
    }

    static void SetCollider(GameObject? forearm, bool on)
    {
        if (!forearm.Alive()) return;
        var c = forearm.GetComponent<Collider>();
        if (c != null) c.Enabled = on;
    }
}
