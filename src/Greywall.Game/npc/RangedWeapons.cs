using System.Collections;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Physics;
using Greywall.Game.Players;

namespace Greywall.Game.Npc;

/// <summary>
/// The guns a guard owns and the one it holds, and the bursts it fires: each shot a sphere cast from the
/// muzzle point, each hit on the player one count of the burst; after the last hit the gun rests 3 s.
/// A burst runs on by itself, whatever the guard does meanwhile, until the player is down.
/// </summary>
public class RangedWeapons : Behaviour
{
    const float ShotRadius = 0.2f, ShotRange = 100f, BurstPause = 3f, ProjectileSpeed = 20f;
    static readonly Vector3 StunOffset = new(0f, 1f, 0.04f);

    public EnemyAI_Alternate? eai;
    /// <summary>Filled by the guard when it starts.</summary>
    public List<WeaponScript> AvailableRangedWeapons = new();
    public WeaponScript? Current_Equipped_Weapon;
    /// <summary>Muzzle point: origin and direction of every shot.</summary>
    public GameObject? RayCast_Pos;
    /// <summary>Tags a shot may damage; it must hold "Player" for shots to hurt.</summary>
    public List<string> enemyTags = new();
    /// <summary>A burst is under way; the guard sets it, the end of the burst clears it.</summary>
    public bool isFiring;
    public bool lookingAtEnemy = true;
    public GameObject? lastTarget;
    /// <summary>The result of the last shot.</summary>
    public RaycastHit hit;

    Animator? animator;
    WaitForSeconds? shotWait, pauseWait, resetWait, captiveWait;

    protected override void Awake()
    {
        eai = GetComponent<EnemyAI_Alternate>();
        animator = GetComponent<Animator>();
    }

    /// <summary>The guard fights with a gun; the last owned gun in the list is the one in hand.</summary>
    public void EquipRangedWeapon()
    {
        var guard = eai;
        if (guard != null) guard.Current_Attack_Type = EnemyAI_Alternate.ATTACK_TYPE.RangedWeapon;
        for (int i = 0; i < AvailableRangedWeapons.Count; i++)
        {
            var w = AvailableRangedWeapons[i];
            if (!w.Alive() || !w.hasWeapon) continue;
            Current_Equipped_Weapon = w;
            w.gameObject.SetActive(true);
            if (guard != null && guard.nma != null) guard.nma.stoppingDistance = w.Weapon_Attack_Range;
        }
    }

    /// <summary>Starts the fire animation, whose event calls <see cref="Fire"/>.</summary>
    public void FireButton()
    {
        var a = animator ??= GetComponent<Animator>();
        if (!a.Alive()) return;
        a.SetTrigger("Fire");
        if (Current_Equipped_Weapon != null) a.SetInteger("WeaponType", (int)Current_Equipped_Weapon.WP);
    }

    /// <summary>The fire animation's event: one burst.</summary>
    public void Fire() => StartRoutine("FireWeapon");

    /// <summary>One shot, then the rest of the burst; the next shot goes on as this same routine, as if it started itself again.</summary>
    public IEnumerator FireWeapon()
    {
        while (true)
        {
            var gun = Current_Equipped_Weapon;
            if (!gun.Alive()) yield break;
            // Nobody fires into a body: the burst ends, ready for a new one.
            if (eai != null && eai.PlayerDown)
            {
                isFiring = false;
                gun.remainingBurst = gun.attack_Per_Busts;
                yield break;
            }
            gun.Fire();
            var muzzle = RayCast_Pos.Alive() ? RayCast_Pos.Transform : transform;
            if (Physics.SphereCast(muzzle.Position, ShotRadius, muzzle.Forward, out hit, ShotRange))
            {
                var struck = hit.collider.gameObject;
                if (enemyTags.Contains(struck.Tag) && struck.CompareTag("Player"))
                {
                    World.Log.Info(gun.WP.ToString());
                    var ps = struck.GetComponent<PlayerScript>();
                    var controller = ps != null ? ps.vtdc ?? struck.GetComponent<Platform.ThirdPersonController>() : null;
                    controller?.CustomDamage(gun.damage, (int)gun.WP);
                    gun.remainingBurst -= 1;
                    if (gun.WP == WeaponScript.WeaponType.StunGun) AttachStun(gun, struck.Transform);
                }
            }
            if (gun.remainingBurst <= 0)
            {
                yield return Wait(ref pauseWait, BurstPause);
                isFiring = false;
                gun.remainingBurst = gun.attack_Per_Busts;
                yield break;
            }
            yield return Wait(ref shotWait, gun.fireRate);
        }
    }

    static void AttachStun(WeaponScript gun, Transform player)
    {
        var effect = gun.TeaserEffect;
        if (!effect.Alive()) return;
        var copy = GameObject.Instantiate(effect, player.LocalPosition + StunOffset, effect.Transform.Rotation);
        var hips = player.Find("mixamorig:Hips");
        if (hips != null) copy.Transform.SetParent(hips, worldPositionStays: true);
    }

    /// <summary>A visible bullet from the muzzle point, flying along it at 20 units per second.</summary>
    public void Instantiate_Projectile()
    {
        var gun = Current_Equipped_Weapon;
        var prefab = gun != null ? gun.projectile_prefab : null;
        if (!prefab.Alive()) return;
        var muzzle = RayCast_Pos.Alive() ? RayCast_Pos.Transform : transform;
        var copy = GameObject.Instantiate(prefab, muzzle.Position, muzzle.Rotation);
        var body = copy.GetComponent<Rigidbody>();
        if (body != null) body.velocity = copy.Transform.Forward * ProjectileSpeed;
    }

    /// <summary>Available to animation events: after 3 s the gun fires bursts of one.</summary>
    public IEnumerator ResetBurstLimit()
    {
        yield return Wait(ref resetWait, 3f);
        if (Current_Equipped_Weapon != null) Current_Equipped_Weapon.attack_Per_Busts = 1;
        if (lookingAtEnemy) lastTarget = null;
        lookingAtEnemy = false;
    }

    public void SetAnimatorFireBoolFalse() { }

    public void LookingAtCaptiveAction(RaycastHit hit) { }

    public IEnumerator StillLookingAtCaptive(RaycastHit hit)
    {
        yield return Wait(ref captiveWait, 2f);
    }

    static WaitForSeconds Wait(ref WaitForSeconds? cache, float seconds)
    {
        if (cache == null || cache.Seconds != seconds) cache = new WaitForSeconds(seconds);
        return cache;
    }
}
