using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;
using Greywall.Engine.UI;
using Greywall.Game.Level;
using Greywall.Game.Npc;
using Greywall.Game.Platform;
using Greywall.Game.Players;

namespace Greywall.Game.Tests.Players;

/// <summary>
/// A headless level with a floor, the real "GameManager" and "UIController", and the player made from
/// content/templates/player.json, run until every behaviour has started.
/// </summary>
internal sealed class PlayerStage : LevelStage
{
    public Animator Animator { get; }
    public SpecialAttackZoneScript Sensor { get; }
    public GameObject Warning { get; }
    public Text WarningText { get; }

    // Bones are posed by hand here, so the procedural poses stay off.
    public PlayerStage(Vector3? playerAt = null, float playerYaw = 0f)
        : base(80f, poseCharacters: false)
    {
        // The HUD's warning: an inactive panel with a "Text" child, as the level scenes have it.
        Warning = new GameObject("BlockedAreaText");
        var label = new GameObject("Text");
        label.Transform.SetParent(Warning.Transform);
        WarningText = label.AddComponent<Text>();
        Warning.SetActive(false);

        Ui.blockedAreaText = Warning;

        Cast(PlayerFromTemplate(playerAt, playerYaw));
        Manager.gameObject.SetActive(true);
        Ui.gameObject.SetActive(true);

        Animator = Player.GetComponent<Animator>()!;
        Sensor = Player.Transform.Find("InteractionSensor")!.gameObject.GetComponent<SpecialAttackZoneScript>()!;
        RunFrames(3);
    }

    public static readonly string ContentRoot = TestContent.Root;

    public string BaseState => Animator.GetCurrentAnimatorStateInfo(0).name ?? "";

    /// <summary>A guard standing at a point, facing a yaw: health, animator with the victim states, agent, body and vision zones.</summary>
    public GameObject Guard(Vector3 at, float yaw, int health = 100, string name = "Guard")
    {
        World.MakeCurrent();
        var guard = new GameObject(name) { Tag = "Enemy" };
        guard.Transform.Position = at;
        guard.Transform.Rotation = Engine.Rotation.Euler(0f, yaw, 0f);
        guard.AddComponent<HealthManager>().health = health;
        var animator = guard.AddComponent<Animator>();
        animator.runtimeAnimatorController = GuardController();
        var agent = guard.AddComponent<NavMeshAgent>();
        agent.speed = 3f;
        var body = guard.AddComponent<Rigidbody>();
        body.isKinematic = true;
        guard.AddComponent<CharacterLocomotion>();
        guard.AddComponent<AiCharacterDriver>();
        var capsule = guard.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.height = 1.8f;
        capsule.radius = 0.3f;
        var vision = new GameObject("EnemyVision");
        vision.Transform.SetParent(guard.Transform, worldPositionStays: false);
        var front = new GameObject("EnemyVisionFront");
        front.Transform.SetParent(vision.Transform, worldPositionStays: false);
        return guard;
    }

    AnimatorController? guardController;

    AnimatorController GuardController()
    {
        if (guardController != null) return guardController;
        var c = new AnimatorController("guard");
        var layer = c.AddLayer("Base Layer");
        foreach (var s in new[] { "Idle", "Alert", "GetKnockOutAnim1", "GetCounterKnockOutAnim1", "GetCounterKnockOut2Anim1" })
            layer.AddState(s, length: 1f, loop: true);
        return guardController = c;
    }

    /// <summary>Moves an object into place and lets physics see it.</summary>
    public void Settle(int frames = 3) => RunFrames(frames);
}
