using System.Collections;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Level;
using Greywall.Game.Npc;
using Greywall.Game.Platform;

namespace Greywall.Game.Players;

/// <summary>
/// One weapon of the player's slot weapon set: bare hands, a melee weapon, a gun or a throwable, a scene
/// object under the player listed in <see cref="PlayerScript.PlayerWeapons"/> (its position there is its ID).
/// It holds the weapon's description and ammunition (a gun's persisted under "TotalAmmo_" and "CurrentAmmo_"
/// + <see cref="PlayerPref_ID"/>), shows its HUD buttons when drawn, fires, throws, reloads, and deals melee
/// damage through its trigger volume while the player's strike window is open.
/// </summary>
public class PlayerWeaponObject : Behaviour
{
    public enum WeaponType { HandToHand = 0, MeleeWeapon = 1, RangedWeapon = 2, ThrowableWeapon = 3 }

    public enum Bullettype { Bullet = 0, teaser = 1 }

    public GameManager? GM;
    public UIController? UIC;
    public PlayerScript? PS;
    public PlayerWeaponButtonManager? PWBM;
    public WS_InventoryItem? W_MRT_InventoryButton;
    public Bullettype BT;
    public GameObject? TeaserEffect;
    public int W_ID;
    public WeaponType W_Type;
    public int W_DamageAmount;
    public int W_Animation_ID;
    public bool W_ShowBlood;
    public bool W_IsAvailable;
    public Sprite? W_Icon;
    public List<string> TargetTags = new();
    public AudioClip? W_SFx;
    public AudioClip? W_Draw_SFx;
    public AudioClip? W_Holster_SFx;
    public AudioClip? W_Reload_SFx;
    public AudioClip? W_Looped_SFx;
    public GameObject? W_PFx;
    public GameObject? W_Looped_PFx;
    public Transform? Looped_PFx_SpawnPoint;
    public ParticleSystem? SpawnedLoopParticle;
    public Light? SP_PointLight;
    public bool SP_DimDL;
    public AudioSource? W_AudioSource;
    public Sprite? W_ButtonSprite;
    public bool HasSpecialAttack;
    public WS_InventoryItem? W_HH_MR_InventoryButton;
    public WS_InventoryItem? W_HH_T_InventoryButton;
    public int W_MeleeAttackID;
    public bool hasHealth;
    public int RW_TotalAmmo;
    public int RW_AmmoSlotsLimit;
    public int RW_CurrentAmmo;
    public Transform? ProjectileSpawnPoint;
    public Transform? ProjectileDirection;
    public GameObject? ProjectilePrefab;
    public int W_ThrowAttackID;
    public int TW_TotalAmmo;
    public int TW_AmmoSlotsLimit;
    public int TW_CurrentAmmo;
    public Transform? ThrowableDirection;
    public GameObject? ThrowablePrefab;
    public string PlayerPref_ID = NotPersisted;
    public bool ResetPlayerPref;
    public bool isPlayerPrefActive;

    /// <summary>The <see cref="PlayerPref_ID"/> of a weapon whose ammunition is not persisted.</summary>
    public const string NotPersisted = "Null";
    /// <summary>Reserve rounds of a gun without a stored value.</summary>
    public const int DefaultTotalAmmo = 50;
    public const float ProjectileSpeed = 20f;
    public const float BladeSpeed = 20f;
    public const float ReloadDelay = 0.5f;
    /// <summary>Height above the target's origin that a shot aims at.</summary>
    public const float AimHeight = 0.5f;

    static readonly WaitForSeconds reloadWait = new(ReloadDelay);

    // The settings keys, made once.
    [NotCloned] string? totalKey, currentKey;

    public string TotalAmmoKey => totalKey ??= "TotalAmmo_" + PlayerPref_ID;
    public string CurrentAmmoKey => currentKey ??= "CurrentAmmo_" + PlayerPref_ID;

    bool Persisted => PlayerPref_ID != null && PlayerPref_ID != NotPersisted;

    [NotCloned] bool ammunitionLoaded;

    protected override void Awake()
    {
        FindLinks();
        LoadStoredAmmunition();
        if (W_Type == WeaponType.HandToHand && PWBM != null && PWBM.HH_SpecialAttack.Alive())
            PWBM.HH_SpecialAttack.SetActive(HasSpecialAttack);
    }

    /// <summary>
    /// Loads the stored gun ammunition, or resets the stored keys, once per level. The player calls it for
    /// every weapon when the level is created, so a holstered gun that takes a pickup before it is first
    /// drawn keeps it; the weapon's own wake-up finds it done.
    /// </summary>
    public void LoadStoredAmmunition()
    {
        if (ammunitionLoaded) return;
        ammunitionLoaded = true;
        if (!Persisted) return;
        var store = World.Settings;
        if (ResetPlayerPref)
        {
            // The fields keep their editor values in this level; the keys start over.
            store.SetInt(TotalAmmoKey, DefaultTotalAmmo);
            store.SetInt(CurrentAmmoKey, RW_AmmoSlotsLimit);
            ResetPlayerPref = false;
        }
        else if (isPlayerPrefActive)
        {
            RW_TotalAmmo = store.GetInt(TotalAmmoKey, DefaultTotalAmmo);
            RW_CurrentAmmo = store.GetInt(CurrentAmmoKey, RW_AmmoSlotsLimit);
        }
    }

    void FindLinks()
    {
        GM = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        if (GM == null) return;
        UIC = GM.uicontroller;
        var player = GM.player;
        PS = player.LiveComponent<PlayerScript>();
        PWBM = UIC.Alive() ? UIC.PWBM : null;
    }

    // Drawing -------------------------------------------------------------------------------------------

    /// <summary>Shows this weapon's HUD buttons, sounds and effects; called on the weapon just put in a slot.</summary>
    public void Switch(WS_InventoryItem.HandToHandType _HHType)
    {
        // A weapon that was never drawn before has not looked up its HUD yet.
        if (PWBM == null) FindLinks();
        var hud = PWBM.OrNull();

        if (SpawnedLoopParticle.Alive())
        {
            SpawnedLoopParticle.Stop(withChildren: true);
            if (SP_PointLight.Alive()) SP_PointLight.Enabled = false;
        }

        switch (W_Type)
        {
            case WeaponType.HandToHand:
                if (_HHType == WS_InventoryItem.HandToHandType.HH_Throwable)
                {
                    hud?.TW_ButtonHolder.SetActiveIfAlive(false);
                }
                else if (hud != null)
                {
                    hud.DisableAllButtons();
                    ShowSprite(hud.HH_Button);
                    hud.HH_Button.SetActiveIfAlive(true);
                    hud.HH_SpecialAttack.SetActiveIfAlive(HasSpecialAttack);
                }
                PlayOnce(W_Holster_SFx);
                break;

            case WeaponType.MeleeWeapon:
                if (hud != null)
                {
                    hud.DisableAllButtons();
                    ShowSprite(hud.MW_UseButton);
                    hud.MW_ButtonHolder.SetActiveIfAlive(true);
                }
                PlayOnce(W_Draw_SFx);
                if (W_Looped_PFx != null)
                {
                    if (!SpawnedLoopParticle.Alive())
                    {
                        var at = Looped_PFx_SpawnPoint.Alive() ? Looped_PFx_SpawnPoint : transform;
                        var copy = GameObject.Instantiate(W_Looped_PFx, at.Position, at.Rotation);
                        copy.Transform.SetParent(transform);
                        SpawnedLoopParticle = copy.GetComponent<ParticleSystem>();
                    }
                    if (SpawnedLoopParticle != null) SpawnedLoopParticle.Play(withChildren: true);
                    if (SP_PointLight.Alive()) SP_PointLight.Enabled = true;
                }
                if (W_Looped_SFx != null && W_AudioSource.Alive())
                {
                    W_AudioSource.clip = W_Looped_SFx;
                    W_AudioSource.loop = true;
                    W_AudioSource.playOnAwake = true;
                    W_AudioSource.Play();
                }
                break;

            case WeaponType.RangedWeapon:
                if (hud != null)
                {
                    hud.DisableAllButtons();
                    ShowSprite(hud.RW_UseButton);
                    hud.RW_ButtonHolder.SetActiveIfAlive(true);
                    hud.Instantiate_RWAmmoSlots(RW_AmmoSlotsLimit, RW_CurrentAmmo);
                }
                UpdateTotalAmmoCount();
                PlayOnce(W_Draw_SFx);
                break;

            case WeaponType.ThrowableWeapon:
                if (hud != null)
                {
                    ShowSprite(hud.TW_UseButton);
                    hud.TW_ButtonHolder.SetActiveIfAlive(true);
                    hud.Instantiate_TWAmmoSlots(TW_AmmoSlotsLimit, TW_CurrentAmmo);
                }
                break;
        }
    }

    void ShowSprite(Component? button) => ShowSprite(button.Alive() ? button.gameObject : null);

    void ShowSprite(GameObject? button)
    {
        if (!button.Alive()) return;
        var image = button.GetComponent<Image>();
        if (image != null) image.sprite = W_ButtonSprite;
    }

    void PlayOnce(AudioClip? clip)
    {
        if (clip != null && W_AudioSource.Alive()) W_AudioSource.PlayOneShot(clip);
    }

    // Guns --------------------------------------------------------------------------------------------------

    /// <summary>One shot at the target (aimed half a unit above its origin); an empty magazine asks for a reload instead.</summary>
    public void ShootProjectile(Transform? Target) => Shoot(Target);

    /// <summary>One shot straight along <see cref="ProjectileDirection"/>.</summary>
    public void ShootProjectile() => Shoot(null);

    void Shoot(Transform? target)
    {
        if (RW_CurrentAmmo <= 0)
        {
            PS?.W_Reload();
            return;
        }
        var spawn = ProjectileSpawnPoint.OrNull() ?? transform;
        var direction = ProjectileDirection.OrNull() ?? spawn;
        if (ProjectilePrefab != null)
        {
            var copy = GameObject.Instantiate(ProjectilePrefab, spawn.Position, direction.Rotation);
            if (target.Alive()) copy.Transform.LookAt(target.Position + new Vector3(0f, AimHeight, 0f));
            var body = copy.GetComponent<Rigidbody>();
            if (body != null) body.velocity = copy.Transform.Forward * ProjectileSpeed;
        }
        RW_CurrentAmmo -= 1;
        if (PWBM != null && PWBM.RW_AmmoSlotHolder.Alive())
            PWBM.RW_AmmoSlotHolder.DepleteAmmoSlot(RW_AmmoSlotsLimit, RW_CurrentAmmo);
        PlayOnce(W_SFx);
        if (W_PFx != null) GameObject.Instantiate(W_PFx, spawn.Position, spawn.Rotation);
        if (isPlayerPrefActive && Persisted) World.Settings.SetInt(CurrentAmmoKey, RW_CurrentAmmo);
    }

    /// <summary>Refills the magazine from the reserve 0.5 s from now.</summary>
    public void ReloadWeapon() => StartRoutine(ReloadWeapon_Delay());

    public IEnumerator ReloadWeapon_Delay()
    {
        yield return reloadWait;
        if (RW_TotalAmmo <= 0 || RW_CurrentAmmo >= RW_AmmoSlotsLimit) yield break;
        if (RW_TotalAmmo < RW_AmmoSlotsLimit)
        {
            // A short reserve replaces the magazine: the rounds still in it are not kept.
            RW_CurrentAmmo = RW_TotalAmmo;
            RW_TotalAmmo = 0;
        }
        else
        {
            RW_TotalAmmo -= RW_AmmoSlotsLimit - RW_CurrentAmmo;
            RW_CurrentAmmo = RW_AmmoSlotsLimit;
        }
        UpdateTotalAmmoCount();
        PWBM?.Instantiate_RWAmmoSlots(RW_AmmoSlotsLimit, RW_CurrentAmmo);
        PlayOnce(W_Reload_SFx);
    }

    /// <summary>Shows the reserve as "(35)" in the HUD text shared by all guns, and saves both counts.</summary>
    public void UpdateTotalAmmoCount()
    {
        if (!PWBM.Alive()) return;
        var text = PWBM.RW_AmmoCount;
        text.SetTextIfAlive("(" + RW_TotalAmmo.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        if (!isPlayerPrefActive || !Persisted) return;
        var store = World.Settings;
        store.SetInt(TotalAmmoKey, RW_TotalAmmo);
        store.SetInt(CurrentAmmoKey, RW_CurrentAmmo);
    }

    /// <summary>Adds reserve rounds when <paramref name="WA_ID"/> is this weapon's ID and the player owns it.</summary>
    public void AmmoIncrement(int WA_ID, int IncrementAmount)
    {
        if (WA_ID != W_ID || !W_IsAvailable) return;
        RW_TotalAmmo += IncrementAmount;
        UpdateTotalAmmoCount();
    }

    /// <summary>Gives or takes the weapon (purchases, mission events) and refreshes the inventory buttons.</summary>
    public void SetWeaponAvailability(bool isAvailable)
    {
        if (!PS.Alive())
        {
            var player = GameObject.Find("GameManager")?.GetComponent<GameManager>()?.player;
            PS = player.LiveComponent<PlayerScript>();
        }
        W_IsAvailable = isAvailable;
        if (PS.Alive()) PS.StartRoutine(PS.ReInitializeWS());
    }

    // Throwables -----------------------------------------------------------------------------------------

    /// <summary>One throw toward a point <paramref name="_Distance"/> away: blades fly straight, explosives in a 45-degree arc.</summary>
    public void ThrowProjectile(float _Distance)
    {
        var from = ThrowableDirection.OrNull() ?? transform;
        GameObject? copy = ThrowablePrefab != null ? GameObject.Instantiate(ThrowablePrefab, from.Position, from.Rotation) : null;
        TW_CurrentAmmo -= 1;
        if (PWBM != null && PWBM.TW_AmmoSlotHolder.Alive())
            PWBM.TW_AmmoSlotHolder.DepleteAmmoSlot(TW_AmmoSlotsLimit, TW_CurrentAmmo);
        if (copy == null) return;
        Launch(copy, from, _Distance, BladeSpeed);
    }

    /// <summary>
    /// Sends a thrown copy on its way: blades straight at <paramref name="bladeSpeed"/>, an explosive other than
    /// smoke with an impulse along <paramref name="release"/> tilted 45 degrees up; smoke falls by itself.
    /// </summary>
    internal static void Launch(GameObject copy, Transform release, float distance, float bladeSpeed)
    {
        var body = copy.GetComponent<Rigidbody>();
        if (copy.GetComponent<NinjaBlades>() != null && body != null) body.velocity = copy.Transform.Forward * bladeSpeed;
        if (!IsArcingExplosive(copy)) return;
        float v = ArcLaunchSpeed(distance);
        release.LocalRotation = Engine.Rotation.Euler(-45f, 0f, 0f);
        body?.AddForce(release.Forward * v, ForceMode.Impulse);
        release.LocalRotation = Engine.Rotation.Euler(0f, 0f, 0f);
    }

    /// <summary>An explosive of any kind but smoke.</summary>
    static bool IsArcingExplosive(GameObject copy)
    {
        var explosive = copy.GetComponent<GenericExplosion>();
        return explosive != null && explosive.itemType != GenericExplosion.ItemType.SmokeBomb;
    }

    /// <summary>Gravity the throw arc is worked out for.</summary>
    public const float ArcGravity = 9.8f;
    /// <summary>How much shorter than the target distance an arc lands (the release point is ahead of the feet).</summary>
    public const float ArcShortfall = 1.5f;

    /// <summary>
    /// Launch speed of an explosive for a 45-degree arc whose range is <paramref name="distance"/> - 1.5 under
    /// gravity 9.8; 0 for distances of 1.5 or less, where no arc is short enough, so the explosive drops at
    /// the release point.
    /// </summary>
    public static float ArcLaunchSpeed(float distance) =>
        distance > ArcShortfall ? MathF.Sqrt((distance - ArcShortfall) * ArcGravity) : 0f;

    // Melee ---------------------------------------------------------------------------------------------------

    /// <summary>The swing-sound hook; the swing plays no sound of its own.</summary>
    public void MeleeWeaponSwingSFx() { }

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.gameObject;
        if (!TargetTags.Contains(target.Tag)) return;
        bool striking = PS.Alive() && PS.meleeHitting;
        var guard = target.GetComponent<EnemyAI_Alternate>();
        if (guard != null && striking)
        {
            guard.SetCanBeHit();
            if (GM.Alive() && GM.GameVideoMode) W_ShowBlood = false;
            guard.GetHit(W_DamageAmount, W_ShowBlood);
            PlayOnce(W_SFx);
        }
        var resource = ByName.Component(target, "ResourceCollectionItem");
        if (resource != null && striking) ByName.Call(resource, "ApplyHitDamage", transform);
    }
}
