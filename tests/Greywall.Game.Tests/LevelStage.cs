using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Persistence;
using Greywall.Game.Level;
using Greywall.Game.Platform;
using Greywall.Game.Players;

namespace Greywall.Game.Tests;

/// <summary>
/// A headless level on the shipped content: a static floor, the real "GameManager" and "UIController" built
/// asleep so the stage wires them before they wake, and the player the stage casts.
/// </summary>
internal abstract class LevelStage : Stage
{
    public const string PlayerTemplate = "templates/player.json";

    public GameManager Manager { get; }
    public UIController Ui { get; }
    public GameObject Player { get; private set; } = null!;
    public PlayerScript Script { get; private set; } = null!;
    public ThirdPersonController Controller { get; private set; } = null!;

    protected LevelStage(float floorSize, bool poseCharacters, SettingsStore? settings = null)
        : base(TestContent.Registered(), poseCharacters, settings == null ? null : _ => settings)
    {
        StageParts.Floor(floorSize);
        (Manager, Ui) = StageParts.SleepingLevel();
    }

    /// <summary>The player of content/templates/player.json, standing at a point and facing a yaw.</summary>
    protected GameObject PlayerFromTemplate(Vector3? at, float yaw) =>
        GameObject.Instantiate(World.Assets.Load<Template>(PlayerTemplate), at ?? Vector3.Zero, Engine.Rotation.Euler(0f, yaw, 0f));

    /// <summary>Makes this object the level's player, known to the level manager along with the HUD.</summary>
    protected void Cast(GameObject player)
    {
        Player = player;
        Script = player.GetComponent<PlayerScript>()!;
        Controller = player.GetComponent<ThirdPersonController>()!;
        Manager.player = player;
        Manager.uicontroller = Ui;
    }
}
