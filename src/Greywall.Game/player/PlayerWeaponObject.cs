using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Rendering;
using Greywall.Game.Level;

namespace Greywall.Game.Players;

/// <summary>
/// One weapon of the player's slot weapon set (bare hands, melee, gun or throwable); its operations belong to the weapons work that follows.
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
    public string PlayerPref_ID = "Null";
    public bool ResetPlayerPref;
    public bool isPlayerPrefActive;
}
