using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Game.Platform;

namespace Greywall.Game.Npc;

/// <summary>
/// A fist or melee weapon of a guard: a trigger volume that deals its damage to the player during the guard's
/// strike window, once per window, and only when it matches the guard's attack kind.
/// </summary>
public class HitCheck : Behaviour
{
    public enum AttackType { Hand2Hand = 0, MeleeWeapon = 1 }

    public AttackType Attack_Type;
    /// <summary>Seconds between the two swings of the guard's weapon cycle.</summary>
    public float Weapon_ReHit_Time;
    /// <summary>The guard's stopping distance while this weapon is equipped.</summary>
    public float Weapon_Attack_Range;
    /// <summary>The two animator triggers of the weapon cycle.</summary>
    public List<string> MeleeWeapon_Animation = new();
    /// <summary>The guard owns this weapon; only such weapons are collected.</summary>
    public bool hasWeapon;
    public EnemyAI_Alternate? eai;
    public List<string> HitObjectTags = new();
    public int damage;

    protected override void OnTriggerEnter(Collider other)
    {
        var guard = eai;
        var go = other.gameObject;
        if (!guard.Alive() || !guard.hitting || !HitObjectTags.Contains(go.Tag)) return;
        if (!MatchesGuard(guard.Current_Attack_Type)) return;
        var controller = go.GetComponent<IThirdPersonController>();
        if (controller == null || !Live.AliveBehind(controller) || controller.currentHealth <= 0f) return;
        controller.CustomDamage(damage);
        guard.hitting = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var guard = eai;
        if (!guard.Alive() || !HitObjectTags.Contains(other.gameObject.Tag)) return;
        guard.FacePlayerLevel();
    }

    // Fists strike for a bare-handed guard, weapons for a melee guard; a ranged guard never strikes.
    bool MatchesGuard(EnemyAI_Alternate.ATTACK_TYPE kind) => Attack_Type switch
    {
        AttackType.Hand2Hand => kind == EnemyAI_Alternate.ATTACK_TYPE.HandToHand,
        AttackType.MeleeWeapon => kind == EnemyAI_Alternate.ATTACK_TYPE.MeleeWeapon,
        _ => false,
    };
}
