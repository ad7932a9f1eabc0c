using System.Collections;
using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Engine.UI;
using Greywall.Game.Platform;

namespace Greywall.Game.Frontend;

/// <summary>
/// Shows a level button's lock badge while the button is not interactable (the level is still locked), and a
/// press on the locked card shows for a moment which mission unlocks it.
/// </summary>
public class LevelButtonLock : Behaviour
{
    public Button? button;
    public GameObject? lockBadge;
    /// <summary>Optional: says which mission to finish first; shown when the locked card is pressed.</summary>
    public GameObject? unlockHint;
    /// <summary>Seconds of real time the hint stays.</summary>
    public float hintTime = 2.5f;

    protected override void Update()
    {
        if (!button.Alive() || button.interactable || !unlockHint.Alive()) return;
        if (!Input.GetMouseButtonDown(0)) return;
        var rect = button.GetComponent<RectTransform>();
        if (rect == null || !rect.ContainsScreenPoint(Input.mousePosition)) return;
        StopRoutine("HideHint");
        unlockHint.SetActive(true);
        StartRoutine("HideHint");
    }

    IEnumerator HideHint()
    {
        yield return new WaitForSecondsRealtime(hintTime);
        unlockHint.SetActiveIfAlive(false);
    }

    protected override void LateUpdate()
    {
        if (!button.Alive() || !lockBadge.Alive()) return;
        bool locked = !button.interactable;
        if (lockBadge.ActiveSelf != locked) lockBadge.SetActive(locked);
        if (!locked) unlockHint.SetActiveIfAlive(false);
    }
}
