/*
 * Drives the level's UI controller through start, intro, pause, result screens and the ways out of
 * a level. Open builds a rig scene at a chosen build index and runs one frame; a test then calls
 * the controller as a button would and reads the rig's panels, the settings, the ad requests and
 * the analytics records. Time scale, steering mode, current level and the menu page flags are
 * static and carry over between scenes. Waits therefore use game time for the intro and real time
 * wherever the clock is stopped.
 */
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Input;
using Greywall.Engine.Rendering;
using Greywall.Game.Frontend;
using Greywall.Game.Level;
using Greywall.Game.Tests.Level.Doubles;

namespace Greywall.Game.Tests.Level;

public sealed class UIControllerTests : FrontEndTest
{
    /// <summary>
    /// The setUp action runs before the rig is built, which is the only moment when hooks such as
    /// Extra and SetUpManager can still shape the scene. The frame afterwards lets the objects
    /// start before a test looks at them.
    /// </summary>
    LevelRig Open(int buildIndex = 1, Action<LevelRig>? setUp = null)
    {
        var rig = new LevelRig();
        setUp?.Invoke(rig);
        scenes.Open(world, buildIndex, rig.Build);
        host.Frame();
        return rig;
    }

    /// <summary>
    /// Adds a further root object that carries an audio listener. Tests that leave this out cover
    /// levels without a car.
    /// </summary>
    static LevelRig WithCarCamera(LevelRig rig)
    {
        rig.Extra = w => [Make.Obj(w, "CarCamera").With<AudioListener>().gameObject];
        return rig;
    }

    // Start and intro --------------------------------------------------------------------------------

    [Fact]
    public void A_level_starts_the_clock_resets_steering_and_reports_its_start()
    {
        MainMenuController.currentLevel = 4;
        // Clock and cursor are put in the wrong state first, so the checks below prove that the
        // level start sets them.
        Time.timeScale = 0f;
        Host.cursorVisible = false;

        Open(buildIndex: 4);

        Assert.Equal(1f, Time.timeScale);
        Assert.False(UIController.isSteering);
        Assert.True(Host.cursorVisible);
        // The whole list is compared, so the order counts and a further record would fail the
        // test.
        Assert.Equal(
            [new AnalyticsRecord("custom", "GamePlayLevelNo:4:Started", null, null),
             new AnalyticsRecord("progression", "LevelProgression", "Started", "Level4")],
            AnalyticsRecords());
    }

    [Fact]
    public void Without_a_cutscene_the_intro_shows_the_title_then_fades_in_on_the_tutorial()
    {
        var rig = Open();
        Assert.True(rig.title.IsShown);
        Assert.False(rig.cutsceneHolder.ActiveSelf);

        // The title leaves at about 2.5 seconds: still there at 2.45, gone at 2.55.
        RunGame(2.45f);
        Assert.True(rig.title.IsShown);
        RunGame(0.1f);
        Assert.False(rig.title.IsShown);
        Assert.True(rig.titleSound.isPlaying);
        Assert.True(rig.fade.IsShown);

        // This adds up to 4.9 seconds, just before the fade ends. The next 0.15 crosses the 5
        // second mark, where the tutorial and the camera come on.
        RunGame(2.35f);
        Assert.False(rig.tutorial.IsShown);
        RunGame(0.15f);
        Assert.False(rig.fade.IsShown);
        Assert.True(rig.camera.Enabled);
        Assert.True(rig.tutorial.IsShown);
    }

    [Fact]
    public void With_a_cutscene_the_intro_hands_over_to_the_first_cutscene()
    {
        CutSceneManager_New? cutscenes = null;
        // The manager exists only once the scene is being built, so the cutscene double is
        // attached in the hook and caught in a local.
        var rig = Open(setUp: r => r.SetUpManager = gm => cutscenes = gm.gameObject.With<CutSceneManager_New>());
        Assert.True(rig.cutsceneHolder.ActiveSelf);
        // The same 5 seconds as the plain intro, but at the end the cutscene takes over, so
        // tutorial and camera stay off.
        RunGame(5.1f);

        Assert.Equal(["StartCutScenes(0)"], cutscenes!.calls);
        Assert.False(rig.fade.IsShown);
        Assert.False(rig.title.IsShown);
        Assert.False(rig.tutorial.IsShown);
        Assert.False(rig.camera.Enabled);
    }

    // Pause ------------------------------------------------------------------------------------------

    [Fact]
    public void Pause_and_resume_switch_the_hud_clock_player_and_car_listener_in_order()
    {
        var rig = Open(setUp: r => WithCarCamera(r));
        var ads = SpawnAds();
        var listener = GameObject.Find("CarCamera")!.GetComponent<AudioListener>()!;
        var clicks = rig.ui.GetComponent<AudioSource>()!;

        rig.ui.PauseGame();
        Assert.False(rig.controls.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);
        // The number after "at" matches the time scale, which shows that the clock is switched
        // before the player is told. Resume keeps the same order and gives "at 1".
        Assert.Equal(["PauseGame(0) at 0"], rig.controller.calls);
        Assert.False(rig.minimap.ActiveSelf);
        Assert.False(rig.summary.ActiveSelf);
        Assert.False(listener.Enabled);
        Assert.Equal(1, clicks.OneShots.Length);
        Assert.True(rig.pause.IsShown);
        // Pausing asks for interstitial 3, and the unchanged list after ResumeGame shows that
        // resuming asks for none. The complete screen uses 4 and the failed screen 5.
        Assert.Equal([3], ads.InterstitialRequests);

        rig.ui.ResumeGame();
        Assert.True(rig.controls.ActiveSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(["PauseGame(0) at 0", "PauseGame(1) at 1"], rig.controller.calls);
        Assert.True(rig.minimap.ActiveSelf);
        // The objective panel comes back even when no objective was shown before.
        Assert.True(rig.summary.ActiveSelf);
        Assert.True(listener.Enabled);
        Assert.Equal(2, clicks.OneShots.Length);
        Assert.False(rig.pause.IsShown);
        Assert.Equal([3], ads.InterstitialRequests);
    }

    [Fact]
    public void Pause_without_a_car_camera_or_an_ad_manager_still_pauses()
    {
        // Neither a car camera nor an ads manager is set up here, so pausing must not depend on
        // finding them.
        var rig = Open();
        rig.ui.PauseGame();
        Assert.True(rig.pause.IsShown);
        Assert.Equal(0f, Time.timeScale);
    }

    // Result screens and unlocking -------------------------------------------------------------------

    [Theory]
    [InlineData(3, null, 4)]
    [InlineData(3, 0, 4)]
    [InlineData(3, 3, 4)]
    [InlineData(3, 4, 4)]
    [InlineData(3, 7, 7)]
    [InlineData(1, null, 2)]
    [InlineData(9, 9, 10)]
    [InlineData(10, 10, 10)]
    [InlineData(10, 5, 5)]
    [InlineData(10, null, null)]
    public void Completing_a_level_unlocks_the_next_one_and_never_lowers_the_count(int buildIndex, int? stored, int? expected)
    {
        // A null means that the key is not stored at all. Winning level 3 raises the count to 4,
        // but a stored 7 stays 7. Level 10 is the last one and writes nothing: a stored 5 stays 5,
        // and a missing key stays missing.
        if (stored is int s) world.Settings.SetInt("LevelsUnlocked", s);
        var rig = Open(buildIndex);

        rig.ui.LevelComplete();

        // Presence is checked apart from the value, since reading a missing key only hands back
        // the default.
        Assert.Equal(expected.HasValue, world.Settings.HasKey("LevelsUnlocked"));
        if (expected is int e) Assert.Equal(e, world.Settings.GetInt("LevelsUnlocked", -1));
    }

    [Fact]
    public void The_complete_screen_hides_the_hud_and_reports_the_level()
    {
        var rig = Open(buildIndex: 6);
        var ads = SpawnAds();
        // Switched on by hand, so that finding it off afterwards means the screen hid it.
        rig.vehicleControls.SetActive(true);

        rig.ui.LevelComplete();

        Assert.False(rig.inGameUI.ActiveSelf);
        Assert.False(rig.vehicleControls.ActiveSelf);
        Assert.False(rig.minimap.ActiveSelf);
        Assert.False(rig.summary.ActiveSelf);
        Assert.True(rig.complete.IsShown);
        Assert.Equal([4], ads.InterstitialRequests);
        // The start of the level has already sent an event of its own, so only the newest one is
        // compared.
        Assert.Equal("LevelCompletedOnLevelNo:6", CustomEvents().Last());
    }

    [Fact]
    public void The_failed_screen_hides_the_hud_and_reports_the_level()
    {
        var rig = Open(buildIndex: 2);
        var ads = SpawnAds();

        rig.ui.LevelFailed();

        Assert.False(rig.inGameUI.ActiveSelf);
        Assert.False(rig.minimap.ActiveSelf);
        Assert.True(rig.failed.IsShown);
        Assert.False(rig.complete.IsShown);
        Assert.Equal([5], ads.InterstitialRequests);
        Assert.Equal("LevelFailedOnLevelNo:2", CustomEvents().Last());
        // A failed level must leave the unlock count untouched, down to not creating the key.
        Assert.False(world.Settings.HasKey("LevelsUnlocked"));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("complete")]
    [InlineData("fail")]
    public void With_ads_turned_off_no_interstitial_is_requested(string moment)
    {
        // The stored value runs against its name: 1 under ShowAds turns the interstitials off.
        world.Settings.SetInt("ShowAds", 1);
        var rig = Open();
        var ads = SpawnAds();

        switch (moment)
        {
            case "pause": rig.ui.PauseGame(); break;
            case "complete": rig.ui.LevelComplete(); break;
            default: rig.ui.LevelFailed(); break;
        }

        Assert.Empty(ads.InterstitialRequests);
    }

    [Fact]
    public void The_x_key_completes_the_level()
    {
        var rig = Open(buildIndex: 5);
        // The key takes the same path as a real win, including the unlock: level 5 stores 6.
        host.Tap(Key.X);
        Assert.True(rig.complete.IsShown);
        Assert.Equal(6, world.Settings.GetInt("LevelsUnlocked", 0));
    }

    // Leaving ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(3, false, true)]
    [InlineData(9, false, true)]
    [InlineData(10, true, false)]
    public void Next_fades_out_in_real_time_and_opens_the_menu_on_level_selection_or_after_the_last_level_on_its_main_page(int buildIndex, bool toMainPage, bool toSelection)
    {
        MainMenuController.currentLevel = buildIndex;
        var rig = Open(buildIndex);
        // Lets the intro's own fade finish, so that a fade seen later can only come from
        // LoadNextLevel.
        RunGame(5.1f);
        Assert.False(rig.fade.IsShown);
        rig.ui.LevelComplete();
        // With the game clock stopped, the way out can only advance if it runs on real time.
        Time.timeScale = 0f;

        rig.ui.LoadNextLevel();
        Assert.True(rig.fade.IsShown);
        Assert.True(rig.fade.useRealTime);
        Assert.Equal(1f, rig.fade.duration);
        host.RunRealSeconds(1.05f);
        Assert.Equal(1f, rig.fade.Progress);
        // 1.9 real seconds have passed: the 1 second fade is full, but the level is still open and
        // neither menu flag is set. The next 0.2 crosses the 2 second mark, where the menu loads.
        host.RunRealSeconds(0.85f);
        Assert.Equal(buildIndex, world.Scenes.ActiveScene.BuildIndex);
        Assert.False(MainMenuController.isGPtoLS || MainMenuController.isGPtoMM);

        host.RunRealSeconds(0.2f);
        Assert.Equal(0, world.Scenes.ActiveScene.BuildIndex);
        // The two flags exclude each other. Levels 3 and 9 lead to level selection, while level 10
        // has no successor and leads to the main page.
        Assert.Equal(toMainPage, MainMenuController.isGPtoMM);
        Assert.Equal(toSelection, MainMenuController.isGPtoLS);
        Assert.Contains(new AnalyticsRecord("progression", "LevelProgression", "NextLevel", $"Level{buildIndex}"), AnalyticsRecords());
    }

    [Fact]
    public void Restart_reloads_the_level_and_reports_it()
    {
        MainMenuController.currentLevel = 7;
        var rig = Open(buildIndex: 7);
        rig.ui.LevelFailed();
        // Kept to show that the old controller is destroyed and not reused. The new one has to be
        // found by name after the reload.
        var before = rig.ui;

        rig.ui.Restart();
        host.Frame();
        host.Frame();

        Assert.Equal(7, world.Scenes.ActiveScene.BuildIndex);
        Assert.False(before.IsAlive);
        Assert.False(GameObject.Find("UIController")!.GetComponent<UIController>()!.ResultShown);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains(new AnalyticsRecord("progression", "LevelProgression", "Restart", "Level7"), AnalyticsRecords());
    }

    [Fact]
    public void The_main_menu_button_opens_the_menu_on_its_main_page()
    {
        var rig = Open(buildIndex: 2);
        rig.ui.PauseGame();

        rig.ui.GoToMainMenu();
        // Unlike Next, this way out has no fade, so a single frame is enough even though the pause
        // has stopped the clock.
        host.Frame();

        Assert.Equal(0, world.Scenes.ActiveScene.BuildIndex);
        Assert.True(MainMenuController.isGPtoMM);
        Assert.False(MainMenuController.isGPtoLS);
    }

    [Fact]
    public void Drive_input_toggles_between_wheel_and_buttons()
    {
        var rig = Open();
        // A level starts with steering off, so the first toggle brings the wheel and the second
        // brings the buttons back.
        rig.ui.ChangeDriveInput();
        Assert.True(UIController.isSteering);
        Assert.True(rig.steer.ActiveSelf);
        Assert.False(rig.steerButtons.ActiveSelf);

        rig.ui.ChangeDriveInput();
        Assert.False(UIController.isSteering);
        Assert.False(rig.steer.ActiveSelf);
        Assert.True(rig.steerButtons.ActiveSelf);
    }

    [Fact]
    public void In_video_mode_the_controls_stay_usable_but_are_not_drawn()
    {
        var rig = Open(setUp: r => r.SetUpManager = gm => gm.GameVideoMode = true);
        var group = rig.controls.GetComponent<Engine.UI.CanvasGroup>();
        Assert.NotNull(group);
        // Zero alpha hides the controls while the group still takes input. Deactivating the object
        // would lose both.
        Assert.Equal(0f, group.alpha);
        Assert.True(group.interactable);
    }
}
