/*
 * Plays the shipped menu and level scenes headlessly and checks the wiring, keys, timings and
 * panels a player meets. Each test opens its own ContentWorld, loads a scene by build index (0 is
 * the menu, the others used here are levels), then alternates key taps or clicks with stretches of
 * real time. Real seconds are needed because the exit and pause panels set Time.timeScale to 0.
 * SC_Manager owns the exit and link panels and is reached through its static instance, also in
 * levels started without the menu.
 */
using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Engine.UI;
using Greywall.Game.Frontend;
using Greywall.Game.Level;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Frontend;

public sealed class FrontEndContentTests : FrontEndTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(10)]
    public void The_menu_and_level_scenes_load_with_their_behaviours_wired(int buildIndex)
    {
        using var cw = new ContentWorld(Path.GetDirectoryName(AnalyticsFile)!);
        cw.World.Scenes.LoadNow(buildIndex);
        cw.host.RunFrames(3);
        // A warning fails the test as well as an error, so a reference that loads with just a
        // complaint is caught here.
        Assert.DoesNotContain(cw.log.Lines, l => l.Contains(" ERROR ") || l.Contains(" WARN "));
        if (buildIndex == 0)
        {
            var mmc = cw.At("/MainMenuController").GetComponent<MainMenuController>()!;
            Assert.Equal(10, mmc.allLevels.Count);
            Assert.Equal(5, mmc.star_Img.Count);
            Assert.NotNull(mmc.lowQ);
            Assert.NotNull(cw.At("/Canvas/Loading/hints").GetComponent<hintLoading>());
        }
        else
        {
            var gm = cw.At("/GameManager").GetComponent<GameManager>()!;
            var ui = cw.At("/UIController").GetComponent<UIController>()!;
            // The two controllers must point at each other, so both directions are checked.
            Assert.Same(ui, gm.uicontroller);
            Assert.Same(gm, ui.gm);
            Assert.Equal("500$", ui.cash_text_UI!.GetComponent<Text>()!.text);
            Assert.NotNull(ui.LevelCompletePanel!.GetComponent<PanelTween>());
            Assert.Equal(3, ui.Detail_Section.Count);
        }
    }
    /// <summary>
    /// The level is loaded directly, without passing through the menu, so the manager has to be
    /// there without the menu's help.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void The_back_key_opens_the_exit_panel_in_a_level_started_on_its_own_and_one_manager_stays_after_the_menu(int buildIndex)
    {
        using var cw = new ContentWorld(Path.GetDirectoryName(AnalyticsFile)!);
        cw.World.Scenes.LoadNow(buildIndex);
        cw.host.RunFrames(3);

        cw.host.Tap(Key.Escape);
        cw.host.RunFrames(1);

        var sc = SC_Manager.SC_Instance;
        Assert.NotNull(sc);
        Assert.True(sc.isExitCall);
        Assert.True(sc.EP_Root!.ActiveSelf);
        // The open exit panel stops game time.
        Assert.Equal(0f, Time.timeScale);

        sc.EP_NoEvent();
        // Real time lets the closing finish before the scene changes.
        cw.host.RunRealSeconds(1.1f);
        cw.World.Scenes.LoadScene(0);
        cw.host.RunFrames(3);
        // Going to the menu must neither replace the manager nor leave a second live one beside
        // it.
        Assert.Same(sc, SC_Manager.SC_Instance);
        Assert.Single(cw.World.FindObjectsOfType<SC_Manager>(), m => m.IsAlive);
    }
    [Fact]
    public void In_a_level_P_pauses_and_resumes_and_Enter_under_the_exit_panel_does_not_resume()
    {
        using var cw = new ContentWorld(Path.GetDirectoryName(AnalyticsFile)!);
        cw.World.Scenes.LoadNow(2);
        var ui = cw.At("/UIController").GetComponent<UIController>()!;
        var pause = ui.PausePanel!.GetComponent<PanelTween>()!;
        // Passes the 5 s intro so that the tutorial is up to receive Enter.
        cw.host.RunRealSeconds(6f);
        cw.host.Tap(Key.Enter);   // GOT IT on the tutorial
        cw.host.RunRealSeconds(1f);

        cw.host.Tap(Key.P);
        // The clock stands still while paused, so the panel has to slide in on real time.
        cw.host.RunRealSeconds(0.5f);
        Assert.True(pause.IsShown);
        Assert.Equal(0f, Time.timeScale);
        cw.host.Tap(Key.P);
        cw.host.RunRealSeconds(0.5f);
        Assert.False(pause.IsShown);
        Assert.Equal(1f, Time.timeScale);

        cw.host.Tap(Key.P);
        cw.host.RunRealSeconds(0.5f);
        // The exit panel now lies over the pause panel, and Enter must not reach the one
        // underneath.
        cw.host.Tap(Key.Escape);
        cw.host.RunRealSeconds(0.5f);
        cw.host.Tap(Key.Enter);
        cw.host.RunRealSeconds(0.5f);
        Assert.True(pause.IsShown);
        // Time stopped and isExitCall still set show that Enter closed neither panel.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(SC_Manager.SC_Instance!.isExitCall);
    }

    [Fact]
    public void In_the_menu_Enter_under_the_exit_panel_does_not_press_PLAY()
    {
        using var cw = new ContentWorld(Path.GetDirectoryName(AnalyticsFile)!);
        cw.World.Scenes.LoadNow(0);
        // Beyond the 5 s opening, so the main menu is up before any key is pressed.
        cw.host.RunRealSeconds(6f);
        Assert.True(cw.At("/Canvas/Mainmenu/MMPanel").ActiveInHierarchy);

        // The menu items are remembered as tweens, because a pressed PLAY would show in them
        // sliding away.
        var items = cw.At("/MainMenuController").GetComponent<MainMenuController>()!.MMItems.Select(i => i.GetComponent<PanelTween>()!).ToList();
        Assert.All(items, t => Assert.True(t.IsShown));

        cw.host.Tap(Key.Escape);
        cw.host.RunRealSeconds(0.5f);
        cw.host.Tap(Key.Enter);
        cw.host.RunRealSeconds(0.5f);
        SC_Manager.SC_Instance!.EP_NoEvent();
        // The clock runs again after the panel closes, and 5 s gives a wrongly accepted PLAY time
        // to show its effect.
        cw.host.RunRealSeconds(5f);

        // A PLAY pressed under the panel would have gone on to level selection once the clock ran again.
        Assert.All(items, t => Assert.True(t.IsShown));
        Assert.True(cw.At("/Canvas/Mainmenu/MMPanel").ActiveInHierarchy);
        Assert.False(cw.At("/Canvas/Mainmenu/LSPanel").ActiveInHierarchy);
    }
    /// <summary>
    /// Each row gives a moment when the opening is still running and a later one when the menu must
    /// be up. Untouched, the menu is hidden at 4.85 s and shown at 5.05 s; with Enter it is shown
    /// right after the tap at 0.95 s.
    /// </summary>
    [Theory]
    [InlineData(null, 4.9f, 5.1f)]      // untouched: the disclaimer and black last their 5 s
    [InlineData(Key.Enter, 1.0f, 1.1f)]
    [InlineData(Key.Mouse0, 2.0f, 2.1f)]
    public void A_key_or_click_during_the_opening_goes_straight_to_the_main_menu(Key? key, float stillOpening, float menuShown)
    {
        using var cw = new ContentWorld(Path.GetDirectoryName(AnalyticsFile)!);
        cw.World.Scenes.LoadNow(0);
        var menu = cw.At("/Canvas/Mainmenu/MMPanel");

        cw.host.RunRealSeconds(stillOpening - 0.05f);
        if (key is { } k) cw.host.Tap(k);
        // With a key the menu must already be active when the tap returns; without one it must
        // still be hidden.
        Assert.Equal(key != null, menu.ActiveInHierarchy);
        cw.host.RunRealSeconds(menuShown - stillOpening);
        Assert.True(menu.ActiveInHierarchy);
        Assert.False(cw.At("/Canvas/OpeningOverlay").ActiveSelf);
    }

    /// <summary>
    /// Both rows look at 3.7 s: after Enter the tutorial is up and the fade gone, untouched it is
    /// the other way round. The title has left in either case.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enter_during_a_levels_intro_skips_to_the_tutorial_and_untouched_it_comes_after_5_s(bool press)
    {
        using var cw = new ContentWorld(Path.GetDirectoryName(AnalyticsFile)!);
        cw.World.Scenes.LoadNow(3);
        var ui = cw.At("/UIController").GetComponent<UIController>()!;
        var tutorial = ui.Tutorial_Intro_Panel!.GetComponent<PanelTween>()!;
        var fade = ui.FadePanel!.GetComponent<PanelTween>()!;

        cw.host.RunRealSeconds(3.2f);
        if (press) cw.host.Tap(Key.Enter);
        cw.host.RunRealSeconds(0.5f);
        Assert.Equal(press, tutorial.IsShown);
        Assert.Equal(!press, fade.IsShown);
        Assert.False(ui.levelTitle!.GetComponent<PanelTween>()!.IsShown);

        // Now about 5.7 s in, past the untouched intro, so both rows must end in the same state.
        cw.host.RunRealSeconds(2f);
        Assert.True(tutorial.IsShown);
        Assert.False(fade.IsShown);
    }
    [Fact]
    public void A_link_the_machine_could_not_open_is_shown_in_a_panel_until_closed()
    {
        using var cw = new ContentWorld(Path.GetDirectoryName(AnalyticsFile)!);
        cw.World.Scenes.LoadNow(2);
        cw.host.RunRealSeconds(6f);
        var sc = SC_Manager.SC_Instance!;
        var root = sc.transform.Find("LinkRoot")!.gameObject;
        Assert.False(root.ActiveSelf);

        // Reports the failure as the host would, so no browser is involved; the panel picks it up
        // within the next frames.
        Engine.Rendering.HostRequests.Of(cw.World).ReportUrlNotOpened("https://greywall.example.org/privacy");
        cw.host.RunFrames(2);
        Assert.True(root.ActiveSelf);
        Assert.Equal("https://greywall.example.org/privacy", root.Transform.Find("LinkPanel/Address")!.gameObject.GetComponent<Text>()!.text);

        // Enter closes the link panel here, as the tutorial may also be waiting for it.
        cw.host.Tap(Key.Enter);
        cw.host.RunFrames(1);
        Assert.False(root.ActiveSelf);
    }
    /// <summary>
    /// Runs a first visit to the menu, where mission 2 is still locked: past the opening, through
    /// consent and PLAY to level selection, then a press on the locked card.
    /// </summary>
    [Fact]
    public void Pressing_a_locked_mission_card_says_which_mission_unlocks_it_for_a_moment()
    {
        using var cw = new ContentWorld(Path.GetDirectoryName(AnalyticsFile)!);
        cw.World.Scenes.LoadNow(0);
        cw.host.RunRealSeconds(5.8f);
        cw.host.Tap(Key.Y);        // the consent dialog of a first run
        cw.host.RunRealSeconds(0.5f);
        cw.host.Tap(Key.Enter);    // PLAY
        // Leaves time for the menu to give way to level selection before the card is clicked.
        cw.host.RunRealSeconds(4f);
        var card = cw.At("/Canvas/Mainmenu/LSPanel/LevelRow/Level2");
        var hint = card.Transform.Find("Lock/Hint")!.gameObject;
        Assert.False(hint.ActiveSelf);

        // Clicks at the card's place on screen instead of calling its handler, so the lock must
        // let the press through.
        cw.host.Input.Click(card.GetComponent<RectTransform>()!.ScreenCenter);
        cw.host.RunFrames(2);
        Assert.True(hint.ActiveSelf);
        Assert.Equal("Finish mission 1 to unlock this one.", hint.Transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        // The hint has to take itself away within 2.6 s, with no further input.
        cw.host.RunRealSeconds(2.6f);
        Assert.False(hint.ActiveSelf);
    }
}
