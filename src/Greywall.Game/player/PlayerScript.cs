using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Level;
using Greywall.Game.Npc;
using Greywall.Game.Platform;

namespace Greywall.Game.Players;

/// <summary>
/// The game's own behaviour on the player character, beside the third-person controller: takedowns of the
/// guard in the interaction sensor, carrying crates and bodies, swimming, the blocked-area warning and the
/// state of the two weapon sets, whose operations come with the weapons work.
/// </summary>
public partial class PlayerScript : Behaviour
{
    public ThirdPersonController? vtdc;
    public PlayerAttackCheck? currentMeleeWeapon;
    public PlayerWeaponScript? currentRangedWeapon;
    public PlayerWeaponScript? currentThrowWeapon;
    public SpecialAttackZoneScript? saz;
    public bool isGunEquipped;
    public bool isFiring;
    public bool meleeHitting;
    public bool isAttacking;
    public GameObject? Attack_Button;
    public GameObject? SpecialAttack_Button;
    public GameObject? CrouchButton;
    public GameObject? switchMelee;
    public GameObject? FireGun_Butt;
    public GameObject? MeleeAttack_Butt;
    public GameObject? ThrowAttack_Butt;
    public List<PlayerAttackCheck> MeleeWeaponMeshes = new();
    public List<PlayerWeaponScript> RangedWeaponMeshes = new();
    public List<PlayerWeaponScript> ThrowWeaponPrefabs = new();
    public int currentMeleeIndex;
    public int currentRangedWeaponsIndex;
    public int currentThrowWeaponIndex;
    public List<GameObject> enemiesInSight = new();
    public float closestDistance = 100f;
    public GameObject? currentFireTarget;
    public Animator? animator;
    public bool inDynamicAction;
    public UIController? uicontroller;
    public GameManager? gm;
    public PlayerWeaponButtonManager? PWBM;
    public Transform? _transform;
    public TriggerEvents OnCreatePickUp = new();
    public List<PlayerWeaponObject> PlayerWeapons = new();
    public int CurrentEquippedWeapon;
    public int CurrentEquippedThrowableWeapon;
    public bool CanShoot;
    public int drag = 100;
    public float swimAnimatorValue;
    public int previousWeapon;

    public AudioSource? audioSource;
    public GameObject? swim_lineRenderer;
    /// <summary>The carried body's scripted-animation behaviour, kept from the pick-up.</summary>
    public Behaviour? targetAnimation;

    readonly List<GameObject> sightWalk = new();

    protected override void Awake()
    {
        // The weapon objects live for the whole level, active or not: their stored ammunition comes with the level.
        foreach (var w in PlayerWeapons)
            if (w.Alive()) w.LoadStoredAmmunition();
    }

    protected override void Start()
    {
        vtdc = GetComponent<ThirdPersonController>();
        animator = GetComponent<Animator>();
        audioSource = GetComponent<AudioSource>();
        uicontroller = GameObject.Find("UIController")?.GetComponent<UIController>();
        gm = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        _transform = transform;
        Host.cursorVisible = true;
        if (uicontroller != null) PWBM = uicontroller.PWBM;
    }

    protected override void OnEnable()
    {
        // Re-equipping is a weapon operation; by name, it runs once the weapon part provides it.
        Invoke("ResetPlayerWeaponSystem", 0.5f);
    }

    protected override void FixedUpdate()
    {
        var target = saz != null ? saz.currentTarget : null;
        if (target.Alive() && vtdc != null && vtdc.currentHealth <= 0f)
        {
            var hm = HealthOf(target);
            if (hm != null && hm.health >= 1) target.GetComponent<Animator>()?.CrossFade("Alert", 0.07f);
        }
        if (isFiring) CheckDistance();
    }

    /// <summary>
    /// The aiming rule: the nearest living guard in sight becomes the fire target and the player turns to it
    /// on the level; dead guards met on the way leave the list and clear the target chosen so far.
    /// </summary>
    public void CheckDistance()
    {
        var self = _transform ?? transform;
        sightWalk.Clear();
        sightWalk.AddRange(enemiesInSight);
        for (int i = 0; i < sightWalk.Count; i++)
        {
            var guard = sightWalk[i];
            if (!guard.Alive()) continue;
            if (GuardIsDead(guard))
            {
                enemiesInSight.Remove(guard);
                currentFireTarget = null;
                continue;
            }
            float d = Vector3.Distance(guard.Transform.Position, self.Position);
            if (d < closestDistance)
            {
                closestDistance = d;
                currentFireTarget = guard;
            }
        }
        sightWalk.Clear();
        if (currentFireTarget.Alive())
        {
            var p = currentFireTarget.Transform.Position;
            self.LookAt(new Vector3(p.X, self.Position.Y, p.Z));
        }
        closestDistance = 100f;
    }

    static bool GuardIsDead(GameObject guard) => guard.GetComponent<EnemyAI_Alternate>() is { } ai && ai.isDead;

    // Contacts -----------------------------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other.CompareTag("blockedArea"))
        {
            var warning = uicontroller != null ? uicontroller.blockedAreaText : null;
            if (warning.Alive())
            {
                warning.SetActive(true);
                SetWarningText(warning, other.Name);
            }
        }
        else if (other.CompareTag("Water"))
        {
            if (vtdc != null) vtdc.isCrouching = false;
            StopRoutine("SetSwimTo0");
            StopRoutine("SetSwimTo1");
            StartRoutine("SetSwimTo1");
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        var other = collision.gameObject;
        if (other.CompareTag("blockedArea"))
        {
            var warning = uicontroller != null ? uicontroller.blockedAreaText : null;
            if (warning.Alive())
            {
                warning.SetActive(false);
                SetWarningText(warning, "");
            }
        }
        else if (other.CompareTag("Water"))
        {
            if (vtdc != null) vtdc.isCrouching = false;
            StopRoutine("SetSwimTo0");
            StopRoutine("SetSwimTo1");
            StartRoutine("SetSwimTo0");
        }
    }

    static void SetWarningText(GameObject warning, string text)
    {
        var label = warning.Transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (label != null) label.text = text;
    }

    // Shared look-ups -----------------------------------------------------------------------------------

    static HealthManager? HealthOf(GameObject target) => target.GetComponent<HealthManager>();

    /// <summary>Calls an operation of the weapon part by name; nothing happens until that part provides it.</summary>
    void WeaponCall(string method, int arg) => MethodCache.Call(this, method, arg);
}
