/*
 * Drives SC_Manager through its exit and rate-us panels, in a menu scene and in a full level.
 * OpenMenu and OpenLevel build the panels in code, load them as a scene and run one frame; the
 * tests then call the panel events or tap Escape and advance the host. Waits use real seconds
 * because the exit panel sets the game's time scale to 0. Most delays are one second, so tests
 * look shortly before it (0.9) or after it (1.1). SC_Manager outlives scene loads, which is why
 * several tests load a second scene and go on using the first instance.
 */
using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Engine.UI;
using Greywall.Game.Effects;
using Greywall.Game.Frontend;
using Greywall.Game.Tests.Level;
using Greywall.Game.Tests.Level.Doubles;

namespace Greywall.Game.Tests.Frontend;

public sealed class SC_ManagerTests : FrontEndTest
{
    sealed class Panels
    {
        public SC_Manager sc = null!;
        public GameObject epRoot = null!, rpuRoot = null!;
        public PanelTween epPanel = null!, rpuPanel = null!;
        public Button yes = null!, no = null!, rate = null!, notNow = null!;
    }

    /// <summary>
    /// Builds the manager with both panel trees and wires its fields, which take the GameObjects,
    /// not the components. Each panel sits under an inactive root, so it stays hidden until the
    /// manager activates that root. The objects are detached: the caller must return root from its
    /// scene builder to place them in the world.
    /// </summary>
    static Panels BuildPanels(World world, out GameObject root)
    {
        var p = new Panels();
        root = Make.Obj(world, "SC_Manager");
        root.With<Canvas>(c => c.sortingOrder = 100);
        p.sc = root.With<SC_Manager>();
        p.epRoot = Make.Obj(world, "ExitRoot", root, active: false);
        // Real time keeps the tween moving while the exit panel holds the game clock at 0.
        p.epPanel = Make.Obj(world, "ExitPanel", p.epRoot).With<PanelTween>(t => t.useRealTime = true);
        p.yes = Make.Obj(world, "Yes", p.epPanel.gameObject).With<Button>();
        p.no = Make.Obj(world, "No", p.epPanel.gameObject).With<Button>();
        p.rpuRoot = Make.Obj(world, "RateRoot", root, active: false);
        p.rpuPanel = Make.Obj(world, "RatePanel", p.rpuRoot).With<PanelTween>(t => t.useRealTime = true);
        p.rate = Make.Obj(world, "Rate", p.rpuPanel.gameObject).With<Button>();
        p.notNow = Make.Obj(world, "NotNow", p.rpuPanel.gameObject).With<Button>();
        p.sc.EP_Root = p.epRoot;
        p.sc.EP_Panel = p.epPanel.gameObject;
        p.sc.EP_YesButton = p.yes.gameObject;
        p.sc.EP_NoButton = p.no.gameObject;
        p.sc.RPU_Root = p.rpuRoot;
        p.sc.RPU_Panel = p.rpuPanel.gameObject;
        p.sc.RPU_RateButton = p.rate.gameObject;
        p.sc.RPU_NotNowButton = p.notNow.gameObject;
        return p;
    }

    Panels OpenMenu()
    {
        Panels p = null!;
        // The builder runs inside Open, so p is filled by the time the frame below runs.
        scenes.Open(world, 0, w => { p = BuildPanels(w, out var root); return [root]; });
        host.Frame();
        return p;
    }

    (Panels panels, LevelRig level, GUIManager minimapDrawing) OpenLevel()
    {
        Panels p = null!;
        GUIManager g = null!;
        // Extra adds the panel tree to the level's own objects, so the manager and the level load
        // in one scene.
        var rig = new LevelRig { Extra = w => { p = BuildPanels(w, out var root); return [root]; } };
        scenes.Open(world, 3, w =>
        {
            var roots = rig.Build(w);
            // The rig's minimap is there only after Build, so the drawing component is added here,
            // still before the scene takes the objects.
            g = rig.minimap.With<GUIManager>();
            return roots;
        });
        host.Frame();
        return (p, rig, g);
    }

    // Exit panel -------------------------------------------------------------------------------------

    [Fact]
    public void The_back_key_in_the_menu_opens_the_exit_panel_and_asks_for_the_exit_ad_a_second_later_in_real_time()
    {
        var p = OpenMenu();
        var ads = SpawnAds();

        host.Tap(Key.Escape);
        Assert.True(p.sc.isExitCall);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(p.epRoot.ActiveSelf);
        Assert.True(p.epPanel.IsShown);
        Assert.True(p.yes.interactable && p.no.interactable);
        // A menu has no level manager to find, and the panel must open without one.
        Assert.Null(p.sc.GM);

        // The two waits bracket the delay: nothing after 0.9 seconds, one request after 1.1.
        host.RunRealSeconds(0.9f);
        Assert.Empty(ads.InterstitialRequests);
        host.RunRealSeconds(0.2f);
        Assert.Equal([7], ads.InterstitialRequests);

        // A second Escape neither closes the panel nor starts another countdown, so the list still
        // holds one request 1.2 seconds later.
        host.Tap(Key.Escape);
        Assert.True(p.epPanel.IsShown);
        host.RunRealSeconds(1.2f);
        Assert.Equal([7], ads.InterstitialRequests);
    }

    [Fact]
    public void With_ads_turned_off_the_exit_panel_asks_for_none()
    {
        // A stored 1 turns ads off, although the key's name reads the other way.
        world.Settings.SetInt("ShowAds", 1);
        var p = OpenMenu();
        var ads = SpawnAds();
        p.sc.ExitPanelEvent();
        host.RunRealSeconds(1.5f);
        Assert.Empty(ads.InterstitialRequests);
    }

    [Fact]
    public void In_a_level_the_exit_panel_freezes_the_player_and_hides_the_controls_and_minimap_until_no()
    {
        var (p, level, minimap) = OpenLevel();

        p.sc.ExitPanelEvent();
        // The manager looks up the level's objects when the panel opens; nothing here assigned
        // them.
        Assert.Same(level.gm, p.sc.GM);
        Assert.Same(level.controller, p.sc.Player_vTDC);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, level.controller.timeScale);
        Assert.False(level.controls.ActiveSelf);
        Assert.False(minimap.Enabled);

        p.sc.EP_NoEvent();
        // Both buttons go dead at once, while the root stays active and the clocks stay stopped
        // until the second has passed.
        Assert.False(p.yes.interactable || p.no.interactable);
        Assert.False(p.epPanel.IsShown);
        host.RunRealSeconds(0.9f);
        Assert.True(p.epRoot.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);

        host.RunRealSeconds(0.2f);
        Assert.False(p.epRoot.ActiveSelf);
        Assert.False(p.sc.isExitCall);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, level.controller.timeScale);
        Assert.True(level.controls.ActiveSelf);
        Assert.True(minimap.Enabled);
    }

    /// <summary>
    /// The global clock and the player's clock are separate: a pause stops both, a failed level
    /// only the player's. Restoring a plain 1 to each would pass the playing row but wake the
    /// player in the other two.
    /// </summary>
    [Theory]
    [InlineData("paused", 0f, 0f)]
    [InlineData("failed", 1f, 0f)]
    [InlineData("playing", 1f, 1f)]
    public void No_puts_back_the_clocks_that_ran_when_the_exit_panel_opened(string state, float gameScale, float playerScale)
    {
        var (p, level, _) = OpenLevel();
        if (state == "paused") level.ui.PauseGame();
        if (state == "failed") { level.gm.LevelFailed_Direct(0); host.Frame(); }

        p.sc.ExitPanelEvent();
        p.sc.EP_NoEvent();
        host.RunRealSeconds(1.1f);

        Assert.Equal(gameScale, Time.timeScale);
        Assert.Equal(playerScale, level.controller.timeScale);
    }

    /// <summary>
    /// The paused level leaves a saved scale of 0. The manager survives the load, so without a
    /// check for the changed scene its No would write that 0 over the new scene's 1 and freeze it.
    /// </summary>
    [Fact]
    public void No_after_the_scene_changed_keeps_the_new_scenes_clock_instead_of_the_stale_one()
    {
        var (p, level, _) = OpenLevel();
        level.ui.PauseGame();
        p.sc.ExitPanelEvent();

        var second = new LevelRig();
        scenes.Open(world, 0, second.Build);
        host.Frame();
        Time.timeScale = 1f;
        p.sc.EP_NoEvent();
        host.RunRealSeconds(1.1f);

        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Yes_quits()
    {
        var p = OpenMenu();
        p.sc.ExitPanelEvent();
        p.sc.EP_YesEvent();
        Assert.True(world.QuitRequested);
    }

    /// <summary>
    /// The first manager moved to the persistent scene, so loading the menu again brings a second
    /// one beside it. The newcomer must go, or two managers would answer the same key.
    /// </summary>
    [Fact]
    public void The_instance_survives_scene_loads_and_a_copy_from_a_reloaded_menu_removes_itself()
    {
        var first = OpenMenu();
        Assert.Same(first.sc, SC_Manager.SC_Instance);

        var second = OpenMenu();
        Assert.False(second.sc.IsAlive);
        Assert.True(first.sc.IsAlive);
        Assert.Same(first.sc, SC_Manager.SC_Instance);
        Assert.True(first.sc.gameObject.Scene!.IsPersistent);
    }

    /// <summary>
    /// The first exit panel leaves references to objects that die with their level. Opening the
    /// panel again must replace them, otherwise the second player would keep moving behind it.
    /// </summary>
    [Fact]
    public void After_a_level_is_unloaded_the_exit_panel_finds_the_next_levels_manager()
    {
        var (p, first, _) = OpenLevel();
        p.sc.ExitPanelEvent();
        p.sc.EP_NoEvent();
        host.RunRealSeconds(1.1f);

        var second = new LevelRig();
        scenes.Open(world, 4, second.Build);
        host.Frame();
        p.sc.ExitPanelEvent();

        Assert.Same(second.gm, p.sc.GM);
        Assert.Same(second.controller, p.sc.Player_vTDC);
        Assert.Equal(0f, second.controller.timeScale);
        Assert.False(first.gm.IsAlive);
    }

    // Rate-us panel ----------------------------------------------------------------------------------

    [Fact]
    public void The_rate_us_panel_shows_on_every_fourth_request()
    {
        // Five unlocked levels avoid the special case of exactly two, so the stored counter
        // decides.
        world.Settings.SetInt("LevelsUnlocked", 5);
        var p = OpenMenu();
        var stored = new List<int>();
        var shown = new List<bool>();
        for (int i = 0; i < 8; i++)
        {
            p.sc.RateUsPanelEvent();
            // The default of -1 tells a missing counter from a stored 0.
            stored.Add(world.Settings.GetInt("PlayedLevelsCount", -1));
            shown.Add(p.rpuPanel.IsShown);
            // A shown panel must be closed and its second waited out, or it would still count as
            // shown on the next pass.
            if (p.rpuPanel.IsShown) { p.sc.RPU_NotNow(); host.RunRealSeconds(1.1f); }
        }

        // The fourth request shows the panel and sets the counter back to 0, so passes 4 and 8
        // show it.
        Assert.Equal([1, 2, 3, 0, 1, 2, 3, 0], stored);
        Assert.Equal([false, false, false, true, false, false, false, true], shown);
        Assert.False(p.rpuRoot.ActiveSelf);
        Assert.True(p.rate.interactable && p.notNow.interactable);
    }

    [Fact]
    public void With_exactly_two_levels_unlocked_the_rate_us_panel_shows_on_every_request()
    {
        world.Settings.SetInt("LevelsUnlocked", 2);
        var p = OpenMenu();
        for (int i = 0; i < 3; i++)
        {
            p.sc.RateUsPanelEvent();
            Assert.True(p.rpuRoot.ActiveSelf);
            Assert.True(p.rpuPanel.IsShown);
            p.sc.RPU_NotNow();
            Assert.False(p.rate.interactable);
            host.RunRealSeconds(1.1f);
        }
        // This case bypasses the counter, so the key is never written.
        Assert.False(world.Settings.HasKey("PlayedLevelsCount"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Any_stored_flag_other_than_one_turns_the_rate_us_panel_off(int flag)
    {
        world.Settings.SetInt("isShowRateUs", flag);
        // Two unlocked levels would show the panel on the first request, so its absence can only
        // come from the flag.
        world.Settings.SetInt("LevelsUnlocked", 2);
        var p = OpenMenu();
        p.sc.RateUsPanelEvent();
        Assert.False(p.sc.ShowRateUs);
        Assert.False(p.rpuRoot.ActiveSelf);
    }

    [Fact]
    public void Rating_from_the_rate_us_panel_stops_it_for_good_and_opens_the_store_a_second_later()
    {
        world.Settings.SetInt("LevelsUnlocked", 2);
        var p = OpenMenu();
        p.sc.RateUsPanelEvent();

        p.sc.RPU_RateUS();
        // The default is 1, so a missing key would fail here; the 0 must really have been stored.
        Assert.Equal(0, world.Settings.GetInt("isShowRateUs", 1));
        Assert.DoesNotContain(log.Lines, l => l.Contains("Open URL"));
        host.RunRealSeconds(1.1f);
        Assert.False(p.rpuRoot.ActiveSelf);
        // No store address is set in this test, so the default one is opened.
        Assert.Contains(log.Lines, l => l.EndsWith("Open URL https://greywall.example.org/store"));

        // The stored 0 now blocks a request that two unlocked levels would otherwise grant.
        p.sc.RateUsPanelEvent();
        Assert.False(p.rpuRoot.ActiveSelf);
    }
}
