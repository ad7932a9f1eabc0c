using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Content;
using Greywall.Engine.Navigation;
using Greywall.Engine.Persistence;
using Greywall.Engine.UI;
using Greywall.Game.Npc;
using Greywall.Game.Players;

namespace Greywall.Game.Tests.Weapons;

/// <summary>
/// A headless level for the weapons, woken in scene order: a floor, the real "GameManager", a player armed with
/// one weapon set (content/templates/weapons/), and the "UIController" carrying the weapon HUD of
/// content/templates/weapon-hud.json. Guards come from the guard templates with their vision off, so they
/// stand still unless a test alerts them. <see cref="Begin"/> runs until the inventory shows its markers.
/// </summary>
internal sealed class WeaponStage : LevelStage
{
    public const string GuardTemplate = Npc.GuardStage.Hands;
    public const string SlotPlayer = "templates/weapons/armed-player.json";
    public const string MeshPlayer = "templates/weapons/mesh-armed-player.json";

    public Animator Animator { get; }
    public PlayerWeaponButtonManager Hud { get; }
    public GameObject HudRoot { get; }

    readonly GameObject managerObject, uiObject;

    /// <param name="prepare">Runs on the player's weapons before anything wakes, as a scene's values would.</param>
    /// <param name="poses">Gives the characters their procedural poses, as the window does.</param>
    public WeaponStage(SettingsStore? settings = null, Action<PlayerScript>? prepare = null, string player = SlotPlayer, bool poses = true)
        : base(60f, poses, settings)
    {
        managerObject = Manager.gameObject;
        uiObject = Ui.gameObject;
        uiObject.AddComponent<Canvas>();

        HudRoot = GameObject.Instantiate(World.Assets.Load<Template>("templates/weapon-hud.json"), uiObject.Transform);
        Hud = HudRoot.GetComponentInChildren<PlayerWeaponButtonManager>(includeInactive: true)!;
        Ui.PWBM = Hud;

        Cast(World.CloneDetached(World.Assets.Load<Template>(player).Root));
        Controller.healthRecovery = 0f;
        Animator = Player.GetComponent<Animator>()!;
        Script.PWBM = Hud;
        prepare?.Invoke(Script);

        managerObject.SetActive(true);
        World.Place(Player, null);
        uiObject.SetActive(true);
        World.GetSystem<NavigationSystem>().Bake();
    }

    /// <summary>Runs until the inventory has shown its buttons and placed both markers.</summary>
    public WeaponStage Begin()
    {
        StepFor(PlayerScript.InventoryRefreshDelay + PlayerScript.MarkerDelay + 0.1f);
        return this;
    }

    public static readonly string ContentRoot = TestContent.Root;

    // The player's weapons ------------------------------------------------------------------------------

    public PlayerWeaponObject Weapon(int id) => Script.PlayerWeapons[id];

    public const int Hands = 0, Baton = 1, Knife = 2, Pistol = 3, Rifle = 4, StunGun = 5, Blades = 6;

    /// <summary>Puts a weapon in its slot through the inventory and runs until the switch has ended.</summary>
    public void Draw(int id)
    {
        var w = Weapon(id);
        w.W_IsAvailable = true;
        bool hands = w.W_Type == PlayerWeaponObject.WeaponType.HandToHand;
        Script.WS_SwitchInventoryWeapon(id, w.W_Type, hands ? WS_InventoryItem.HandToHandType.HH_MeleeRanged : WS_InventoryItem.HandToHandType.None);
        StepUntil(() => w.gameObject.ActiveInHierarchy && ButtonsUnlocked, 3f, $"weapon {id} drawn");
        Steps(2);
    }

    public bool ButtonsUnlocked => Hud.WeaponSwitcherButton!.interactable;

    public string BaseState => Animator.GetCurrentAnimatorStateInfo(0).name ?? "";

    // Guards -------------------------------------------------------------------------------------------------

    /// <summary>A bare-handed guard standing at a point facing a yaw, its vision off so it waits; it has started when this returns.</summary>
    public EnemyAI_Alternate Guard(Vector3 at, float yaw = 0f, int health = 100, string name = "Guard", GameObject? blood = null)
    {
        World.MakeCurrent();
        var go = GameObject.Instantiate(World.Assets.Load<Template>(GuardTemplate), at, Engine.Rotation.Euler(0f, yaw, 0f));
        go.Name = name;
        go.GetComponent<HealthManager>()!.health = health;
        go.Transform.Find("EnemyVision")?.gameObject.SetActive(false);
        var ai = go.GetComponent<EnemyAI_Alternate>()!;
        ai.bloodParticle = blood;
        Steps(2);
        return ai;
    }

    public static int Health(EnemyAI_Alternate guard) => guard.GetComponent<HealthManager>()!.health;

    /// <summary>A detached marker object to copy: what the guards spawn as blood, counted by name.</summary>
    public GameObject BloodTemplate()
    {
        var t = World.CreateDetached("Blood");
        return t;
    }

    public int CountObjects(string name)
    {
        int n = 0;
        World.Walk(go => { if (go.Name == name) n++; return true; });
        return n;
    }
}
