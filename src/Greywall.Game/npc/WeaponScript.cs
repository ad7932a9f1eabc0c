using Greywall.Engine;
using Greywall.Engine.Audio;

namespace Greywall.Game.Npc;

/// <summary>A guard's gun: what it deals, its range and bursts, and the sound and flash of a shot.</summary>
public class WeaponScript : Behaviour
{
    public enum WeaponType { Rifle = 0, StunGun = 1, Pistol = 2 }

    /// <summary>Passed to the player's damage as the damage type and to the animator as "WeaponType".</summary>
    public WeaponType WP;
    public int damage;
    /// <summary>The guard's stopping distance while this gun is equipped.</summary>
    public float Weapon_Attack_Range;
    /// <summary>Hits per burst, restored into <see cref="remainingBurst"/> after each burst.</summary>
    public int attack_Per_Busts;
    /// <summary>Hits left in the current burst; the scene's value serves the first burst.</summary>
    public int remainingBurst;
    /// <summary>Seconds between shots of a burst.</summary>
    public float fireRate;
    public bool hasWeapon;
    public GameObject? projectile_prefab;
    public AudioClip? fireSound;
    /// <summary>Made active on every shot; it switches itself off.</summary>
    public GameObject? muzzleFlash;
    /// <summary>The stun effect attached to the player by a stun-gun hit.</summary>
    public GameObject? TeaserEffect;

    /// <summary>One shot's sound and flash.</summary>
    public void Fire()
    {
        var source = GetComponent<AudioSource>();
        if (source != null && fireSound != null) source.PlayOneShot(fireSound);
        muzzleFlash.SetActiveIfAlive(true);
    }
}
