/*
 * Builds a small menu scene in code, so that tests can drive the menu controller without the
 * shipped content. Build creates the objects, wires them into the controller and the opening
 * overlay, and returns the root objects for the scene. It also keeps each part in a public field
 * for the tests to inspect. The options levelButtons and offersStartShown take effect only if set
 * before Build runs, and the other fields are null or empty until then.
 */
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.UI;
using Greywall.Game.Frontend;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Frontend;

/// <summary>The menu scene built in code: the menu controller, its panels, the opening overlay and the hints.</summary>
public sealed class MenuRig
{
    public MainMenuController mmc = null!;
    public loading opening = null!;
    public hintLoading hints = null!;
    public Text hintText = null!;
    public GameObject mainmenu = null!, mmPanel = null!, lsPanel = null!, loadingOverlay = null!, consent = null!, disclaimer = null!;
    public GameObject unlockEverything = null!, specialOffer = null!, enjoying = null!, thanks = null!, feedback = null!;
    public PanelTween fade = null!, openingFade = null!, settings = null!;
    public Button lowQ = null!, highQ = null!;
    /// <summary>
    /// Build appends to these lists and does not clear them, so a rig serves for one Build; a
    /// second would leave stale entries in front.
    /// </summary>
    public readonly List<Button> levels = new();
    public readonly List<PanelTween> items = new();
    public readonly List<GameObject> stars = new();
    public Image backdrop = null!;
    public int levelButtons = 10;
    /// <summary>Both offer panels active in the scene file.</summary>
    public bool offersStartShown;

    public IReadOnlyList<GameObject> Build(World world)
    {
        var menu = Make.Obj(world, "MainMenuController");
        menu.With<Canvas>();
        // Keeps the source silent on load, so that what it plays comes from the controller.
        menu.With<AudioSource>(a => a.playOnAwake = false);
        mmc = menu.With<MainMenuController>();

        mainmenu = Make.Obj(world, "Mainmenu", menu, active: false);
        mmPanel = Make.Obj(world, "MMPanel", mainmenu, active: false);
        for (int i = 0; i < 3; i++)
        {
            var item = Make.Obj(world, $"Item{i}", mmPanel);
            items.Add(item.With<PanelTween>(p => p.duration = 0.2f));
            // Delays of 0.5, 1.0 and 1.5 s. The menu tests take their sample times from these and
            // from the 0.2 s duration, so change them together.
            item.With<PlayUIAnim>(p => p.delay = 0.5f * (i + 1));
            mmc.MMItems.Add(item);
        }
        lsPanel = Make.Obj(world, "LSPanel", mainmenu, active: false);
        for (int i = 0; i < levelButtons; i++)
        {
            // The buttons start disabled, so an enabled one proves that the controller unlocked
            // it. Entry i is level i + 1 in both lists.
            var b = Make.Obj(world, $"Level{i + 1}", lsPanel).With<Button>(x => x.interactable = false);
            levels.Add(b);
            mmc.allLevels.Add(b.gameObject);
        }
        settings = Make.Obj(world, "SettingsPanel", mainmenu).With<PanelTween>();
        lowQ = Make.Obj(world, "LowQ", settings.gameObject).With<Button>();
        highQ = Make.Obj(world, "HighQ", settings.gameObject).With<Button>();
        unlockEverything = Make.Obj(world, "UnlockEverything", mainmenu, active: offersStartShown);
        specialOffer = Make.Obj(world, "SpecialOffer", mainmenu, active: offersStartShown);
        enjoying = Make.Obj(world, "EnjoyingPanel", mainmenu, active: false);
        // The stars start hidden, so the number of active ones equals the rating given.
        for (int i = 0; i < 5; i++) stars.Add(Make.Obj(world, $"Star{i + 1}", enjoying, active: false));
        thanks = Make.Obj(world, "ThankYouPanel", mainmenu, active: false);
        feedback = Make.Obj(world, "FeedbackPanel", mainmenu, active: false);

        loadingOverlay = Make.Obj(world, "Loading", menu, active: false);
        hints = Make.Obj(world, "hints", loadingOverlay).With<hintLoading>(h =>
        {
            h.hints = ["Crouch to pass a guard from behind.", "Cameras end the level when they see you.", "Carry bodies out of sight."];
            h.isLinear = true;
        });
        hintText = Make.Obj(world, "HintText", hints.gameObject).With<Text>();
        hints.hint_text = hintText.gameObject;
        // Starts shown, so the screen is covered until the controller lifts the fade; on a fresh
        // start that has happened by the end of the first frame.
        fade = Make.Obj(world, "FadePanel", menu).With<PanelTween>(p => { p.startShown = true; p.duration = 0.5f; });

        var overlay = Make.Obj(world, "OpeningOverlay", menu);
        backdrop = overlay.With<Image>();
        opening = overlay.With<loading>();
        disclaimer = Make.Obj(world, "Disclaimer", overlay);
        openingFade = Make.Obj(world, "OpeningFade", overlay).With<PanelTween>(p => { p.startShown = true; p.duration = 0.5f; });
        // Has no parent, so it is a second root and stays independent of the menu's own active
        // state.
        consent = Make.Obj(world, "ConsentHolder", active: false);

        // 800 samples on one channel at 8000 Hz make 0.1 s of silence, enough for a click that
        // tests can count.
        mmc.Button_Sound = AudioClip.Create("click", new float[800], 1, 8000);
        mmc.MMPanel = mmPanel;
        mmc.LSPanel = lsPanel;
        mmc.FadePanel = fade.gameObject;
        // This is the overlay with the hints. The component type of the same name sits on
        // OpeningOverlay instead.
        mmc.loading = loadingOverlay;
        mmc.SettingsPanel = settings.gameObject;
        mmc.lowQ = lowQ;
        mmc.highQ = highQ;
        mmc.unlock_Everything = unlockEverything;
        mmc.Special_offer = specialOffer;
        mmc.enjoyingPanel = enjoying;
        mmc.thankuPanel = thanks;
        mmc.feedpanel = feedback;
        mmc.star_Img.AddRange(stars);

        // The opening overlay gets the same Mainmenu object and controller that the tests inspect,
        // since it is the one that switches the menu and the consent holder on.
        opening.Mainmenu = mainmenu;
        opening.fadePanel = openingFade.gameObject;
        opening.disclaimer = disclaimer;
        opening.MMC = mmc;
        opening.consent = consent;

        // Just the two roots are returned; the other objects hang below the menu.
        return [menu, consent];
    }

    /// <summary>
    /// Counted anew on each read, so it follows unlocks made after Build.
    /// </summary>
    public int Interactable => levels.Count(b => b.interactable);
}
