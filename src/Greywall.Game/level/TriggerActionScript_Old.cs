/*
 * Links a dialogue panel to the space around it. Start loads the first line into the panel's
 * AutoType and shows its buttons; entering makes this the manager's current zone and clears HUD
 * parts away. The manager's ConversationUpdate and ConversationComplete then arrive here as
 * UpdatePointText and ConversationCompleted_OK. Leaving drops the link, so those calls no longer
 * reach the zone.
 */
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;
using Greywall.Engine.UI;
using Greywall.Game.Players;

namespace Greywall.Game.Level;

/// <summary>
/// A conversation zone: while the player is inside it is the level manager's current zone, whose dialogue
/// buttons type its lines one by one; "OK" closes the conversation and may set the next objective.
/// </summary>
public class TriggerActionScript_Old : Behaviour
{
    /// <summary>
    /// Adds nothing to its base, but inside this class the bare name means this type, which is why
    /// the base is written with its namespace.
    /// </summary>
    public class TriggerEvents : Level.TriggerEvents
    {
    }

    public GameObject? PointUI;
    public List<string> PointText = new();
    /// <summary>
    /// Position of the next line to type, not of the one on show.
    /// </summary>
    public int storyIndex;
    public bool UpdateSummaryPoint;
    public string SummaryPoint = "";
    public List<string> activatorTags = new();
    public TriggerEvents TriggerEnter_Events = new();
    public TriggerEvents TriggerExit_Events = new();
    public TriggerEvents Trigger_ConversationDone_OK = new();
    public UIController? UIC;
    public GameManager? GM;
    public bool DoNotCloseMiniMap;

    readonly List<Button> buttons = new();

    protected override void Start()
    {
        GM = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        UIC = GM?.uicontroller;
        if (PointUI.Alive())
        {
            var typer = Typer();
            // This only hands over the first line; no typing is started from here.
            if (typer != null && PointText.Count > 0) typer.story = PointText[0];
            // "Next" and "OK" show again, whatever the last conversation left hidden.
            buttons.Clear();
            PointUI.GetComponentsInChildren(buttons, includeInactive: true);
            foreach (var b in buttons) b.gameObject.SetActive(true);
            buttons.Clear();
        }
        storyIndex++;
    }

    AutoType? Typer() => PointUI.Alive() ? PointUI.GetComponentInChildren<AutoType>(includeInactive: true) : null;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (!activatorTags.Contains(go.Tag)) return;
        var gm = GM.OrNull();
        // Other activator tags still fire the events and clear the HUD, but only the player makes
        // this the current zone.
        if (go.CompareTag("Player") && gm != null) gm.currentAreaOfBreak = this;
        // The flag guards more than the minimap: the objective panel and the player's ranged
        // weapon are also left alone when it is set.
        if (!DoNotCloseMiniMap)
        {
            var summary = UIC.Alive() ? UIC.SummaryPointUI : null;
            summary.SetActiveIfAlive(false);
            var player = gm?.player;
            var script = player.LiveComponent<PlayerScript>();
            script?.W_UseRangedWeapon(false);
            gm?.minimapCam.SetActiveIfAlive(false);
        }
        TriggerEnter_Events.Invoke();
        GetComponent<AudioSource>()?.Play();
        var ok = OwnButton("OK");
        if (ok != null) ok.interactable = true;
    }

    Button? OwnButton(string name)
    {
        if (!PointUI.Alive()) return null;
        var child = PointUI.Transform.Find(name);
        return child?.gameObject.GetComponent<Button>();
    }

    /// <summary>"Next": types the next line; on the last one "Next" goes away. Nothing once every line is typed.</summary>
    public void UpdatePointText()
    {
        if (storyIndex >= PointText.Count) return;
        var typer = Typer();
        if (typer != null) typer.story = "";
        var text = PointUI.Alive() ? PointUI.GetComponentInChildren<Text>(includeInactive: true) : null;
        if (text != null) text.text = "";
        if (typer != null)
        {
            // The running routine is stopped before the new line is set and started, or two
            // routines would type into the same label at once.
            typer.StopRoutine("PlayText");
            typer.story = PointText[storyIndex];
            typer.StartRoutine("PlayText");
        }
        storyIndex++;
        if (storyIndex == PointText.Count && PointUI.Alive())
        {
            var next = PointUI.Transform.Find("Next");
            if (next != null) next.gameObject.SetActive(false);
        }
    }

    /// <summary>"OK": closes the conversation and, when set up so, gives the next objective.</summary>
    public void ConversationCompleted_OK()
    {
        // The handlers run before the objective is written, so a text they set themselves is
        // replaced when UpdateSummaryPoint is on.
        Trigger_ConversationDone_OK.Invoke();
        var gm = GM.OrNull();
        // This also brings back the objective panel hidden on entry, except in video mode.
        if (UpdateSummaryPoint) gm?.SummaryPointUpdate(SummaryPoint);
        if (gm != null && !gm.GameVideoMode) gm.minimapCam.SetActiveIfAlive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var go = other.gameObject;
        if (!activatorTags.Contains(go.Tag)) return;
        // The exit events fire while the zone is still registered, so a handler can still reach it
        // through the manager.
        TriggerExit_Events.Invoke();
        var gm = GM.OrNull();
        if (gm != null && gm.currentAreaOfBreak != null && go.CompareTag("Player")) gm.currentAreaOfBreak = null;
    }
}
