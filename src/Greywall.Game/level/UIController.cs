/*
 * Runs a level's HUD from the intro to the scene change. Start launches a timed intro that Enter
 * or a click can cut short, with introStep telling the skip how much is left to do. PauseGame and
 * ResumeGame mirror each other around a time scale of zero, while LevelComplete and LevelFailed
 * share resultShown, so the first to run settles the level. Leaving loads scene 0 or reloads the
 * active scene; static flags on MainMenuController, set just before, carry the destination across
 * the load.
 */
using System.Collections;
using System.Globalization;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Input;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Ads;
using Greywall.Game.Frontend;
using Greywall.Game.Platform;
using Greywall.Game.Players;

namespace Greywall.Game.Level;

/// <summary>
/// The HUD of a level scene, on the object named "UIController": the intro, pause and resume, the
/// level-complete and level-failed screens with their ads and analytics, unlocking, and leaving the level.
/// </summary>
public class UIController : Behaviour
{
    // Set in the scene.
    public GameObject? controls;
    public GameObject? InGameUI;
    public GameObject? vehicleControls;
    public GameObject? steerUI_Car;
    public GameObject? buttonUI_Car;
    public GameObject? LevelCompletePanel;
    public GameObject? LevelFailedPanel;
    public GameObject? PausePanel;
    public GameObject? FadePanel;
    public GameObject? levelTitle;
    public GameObject? Tutorial_Intro_Panel;
    public GameObject? blockedAreaText;
    public GameObject? cash_text_UI;
    public GameObject? people_text_UI;
    public GameObject? lockPick_Count_UI;
    public Text? throw_Count_UI;
    public Text? gunAmmo_Count_UI;
    public GameObject? EnterCarDoor_UI;
    public GameObject? ExitCarDoor_UI;
    public GameObject? LockPick_UI;
    public GameObject? CutSceneUI_Holder;
    public GameObject? SummaryPointUI;
    public Text? SummaryPointText;
    public List<Image> Detail_Section = new();
    public Sprite? noWeaponImage;
    public AudioClip? buttonPress;
    public PlayerWeaponButtonManager? PWBM;

    // Run time.
    public GameManager? gm;

    /// <summary>True while cars are steered with the wheel; false with the left/right buttons.</summary>
    public static bool isSteering = true;

    /// <summary>
    /// Shared by both result screens: whichever of LevelComplete and LevelFailed runs first sets
    /// it, and a later call of either returns at once, without a second panel, ad request or
    /// analytics event.
    /// </summary>
    bool resultShown;

    /// <summary>True once the complete or failed screen of this level is open; it stays the level's result.</summary>
    public bool ResultShown => resultShown;

    /// <summary>
    /// Scaled seconds, waited twice, so an intro nobody skips ends about 5 s after it starts.
    /// </summary>
    const float IntroStep = 2.5f;

    protected override void Awake()
    {
        // Without a GameManager in the scene gm stays null; the intro, pause and result code tests
        // for that and leaves out the steps that need it.
        gm = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        if (gm != null && gm.GameVideoMode && controls != null)
        {
            // The controls stay usable but are not drawn.
            var group = controls.GetComponent<CanvasGroup>() ?? controls.AddComponent<CanvasGroup>();
            group.alpha = 0f;
        }
    }

    protected override void Start()
    {
        // The scale is global and is still 0 when the level is left from the pause screen. Without
        // this reset, the intro's scaled waits in the reloaded level would not run out.
        Time.timeScale = 1f;
        // Being static, the choice outlives the scene; setting it here makes each level begin with
        // the buttons, whatever was used in the last one.
        isSteering = false;
        // Started by name because SkipIntro stops it by the same name; the two strings must stay
        // equal.
        StartRoutine("StartingShashka");
        Host.cursorVisible = true;
        int buildIndex = BuildIndex;
        Analytics.CustomEvent("GamePlayLevelNo:" + Num(buildIndex) + ":Started");
        Analytics.ProgressionEvent("LevelProgression", "Started", "Level" + Num(MainMenuController.currentLevel));
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.X)) LevelComplete();
        if (introStep < IntroDone && (Input.GetButtonDown("Submit") || Input.GetMouseButtonDown(0))) SkipIntro();
    }

    int BuildIndex => World.Scenes.ActiveScene.BuildIndex;

    /// <summary>
    /// The invariant culture keeps the analytics names the same whatever the device's language.
    /// </summary>
    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // Intro ------------------------------------------------------------------------------------------

    // How far the intro has gone: the title is shown (0), hidden (1), the level is faded in (2). Enter or a
    // click before the end skips what is left, so nobody sits through the black after the title card.
    const int IntroDone = 2;
    /// <summary>
    /// Begins as done, so Update ignores Enter and clicks until StartingShashka has read the
    /// cutscene flag and shown the title. Skipping sooner would act on values not yet read.
    /// </summary>
    int introStep = IntroDone;
    bool introHasCutscene;
    Behaviour? introCutscenes;

    /// <summary>
    /// Shows the title, then hands over to HideIntroTitle and EndIntro, the same two steps
    /// SkipIntro uses, so the skipped and the full intro end in the same state.
    /// </summary>
    IEnumerator StartingShashka()
    {
        introCutscenes = gm != null ? ByName.Component(gm.gameObject, "CutSceneManager_New") : null;
        introHasCutscene = ByName.Read(introCutscenes, "hasCutscene", false);
        CutSceneUI_Holder.SetActiveIfAlive(introHasCutscene);
        levelTitle.TogglePanel();
        introStep = 0;
        yield return new WaitForSeconds(IntroStep);
        HideIntroTitle();
        yield return new WaitForSeconds(IntroStep);
        EndIntro();
    }

    /// <summary>
    /// The second toggle of the title, undoing the one in StartingShashka. It must run once per
    /// intro, which introStep = 1 records for SkipIntro.
    /// </summary>
    void HideIntroTitle()
    {
        introStep = 1;
        if (introHasCutscene) { PlayAudioOf(levelTitle); levelTitle.TogglePanel(); }
        else { levelTitle.TogglePanel(); PlayAudioOf(levelTitle); }
    }

    void EndIntro()
    {
        // Set before anything else, so Update no longer calls SkipIntro and the fade panel is not
        // toggled a second time.
        introStep = IntroDone;
        FadePanel.TogglePanel();
        // With a cutscene the method returns here, leaving the player camera and the tutorial
        // panel untouched; those steps belong only to levels without one.
        if (introHasCutscene)
        {
            ByName.Call(introCutscenes, "StartCutScenes", 0);
            return;
        }
        var cam = gm?.player_Cam;
        if (cam.Alive() && cam.GetComponent<Camera>() is { } camera) camera.Enabled = true;
        Tutorial_Intro_Panel.TogglePanel();
    }

    void SkipIntro()
    {
        // Stopped first, or the waiting routine would wake later and toggle the title or the fade
        // panel again.
        StopRoutine("StartingShashka");
        // At step 0 the title is still up and needs its closing toggle; at step 1 it has had it,
        // and another would reverse it.
        if (introStep == 0) HideIntroTitle();
        EndIntro();
    }

    // Pause ------------------------------------------------------------------------------------------

    public void PauseGame()
    {
        // Each change here is undone in ResumeGame, so a new step needs its counterpart there.
        // PausePanel is toggled, not set, so the two calls must alternate: a second pause in a row
        // would flip the panel back.
        controls.SetActiveIfAlive(false);
        Time.timeScale = 0f;
        PlayerController()?.PauseGame(0);
        gm?.minimapCam.SetActiveIfAlive(false);
        SummaryPointUI.SetActiveIfAlive(false);
        SetCarCameraListener(false);
        PlayButtonSound();
        PausePanel.TogglePanel();
        RequestInterstitial(3);
    }

    public void ResumeGame()
    {
        controls.SetActiveIfAlive(true);
        Time.timeScale = 1f;
        PlayerController()?.PauseGame(1);
        gm?.minimapCam.SetActiveIfAlive(true);
        SummaryPointUI.SetActiveIfAlive(true);
        SetCarCameraListener(true);
        PlayButtonSound();
        PausePanel.TogglePanel();
    }

    /// <summary>
    /// Looks the camera up by name on each call; with no such object or no listener on it, nothing
    /// happens.
    /// </summary>
    static void SetCarCameraListener(bool on)
    {
        var car = GameObject.Find("CarCamera");
        var listener = car?.GetComponent<AudioListener>();
        if (listener != null) listener.Enabled = on;
    }

    // Result screens -------------------------------------------------------------------------------

    public void LevelComplete()
    {
        if (resultShown) return;
        resultShown = true;
        InGameUI.SetActiveIfAlive(false);
        vehicleControls.SetActiveIfAlive(false);
        LevelCompletePanel.TogglePanel();
        gm?.minimapCam.SetActiveIfAlive(false);
        SummaryPointUI.SetActiveIfAlive(false);

        int buildIndex = BuildIndex;
        int unlocked = World.Settings.GetInt("LevelsUnlocked", 0);
        // Raises the stored value only when the level just finished is at or past it. With 3
        // stored, finishing build index 3 stores 4; replaying index 2 changes nothing. Index 10
        // stores nothing, so 10 is the highest value written here.
        if (buildIndex >= unlocked && buildIndex <= 9) World.Settings.SetInt("LevelsUnlocked", buildIndex + 1);

        RequestInterstitial(4);
        Analytics.CustomEvent("LevelCompletedOnLevelNo:" + Num(buildIndex));
    }

    public void LevelFailed()
    {
        if (resultShown) return;
        resultShown = true;
        InGameUI.SetActiveIfAlive(false);
        vehicleControls.SetActiveIfAlive(false);
        gm?.minimapCam.SetActiveIfAlive(false);
        SummaryPointUI.SetActiveIfAlive(false);
        LevelFailedPanel.TogglePanel();
        RequestInterstitial(5);
        Analytics.CustomEvent("LevelFailedOnLevelNo:" + Num(BuildIndex));
    }

    // Leaving the level ----------------------------------------------------------------------------

    public void LoadNextLevel()
    {
        PlayButtonSound();
        // Build index 10 is the last level, matching the limit of 9 for unlocking. Both routines
        // load scene 0 and differ only in the MainMenuController flag they set.
        if (BuildIndex == 10) StartRoutine("GameFinishLoading");
        else StartRoutine("Loading");
        Analytics.ProgressionEvent("LevelProgression", "NextLevel", "Level" + Num(MainMenuController.currentLevel));
    }

    IEnumerator Loading()
    {
        FadeOutInRealTime();
        // Real seconds, so the wait also ends while the time scale is 0. It must be longer than
        // the 1 s fade, or the load could begin before the screen is covered.
        yield return new WaitForSecondsRealtime(2f);
        // Set before the load because this object goes away with its scene, while the static flag
        // remains for the next one to read.
        MainMenuController.isGPtoLS = true;
        World.Scenes.LoadSceneAsync(0);
    }

    IEnumerator GameFinishLoading()
    {
        FadeOutInRealTime();
        yield return new WaitForSecondsRealtime(2f);
        MainMenuController.isGPtoMM = true;
        World.Scenes.LoadSceneAsync(0);
    }

    /// <summary>
    /// Switches the fade tween to real time, so it also plays at a time scale of 0. Without a live
    /// panel or tween there is no fade, and the callers still wait and load.
    /// </summary>
    void FadeOutInRealTime()
    {
        var tween = FadePanel.LiveComponent<PanelTween>();
        if (tween == null) return;
        tween.useRealTime = true;
        tween.duration = 1f;
        tween.Toggle();
    }

    public void Restart()
    {
        PlayButtonSound();
        Analytics.ProgressionEvent("LevelProgression", "Restart", "Level" + Num(MainMenuController.currentLevel));
        World.Scenes.LoadScene(BuildIndex);
    }

    public void GoToMainMenu()
    {
        PlayButtonSound();
        MainMenuController.isGPtoMM = true;
        World.Scenes.LoadScene(0);
    }

    /// <summary>
    /// Sets both panels outright instead of toggling them, so a single press brings them into line
    /// with the flag whatever state they were in.
    /// </summary>
    public void ChangeDriveInput()
    {
        if (isSteering)
        {
            isSteering = false;
            steerUI_Car.SetActiveIfAlive(false);
            buttonUI_Car.SetActiveIfAlive(true);
        }
        else
        {
            isSteering = true;
            steerUI_Car.SetActiveIfAlive(true);
            buttonUI_Car.SetActiveIfAlive(false);
        }
    }

    // Helpers ----------------------------------------------------------------------------------------

    IThirdPersonController? PlayerController()
    {
        // Fetched through gm on each call, so a player replaced during the level is picked up;
        // null makes the pause calls skip the player.
        var p = gm?.player;
        return p.LiveComponent<IThirdPersonController>();
    }

    void RequestInterstitial(int placement)
    {
        var ads = AdsManager.Instance;
        if (!ads.Alive()) return;
        // Here a stored 1 means no ad, despite the key's name; a missing setting reads as 0 and
        // lets the request through.
        if (World.Settings.GetInt("ShowAds", 0) == 1) return;
        ads.ShowInterstitial(placement);
    }

    /// <summary>The HUD's button sound, once, on the HUD object's audio source.</summary>
    public void PlayButtonSound()
    {
        var source = GetComponent<AudioSource>();
        if (source != null && buttonPress != null) source.PlayOneShot(buttonPress);
    }

    static void PlayAudioOf(GameObject? go)
    {
        if (!go.Alive()) return;
        go.GetComponent<AudioSource>()?.Play();
    }
}
