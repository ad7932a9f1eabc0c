/*
 * Moves the menu between pages by switching panels on and off in timed routines, with FadePanel
 * toggled around each change. Start restores the stored unlock count and quality, then picks an
 * opening from the static flags isGPtoMM and isGPtoLS; direct_mm and direct_ls clear their own
 * flag when they finish. Button handlers mostly play a click, write a setting or start a routine,
 * and a chosen level goes through LoadLevel and LoadingLevel to the scene load. Unlock progress is
 * kept both in World.Settings and in LevelsUnlocked, and EnableLevelButtons carries it to the
 * level cards.
 */
using System.Collections;
using System.Globalization;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.UI;
using Greywall.Game.Ads;
using Greywall.Game.Platform;

namespace Greywall.Game.Frontend;

/// <summary>
/// Runs the menu scene: main menu, level selection, graphics quality, settings, the rating prompt, links,
/// and launching a level. How the scene opens depends on the two return flags a level sets.
/// </summary>
public class MainMenuController : Behaviour
{
    /// <summary>The level last launched from the menu.</summary>
    public static int currentLevel;
    /// <summary>Coming back from a level to the main page.</summary>
    public static bool isGPtoMM;
    /// <summary>Coming back from a level to level selection.</summary>
    public static bool isGPtoLS;

    // Run time.
    public int LevelsUnlocked;
    public int graphicsQuality;
    /// <summary>
    /// Number tested for the rating prompt: Start sets it to the unlock count, and LoadLevel
    /// overwrites it with the chosen level.
    /// </summary>
    public int enjoying_Panel_NO;

    // Set in the scene.
    public AudioClip? Button_Sound;
    public List<GameObject> MMItems = new();
    public GameObject? MMPanel;
    public GameObject? LSPanel;
    /// <summary>
    /// EnableLevelButtons treats index i as level i + 1, so the order matters; LevelCards appends
    /// its cards here in build-list order.
    /// </summary>
    public List<GameObject> allLevels = new();
    public GameObject? FadePanel;
    public GameObject? loading;
    public GameObject? SettingsPanel;
    public Button? lowQ;
    public Button? highQ;
    public GameObject? unlock_Everything;
    public GameObject? Special_offer;
    public GameObject? enjoyingPanel;
    public GameObject? thankuPanel;
    public GameObject? feedpanel;
    public List<GameObject> star_Img = new();

    protected override void Start()
    {
        // The routines below wait in game time, so a scale of 0 left over from a paused level
        // would stall them.
        Time.timeScale = 1f;
        var settings = World.Settings;
        LevelsUnlocked = StoredLevelsUnlocked();
        graphicsQuality = settings.GetInt("Graphics", 1);
        enjoying_Panel_NO = LevelsUnlocked;

        // Each call writes the same value back and sets the two buttons to match; a stored value
        // other than 0 or 1 leaves both buttons as the scene set them.
        if (graphicsQuality == 0) LowQ();
        else if (graphicsQuality == 1) HighQ();

        // LevelCards adds its cards in Awake, which runs before Start, so the list is already
        // filled here.
        EnableLevelButtons(LevelsUnlocked);

        if (LevelsUnlocked % 2 == 0 && isGPtoMM) unlock_Everything.SetActiveIfAlive(true);

        if (!isGPtoMM && !isGPtoLS)
        {
            Fade();
            PlayMenuItems();
        }
        else if (isGPtoMM && !isGPtoLS)
        {
            StartRoutine("direct_mm");
        }
        else if (isGPtoLS && !isGPtoMM)
        {
            // Asks on a return to level selection when the unlock count is a multiple of four,
            // such as 4 or 8 but not 5, until "Rate" is stored as 1. The two offers are hidden so
            // that they don't compete with the prompt.
            if (enjoying_Panel_NO != 0 && enjoying_Panel_NO % 4 == 0 && settings.GetInt("Rate", 0) != 1)
            {
                enjoyingPanel.SetActiveIfAlive(true);
                unlock_Everything.SetActiveIfAlive(false);
                Special_offer.SetActiveIfAlive(false);
            }
            StartRoutine("direct_ls");
        }

        Analytics.CustomEvent("MainMenuScene:Started");
    }

    // Buttons ----------------------------------------------------------------------------------------

    public void HighQ()
    {
        World.Settings.SetInt("Graphics", 1);
        // The button of the quality in force is the one that can't be pressed, which also marks
        // the current choice.
        if (lowQ != null) lowQ.interactable = true;
        if (highQ != null) highQ.interactable = false;
    }

    public void LowQ()
    {
        World.Settings.SetInt("Graphics", 0);
        if (lowQ != null) lowQ.interactable = false;
        if (highQ != null) highQ.interactable = true;
    }

    public void PlayButton()
    {
        PlayClick();
        StartRoutine("MMToLS");
    }

    public void BackToMM()
    {
        PlayClick();
        StartRoutine("LSToMM");
    }

    /// <summary>
    /// The number serves both as the level and as the scene's build index, so levels must start at
    /// build index 1 in the build list.
    /// </summary>
    public void LoadLevel(int levelno)
    {
        currentLevel = levelno;
        enjoying_Panel_NO = levelno;
        StartRoutine("LoadingLevel", levelno);
        // A missing "ShowAds" setting reads as 0, which allows the ad; only a stored 1 turns it
        // off. The level load is already under way and doesn't wait for the ad.
        var ads = AdsManager.Instance;
        if (ads.Alive() && World.Settings.GetInt("ShowAds", 0) != 1) ads.ShowInterstitial(2);
    }

    public void Settings() => SettingsPanel.TogglePanel();

    public void Exit() => GameObject.FindObjectOfType<SC_Manager>()?.ExitPanelEvent();

    public void Rate()
    {
        PlayClick();
        UrlOpener.Open(UrlOpener.StorePageAddress(World));
    }

    public void PrivacyPolicy()
    {
        PlayClick();
        UrlOpener.Open(UrlOpener.PrivacyPolicyAddress(World));
    }

    public void Quillfeather() => PlayClick();

    // Rating prompt ----------------------------------------------------------------------------------

    public void Star_Rate_Work(int value)
    {
        // All stars go dark first, so a lower second choice leaves none lit from before. A value
        // of 3 then lights indexes 0 to 2 and leads to feedpanel; 4 or more leads to thankuPanel.
        foreach (var star in star_Img) star.SetActiveIfAlive(false);
        for (int i = 0; i < value && i < star_Img.Count; i++) star_Img[i].SetActiveIfAlive(true);
        Analytics.CustomEvent("Rating Ingame : " + value.ToString(CultureInfo.InvariantCulture));
        if (value >= 4) StartRoutine("waitthannku");
        else StartRoutine("waitfeedpanel");
    }

    public void RatingSTar()
    {
        Rate();
        enjoyingPanel.SetActiveIfAlive(false);
        thankuPanel.SetActiveIfAlive(false);
        feedpanel.SetActiveIfAlive(false);
        PlayClick();
        Analytics.CustomEvent("Agrees To Rate On Store");
        // Stops Start from showing the prompt again.
        World.Settings.SetInt("Rate", 1);
    }

    /// <summary>
    /// Closes the prompt without writing "Rate", so declining here doesn't by itself prevent a
    /// later prompt.
    /// </summary>
    public void notNowRating()
    {
        Analytics.CustomEvent("NOT Agrees To Rate On Store");
        enjoyingPanel.SetActiveIfAlive(false);
        thankuPanel.SetActiveIfAlive(false);
        feedpanel.SetActiveIfAlive(false);
    }

    public void notKnow() => unlock_Everything.SetActiveIfAlive(false);

    public void Direct_MM() => StartRoutine("direct_mm");

    public void Direct_LS() => StartRoutine("direct_ls");

    // Unlocking --------------------------------------------------------------------------------------

    public void UnlockedAllLevels()
    {
        // The number of cards is the highest useful count; once it is reached, RewardComplete
        // returns at once.
        World.Settings.SetInt("LevelsUnlocked", allLevels.Count);
        LevelsUnlocked = allLevels.Count;
        EnableLevelButtons(allLevels.Count);
    }

    /// <summary>
    /// The stored unlock count, at least 1: a count of 0 or below (a hand-edited or damaged file) would lock
    /// level 1 too, so it is raised to 1, stored and logged.
    /// </summary>
    int StoredLevelsUnlocked()
    {
        int stored = World.Settings.GetInt("LevelsUnlocked", 1);
        if (stored >= 1) return stored;
        World.Log.Warn($"Stored LevelsUnlocked {stored.ToString(CultureInfo.InvariantCulture)} would lock every level; level 1 is unlocked.");
        World.Settings.SetInt("LevelsUnlocked", 1);
        return 1;
    }

    public void RewardComplete()
    {
        // The cap uses the field, while the increment below starts from the stored count. With 10
        // cards and 3 stored, 4 is written and the first four cards are enabled.
        if (LevelsUnlocked >= allLevels.Count) return;
        var settings = World.Settings;
        int before = StoredLevelsUnlocked();
        World.Log.Info("RewardComplete " + before.ToString(CultureInfo.InvariantCulture));
        settings.SetInt("LevelsUnlocked", before + 1);
        LevelsUnlocked = settings.GetInt("LevelsUnlocked", 1);
        World.Log.Info("afterRewardComplete " + LevelsUnlocked.ToString(CultureInfo.InvariantCulture));
        World.Log.Info(LevelsUnlocked.ToString(CultureInfo.InvariantCulture));
        EnableLevelButtons(LevelsUnlocked);
    }

    /// <summary>
    /// Only enables buttons and never locks one again, so a lower count has no effect on cards
    /// already open. A count above the number of cards stops at the end of the list, and
    /// LevelButtonLock follows the interactable state to hide its badge.
    /// </summary>
    void EnableLevelButtons(int count)
    {
        for (int i = 0; i < count && i < allLevels.Count; i++)
        {
            var b = allLevels[i].LiveComponent<Button>();
            if (b != null) b.interactable = true;
        }
    }

    // Routines ---------------------------------------------------------------------------------------

    IEnumerator direct_mm()
    {
        Fade();
        yield return new WaitForSeconds(2f);
        Fade();
        yield return new WaitForSeconds(2f);
        loading.SetActiveIfAlive(false);
        MMPanel.SetActiveIfAlive(true);
        Fade();
        PlayMenuItems();
        // Cleared only after the 4 s of waits, because the opening overlay in the loading class
        // reads the same flag when its own routine begins.
        isGPtoMM = false;
    }

    IEnumerator direct_ls()
    {
        Fade();
        yield return new WaitForSeconds(1f);
        Fade();
        yield return new WaitForSeconds(1f);
        loading.SetActiveIfAlive(false);
        LSPanel.SetActiveIfAlive(true);
        Fade();
        isGPtoLS = false;
    }

    /// <summary>
    /// Level selection appears after 0.75 + 1.5 + 0.5 = 2.75 s, with the loading panel covering the
    /// middle part. PlayMenuItems runs on leaving too, because PlayAnim toggles each widget's
    /// tween.
    /// </summary>
    IEnumerator MMToLS()
    {
        PlayMenuItems();
        Fade();
        yield return new WaitForSeconds(0.75f);
        Fade();
        loading.SetActiveIfAlive(true);
        MMPanel.SetActiveIfAlive(false);
        yield return new WaitForSeconds(1.5f);
        Fade();
        yield return new WaitForSeconds(0.5f);
        LSPanel.SetActiveIfAlive(true);
        loading.SetActiveIfAlive(false);
        Fade();
        Analytics.CustomEvent("PlayGameButton:Pressed");
    }

    IEnumerator LSToMM()
    {
        Fade();
        yield return new WaitForSeconds(0.5f);
        LSPanel.SetActiveIfAlive(false);
        MMPanel.SetActiveIfAlive(true);
        PlayMenuItems();
        Fade();
    }

    IEnumerator LoadingLevel(int levelno)
    {
        Fade();
        yield return new WaitForSeconds(1f);
        Fade();
        LSPanel.SetActiveIfAlive(false);
        MMPanel.SetActiveIfAlive(false);
        loading.SetActiveIfAlive(true);
        // The loading panel is made active first, since the hint routine runs on an object inside
        // it. Without a "hints" child or its component the load goes on with no hints.
        var hints = loading.Alive() ? loading.Transform.Find("hints")?.gameObject.GetComponent<hintLoading>() : null;
        hints?.StartRoutine("ShowHints");
        Analytics.CustomEvent("Level" + levelno.ToString(CultureInfo.InvariantCulture) + "Button:Pressed");
        yield return new WaitForSeconds(1f);
        // Starts 2 s after the press, once both waits have passed.
        World.Scenes.LoadSceneAsync(levelno);
    }

    IEnumerator waitthannku()
    {
        yield return new WaitForSeconds(1f);
        thankuPanel.SetActiveIfAlive(true);
        enjoyingPanel.SetActiveIfAlive(false);
    }

    IEnumerator waitfeedpanel()
    {
        yield return new WaitForSeconds(1f);
        feedpanel.SetActiveIfAlive(true);
        enjoyingPanel.SetActiveIfAlive(false);
        // A low rating also ends the prompt for later visits; the thank-you path leaves that to
        // the player's answer in RatingSTar.
        World.Settings.SetInt("Rate", 1);
    }

    // Helpers ----------------------------------------------------------------------------------------

    /// <summary>Schedules each menu widget's animation after its own delay.</summary>
    void PlayMenuItems()
    {
        foreach (var item in MMItems)
        {
            var anim = item.LiveComponent<PlayUIAnim>();
            // Each widget gets its own routine, so the delays run side by side from this call:
            // delays of 0.2 and 0.5 s bring the widgets in 0.3 s apart.
            if (anim != null) StartRoutine(PlayItemAfter(anim, anim.delay));
        }
    }

    // The delay runs on the menu's own object: a widget may sit in a panel that is not shown yet.
    static IEnumerator PlayItemAfter(PlayUIAnim anim, float delay)
    {
        yield return new WaitForSeconds(delay);
        // The widget may have been destroyed during the delay.
        if (anim.IsAlive) anim.PlayAnim();
    }

    /// <summary>
    /// Toggles the panel instead of setting a state, so the number of calls in each routine
    /// matters: one more or one fewer leaves it the other way round.
    /// </summary>
    void Fade() => FadePanel.TogglePanel();

    void PlayClick()
    {
        var source = GetComponent<AudioSource>();
        if (source != null && Button_Sound != null) source.PlayOneShot(Button_Sound);
    }
}
