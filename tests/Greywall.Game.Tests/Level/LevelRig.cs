/*
 * Builds the level scene used by the manager's tests and keeps a reference to the parts they
 * inspect. A test creates the rig, sets its options, and hands Build to the scene opener, which
 * receives the root objects. Build creates the objects, wires them first into the manager and then
 * into the UI controller, and fills the fields on the way. Options therefore have to be set before
 * Build runs, and the object fields are null until it has.
 */
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Level;

namespace Greywall.Game.Tests.Level;

/// <summary>A level scene built in code: the "GameManager" and "UIController" objects with every HUD element they touch.</summary>
public sealed class LevelRig
{
    public GameManager gm = null!;
    public UIController ui = null!;
    public FakeController controller = null!;
    public GameObject player = null!, playerCam = null!, minimap = null!;
    public GameObject controls = null!, inGameUI = null!, vehicleControls = null!, steer = null!, steerButtons = null!;
    public PanelTween complete = null!, failed = null!, pause = null!, fade = null!, title = null!, tutorial = null!;
    public Text cash = null!, people = null!, lockpicks = null!, summaryText = null!;
    public GameObject summary = null!, cutsceneHolder = null!;
    public AudioSource cashSound = null!, titleSound = null!;
    public Camera camera = null!;
    /// <summary>
    /// These stay null unless the matching option is set, and the manager is then given null as
    /// well, which makes its end sequences skip the camera shot.
    /// </summary>
    public GameObject? missionCompleteCamera, missionFailedCamera;

    /// <summary>
    /// Called during Build once the manager's own references are assigned, so it can replace them.
    /// The UI controller's fields are not wired yet at that point.
    /// </summary>
    public Action<GameManager>? SetUpManager;

    /// <summary>
    /// Returns only the root objects; everything else hangs below uiObj through the parent given
    /// when it is made.
    /// </summary>
    public IReadOnlyList<GameObject> Build(World world)
    {
        var gmObj = Make.Obj(world, "GameManager");
        // With playOnAwake off, a test that finds this source playing knows that a pickup started
        // it.
        cashSound = gmObj.With<AudioSource>(a => { a.playOnAwake = false; a.clip = Clip("cash"); });
        gm = gmObj.With<GameManager>();

        player = Make.Obj(world, "Player");
        controller = player.With<FakeController>();
        playerCam = Make.Obj(world, "PlayerCamera");
        camera = playerCam.With<Camera>(c => c.Enabled = false);
        minimap = Make.Obj(world, "MinimapCamera");

        var uiObj = Make.Obj(world, "UIController");
        uiObj.With<Canvas>();
        uiObj.With<AudioSource>(a => a.playOnAwake = false);
        ui = uiObj.With<UIController>();
        controls = Make.Obj(world, "Controls", uiObj);
        inGameUI = Make.Obj(world, "InGameUI", uiObj);
        // Starts inactive, so the steering wheel and buttons parented to it are out of sight as
        // well, though active themselves.
        vehicleControls = Make.Obj(world, "VehicleControls", uiObj, active: false);
        steer = Make.Obj(world, "SteeringWheel", vehicleControls);
        steerButtons = Make.Obj(world, "SteeringButtons", vehicleControls);
        complete = Panel(world, "LevelCompletePanel", uiObj, shown: false);
        failed = Panel(world, "LevelFailedPanel", uiObj, shown: false);
        pause = Panel(world, "PausePanel", uiObj, shown: false);
        // The fade is the one panel that starts shown.
        fade = Panel(world, "FadePanel", uiObj, shown: true);
        title = Panel(world, "LevelTitle", uiObj, shown: false);
        titleSound = title.gameObject.With<AudioSource>(a => { a.playOnAwake = false; a.clip = Clip("sting"); });
        tutorial = Panel(world, "TutorialPanel", uiObj, shown: false);
        cash = Make.Obj(world, "Cash", inGameUI).With<Text>();
        people = Make.Obj(world, "Defeated", inGameUI).With<Text>();
        lockpicks = Make.Obj(world, "Lockpicks", inGameUI).With<Text>();
        // The objective panel starts hidden, and its text sits inside it, so showing a text also
        // requires activating the panel.
        summary = Make.Obj(world, "Objective", inGameUI, active: false);
        summaryText = Make.Obj(world, "ObjectiveText", summary).With<Text>();
        cutsceneHolder = Make.Obj(world, "CutsceneOverlay", uiObj);

        gm.minimapCam = minimap;
        gm.player = player;
        gm.player_Cam = playerCam;
        gm.uicontroller = ui;
        gm.audioManager.Add(cashSound);
        // The rig and the manager receive the same reference, or both null.
        gm.MissionCompleteCamera = missionCompleteCamera = CameraObject(world, "MissionCompleteCamera", WithCompleteCamera);
        gm.MissionFailedCamera = missionFailedCamera = CameraObject(world, "MissionFailedCamera", WithFailedCamera);
        SetUpManager?.Invoke(gm);

        ui.controls = controls;
        ui.InGameUI = inGameUI;
        ui.vehicleControls = vehicleControls;
        ui.steerUI_Car = steer;
        ui.buttonUI_Car = steerButtons;
        // The UI controller takes the panels' game objects, while the rig keeps their PanelTween
        // so that tests can ask IsShown.
        ui.LevelCompletePanel = complete.gameObject;
        ui.LevelFailedPanel = failed.gameObject;
        ui.PausePanel = pause.gameObject;
        ui.FadePanel = fade.gameObject;
        ui.levelTitle = title.gameObject;
        ui.Tutorial_Intro_Panel = tutorial.gameObject;
        ui.cash_text_UI = cash.gameObject;
        ui.people_text_UI = people.gameObject;
        ui.lockPick_Count_UI = lockpicks.gameObject;
        ui.SummaryPointUI = summary;
        // Unlike the cash, people and lockpick labels, this one is wired as a Text component and
        // not as a game object.
        ui.SummaryPointText = summaryText;
        ui.CutSceneUI_Holder = cutsceneHolder;
        ui.buttonPress = Clip("click");

        var roots = new List<GameObject> { gmObj, player, playerCam, minimap, uiObj };
        // The mission cameras are roots of their own, and an unwanted one must not put a null in
        // the list.
        if (missionCompleteCamera != null) roots.Add(missionCompleteCamera);
        if (missionFailedCamera != null) roots.Add(missionFailedCamera);
        // Extra runs last, so its objects can refer to any part of the finished rig.
        roots.AddRange(Extra(world));
        return roots;
    }

    /// <summary>
    /// Build reads these once; changing them afterwards has no effect on the scene.
    /// </summary>
    public bool WithCompleteCamera, WithFailedCamera;
    public Func<World, IEnumerable<GameObject>> Extra = _ => [];

    /// <summary>
    /// 8000 samples in one channel at 8000 Hz make one second of silence, long enough to be found
    /// still playing right after it starts.
    /// </summary>
    static AudioClip Clip(string name) => AudioClip.Create(name, new float[8000], 1, 8000);

    /// <summary>
    /// A wanted camera is made inactive, so finding it active later means that an end sequence
    /// switched it on.
    /// </summary>
    static GameObject? CameraObject(World world, string name, bool wanted) =>
        wanted ? Make.Obj(world, name, active: false) : null;

    static PanelTween Panel(World world, string name, GameObject parent, bool shown) =>
        Make.Obj(world, name, parent).With<PanelTween>(p => { p.startShown = shown; p.duration = 0.5f; });
}
