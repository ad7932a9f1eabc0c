using System.Globalization;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Game.Level;
using Greywall.Game.Npc;

namespace Greywall.Game.Players;

/// <summary>
/// A gun or a throwable of the mesh weapon set. A gun shoots by an instant ray from
/// <see cref="fireRaycastOrigin"/> that hurts the first thing it meets only when that is a guard; a throwable
/// releases its projectile from the same point like the slot set's throwables.
/// </summary>
public class PlayerWeaponScript : Behaviour
{
    public List<string> enemyTags = new();
    public int damage;
    public AudioClip? fireSound;
    public int maxRounds;
    public int roundLeft;
    public GameObject? muzzleFlash;
    public GameObject? hitMark;
    public GameObject? projectileWeapon_prefab;
    public Transform? fireRaycastOrigin;
    public int ThrowAnim_ID;
    public int WeaponShootAnim_ID;
    public Sprite? weaponSprite;
    public bool isAvailable;
    public GameManager? gm;
    public AudioSource? audiosource;
    public RaycastHit hit;

    protected override void Start()
    {
        gm = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        audiosource = GetComponent<AudioSource>();
    }

    Transform Origin => fireRaycastOrigin.Alive() ? fireRaycastOrigin : transform;

    /// <summary>One shot; with no rounds left nothing is fired and the count stays at 0.</summary>
    public void Fire()
    {
        if (roundLeft > 0)
        {
            if (fireSound != null && audiosource.Alive()) audiosource.PlayOneShot(fireSound);
            muzzleFlash.SetActiveIfAlive(true);
            var origin = Origin;
            bool got = Physics.Raycast(origin.Position, origin.Forward, out hit);
            if (got && hit.collider != null)
            {
                var struck = hit.collider.gameObject;
                // Only guards take the shot; pedestrians and the like in the list stop it harmlessly.
                if (enemyTags.Contains(struck.Tag) && struck.CompareTag("Enemy"))
                    struck.GetComponent<EnemyAI_Alternate>()?.GetHit(damage, true);
            }
            roundLeft -= 1;
        }
        else
        {
            roundLeft = 0;
        }
        ShowCount(gm?.uicontroller?.gunAmmo_Count_UI);
    }

    /// <summary>One throw of the mesh set's throwable toward a point <paramref name="distance"/> away.</summary>
    public void ThrowBladeAttack(float distance)
    {
        var origin = Origin;
        if (projectileWeapon_prefab != null)
        {
            var copy = GameObject.Instantiate(projectileWeapon_prefab, origin.Position, origin.Rotation);
            PlayerWeaponObject.Launch(copy, origin, distance, PlayerWeaponObject.BladeSpeed);
        }
        roundLeft -= 1;
        ShowCount(gm?.uicontroller?.throw_Count_UI);
    }

    void ShowCount(Greywall.Engine.UI.Text? text)
    {
        text.SetTextIfAlive(roundLeft.ToString(CultureInfo.InvariantCulture));
    }
}
