/*
 * Decides at scene start whether to show the consent dialog with the clock at 0 or to start
 * AdsManager at once with the stored answer. Yes, No and Decline each hide the dialog, store the
 * consent, start the ads and set the clock running. The "showConsent" setting records that the
 * question is settled, and "setConsent" holds the answer.
 */
using Greywall.Engine;
using Greywall.Game.Platform;

namespace Greywall.Game.Ads;

/// <summary>
/// Asks once whether ads may be personalised, stores the answer and starts the ad manager with it. The game
/// clock stands still while the dialog is up.
/// </summary>
public sealed class ConsentScript : Behaviour
{
    // Set in the scene.
    public string PrivacyPolicy = "";
    public GameObject? dialog;

    /// <summary>True while the dialog is due: nobody has answered it yet.</summary>
    public static bool showConsent() => World.Current.Settings.GetInt("showConsent", 0) == 0;

    /// <summary>True when consent to personalised ads is stored.</summary>
    public static bool getuserconsent() => World.Current.Settings.GetInt("setConsent", 0) != 0;

    protected override void Start()
    {
        var due = showConsent();
        Time.timeScale = due ? 0f : 1f;
        var settings = World.Settings;
        // A non-zero value means this start neither touches the dialog nor starts the ads. The
        // else branch clears it, so it skips one start only.
        if (settings.GetInt("Coming_From_OtherScene", 0) == 0)
        {
            SetDialog(due);
            if (!due)
            {
                var consent = settings.GetInt("setConsent", 0) == 1;
                Initialize(consent);
                World.Log.Info(consent ? "Consent Given as True" : "Consent Given as False");
            }
            World.Log.Info("Initailizing start called...");
        }
        else settings.SetInt("Coming_From_OtherScene", 0);
    }

    protected override void OnApplicationQuit()
    {
        // Settings last across runs, so a flag left at 1 would make the next launch skip its
        // consent step.
        if (World.Settings.GetInt("Coming_From_OtherScene", 0) == 1) World.Settings.SetInt("Coming_From_OtherScene", 0);
    }

    public void ShowConsentDialog() => SetDialog(true);

    public void openPrivacyPolicy()
    {
        World.Settings.SetInt("showConsent", 1);
        UrlOpener.Open(string.IsNullOrEmpty(PrivacyPolicy) ? UrlOpener.PrivacyPolicyAddress(World) : PrivacyPolicy);
    }

    public void Yes()
    {
        SetDialog(false);
        World.Settings.SetInt("showConsent", 1);
        World.Settings.SetInt("setConsent", 1);
        Initialize(true);
        Time.timeScale = 1f;
        World.Log.Info("Consent: Yes pressed Consent Given " + World.Settings.GetInt("setConsent", 0));
    }

    public void No()
    {
        SetDialog(false);
        World.Settings.SetInt("showConsent", 1);
        World.Settings.SetInt("setConsent", 0);
        World.Log.Info("Consent: No pressed Consent Given " + World.Settings.GetInt("setConsent", 0));
        Time.timeScale = 1f;
        Initialize(false);
    }

    public void Decline()
    {
        SetDialog(false);
        // Stores a refusal but, unlike No, does not write "showConsent", so a question still open
        // is asked again at the next start.
        World.Settings.SetInt("setConsent", 0);
        World.Log.Info("Consent: Decline pressed Consent Given " + World.Settings.GetInt("setConsent", 0));
        Initialize(false);
        Time.timeScale = 1f;
    }

    void SetDialog(bool active)
    {
        dialog.SetActiveIfAlive(active);
    }

    static void Initialize(bool consent)
    {
        var ads = AdsManager.Instance;
        // With no live manager the answer is only stored, and a later Start passes it on.
        if (ads.Alive()) ads.Initialize(consent);
    }
}
