/*
 * Checks a GameManager inside a scene that LevelRig builds in code: its tallies, the ways a level
 * ends, the objective text and the calls it passes on to other behaviours. Tests that need a scene
 * go through Open, which applies their settings, builds the scene and runs one frame, so start-up
 * has finished before they act. They then call the manager directly and read the result from the
 * HUD, the stored settings, the player's controller or the recorded ad requests and events. Time
 * is advanced in game seconds with RunGame or in real seconds through the host, and the difference
 * matters because the complete screen stops the game clock.
 */
using Greywall.Engine;
using Greywall.Engine.Rendering;
using Greywall.Game.Level;
using Greywall.Game.Tests.Level.Doubles;

namespace Greywall.Game.Tests.Level;

public sealed class GameManagerTests : FrontEndTest
{
    /// <summary>
    /// The setUp action runs before the scene is built, so it is the place for anything the build
    /// or start-up must see, such as camera flags or SetUpManager. State that start-up overwrites
    /// has to be set on the returned rig instead.
    /// </summary>
    LevelRig Open(Action<LevelRig>? setUp = null, int buildIndex = 1)
    {
        var rig = new LevelRig();
        setUp?.Invoke(rig);
        scenes.Open(world, buildIndex, rig.Build);
        // One frame lets the manager's start-up run. It sets the cash to 500, which is why tests
        // assign their own balance only after this method returns.
        host.Frame();
        return rig;
    }

    // Tallies ----------------------------------------------------------------------------------------

    [Fact]
    public void Cash_is_taken_up_to_999_so_one_pickup_may_carry_it_past_and_further_pickups_wait_for_spending()
    {
        var rig = Open();
        var gm = rig.gm;
        // 990 is still within the limit of 999, so the pickup of 50 is taken whole and the balance
        // becomes 1040 instead of being cut to 999.
        gm.cashEarned = 990f;

        gm.AddCash(50f);
        Assert.Equal(1040f, gm.cashEarned);
        Assert.Equal("1040$", rig.cash.text);
        // The fallback of -1 would come back if nothing had been stored, so a match proves that
        // AddCash wrote the setting.
        Assert.Equal(1040f, world.Settings.GetFloat("CashEarned", -1f));
        Assert.True(rig.cashSound.isPlaying);

        // The balance of 1040 is now over the limit, so this pickup is refused outright.
        gm.AddCash(10f);
        Assert.Equal(1040f, gm.cashEarned);

        // 1040 - 41 = 999, the highest balance that still accepts a pickup. The next call adds 1
        // and reaches 1000, which shows the limit itself is included.
        gm.RemoveCash(41f);
        Assert.Equal(999f, gm.cashEarned);
        Assert.Equal(999f, world.Settings.GetFloat("CashEarned", -1f));
        gm.AddCash(1f);
        Assert.Equal(1000f, gm.cashEarned);
        Assert.Equal("1000$", rig.cash.text);
    }

    [Theory]
    [InlineData(0f, 20f, 0f)]
    [InlineData(-5f, 1f, -5f)]
    [InlineData(10f, 20f, -10f)]
    [InlineData(500f, 120f, 380f)]
    public void RemoveCash_only_takes_from_a_positive_balance_and_may_leave_it_negative(float start, float amount, float expected)
    {
        var rig = Open();
        rig.gm.cashEarned = start;
        // A marker text tells a refused call from one that rewrites the label with the same value.
        rig.cash.text = "unchanged";

        // Only the balance before the call decides: 10 - 20 is carried out and leaves -10, while 0
        // and -5 are left as they are.
        rig.gm.RemoveCash(amount);

        Assert.Equal(expected, rig.gm.cashEarned);
        if (start <= 0f)
        {
            Assert.Equal("unchanged", rig.cash.text);
            // A refused call stores nothing, and the missing key shows that opening the level does
            // not store the cash either.
            Assert.False(world.Settings.HasKey("CashEarned"));
        }
        else
        {
            Assert.Equal(GameManager.CashText(expected), rig.cash.text);
            Assert.Equal(expected, world.Settings.GetFloat("CashEarned", 12345f));
        }
    }

    [Theory]
    [InlineData(500f, "500$")]
    [InlineData(12.5f, "12.5$")]
    [InlineData(1040f, "1040$")]
    [InlineData(-10f, "-10$")]
    [InlineData(0.1f, "0.1$")]
    [InlineData(0f, "0$")]
    public void Cash_reads_as_plain_decimal_without_trailing_zeros(float cash, string text) =>
        Assert.Equal(text, GameManager.CashText(cash));

    [Fact]
    public void A_level_starts_with_500_cash_whatever_the_scene_says()
    {
        // SetUpManager runs while the scene is being built, so the 3 plays the part of a value
        // saved in the scene. Start-up comes later and replaces it with 500.
        var rig = Open(r => r.SetUpManager = gm => gm.cashEarned = 3f);
        Assert.Equal(500f, rig.gm.cashEarned);
        Assert.Equal("500$", rig.cash.text);
        Assert.True(HostRequests.Of(world).TryTakeResolution(out var res));
        Assert.Equal(new ResolutionRequest(1280, 720, true), res);
    }

    [Theory]
    [InlineData(99, 5, 104)]
    [InlineData(100, 5, 100)]
    [InlineData(104, 1, 104)]
    [InlineData(0, 3, 3)]
    public void Lockpicks_are_added_only_below_100(int start, int amount, int expected)
    {
        var rig = Open();
        rig.gm.lockpickCount = start;
        rig.lockpicks.text = "unchanged";

        // The count is compared with 100 before adding, not after: 99 + 5 gives 104, while a count
        // of exactly 100 takes nothing and leaves the label alone.
        rig.gm.AddLockPick(amount);

        Assert.Equal(expected, rig.gm.lockpickCount);
        Assert.Equal(start < 100 ? expected.ToString() : "unchanged", rig.lockpicks.text);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 2)]
    public void Lockpicks_are_taken_only_while_some_are_held(int start, int expected)
    {
        var rig = Open();
        rig.gm.lockpickCount = start;
        rig.gm.RemoveLockPick(1);
        Assert.Equal(expected, rig.gm.lockpickCount);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Defeating_every_enemy_completes_the_level_one_second_later_only_in_kill_levels(bool allKilledComplete, bool completes)
    {
        var rig = Open(r => r.SetUpManager = gm => { gm.levelEnemies = 2; gm.allKilledComplete = allKilledComplete; });

        rig.gm.EnemyKilled();
        Assert.Equal("1 / 2", rig.people.text);
        // Two seconds is longer than the completion delay, so a sequence wrongly started by the
        // first of two kills would show up here.
        RunGame(2f);
        Assert.False(rig.complete.IsShown);

        rig.gm.EnemyKilled();
        Assert.Equal("2 / 2", rig.people.text);
        // 0.95 s and then 0.1 s bracket the one-second delay: the screen must be absent before it
        // ends and present at 1.05 s. In levels without allKilledComplete it stays away and the
        // clock keeps running.
        RunGame(0.95f);
        Assert.False(rig.complete.IsShown);
        RunGame(0.1f);
        Assert.Equal(completes, rig.complete.IsShown);
        Assert.Equal(completes ? 0f : 1f, Time.timeScale);
    }

    // Level end ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void The_complete_screen_comes_delay_seconds_after_the_call_and_two_more_with_a_mission_camera(int delay, bool withCamera)
    {
        var rig = Open(r => r.WithCompleteCamera = withCamera);

        rig.gm.LevelComplete_Direct(delay);
        // With a delay of 0 there is no waiting period to look into, and delay - 0.05 would be
        // negative.
        if (delay > 0)
        {
            // Stops 0.05 s short of the delay; the 0.1 s that follows then carries the run just
            // past its end.
            RunGame(delay - 0.05f);
            Assert.True(rig.minimap.ActiveSelf);
            Assert.False(rig.complete.IsShown);
        }
        RunGame(0.1f);
        // The minimap and the objective go when the wait ends, camera or not.
        Assert.False(rig.minimap.ActiveSelf);
        Assert.False(rig.summary.ActiveSelf);
        if (withCamera)
        {
            Assert.True(rig.missionCompleteCamera!.ActiveSelf);
            Assert.False(rig.complete.IsShown);
            // This brings the run to 1.85 s after the wait, or 1.9 s when the delay is 0, still
            // short of the camera's two seconds. The clock must keep running until the screen
            // opens, and the next 0.15 s completes the two seconds.
            RunGame(1.8f);
            Assert.False(rig.complete.IsShown);
            Assert.Equal(1f, Time.timeScale);
            RunGame(0.15f);
        }
        Assert.True(rig.complete.IsShown);
        Assert.Equal(0f, Time.timeScale);
        // The complete screen stops both the game clock and the player's controller, whereas the
        // failed screen stops only the controller while there is a player.
        Assert.Equal(0f, rig.controller.timeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_failed_screen_freezes_only_the_player_and_comes_two_seconds_later_with_a_mission_camera(bool withCamera)
    {
        var rig = Open(r => r.WithFailedCamera = withCamera);

        // The sequence is started by its name, with the delay in seconds as the argument, which is
        // a second way in beside LevelFailed_Direct.
        rig.gm.StartRoutine("LevelFailed", 1);
        RunGame(1.05f);
        // At 1.05 s the one-second wait is over. Without a camera the screen is already open, with
        // one it needs two seconds more, but the minimap is gone in both cases.
        Assert.Equal(!withCamera, rig.failed.IsShown);
        Assert.False(rig.minimap.ActiveSelf);
        RunGame(2f);

        Assert.True(rig.failed.IsShown);
        Assert.Equal(0f, rig.controller.timeScale);
        Assert.Equal(1f, Time.timeScale);
        // Without the option the rig's camera is null, and the fallback to false makes that case
        // comparable with withCamera.
        Assert.Equal(withCamera, rig.missionFailedCamera?.ActiveSelf ?? false);
    }

    [Fact]
    public void Without_a_player_the_failed_screen_stops_the_game_clock()
    {
        var rig = Open();
        // With no controller left to freeze, the failed screen has to stop the whole game clock,
        // which it otherwise leaves at 1.
        GameObject.Destroy(rig.player);

        rig.gm.LevelFailed_Direct(0);
        host.Frame();

        Assert.True(rig.failed.IsShown);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void A_second_guard_catching_the_player_after_the_complete_screen_changes_nothing()
    {
        var rig = Open(r => r.WithFailedCamera = true);
        var ads = SpawnAds();
        rig.gm.LevelComplete_Direct(0);
        host.Frame();
        Assert.True(rig.complete.IsShown);

        rig.gm.StartRoutine("LevelFailed", 0);
        rig.gm.LevelComplete_Direct(0);
        // Real time is used because the complete screen has stopped the game clock. Three seconds
        // is longer than the two a failed camera would take before its screen.
        host.RunRealSeconds(3f);

        Assert.True(rig.complete.IsShown);
        Assert.False(rig.failed.IsShown);
        Assert.False(rig.missionFailedCamera!.ActiveSelf);
        // A single request and a single level event show that neither later call ran the end of
        // the level again. The failed screen asks with 5, as the next test shows.
        Assert.Equal([4], ads.InterstitialRequests);
        Assert.Equal(["LevelCompletedOnLevelNo:1"], CustomEvents().Where(e => e.StartsWith("Level")));
    }

    [Fact]
    public void A_zone_that_fails_the_level_on_every_physics_step_leaves_one_failed_screen_open()
    {
        var rig = Open();
        var ads = SpawnAds();

        // A run-on-sight zone starts the sequence each step while it sees the player.
        for (int i = 0; i < 150; i++)
        {
            rig.gm.StartRoutine("LevelFailed", 1);
            host.Frame();
        }

        Assert.True(rig.failed.IsShown);
        Assert.Equal([5], ads.InterstitialRequests);
        Assert.Single(CustomEvents(), e => e == "LevelFailedOnLevelNo:1");
    }

    [Fact]
    public void Of_two_sequences_under_way_the_first_to_end_its_wait_takes_the_screen()
    {
        var rig = Open(r => { r.WithCompleteCamera = true; r.WithFailedCamera = true; });

        // Completion ends its wait at 1 s and claims the outcome, though its camera holds the
        // screen back until 3 s. The failure ends its wait at 2 s, between the two, and must give
        // way even though no screen is open yet.
        rig.gm.LevelComplete_Direct(1);
        rig.gm.LevelFailed_Direct(2);
        RunGame(3.2f);

        Assert.True(rig.complete.IsShown);
        Assert.False(rig.failed.IsShown);
        Assert.False(rig.missionFailedCamera!.ActiveSelf);
    }

    [Fact]
    public void After_the_shortcut_key_opened_the_complete_screen_a_failed_sequence_does_nothing()
    {
        var rig = Open(r => r.WithFailedCamera = true);
        host.Tap(Engine.Input.Key.X);
        Assert.True(rig.complete.IsShown);

        rig.gm.LevelFailed_Direct(0);
        host.RunRealSeconds(3f);

        Assert.False(rig.failed.IsShown);
        Assert.False(rig.missionFailedCamera!.ActiveSelf);
        // The shortcut leaves the controller running, so a value of 1 shows that the failed
        // sequence did not freeze the player.
        Assert.Equal(1f, rig.controller.timeScale);
    }

    // Objective and conversations --------------------------------------------------------------------

    [Theory]
    [InlineData("Find the van", false, false, true)]
    [InlineData("Find the van", true, false, false)]
    [InlineData("Find the van", true, true, true)]
    [InlineData(null, false, true, false)]
    [InlineData(null, true, true, false)]
    public void SummaryPointUpdate_shows_a_text_except_in_video_mode_and_hides_the_panel_for_none(string? text, bool videoMode, bool shownBefore, bool shownAfter)
    {
        var rig = Open(r => r.SetUpManager = gm => gm.GameVideoMode = videoMode);
        rig.summary.SetActive(shownBefore);

        // Video mode only keeps a hidden panel from opening; one that is already shown stays. The
        // text is written in both modes, and null empties it and hides the panel.
        rig.gm.SummaryPointUpdate(text);

        Assert.Equal(shownAfter, rig.summary.ActiveSelf);
        Assert.Equal(text ?? "", rig.summaryText.text);
    }

    [Fact]
    public void Conversation_buttons_reach_the_open_zone_and_do_nothing_without_one()
    {
        var rig = Open();
        // No zone is current yet, so both calls must return without effect instead of throwing.
        rig.gm.ConversationUpdate();
        rig.gm.ConversationComplete();

        var zone = host.Spawn<TriggerActionScript_Old>("CellmateTalk");
        zone.PointText.AddRange(["One.", "Two.", "Three."]);
        int closed = 0;
        zone.Trigger_ConversationDone_OK.AddListener(() => closed++);
        // The zone gets a frame to start before it is made current and its lines are advanced.
        host.RunFrames(1);
        rig.gm.currentAreaOfBreak = zone;
        rig.gm.ConversationUpdate();
        rig.gm.ConversationUpdate();
        rig.gm.ConversationComplete();

        Assert.Equal(3, zone.storyIndex);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_crafting_and_skip_buttons_reach_their_behaviours()
    {
        var rig = Open();
        // Dothings is still unset here, so the crafting call must cope with having no station.
        rig.gm.Do(true);
        var station = host.Spawn<MakingThings>("Workbench");
        rig.gm.Dothings = station.gameObject;
        rig.gm.Do(true);
        // Read between press and release, because the station's state is overwritten by the
        // release.
        bool held = station.active;
        rig.gm.Do(false);
        var cutscenes = rig.gm.gameObject.AddComponent<CutSceneManager_New>();
        rig.gm.SkipCutScene();

        Assert.True(held);
        Assert.False(station.active);
        Assert.Equal(["SkipCutScene"], cutscenes.calls);
    }

    // The player's controller ----------------------------------------------------------------------

    [Fact]
    public void Health_pause_movement_and_walking_operations_act_on_the_players_controller()
    {
        var rig = Open();
        var c = rig.controller;

        rig.gm.HealthLow();
        Assert.Equal((40f, 40f), (c.maxHealth, c.currentHealth));
        rig.gm.SuddenDeath();
        // 40 - 200 = -160: health is not held at zero.
        Assert.Equal(-160f, c.currentHealth);

        // The argument is the time scale itself, 0 to stop and 1 to run, and both methods set the
        // same field on the controller.
        rig.gm.PauseGame(0);
        Assert.Equal(0f, c.timeScale);
        rig.gm.Player_PauseCorvex(1);
        Assert.Equal(1f, c.timeScale);

        rig.gm.LockUnlockPlayerMovement(true);
        Assert.True(c.lockMovement);
        rig.gm.Player_WalkRun();
        rig.gm.Player_WalkRun();
        rig.gm.Player_WalkRun();
        Assert.True(c.walkOnly);
    }

    // Lightning ------------------------------------------------------------------------------------

    [Fact]
    public void Rain_flashes_the_ambient_light_every_five_seconds_of_real_time_even_while_paused()
    {
        Open(r => r.SetUpManager = gm => gm.rain = true);
        var start = world.Time.RealTimeExact;
        // With the game clock stopped, only lightning that is timed in real seconds can still
        // flash.
        Time.timeScale = 0f;
        var seen = new List<(double at, bool white)>();
        var last = RenderSettings.ambientLight;
        while (world.Time.RealTimeExact - start < 10.6)
        {
            host.Frame();
            var now = RenderSettings.ambientLight;
            // Only changes are recorded, so each entry is the moment the light turned white or
            // went back.
            if (now != last) seen.Add((world.Time.RealTimeExact - start, now == Color.White));
            last = now;
        }

        Assert.Equal([true, false, true, false, true, false, true, false], seen.Select(s => s.white));
        // A flash is two white pulses with 0.1 s between changes. The next five seconds count from
        // the end of a flash, so the second begins at 5.3 + 5 = 10.3 and not at 10.
        double[] expected = [5.0, 5.1, 5.2, 5.3, 10.3, 10.4, 10.5, 10.6];
        // A change may be seen up to 0.05 s late because the light is sampled once a frame. It may
        // seem slightly early because Open has already run a frame before the start time is taken.
        for (int i = 0; i < seen.Count; i++) Assert.InRange(seen[i].at, expected[i] - 0.02, expected[i] + 0.05);
    }
}
