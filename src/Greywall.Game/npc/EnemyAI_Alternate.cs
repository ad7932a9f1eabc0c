using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Audio;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Game.Level;
using Greywall.Game.Platform;

namespace Greywall.Game.Npc;

/// <summary>
/// Every guard and every other character that can be alerted, fought and killed: its state (watching or
/// hunting, in fighting stance, dead), the chase through the AI driver, the attack cycles of its attack kind,
/// the hits it takes from every damage source, and the report of its death to the level manager. Attack,
/// hit and death live in their own parts of the class.
/// </summary>
public partial class EnemyAI_Alternate : Behaviour
{
    public enum NPC_STATE { Idle_Watch = 0, Player_Detected = 1, Patrolling = 2 }
    public enum OPTIMIZED_AI { YES = 0, NO = 1 }
    public enum ATTACK_TYPE { HandToHand = 0, MeleeWeapon = 1, RangedWeapon = 2 }
    public enum AlertPartnersAfter { Killed = 0, PlayerDetected = 1, Both = 2, None = 3 }
    public enum EnableAfter { AllEnemiesKilled = -1, ThisEnemyKilled = 0, NumberOfEnemies = 1 }

    // Set in the scene.
    public NPC_STATE NPCState;
    public OPTIMIZED_AI Optimized_AI = OPTIMIZED_AI.NO;
    public bool incrementEnemiesKilled = true;
    public List<AudioClip> getHitAudio = new();
    public string startAnim = "";
    public bool levelFailIfKilled;
    public List<string> OnCollsionHit_Tags = new();
    public ATTACK_TYPE Current_Attack_Type;
    public GameObject? bloodParticle;
    public GameObject? bloodSplash_Ground;
    public GameObject? rightforearm;
    public GameObject? leftforearm;
    public GameObject? EnemyVision;
    public GameObject? HealthBarRoot;
    public List<GameObject> instantiateObject = new();
    public List<EnableAfter> instantiateAfter = new();
    public List<int> InstantiateAfter_NoKilled = new();
    public TriggerEvents ThisKilled = new();
    public TriggerEvents AllKilled = new();
    public TriggerEvents NoOfKilled = new();
    public int NoKilled;
    public bool UpdateSummaryPoint;
    public string SummaryPoint = "";
    public List<GameObject> partners = new();
    public AlertPartnersAfter alertPartnersAfter = AlertPartnersAfter.None;
    public bool disable = true;
    public List<GameObject> TaserEffectPartner = new();
    public GameObject? RoadEffect;

    // Run time.
    public GameManager? gameManager;
    public HandToHandCombat? hand2handCombat;
    public RangedWeapons? rangedWeapons;
    public MeleeWeapons? meleeWeapons;
    public HealthManager? hm;
    public NavMeshAgent? nma;
    public Animator? animator;
    public AiCharacterDriver? aicc;
    public Transform? _transform;
    public Rigidbody? cacheRigibody;
    public bool playerDetected;
    public bool isDead;
    /// <summary>The strike window of the current punch or swing is open; at most one strike lands per window.</summary>
    public bool hitting;
    public bool inFightingStance;
    /// <summary>False for 0.4 s after each melee hit by the player.</summary>
    public bool canBeHit = true;
    public bool partnersAlerted;
    /// <summary>The guard's child sprites, collected on death.</summary>
    public List<SpriteRenderer> s = new();

    float AttackSpeed => hand2handCombat != null ? hand2handCombat.Hand2Hand_Attack_Speed : 3f;

    /// <summary>The player's transform, from <see cref="GameManager.player"/>.</summary>
    internal Transform? PlayerTransform
    {
        get
        {
            var p = gameManager.Alive() ? gameManager.player : null;
            return p.Alive() ? p.Transform : null;
        }
    }

    // Start -------------------------------------------------------------------------------------------

    protected override void Start()
    {
        gameManager = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        hand2handCombat = GetComponent<HandToHandCombat>();
        rangedWeapons = GetComponent<RangedWeapons>();
        meleeWeapons = GetComponent<MeleeWeapons>();
        hm = GetComponent<HealthManager>();
        nma = GetComponent<NavMeshAgent>();
        animator = GetComponent<Animator>();
        aicc = GetComponent<AiCharacterDriver>();
        _transform = transform;
        cacheRigibody = GetComponent<Rigidbody>();

        if (NPCState == NPC_STATE.Player_Detected) PlayerDetected();

        if (!string.IsNullOrEmpty(startAnim) && animator != null)
        {
            animator.SetBool("StartAnim", true);
            animator.Play(startAnim);
        }

        if (Optimized_AI == OPTIMIZED_AI.YES)
        {
            if (cacheRigibody != null) cacheRigibody.isKinematic = true;
            if (aicc != null) aicc.Enabled = false;
            if (nma != null) nma.Enabled = false;
            if (animator != null) animator.Enabled = false;
        }

        CollectWeapons();

        switch (Current_Attack_Type)
        {
            case ATTACK_TYPE.RangedWeapon: rangedWeapons?.EquipRangedWeapon(); break;
            case ATTACK_TYPE.MeleeWeapon: meleeWeapons?.EquipMeleeWeapon(); break;
            default: if (nma != null) nma.stoppingDistance = 0.7f; break;
        }

        int layer = Current_Attack_Type == ATTACK_TYPE.RangedWeapon ? 2 : 9;
        if (rightforearm.Alive()) rightforearm.Layer = layer;
        if (leftforearm.Alive()) leftforearm.Layer = layer;
    }

    /// <summary>The weapons the guard owns, from under its right forearm (inactive ones included).</summary>
    void CollectWeapons()
    {
        if (!rightforearm.Alive()) return;
        if (meleeWeapons != null)
            foreach (var check in rightforearm.GetComponentsInChildren<HitCheck>(includeInactive: true))
                if (check.Attack_Type == HitCheck.AttackType.MeleeWeapon && check.hasWeapon) meleeWeapons.AvailableMeleeWeapon.Add(check);
        if (rangedWeapons != null)
            foreach (var gun in rightforearm.GetComponentsInChildren<WeaponScript>(includeInactive: true))
                if (gun.hasWeapon) rangedWeapons.AvailableRangedWeapons.Add(gun);
    }

    // Detection -----------------------------------------------------------------------------------------

    /// <summary>Starts hunting the player (vision zones, partners, hits, the scene's initial state).</summary>
    public void PlayerDetected()
    {
        if (isDead || playerDetected) return;
        NPCState = NPC_STATE.Player_Detected;
        playerDetected = true;
        tag = "Enemy";
        if (animator != null)
        {
            animator.SetBool("StartAnim", false);
            animator.SetBool("talk", false);
            animator.SetBool("Piss", false);
        }
        if (cacheRigibody != null) cacheRigibody.isKinematic = false;
        var patrol = Companions.Find(gameObject, Companions.Patrol);
        if (patrol != null && patrol.Enabled) patrol.Enabled = false;
        var walker = Companions.Find(gameObject, Companions.Walker);
        if (walker != null) walker.Enabled = false;
        if (aicc != null)
        {
            aicc.Enabled = true;
            aicc.SetTarget(PlayerTransform);
        }
        if (nma != null) nma.speed = AttackSpeed;
        if (!partnersAlerted) AlertPartners();
        switch (Current_Attack_Type)
        {
            case ATTACK_TYPE.RangedWeapon: rangedWeapons?.EquipRangedWeapon(); break;
            case ATTACK_TYPE.MeleeWeapon: meleeWeapons?.EquipMeleeWeapon(); break;
            default: if (nma != null && hand2handCombat != null) nma.stoppingDistance = hand2handCombat.Hand2Hand_AttackRange; break;
        }
    }

    public void AlertPartners()
    {
        World.Log.Info("Alerted");
        if (alertPartnersAfter != AlertPartnersAfter.PlayerDetected && alertPartnersAfter != AlertPartnersAfter.Both) return;
        for (int i = 0; i < partners.Count; i++)
        {
            var p = partners[i];
            if (!p.Alive()) continue;
            var other = p.GetComponent<EnemyAI_Alternate>();
            if (other != null && !other.isDead && !other.playerDetected) other.PlayerDetected();
        }
        partnersAlerted = true;
    }

    // The physics step ----------------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        var agent = nma;
        if (!agent.Alive() || !agent.IsActiveAndEnabled || !playerDetected) return;
        if (PlayerDown)
        {
            StandDown();
            return;
        }
        float remaining = agent.remainingDistance;
        if (remaining <= agent.stoppingDistance)
        {
            switch (Current_Attack_Type)
            {
                case ATTACK_TYPE.RangedWeapon:
                    animator?.SetBool("Aim", true);
                    FacePlayerLevel();
                    var guns = rangedWeapons;
                    if (guns != null && !guns.isFiring)
                    {
                        guns.isFiring = true;
                        guns.FireButton();
                    }
                    break;
                case ATTACK_TYPE.HandToHand when !inFightingStance:
                    animator?.SetBool("FightStance", true);
                    StopRoutine("StartMeleeAttack");
                    // One cycle per guard: stepping back into range keeps the cycle that still runs
                    // instead of adding a second one (which doubled the punch rate each time).
                    if (!IsRoutineRunning("StartPunching")) StartRoutine("StartPunching");
                    inFightingStance = true;
                    break;
                case ATTACK_TYPE.MeleeWeapon when !inFightingStance:
                    animator?.SetBool("FightStance", true);
                    StopRoutine("StartPunching");
                    if (!IsRoutineRunning("StartMeleeAttack")) StartRoutine("StartMeleeAttack");
                    inFightingStance = true;
                    break;
            }
        }
        else
        {
            if (inFightingStance)
            {
                animator?.SetBool("FightStance", false);
                inFightingStance = false;
            }
            if (Current_Attack_Type == ATTACK_TYPE.RangedWeapon)
            {
                animator?.SetBool("Aim", false);
                if (rangedWeapons != null) rangedWeapons.isFiring = false;
            }
        }
    }

    /// <summary>Turns to face the player's position taken at the guard's own height.</summary>
    internal void FacePlayerLevel()
    {
        var p = PlayerTransform;
        if (p == null) return;
        var self = _transform ?? transform;
        var target = p.Position;
        var me = self.Position;
        self.LookAt(new Vector3(target.X, me.Y, target.Z));
    }

    // Operations wired in the scenes ---------------------------------------------------------------------

    /// <summary>Halts the guard where it stands (it keeps <see cref="playerDetected"/>).</summary>
    public void IdleWatch()
    {
        if (isDead) return;
        NPCState = NPC_STATE.Idle_Watch;
        animator?.SetBool("StartAnim", true);
        aicc?.SetTarget(null);
        if (nma != null) nma.speed = 0f;
        var patrol = Companions.Find(gameObject, Companions.Patrol);
        if (patrol != null && !patrol.Enabled) patrol.Enabled = true;
    }

    public void ChaseAgain()
    {
        if (isDead) return;
        if (nma != null) nma.speed = AttackSpeed;
    }

    public void Stop(float sped)
    {
        if (nma != null) nma.speed = sped;
    }

    /// <summary>True stops this guard from alerting its partners.</summary>
    public void AlertActive(bool alt) => partnersAlerted = alt;

    public void SetLevelFailIfKilled(bool val) => levelFailIfKilled = val;

    public void ActivateEnemyMode(bool isEnemy)
    {
        if (isEnemy)
        {
            EnemyVision.SetActiveIfAlive(true);
            bool videoMode = gameManager.Alive() && gameManager.GameVideoMode;
            if (HealthBarRoot.Alive() && !videoMode) HealthBarRoot.SetActive(true);
        }
        else
        {
            EnemyVision.SetActiveIfAlive(false);
            HealthBarRoot.SetActiveIfAlive(false);
        }
    }

    public void Disable() => gameObject.SetActive(false);

    /// <summary>An animation event that kills the guard.</summary>
    public void CallGetHitFromAnimator() => GetHit(1000, false);

    /// <summary>Sends the character running to a point (run-on-sight zones).</summary>
    public void RunToPoint(Transform target)
    {
        animator?.SetBool("StartAnim", false);
        aicc?.SetTarget(target);
        if (nma != null) nma.speed = 1f;
    }

    /// <summary>A tap on the guard turns the player toward it.</summary>
    protected override void OnPointerDown()
    {
        var p = PlayerTransform;
        if (p != null) p.LookAt(transform);
    }

    // Waits reused between cycles, so a running cycle allocates no new wait while its length holds.
    static WaitForSeconds Wait(ref WaitForSeconds? cache, float seconds)
    {
        if (cache == null || cache.Seconds != seconds) cache = new WaitForSeconds(seconds);
        return cache;
    }
}
