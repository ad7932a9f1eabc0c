using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Content;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Hosting;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Level;
using Greywall.Game.Platform;
using Greywall.Game.Vehicles;

namespace Greywall.Game.Tests.Vehicles;

/// <summary>
/// A flat lot with the level manager, the real HUD, the player, a car camera and a minimap camera, and one car
/// from templates/vehicles/car.json parked at the origin facing +Z (its door volume on its left, at x -1.55).
/// </summary>
internal sealed class VehicleStage : IDisposable
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Log Log { get; } = Log.Capture();
    public GameManager Manager { get; }
    public UIController Ui { get; }
    public GameObject Player { get; }
    public GameObject CarCam { get; }
    public GameObject Minimap { get; }
    public Game.Effects.miniCameraScript Map { get; }
    public GameObject Holder { get; }
    public GameObject Body { get; }
    public EnterCar Door { get; }

    public static readonly Vector3 AtTheDoor = new(-1.55f, 0f, 0.1f);

    public VehicleStage(Action<EnterCar>? setUp = null)
    {
        TestContent.Register();
        Host = new HeadlessHost(new WorldOptions { ContentRoot = TestContent.Root, Log = Log }, frameDelta: 0.02f);
        World.MakeCurrent();
        StageParts.Floor(400f);

        var managerObject = new GameObject("GameManager");
        managerObject.SetActive(false);
        Manager = managerObject.AddComponent<GameManager>();
        var hud = GameObject.Instantiate(World.Assets.Load<Template>("templates/hud.json"), Vector3.Zero, Quaternion.Identity);
        Ui = hud.GetComponent<UIController>()!;

        Player = GameObject.Instantiate(World.Assets.Load<Template>("templates/player.json"), new Vector3(-6f, 0f, 0f), Quaternion.Identity);
        CarCam = new GameObject("CarCamera");
        CarCam.AddComponent<Camera>();
        CarCam.AddComponent<AudioListener>();
        CarCam.AddComponent<CarCamera>();
        CarCam.AddComponent<FollowCamera>().Enabled = false;
        CarCam.SetActive(false);
        Minimap = new GameObject("MinimapCamera");
        Minimap.AddComponent<Camera>();
        Map = Minimap.AddComponent<Game.Effects.miniCameraScript>();
        // Its following would move the camera off the pose it is mounted at, which the tests read.
        Map.Enabled = false;

        Holder = GameObject.Instantiate(World.Assets.Load<Template>("templates/vehicles/car.json"), Vector3.Zero, Quaternion.Identity);
        Body = Holder.Transform.Find("Body")!.gameObject;
        Door = Body.Transform.Find("Doors/Door")!.gameObject.GetComponent<EnterCar>()!;
        setUp?.Invoke(Door);

        Manager.player = Player;
        Manager.player_Cam = Player.Transform.Find("PlayerCamera")!.gameObject;
        Manager.car_Cam = CarCam;
        Manager.minimapCam = Minimap;
        Manager.uicontroller = Ui;
        managerObject.SetActive(true);
        Host.RunFrames(3);
    }

    public Button Enter => Ui.EnterCarDoor_UI!.GetComponent<Button>()!;
    public Button Exit => Ui.ExitCarDoor_UI!.GetComponent<Button>()!;
    public Button Pick => Ui.LockPick_UI!.GetComponent<Button>()!;
    public PanelTween Fade => Ui.FadePanel!.GetComponent<PanelTween>()!;

    /// <summary>Moves the player (and its body) and lets physics see it.</summary>
    public void MovePlayer(Vector3 to)
    {
        Player.GetComponent<Rigidbody>()!.position = to;
        Host.RunFrames(3);
    }

    public void Dispose() => Host.Dispose();
}
