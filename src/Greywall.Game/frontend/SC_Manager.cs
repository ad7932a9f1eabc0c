/*
 * Pauses the game behind an exit panel and decides when to ask for a rating. ExitPanelEvent saves
 * the clocks and stops them; EP_NoEvent closes the panel and EP_NoEventDelay restores them a
 * second later, with isExitCall blocking a second opening in between. RateUsPanelEvent counts
 * requests in World.Settings and opens its panel on some of them. The waits use real time, because
 * game time stands still while the exit panel is open.
 */
using System.Collections;
using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Ads;
using Greywall.Game.Level;
using Greywall.Game.Platform;

namespace Greywall.Game.Frontend;

/// <summary>
/// The program-wide exit panel (back key or the menu's Exit button, in any scene) and the rate-us panel.
/// One instance survives every scene load; a copy brought by a reloaded scene removes itself.
/// </summary>
public class SC_Manager : Behaviour
{
    public static SC_Manager? SC_Instance;

    // Set in the scene.
    public GameObject? RPU_Root;
    public GameObject? RPU_Panel;
    public GameObject? RPU_RateButton;
    public GameObject? RPU_NotNowButton;
    public GameObject? EP_Root;
    public GameObject? EP_Panel;
    public GameObject? EP_YesButton;
    public GameObject? EP_NoButton;

    // Run time.
    public int LevelsUnlocked;
    public int RPU_LevelsPlayed;
    public bool ShowRateUs = true;
    public GameManager? GM;
    public IThirdPersonController? Player_vTDC;
    public bool isExitCall;

    // The clocks in force when the exit panel opened, and the scene they belong to; "no" puts them back
    // only in that scene (another scene has started its own clock since).
    float timeScaleBeforeExit = 1f;
    float playerTimeScaleBeforeExit = 1f;
    bool hadPlayerWhenOpened;
    Scene? sceneWhenOpened;

    protected override void Start()
    {
        if (SC_Instance.Alive() && SC_Instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        SC_Instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        ReadSettings();
    }

    protected override void OnDestroy()
    {
        // A removed copy must not clear the reference to the surviving instance.
        if (SC_Instance == this) SC_Instance = null;
    }

    protected override void Update()
    {
        // A copy brought by a reloaded scene is on its way out.
        if (SC_Instance != this) return;
        if (Input.BackPressed) ExitPanelEvent();
    }

    void ReadSettings()
    {
        var s = World.Settings;
        // With nothing stored, rating requests are on, one level is unlocked and no plays are
        // counted.
        ShowRateUs = s.GetInt("isShowRateUs", 1) == 1;
        LevelsUnlocked = s.GetInt("LevelsUnlocked", 1);
        RPU_LevelsPlayed = s.GetInt("PlayedLevelsCount", 0);
    }

    // Exit panel -------------------------------------------------------------------------------------

    public void ExitPanelEvent()
    {
        // A second opening would save the stopped clock, 0, as the scale to restore, and the game
        // would stay frozen after "no".
        if (isExitCall) return;
        isExitCall = true;

        timeScaleBeforeExit = Time.timeScale;
        sceneWhenOpened = World.Scenes.ActiveScene;
        Time.timeScale = 0f;

        EP_Root.SetActiveIfAlive(true);
        EP_Panel.TogglePanel();
        EP_YesButton.SetInteractable(true);
        EP_NoButton.SetInteractable(true);

        StartRoutine("ExitAdCall");

        // This object outlives scenes, so a GameManager kept from an earlier one may be gone and
        // is looked up again; a scene without one leaves GM null.
        if (!GM.Alive()) GM = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        if (GM != null)
        {
            GM.uicontroller?.controls.SetActiveIfAlive(false);
            SetMinimapDrawing(false);
        }

        if (!Live.AliveBehind(Player_vTDC))
            Player_vTDC = GM?.player.LiveComponent<IThirdPersonController>();
        // Remembers whether there is a saved player scale to put back.
        hadPlayerWhenOpened = Player_vTDC != null;
        if (Player_vTDC != null)
        {
            // The player has a time scale of its own, so it is saved and stopped separately from
            // the global one.
            playerTimeScaleBeforeExit = Player_vTDC.timeScale;
            Player_vTDC.timeScale = 0f;
        }
    }

    IEnumerator ExitAdCall()
    {
        yield return new WaitForSecondsRealtime(1f);
        var ads = AdsManager.Instance;
        if (ads.Alive() && World.Settings.GetInt("ShowAds", 0) != 1) ads.ShowInterstitial(7);
    }

    public void EP_NoEvent()
    {
        // Keeps a second press from starting another closing routine; ExitPanelEvent enables both
        // buttons again.
        EP_YesButton.SetInteractable(false);
        EP_NoButton.SetInteractable(false);
        EP_Panel.TogglePanel();
        StartRoutine("EP_NoEventDelay");
    }

    IEnumerator EP_NoEventDelay()
    {
        yield return new WaitForSecondsRealtime(1f);
        EP_Root.SetActiveIfAlive(false);
        // Released only after the closing second, so the back key does nothing until then.
        isExitCall = false;
        bool sameScene = ReferenceEquals(sceneWhenOpened, World.Scenes.ActiveScene);
        sceneWhenOpened = null;
        // In the same scene the saved value returns even if it was 0, so a game already paused
        // stays paused; in another scene the clock is set to 1.
        Time.timeScale = sameScene ? timeScaleBeforeExit : 1f;
        if (Live.AliveBehind(Player_vTDC)) Player_vTDC!.timeScale = sameScene && hadPlayerWhenOpened ? playerTimeScaleBeforeExit : 1f;
        if (GM.Alive())
        {
            GM.uicontroller?.controls.SetActiveIfAlive(true);
            SetMinimapDrawing(true);
        }
    }

    public void EP_YesEvent() => Host.Quit();

    void SetMinimapDrawing(bool on)
    {
        // Finds the component by its name and does nothing when there is no GameManager or no such
        // component.
        var minimap = ByName.Component(GM?.minimapCam, "GUIManager");
        if (minimap != null) minimap.Enabled = on;
    }

    // Rate-us panel ----------------------------------------------------------------------------------

    public void RateUsPanelEvent()
    {
        // The unlock count may have risen since Start, so the settings are read afresh.
        ReadSettings();
        if (!ShowRateUs) return;
        // With exactly two levels unlocked the panel opens on every request. Otherwise three
        // requests raise the stored count from 0 to 3, and the fourth resets it and opens the
        // panel.
        if (LevelsUnlocked != 2)
        {
            if (RPU_LevelsPlayed < 3)
            {
                RPU_LevelsPlayed += 1;
                World.Settings.SetInt("PlayedLevelsCount", RPU_LevelsPlayed);
                return;
            }
            RPU_LevelsPlayed = 0;
            World.Settings.SetInt("PlayedLevelsCount", 0);
        }
        RPU_Root.SetActiveIfAlive(true);
        RPU_Panel.TogglePanel();
    }

    /// <summary>
    /// Leaves "isShowRateUs" alone, so later requests can open the panel again.
    /// </summary>
    public void RPU_NotNow()
    {
        RPU_RateButton.SetInteractable(false);
        RPU_NotNowButton.SetInteractable(false);
        RPU_Panel.TogglePanel();
        StartRoutine("RPU_NotNowWait");
    }

    IEnumerator RPU_NotNowWait()
    {
        yield return new WaitForSecondsRealtime(1f);
        RPU_Root.SetActiveIfAlive(false);
        RPU_RateButton.SetInteractable(true);
        RPU_NotNowButton.SetInteractable(true);
    }

    public void RPU_RateUS()
    {
        RPU_RateButton.SetInteractable(false);
        RPU_NotNowButton.SetInteractable(false);
        RPU_Panel.TogglePanel();
        StartRoutine("RPU_RateUsWait");
    }

    IEnumerator RPU_RateUsWait()
    {
        // Stored before the wait, so the choice is kept even if the routine never reaches its end.
        World.Settings.SetInt("isShowRateUs", 0);
        yield return new WaitForSecondsRealtime(1f);
        RPU_Root.SetActiveIfAlive(false);
        RPU_RateButton.SetInteractable(true);
        RPU_NotNowButton.SetInteractable(true);
        Rate();
    }

    public void Rate() => UrlOpener.Open(UrlOpener.StorePageAddress(World));

    // Helpers ----------------------------------------------------------------------------------------
}
