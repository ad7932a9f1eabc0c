using System.Collections;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Game.Npc;

namespace Greywall.Game.Players;

/// <summary>
/// The projectile of a slot-set gun. It flies by its rigid body, hurts the first guard its trigger volume
/// touches with the player's slot weapon of the moment of the hit, and goes after <see cref="DestroyTime"/>
/// or on layer 14. A stun projectile (<see cref="PlayerWeaponObject.Bullettype.teaser"/>) pins a stun effect
/// on the guard and, when the guard had not seen the player yet, takes its partners down with it.
/// </summary>
public class ProjectilePrefab : Behaviour
{
    public float DestroyTime;

    /// <summary>The layer that stops projectiles.</summary>
    public const int StopLayer = 14;
    /// <summary>Where a stun effect sits, from the guard's position.</summary>
    public static readonly Vector3 TeaserOffset = new(0f, 1f, 0.04f);

    protected override void Start() => StartRoutine(DestroyProjectile());

    public IEnumerator DestroyProjectile()
    {
        yield return new WaitForSeconds(DestroyTime);
        GameObject.Destroy(gameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.gameObject;
        if (target.CompareTag("Enemy"))
        {
            var guard = target.GetComponent<EnemyAI_Alternate>();
            if (guard != null)
            {
                Hit(guard);
                GameObject.Destroy(gameObject);
            }
        }
        if (target.Layer == StopLayer) GameObject.Destroy(gameObject);
    }

    static void Hit(EnemyAI_Alternate guard)
    {
        var weapon = SlotWeapon(guard);
        if (weapon == null) return;
        int damage = weapon.W_DamageAmount;
        if (weapon.BT != PlayerWeaponObject.Bullettype.teaser)
        {
            guard.GetHit(damage, false);
            return;
        }
        Stun(guard, weapon);
        guard.RoadEffect.SetActiveIfAlive(true);
        if (guard.TaserEffectPartner.Count > 0 && !guard.playerDetected)
        {
            foreach (var partnerObject in guard.TaserEffectPartner)
            {
                var partner = partnerObject.LiveComponent<EnemyAI_Alternate>();
                if (partner == null) continue;
                partner.GetHit(damage, weapon.W_ShowBlood);
                Stun(partner, weapon);
            }
        }
        guard.GetHit(damage, weapon.W_ShowBlood);
    }

    /// <summary>The player's slot weapon now, found through the guard's level manager.</summary>
    static PlayerWeaponObject? SlotWeapon(EnemyAI_Alternate guard)
    {
        var gm = guard.gameManager;
        var player = gm.Alive() ? gm.player : null;
        var ps = player.LiveComponent<PlayerScript>();
        if (ps == null) return null;
        int id = ps.CurrentEquippedWeapon;
        return id >= 0 && id < ps.PlayerWeapons.Count ? ps.PlayerWeapons[id] : null;
    }

    /// <summary>Pins a stun effect on the guard's hips and switches its death animation to the stun one.</summary>
    static void Stun(EnemyAI_Alternate guard, PlayerWeaponObject weapon)
    {
        var animator = guard.animator ?? guard.GetComponent<Greywall.Engine.Animation.Animator>();
        if (weapon.TeaserEffect != null)
        {
            var at = guard.transform.LocalPosition + TeaserOffset;
            var effect = GameObject.Instantiate(weapon.TeaserEffect, at, weapon.transform.Rotation);
            var hips = guard.transform.Find("mixamorig:Hips");
            if (hips != null) effect.Transform.SetParent(hips);
        }
        animator?.SetInteger("Deadtype", (int)weapon.BT);
    }
}
