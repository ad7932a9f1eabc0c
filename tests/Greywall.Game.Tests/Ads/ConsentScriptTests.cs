/*
 * Checks how ConsentScript decides between showing its dialog and starting the ads. The decision
 * rests on stored settings, so tests write those first and then call OpenMenu, which builds the
 * menu scene and runs a frame. Opening the menu again in the same world keeps the settings and so
 * acts as the next start of the game. Outcomes are read from the dialog's active state, the time
 * scale, the settings, AdsManager.userConsent and the log.
 */
using Greywall.Engine;
using Greywall.Game.Ads;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Ads;

public sealed class ConsentScriptTests : FrontEndTest
{
    /// <summary>
    /// Replaced on each OpenMenu, so assertions after a second call look at the new dialog.
    /// </summary>
    GameObject dialog = null!;

    /// <summary>Opens a menu holding the ad manager and a consent holder, as a start of the menu scene does.</summary>
    void OpenMenu()
    {
        scenes.Open(world, 0, w =>
        {
            var holder = Make.Obj(w, "ConsentHolder");
            // Created inactive, so a dialog found active later was opened by the script.
            dialog = Make.Obj(w, "Dialog", holder, active: false);
            holder.With<ConsentScript>(c => c.dialog = dialog);
            return [holder];
        });
        host.Frame();
    }

    bool Logged(string text) => log.Lines.Any(l => l.EndsWith(text, StringComparison.Ordinal));

    [Fact]
    public void A_first_run_shows_the_dialog_with_the_clock_stopped_and_starts_no_ads()
    {
        SpawnAds();
        OpenMenu();
        Assert.True(dialog.ActiveSelf);
        Assert.Equal(0f, world.Time.TimeScale);
        // Either line would mean that the ads were initialised before the player had answered.
        Assert.False(Logged("FromAdsFalse") || Logged("FromAdsTrue"));
        Assert.True(Logged("Initailizing start called..."));
    }

    [Fact]
    public void A_stored_yes_starts_the_ads_with_consent_and_shows_no_dialog()
    {
        SpawnAds();
        world.Settings.SetInt("showConsent", 1);
        world.Settings.SetInt("setConsent", 1);
        OpenMenu();
        Assert.False(dialog.ActiveSelf);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.True(AdsManager.userConsent);
        Assert.True(Logged("FromAdsTrue"));
        Assert.True(Logged("Consent Given as True"));
    }

    /// <summary>
    /// Yes and No store showConsent as 1, which keeps the dialog away next time. Decline stores 0,
    /// so the dialog returns, although it refuses consent just as No does.
    /// </summary>
    [Theory]
    [InlineData("Yes", 1, 1, "Consent: Yes pressed Consent Given 1", false)]
    [InlineData("No", 1, 0, "Consent: No pressed Consent Given 0", false)]
    [InlineData("Decline", 0, 0, "Consent: Decline pressed Consent Given 0", true)]
    public void Each_answer_stores_its_values_restarts_the_clock_and_decides_whether_the_dialog_returns(
        string answer, int shown, int consent, string line, bool dialogReturns)
    {
        SpawnAds();
        OpenMenu();
        var script = world.FindObjectOfType<ConsentScript>()!;
        // The answers are called by method name so that one test body covers all three. Renaming a
        // method on ConsentScript breaks this at run time, not at compile time.
        typeof(ConsentScript).GetMethod(answer)!.Invoke(script, null);

        Assert.False(dialog.ActiveSelf);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.Equal(shown, world.Settings.GetInt("showConsent"));
        Assert.Equal(consent, world.Settings.GetInt("setConsent"));
        Assert.True(Logged(line));
        Assert.Equal(consent == 1, AdsManager.userConsent);

        OpenMenu();
        Assert.Equal(dialogReturns, dialog.ActiveSelf);
    }

    [Fact]
    public void The_privacy_link_alone_marks_the_dialog_dealt_with_and_the_next_start_has_no_consent()
    {
        SpawnAds();
        OpenMenu();
        // No answer is given here. The next menu still shows no dialog, and since consent was not
        // granted it starts the ads with False.
        world.FindObjectOfType<ConsentScript>()!.openPrivacyPolicy();
        Assert.True(Logged("Open URL https://greywall.example.org/privacy"));

        OpenMenu();
        Assert.False(dialog.ActiveSelf);
        Assert.True(Logged("Consent Given as False"));
        Assert.False(AdsManager.userConsent);
    }

    [Fact]
    public void Coming_from_another_scene_skips_the_consent_logic_once()
    {
        SpawnAds();
        world.Settings.SetInt("Coming_From_OtherScene", 1);
        OpenMenu();
        Assert.False(dialog.ActiveSelf);
        // The flag is used up by the first open, which is why the second one shows the dialog as
        // on a first run.
        Assert.Equal(0, world.Settings.GetInt("Coming_From_OtherScene"));
        Assert.False(Logged("Initailizing start called..."));
        OpenMenu();
        Assert.True(dialog.ActiveSelf);
    }
}
