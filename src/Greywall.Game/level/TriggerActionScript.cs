/*
 * Reacts to tagged objects crossing a trigger by walking a list of targets and applying the action
 * at the same position in a second list. On entry a target with a PanelTween is toggled instead,
 * and the player's controller is frozen first. The panel's "Next" button works apart from the
 * trigger: it steps an index through the texts and writes each to the panel's label.
 */
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Engine.UI;
using Greywall.Game.Platform;

namespace Greywall.Game.Level;

/// <summary>
/// An action zone: switches listed objects on or off as an activator enters or leaves, opens panels (freezing
/// the player until something sets its time scale back) and pages through point texts on a panel.
/// </summary>
public class TriggerActionScript : Behaviour
{
    public enum Action { Enable = 0, Disable = 1 }

    public GameObject? PointUI;
    public List<string> PointText = new();
    public int text_Index;
    public List<string> activatorTags = new();
    /// <summary>
    /// Paired by position with trtriggerEnterActionList. A panel ignores its action but still uses
    /// up its position, so for a door, a panel and a lamp the lamp's action must be third.
    /// </summary>
    public List<GameObject?> triggerEnterActionObjects = new();
    public List<Action> trtriggerEnterActionList = new();
    public bool disableOnTriggerEnter;
    public List<GameObject?> triggerExitActionObjects = new();
    public List<Action> trtriggerExitActionList = new();
    public bool disableOnTriggerExit;
    public GameManager? gameManager;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (!activatorTags.Contains(go.Tag)) return;
        for (int i = 0; i < triggerEnterActionObjects.Count; i++)
        {
            var target = triggerEnterActionObjects[i];
            if (!target.Alive()) continue;
            var panel = target.GetComponent<PanelTween>();
            if (panel != null)
            {
                FreezePlayer();
                panel.Toggle();
                // Only panel targets reach the else-less part above; an ordinary target without an
                // action at its index is left unchanged.
                World.Log.Info(go.Name);
            }
            else if (i < trtriggerEnterActionList.Count) Apply(target, trtriggerEnterActionList[i]);
        }
        // Makes the zone work once, until something switches its object on again.
        if (disableOnTriggerEnter) gameObject.SetActive(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!activatorTags.Contains(other.gameObject.Tag)) return;
        for (int i = 0; i < triggerExitActionObjects.Count; i++)
        {
            var target = triggerExitActionObjects[i];
            // Panels get no special treatment on exit: they are switched on or off like any other
            // object.
            if (target.Alive() && i < trtriggerExitActionList.Count) Apply(target, trtriggerExitActionList[i]);
        }
        if (disableOnTriggerExit) gameObject.SetActive(false);
    }

    static void Apply(GameObject target, Action action)
    {
        // A value that is neither leaves the object as it is.
        if (action == Action.Enable) target.SetActive(true);
        else if (action == Action.Disable) target.SetActive(false);
    }

    void FreezePlayer()
    {
        // The manager found by name is not stored, so an unset field means a new search each time
        // a panel is toggled.
        var gm = gameManager.Alive() ? gameManager : GameObject.Find("GameManager")?.GetComponent<GameManager>();
        var player = gm?.player;
        var controller = player.LiveComponent<IThirdPersonController>();
        if (controller != null) controller.timeScale = 0f;
    }

    /// <summary>The panel's "Next": the next point text, hiding "Next" on the last one.</summary>
    public void UpdatePointText()
    {
        var gm = gameManager.OrNull();
        gm?.uicontroller?.PlayButtonSound();
        // The first text counts as already shown. With three texts, two presses move the index to
        // 1 and 2, the second hides "Next", and a third only plays the sound. An empty list gives
        // a limit of -1 and also returns here.
        if (text_Index >= PointText.Count - 1) return;
        text_Index++;
        var panel = PointUI.Alive() ? PointUI.Transform : null;
        var label = panel?.Find("PointText")?.gameObject.GetComponent<Text>();
        // The index has moved on even when the panel or label is missing, so the text skipped then
        // is not shown later.
        if (label != null) label.text = PointText[text_Index];
        if (text_Index == PointText.Count - 1)
        {
            var next = panel?.Find("Next");
            if (next != null) next.gameObject.SetActive(false);
        }
    }
}
