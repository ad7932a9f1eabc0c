/*
 * Tests the menu controller and its opening overlay on a scene built in code by MenuRig. Open sets
 * the two static return flags, builds the scene and runs one frame; the tests then call the
 * controller's button handlers directly and sample panels at moments just before or after a timed
 * step. Stored settings decide what the menu shows as it opens, so a test must write them before
 * calling Open. Results are read from the rig's objects, world.Settings, the log and the recorded
 * analytics events.
 */
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Game.Frontend;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Frontend;

public sealed class MainMenuControllerTests : FrontEndTest
{
    /// <summary>
    /// Names the four combinations of the two static flags that tell the menu where the player came
    /// from.
    /// </summary>
    public enum Return { Fresh, ToMainPage, ToSelection, Both }

    /// <summary>
    /// The order matters: flags first, then setUp, which can still change how the rig is built,
    /// then the scene. The closing frame lets the components start, so callers see the menu already
    /// initialised.
    /// </summary>
    MenuRig Open(Return how = Return.Fresh, Action<MenuRig>? setUp = null)
    {
        // Both flags are written each time, because they are static and a value left by an earlier
        // test would change the route.
        MainMenuController.isGPtoMM = how is Return.ToMainPage or Return.Both;
        MainMenuController.isGPtoLS = how is Return.ToSelection or Return.Both;
        var rig = new MenuRig();
        setUp?.Invoke(rig);
        scenes.Open(world, 0, rig.Build);
        host.Frame();
        return rig;
    }

    // Entry ------------------------------------------------------------------------------------------

    [Fact]
    public void A_first_run_unlocks_level_one_picks_high_quality_and_opens_fresh()
    {
        var rig = Open();

        Assert.Equal(1, rig.mmc.LevelsUnlocked);
        Assert.Equal(1, rig.Interactable);
        Assert.True(rig.levels[0].interactable);
        Assert.False(rig.highQ.interactable);
        Assert.True(rig.lowQ.interactable);
        // The fallback of -1 tells a stored 1 from a key that was never written.
        Assert.Equal(1, world.Settings.GetInt("Graphics", -1));
        Assert.Equal(["MainMenuScene:Started"], CustomEvents());
        Assert.False(rig.fade.IsShown);

        // The widgets come in one after another.
        RunGame(0.45f);
        Assert.Equal([false, false, false], rig.items.Select(i => i.IsShown));
        RunGame(0.1f);
        Assert.Equal([true, false, false], rig.items.Select(i => i.IsShown));
        // The items have delays of 0.5, 1.0 and 1.5 s. The samples at 0.45, 0.55 and 1.55 s catch
        // none, the first, and all three.
        RunGame(1f);
        Assert.Equal([true, true, true], rig.items.Select(i => i.IsShown));
    }

    /// <summary>
    /// The button of the current quality is the disabled one: 0 disables low and 1 disables high.
    /// Other values such as 5 or -1 leave both enabled, and opening the menu does not overwrite
    /// them.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    [InlineData(5, true, true)]
    [InlineData(-1, true, true)]
    public void The_stored_quality_picks_its_button_and_other_values_leave_both(int stored, bool lowInteractable, bool highInteractable)
    {
        world.Settings.SetInt("Graphics", stored);
        var rig = Open();
        Assert.Equal(lowInteractable, rig.lowQ.interactable);
        Assert.Equal(highInteractable, rig.highQ.interactable);
        Assert.Equal(stored, world.Settings.GetInt("Graphics", 99));
    }

    [Fact]
    public void The_quality_buttons_store_their_choice()
    {
        var rig = Open();
        rig.mmc.LowQ();
        // Compared as one tuple, so the stored value and both buttons have to change together.
        Assert.Equal((0, false, true), (world.Settings.GetInt("Graphics", -1), rig.lowQ.interactable, rig.highQ.interactable));
        rig.mmc.HighQ();
        Assert.Equal((1, true, false), (world.Settings.GetInt("Graphics", -1), rig.lowQ.interactable, rig.highQ.interactable));
    }

    /// <summary>
    /// The count is held between 1 and the ten buttons the rig builds: -5 enables one and 25
    /// enables ten.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(3, 3)]
    [InlineData(10, 10)]
    [InlineData(25, 10)]
    public void The_first_unlocked_level_buttons_are_enabled_and_none_beyond_the_last(int? stored, int enabled)
    {
        // Null leaves the key unset. The comparison with 1 further down is false for null, so the
        // unset case skips the checks on the raised value and the log.
        if (stored is int s) world.Settings.SetInt("LevelsUnlocked", s);
        var rig = Open();
        Assert.Equal(enabled, rig.Interactable);
        for (int i = 0; i < enabled; i++) Assert.True(rig.levels[i].interactable);
        // A count that locks everything is raised for good, and said once.
        if (stored < 1)
        {
            Assert.Equal(1, world.Settings.GetInt("LevelsUnlocked"));
            Assert.Contains(log.Lines, l => l.Contains("LevelsUnlocked", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The offer needs both an even count and a return to the main page: 4 shows it there, but 3
    /// does not, nor does 4 on a fresh start or 6 on level selection.
    /// </summary>
    [Theory]
    [InlineData(4, Return.ToMainPage, true)]
    [InlineData(2, Return.ToMainPage, true)]
    [InlineData(3, Return.ToMainPage, false)]
    [InlineData(4, Return.Fresh, false)]
    [InlineData(6, Return.ToSelection, false)]
    public void The_unlock_everything_offer_shows_on_an_even_count_back_on_the_main_page(int unlocked, Return how, bool shown)
    {
        world.Settings.SetInt("LevelsUnlocked", unlocked);
        var rig = Open(how);
        Assert.Equal(shown, rig.unlockEverything.ActiveSelf);
    }

    [Fact]
    public void Back_on_the_main_page_the_menu_fades_through_the_loading_overlay()
    {
        var rig = Open(Return.ToMainPage);
        Assert.False(rig.fade.IsShown);
        Assert.True(rig.loadingOverlay.ActiveSelf);
        Assert.False(rig.disclaimer.ActiveSelf);

        // The return runs in two steps of about 2 s: the fade covers the screen while the menu is
        // switched on behind it, then it lifts to show the main page.
        RunGame(2.05f);
        Assert.True(rig.fade.IsShown);
        Assert.True(rig.mainmenu.ActiveSelf);
        Assert.True(rig.consent.ActiveSelf);
        Assert.False(rig.opening.gameObject.ActiveSelf);

        RunGame(2f);
        Assert.False(rig.loadingOverlay.ActiveSelf);
        Assert.True(rig.mmPanel.ActiveSelf);
        Assert.False(rig.fade.IsShown);
        // The flag is used up by the return, so it does not steer the next opening of the menu.
        Assert.False(MainMenuController.isGPtoMM);
        // The longest item delay is 1.5 s, so 1.6 s is enough for the last one.
        RunGame(1.6f);
        Assert.All(rig.items, i => Assert.True(i.IsShown));
    }

    [Fact]
    public void Back_on_level_selection_the_menu_opens_it_and_the_special_offer()
    {
        var rig = Open(Return.ToSelection);
        Assert.False(rig.backdrop.Enabled);
        Assert.True(rig.loadingOverlay.ActiveSelf);

        // This route is quicker than the one to the main page: covered after about 1 s and open
        // after about 2 s.
        RunGame(1.05f);
        Assert.True(rig.consent.ActiveSelf);
        Assert.True(rig.mainmenu.ActiveSelf);
        Assert.True(rig.specialOffer.ActiveSelf);
        Assert.False(rig.opening.gameObject.ActiveSelf);
        Assert.True(rig.fade.IsShown);

        RunGame(1f);
        Assert.True(rig.lsPanel.ActiveSelf);
        Assert.False(rig.mmPanel.ActiveSelf);
        Assert.False(rig.loadingOverlay.ActiveSelf);
        Assert.False(rig.fade.IsShown);
        Assert.False(MainMenuController.isGPtoLS);
    }

    [Fact]
    public void A_fresh_start_shows_the_disclaimer_then_the_main_menu_and_the_consent_holder()
    {
        var rig = Open();
        Assert.False(rig.openingFade.IsShown);
        // The fade closes over the disclaimer after 3 s, and the menu takes its place about 2 s
        // later. The consent holder stays off until then.
        RunGame(3.05f);
        Assert.True(rig.openingFade.IsShown);
        Assert.True(rig.disclaimer.ActiveSelf);
        Assert.False(rig.consent.ActiveSelf);

        RunGame(2f);
        Assert.False(rig.disclaimer.ActiveSelf);
        Assert.True(rig.mmPanel.ActiveSelf);
        Assert.True(rig.mainmenu.ActiveSelf);
        Assert.True(rig.consent.ActiveSelf);
        Assert.False(rig.opening.gameObject.ActiveSelf);
    }

    [Fact]
    public void With_both_flags_set_the_opening_overlay_stays_and_consent_never_starts()
    {
        var rig = Open(Return.Both);
        // Ten seconds is well past the 5 s a fresh start needs, so what is still closed here is
        // not merely late.
        RunGame(10f);
        Assert.True(rig.opening.gameObject.ActiveSelf);
        Assert.False(rig.consent.ActiveSelf);
        Assert.False(rig.mainmenu.ActiveSelf);
        Assert.True(rig.fade.IsShown);
        Assert.Equal(["MainMenuScene:Started"], CustomEvents());
    }

    // Rating prompt ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(4, 0, Return.ToSelection, true)]
    [InlineData(8, 0, Return.ToSelection, true)]
    [InlineData(6, 0, Return.ToSelection, false)]
    [InlineData(8, 1, Return.ToSelection, false)]
    [InlineData(8, 2, Return.ToSelection, true)]
    [InlineData(8, 0, Return.ToMainPage, false)]
    [InlineData(4, 0, Return.Fresh, false)]
    public void The_rating_prompt_shows_back_on_selection_at_every_fourth_unlocked_level_until_rated(int unlocked, int rate, Return how, bool shown)
    {
        world.Settings.SetInt("LevelsUnlocked", unlocked);
        world.Settings.SetInt("Rate", rate);
        // The offers start active, so the test can see the prompt close them. Without a prompt
        // they stay open.
        var rig = Open(how, r => r.offersStartShown = true);

        // The prompt needs a return to selection, a count divisible by four and a Rate other than
        // 1: 8 unlocked shows it with Rate 0 or 2, but not with 1.
        Assert.Equal(shown, rig.enjoying.ActiveSelf);
        Assert.Equal(!shown, rig.specialOffer.ActiveSelf);
        Assert.Equal(!shown, rig.unlockEverything.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_low_rating_asks_for_feedback_and_stops_prompting_a_high_one_thanks(int stars)
    {
        var rig = Open();
        // The panel is opened by hand, since a fresh start does not show the prompt.
        rig.enjoying.SetActive(true);

        rig.mmc.Star_Rate_Work(stars);
        // The count and the check on the first ones together prove that the lit stars run from the
        // left without gaps.
        Assert.Equal(stars, rig.stars.Count(s => s.ActiveSelf));
        Assert.True(rig.stars.Take(stars).All(s => s.ActiveSelf));
        Assert.Equal($"Rating Ingame : {stars}", CustomEvents().Last());
        // The panel changes 1 s after the choice; the samples fall at 0.95 s and 1.05 s.
        RunGame(0.95f);
        Assert.True(rig.enjoying.ActiveSelf);
        Assert.False(world.Settings.HasKey("Rate"));

        RunGame(0.1f);
        Assert.False(rig.enjoying.ActiveSelf);
        bool high = stars >= 4;
        Assert.Equal(high, rig.thanks.ActiveSelf);
        Assert.Equal(!high, rig.feedback.ActiveSelf);
        // Four stars or more count as high. A low rating stores Rate = 1 and ends the prompting,
        // while a high one stores nothing yet, since the player may still go on to the store.
        Assert.Equal(high ? 0 : 1, world.Settings.GetInt("Rate", 0));
    }

    [Fact]
    public void Rating_now_opens_the_store_and_ends_the_prompting()
    {
        var rig = Open();
        rig.thanks.SetActive(true);
        rig.enjoying.SetActive(true);

        rig.mmc.RatingSTar();

        Assert.False(rig.thanks.ActiveSelf || rig.enjoying.ActiveSelf || rig.feedback.ActiveSelf);
        Assert.Equal(1, world.Settings.GetInt("Rate", 0));
        Assert.Equal("Agrees To Rate On Store", CustomEvents().Last());
        Assert.Contains(log.Lines, l => l.EndsWith("Open URL https://greywall.example.org/store"));
        Assert.Equal(2, rig.mmc.GetComponent<AudioSource>()!.OneShots.Length);
    }

    [Fact]
    public void Not_now_closes_the_rating_panels_and_lets_the_prompt_come_back()
    {
        var rig = Open();
        rig.feedback.SetActive(true);
        rig.mmc.notNowRating();
        Assert.False(rig.feedback.ActiveSelf);
        // The key must stay absent: a stored 1 would stop the prompt from coming back.
        Assert.False(world.Settings.HasKey("Rate"));
        Assert.Equal("NOT Agrees To Rate On Store", CustomEvents().Last());
    }

    // Unlocking --------------------------------------------------------------------------------------

    [Fact]
    public void RewardComplete_unlocks_one_more_level_and_logs_the_counts()
    {
        world.Settings.SetInt("LevelsUnlocked", 3);
        var rig = Open();

        rig.mmc.RewardComplete();

        Assert.Equal(4, world.Settings.GetInt("LevelsUnlocked", 0));
        Assert.Equal(4, rig.mmc.LevelsUnlocked);
        Assert.Equal(4, rig.Interactable);
        // Cuts each line after " INFO ", which is six characters long. For a line without it
        // IndexOf gives -1, so just the first five characters go, which does no harm to the exact
        // match below.
        var lines = log.Lines.Select(l => l[(l.IndexOf(" INFO ", StringComparison.Ordinal) + 6)..]).ToList();
        int at = lines.IndexOf("RewardComplete 3");
        Assert.True(at >= 0);
        // The three lines must follow one another: the old count, the new count with its label,
        // then the new count alone.
        Assert.Equal(["afterRewardComplete 4", "4"], lines.Skip(at + 1).Take(2));
    }

    [Fact]
    public void RewardComplete_with_every_level_unlocked_changes_and_logs_nothing()
    {
        world.Settings.SetInt("LevelsUnlocked", 10);
        var rig = Open();
        // Taken after Open, so that lines logged while the menu starts are not counted.
        int before = log.Lines.Count;

        rig.mmc.RewardComplete();

        Assert.Equal(10, world.Settings.GetInt("LevelsUnlocked", 0));
        Assert.Equal(before, log.Lines.Count);
    }

    [Fact]
    public void Unlocking_everything_enables_every_level_button()
    {
        var rig = Open();
        rig.mmc.UnlockedAllLevels();
        Assert.Equal(10, world.Settings.GetInt("LevelsUnlocked", 0));
        Assert.Equal(10, rig.Interactable);
        rig.mmc.notKnow();
        Assert.False(rig.unlockEverything.ActiveSelf);
    }

    // Launching ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_level_button_fades_to_the_hints_and_loads_the_level_after_two_seconds(int showAds, bool adRequested)
    {
        // ShowAds = 0 means that ads are on: that case expects one interstitial request, and a
        // value of 1 expects none.
        world.Settings.SetInt("ShowAds", showAds);
        world.Settings.SetInt("LevelsUnlocked", 3);
        var rig = Open(Return.ToSelection);
        var ads = SpawnAds();
        // Lets the return to selection finish, which takes about 2 s, so its fade does not mix
        // with the one that LoadLevel starts.
        RunGame(2.1f);

        rig.mmc.LoadLevel(3);
        Assert.Equal(3, MainMenuController.currentLevel);
        Assert.Equal(3, rig.mmc.enjoying_Panel_NO);
        Assert.Equal(adRequested ? new[] { 2 } : Array.Empty<int>(), ads.InterstitialRequests);
        Assert.True(rig.fade.IsShown);

        RunGame(1.05f);
        Assert.False(rig.fade.IsShown);
        Assert.False(rig.lsPanel.ActiveSelf);
        Assert.True(rig.loadingOverlay.ActiveSelf);
        Assert.Equal("Level3Button:Pressed", CustomEvents().Last());

        // Counted from LoadLevel, the checks fall at 1.95 s, with the menu still active, and at
        // 2.1 s, with the level loaded.
        RunGame(0.9f);
        Assert.Equal(0, world.Scenes.ActiveScene.BuildIndex);
        RunGame(0.15f);
        Assert.Equal(3, world.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Play_goes_from_the_main_menu_to_level_selection_through_the_loading_overlay()
    {
        var rig = Open(Return.ToMainPage);
        // Six seconds covers the return of about 4 s and the longest item delay of 1.5 s.
        RunGame(6f);
        Assert.All(rig.items, i => Assert.True(i.IsShown));

        rig.mmc.PlayButton();
        RunGame(0.8f);
        Assert.True(rig.loadingOverlay.ActiveSelf);
        Assert.False(rig.mmPanel.ActiveSelf);
        RunGame(2f);
        Assert.True(rig.lsPanel.ActiveSelf);
        Assert.False(rig.loadingOverlay.ActiveSelf);
        Assert.False(rig.fade.IsShown);
        Assert.Equal("PlayGameButton:Pressed", CustomEvents().Last());
        // The items are hidden again on leaving, so they can come in anew when the player goes
        // back.
        Assert.All(rig.items, i => Assert.False(i.IsShown));

        rig.mmc.BackToMM();
        RunGame(0.55f);
        Assert.False(rig.lsPanel.ActiveSelf);
        Assert.True(rig.mmPanel.ActiveSelf);
        RunGame(1.6f);
        Assert.All(rig.items, i => Assert.True(i.IsShown));
        Assert.False(rig.fade.IsShown);
    }

    [Fact]
    public void The_privacy_link_and_settings_button_act_at_once()
    {
        var rig = Open();
        rig.mmc.PrivacyPolicy();
        Assert.Contains(log.Lines, l => l.EndsWith("Open URL https://greywall.example.org/privacy"));
        // Settings is a toggle. No time passes between the calls, so IsShown must change at the
        // call and not when the tween ends.
        rig.mmc.Settings();
        Assert.True(rig.settings.IsShown);
        rig.mmc.Settings();
        Assert.False(rig.settings.IsShown);
    }
}
