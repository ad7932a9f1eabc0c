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
        if (SC_Instance != null && SC_Instance.IsAlive && SC_Instance != this)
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
        ShowRateUs = s.GetInt("isShowRateUs", 1) == 1;
        LevelsUnlocked = s.GetInt("LevelsUnlocked", 1);
        RPU_LevelsPlayed = s.GetInt("PlayedLevelsCount", 0);
    }

    // Exit panel -------------------------------------------------------------------------------------

    public void ExitPanelEvent()
    {
        if (isExitCall) return;
        isExitCall = true;

        timeScaleBeforeExit = Time.timeScale;
        sceneWhenOpened = World.Scenes.ActiveScene;
        Time.timeScale = 0f;

        SetActive(EP_Root, true);
        Toggle(EP_Panel);
        SetInteractable(EP_YesButton, true);
        SetInteractable(EP_NoButton, true);

        StartRoutine("ExitAdCall");

        if (GM == null || !GM.IsAlive) GM = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        if (GM != null)
        {
            SetActive(GM.uicontroller?.controls, false);
            SetMinimapDrawing(false);
        }

        if (!ByName.IsAlive(Player_vTDC))
            Player_vTDC = GM?.player != null && GM.player.IsAlive ? GM.player.GetComponent<IThirdPersonController>() : null;
        hadPlayerWhenOpened = Player_vTDC != null;
        if (Player_vTDC != null)
        {
            playerTimeScaleBeforeExit = Player_vTDC.timeScale;
            Player_vTDC.timeScale = 0f;
        }
    }

    IEnumerator ExitAdCall()
    {
        yield return new WaitForSecondsRealtime(1f);
        var ads = AdsManager.Instance;
        if (ads != null && ads.IsAlive && World.Settings.GetInt("ShowAds", 0) != 1) ads.ShowInterstitial(7);
    }

    public void EP_NoEvent()
    {
        SetInteractable(EP_YesButton, false);
        SetInteractable(EP_NoButton, false);
        Toggle(EP_Panel);
        StartRoutine("EP_NoEventDelay");
    }

    IEnumerator EP_NoEventDelay()
    {
        yield return new WaitForSecondsRealtime(1f);
        SetActive(EP_Root, false);
        isExitCall = false;
        bool sameScene = ReferenceEquals(sceneWhenOpened, World.Scenes.ActiveScene);
        sceneWhenOpened = null;
        Time.timeScale = sameScene ? timeScaleBeforeExit : 1f;
        if (ByName.IsAlive(Player_vTDC)) Player_vTDC!.timeScale = sameScene && hadPlayerWhenOpened ? playerTimeScaleBeforeExit : 1f;
        if (GM != null && GM.IsAlive)
        {
            SetActive(GM.uicontroller?.controls, true);
            SetMinimapDrawing(true);
        }
    }

    public void EP_YesEvent() => Host.Quit();

    void SetMinimapDrawing(bool on)
    {
        var minimap = ByName.Component(GM?.minimapCam, "GUIManager");
        if (minimap != null) minimap.Enabled = on;
    }

    // Rate-us panel ----------------------------------------------------------------------------------

    public void RateUsPanelEvent()
    {
        ReadSettings();
        if (!ShowRateUs) return;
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
        SetActive(RPU_Root, true);
        Toggle(RPU_Panel);
    }

    public void RPU_NotNow()
    {
        SetInteractable(RPU_RateButton, false);
        SetInteractable(RPU_NotNowButton, false);
        Toggle(RPU_Panel);
        StartRoutine("RPU_NotNowWait");
    }

    IEnumerator RPU_NotNowWait()
    {
        yield return new WaitForSecondsRealtime(1f);
        SetActive(RPU_Root, false);
        SetInteractable(RPU_RateButton, true);
        SetInteractable(RPU_NotNowButton, true);
    }

    public void RPU_RateUS()
    {
        SetInteractable(RPU_RateButton, false);
        SetInteractable(RPU_NotNowButton, false);
        Toggle(RPU_Panel);
        StartRoutine("RPU_RateUsWait");
    }

    IEnumerator RPU_RateUsWait()
    {
        World.Settings.SetInt("isShowRateUs", 0);
        yield return new WaitForSecondsRealtime(1f);
        SetActive(RPU_Root, false);
        SetInteractable(RPU_RateButton, true);
        SetInteractable(RPU_NotNowButton, true);
        Rate();
    }

    public void Rate() => UrlOpener.Open(UrlOpener.StorePageAddress(World));

    // Helpers ----------------------------------------------------------------------------------------

    static void SetInteractable(GameObject? go, bool value)
    {
        var b = go != null && go.IsAlive ? go.GetComponent<Button>() : null;
        if (b != null) b.interactable = value;
    }

    static void Toggle(GameObject? panel)
    {
        if (panel == null || !panel.IsAlive) return;
        panel.GetComponent<PanelTween>()?.Toggle();
    }

    static void SetActive(GameObject? go, bool value)
    {
        if (go != null && go.IsAlive) go.SetActive(value);
    }
}
