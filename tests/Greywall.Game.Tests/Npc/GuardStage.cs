using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;
using Greywall.Game.Npc;

namespace Greywall.Game.Tests.Npc;

/// <summary>
/// A headless level for guards: a floor, the real "GameManager" and "UIController", the player made from
/// content/templates/player.json with the sight volume's behaviour on its "PlayerSight" child, and guards,
/// cameras and walls placed by the test. <see cref="Begin"/> bakes navigation and runs until everything started.
/// </summary>
internal sealed class GuardStage : LevelStage
{
    public const string Hands = "templates/guard-hands.json";
    public const string Melee = "templates/guard-melee.json";
    public const string Rifle = "templates/guard-rifle.json";
    public const string SecurityCamera = "templates/security-camera.json";

    public enemyInSight Sight { get; }

    // Bones are posed by hand here, so the procedural poses stay off.
    public GuardStage(Vector3? playerAt = null, float playerYaw = 0f, float floorSize = 40f)
        : base(floorSize, poseCharacters: false)
    {
        Cast(PlayerFromTemplate(playerAt, playerYaw));
        // Health counts hits only: nothing comes back while a test watches it.
        Controller.healthRecovery = 0f;
        Sight = Player.Transform.Find("PlayerSight")!.gameObject.AddComponent<enemyInSight>();
        Sight.playerscript = Script;
    }

    /// <summary>Wakes the level manager and the HUD, bakes navigation and runs until every behaviour has started.</summary>
    public GuardStage Begin()
    {
        Manager.gameObject.SetActive(true);
        Ui.gameObject.SetActive(true);
        World.GetSystem<NavigationSystem>().Bake();
        RunFrames(2);
        return this;
    }

    public static readonly string ContentRoot = TestContent.Root;

    // Building ------------------------------------------------------------------------------------------

    /// <summary>A guard (or camera) from a template, standing at a point and facing a yaw; <paramref name="setUp"/> runs before it starts.</summary>
    public EnemyAI_Alternate Place(string template, Vector3 at, float yaw = 0f, Action<EnemyAI_Alternate>? setUp = null, string? name = null)
    {
        World.MakeCurrent();
        var go = GameObject.Instantiate(World.Assets.Load<Template>(template), at, Engine.Rotation.Euler(0f, yaw, 0f));
        if (name != null) go.Name = name;
        var ai = go.GetComponent<EnemyAI_Alternate>()!;
        setUp?.Invoke(ai);
        return ai;
    }

    /// <summary>A static box; walls block sight and navigation.</summary>
    public BoxCollider Wall(string name, Vector3 center, Vector3 size)
    {
        World.MakeCurrent();
        var go = new GameObject(name);
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>An object that only marks a place.</summary>
    public Transform Marker(string name, Vector3 at)
    {
        World.MakeCurrent();
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.Transform;
    }

    /// <summary>Moves the player to a point (its body goes along) and lets physics see it.</summary>
    public void MovePlayer(Vector3 to, int frames = 2)
    {
        var body = Player.GetComponent<Rigidbody>()!;
        body.position = to;
        body.velocity = Vector3.Zero;
        RunFrames(frames);
    }

    public static Vector3 Ahead(float yaw, float distance) =>
        new Vector3(MathF.Sin(yaw * Mathf.Deg2Rad), 0f, MathF.Cos(yaw * Mathf.Deg2Rad)) * distance;
}
