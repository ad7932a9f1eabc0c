using System.Collections;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Game.Level;
using Greywall.Game.Platform;
using Greywall.Game.Players;

namespace Greywall.Game.Npc;

/// <summary>
/// A vision zone of a guard or a security camera, a trigger volume under the guard's vision object. A front
/// zone sees the player by line of sight, a rear zone hears a player standing in it who neither crouches nor
/// wears the disguise, a camera zone fails the level and a run-on-sight zone fails it and sends its character
/// running. The line test runs only while the player is inside the zone.
/// </summary>
public class PlayerDetected : Behaviour
{
    public enum VisionType { FrontVision = 0, RearVision = 1, Camera = 2, RunOnSight = 3 }

    const float EyeHeight = 1.3f, TargetHeight = 0.6f;
    const float RangedStoppingDistance = 5f;

    public Transform? parentEnemyObject;
    public VisionType visionType;
    public GameObject? caughtText;
    public Transform? runOnSightTarget;

    // Run time.
    public PlayerScript? playerScript;
    /// <summary>The player is inside a front, camera or run-on-sight zone: the line of sight is tested every physics step.</summary>
    public bool castLine;
    public RaycastHit hit;
    public Transform? _transform;
    /// <summary>The run-on-sight character has already stopped and turned toward the player.</summary>
    public bool lookat;

    GameManager? gameManager;
    EnemyAI_Alternate? eai;
    WaitForSeconds? runWait;

    protected override void Start()
    {
        gameManager = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        var player = gameManager != null ? gameManager.player : null;
        playerScript = player.LiveComponent<PlayerScript>();
        _transform = transform;
    }

    EnemyAI_Alternate? Guard
    {
        get
        {
            if (!eai.Alive())
                eai = parentEnemyObject.Alive() ? parentEnemyObject.gameObject.GetComponent<EnemyAI_Alternate>() : null;
            return eai;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var guard = Guard;
        if (guard != null && guard.Current_Attack_Type == EnemyAI_Alternate.ATTACK_TYPE.RangedWeapon) SetRangedStop(guard);
        if (visionType != VisionType.RearVision) castLine = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && visionType != VisionType.RearVision) castLine = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (visionType != VisionType.RearVision || !other.CompareTag("Player")) return;
        if (PlayerCrouching() || other.gameObject.Name == "PoliceDisguise") return;
        Guard?.PlayerDetected();
        BlindParent();
    }

    protected override void FixedUpdate()
    {
        if (!castLine) return;
        var ps = playerScript;
        var from = parentEnemyObject;
        if (!ps.Alive() || !from.Alive()) return;
        var start = from.Position + new Vector3(0f, EyeHeight, 0f);
        var end = ps.transform.Position + new Vector3(0f, TargetHeight, 0f);
        if (Physics.Linecast(start, end, out hit) && hit.collider.CompareTag("Player")) Alert();
    }

    void Alert()
    {
        var guard = Guard;
        switch (visionType)
        {
            case VisionType.FrontVision:
                guard?.PlayerDetected();
                BlindParent();
                if (guard != null && guard.Current_Attack_Type == EnemyAI_Alternate.ATTACK_TYPE.RangedWeapon) SetRangedStop(guard);
                break;
            case VisionType.Camera:
                FailLevel(1);
                ShowCaught();
                if (parentEnemyObject != null && parentEnemyObject.gameObject.GetComponent<AiCharacterDriver>() != null) guard?.PlayerDetected();
                BlindParent();
                break;
            case VisionType.RunOnSight:
                FailLevel(3);
                ShowCaught();
                if (!lookat)
                {
                    if (guard != null && guard.nma != null) guard.nma.speed = 0f;
                    FaceThePlayer();
                    lookat = true;
                }
                StartRoutine("RunEnemy");
                break;
        }
    }

    public IEnumerator RunEnemy()
    {
        if (runWait == null) runWait = new WaitForSeconds(1f);
        yield return runWait;
        var guard = Guard;
        if (guard != null && runOnSightTarget != null) guard.RunToPoint(runOnSightTarget);
    }

    bool PlayerCrouching()
    {
        var ps = playerScript;
        if (!ps.Alive()) return false;
        var c = ps.vtdc ?? ps.GetComponent<ThirdPersonController>();
        return c != null && c.isCrouching;
    }

    void SetRangedStop(EnemyAI_Alternate guard)
    {
        var agent = guard.nma ?? guard.GetComponent<Engine.Navigation.NavMeshAgent>();
        if (agent != null) agent.stoppingDistance = RangedStoppingDistance;
    }

    /// <summary>The zones sit right under the guard's vision object: switching it off blinds the guard.</summary>
    void BlindParent()
    {
        var parent = (_transform ?? transform).Parent;
        if (parent != null) parent.gameObject.SetActive(false);
    }

    void FailLevel(int delay)
    {
        if (gameManager.Alive()) gameManager.StartRoutine("LevelFailed", delay);
    }

    void ShowCaught()
    {
        caughtText.SetActiveIfAlive(true);
    }

    // The character turns on the level, so it does not lean toward the player's feet.
    void FaceThePlayer()
    {
        var ps = playerScript;
        var me = parentEnemyObject;
        if (!ps.Alive() || me == null) return;
        var p = ps.transform.Position;
        me.LookAt(new Vector3(p.X, me.Position.Y, p.Z));
    }
}
