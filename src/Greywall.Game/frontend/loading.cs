using System.Collections;
using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;

namespace Greywall.Game.Frontend;

// The class keeps the game's own lower-case name.
#pragma warning disable CS8981

/// <summary>
/// The menu scene's opening overlay: a disclaimer card over a fade, then the main menu, the consent
/// holder and, after a level, the special offer. Runs beside <see cref="MainMenuController"/> and reads
/// the same return flags.
/// </summary>
public class loading : Behaviour
{
    public GameObject? Mainmenu;
    public GameObject? fadePanel;
    public GameObject? disclaimer;
    public MainMenuController? MMC;
    public GameObject? consent;

    protected override void Start()
    {
        Time.timeScale = 1f;
        Screen.SetResolution(1280, 720, fullScreen: true);
        StartRoutine("st");
    }

    IEnumerator st()
    {
        bool toMM = MainMenuController.isGPtoMM, toLS = MainMenuController.isGPtoLS;
        if (!toMM && !toLS)
        {
            freshOpening = true;
            Fade();
            yield return new WaitForSeconds(3f);
            Fade();
            yield return new WaitForSeconds(2f);
            EndFreshOpening();
        }
        else if (toMM && !toLS)
        {
            disclaimer.SetActiveIfAlive(false);
            MMC?.loading.SetActiveIfAlive(true);
            yield return new WaitForSeconds(2f);
            Fade();
            consent.SetActiveIfAlive(true);
            Mainmenu.SetActiveIfAlive(true);
            gameObject.SetActive(false);
        }
        else if (toLS && !toMM)
        {
            disclaimer.SetActiveIfAlive(false);
            var backdrop = GetComponent<Image>();
            if (backdrop != null) backdrop.Enabled = false;
            MMC?.loading.SetActiveIfAlive(true);
            yield return new WaitForSeconds(1f);
            consent.SetActiveIfAlive(true);
            Fade();
            Mainmenu.SetActiveIfAlive(true);
            MMC?.Special_offer.SetActiveIfAlive(true);
            gameObject.SetActive(false);
        }
    }

    // A fresh start's disclaimer and black can be skipped: any key or click goes straight to the main menu.
    bool freshOpening;

    protected override void Update()
    {
        if (!freshOpening || !Input.anyKeyDown) return;
        StopRoutine("st");
        EndFreshOpening();
    }

    void EndFreshOpening()
    {
        freshOpening = false;
        disclaimer.SetActiveIfAlive(false);
        MMC?.MMPanel.SetActiveIfAlive(true);
        consent.SetActiveIfAlive(true);
        Mainmenu.SetActiveIfAlive(true);
        gameObject.SetActive(false);
    }

    void Fade()
    {
        fadePanel.TogglePanel();
    }
}
