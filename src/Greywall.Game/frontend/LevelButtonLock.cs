using Greywall.Engine;
using Greywall.Engine.UI;

namespace Greywall.Game.Frontend;

/// <summary>Shows a level button's lock badge while the button is not interactable (the level is still locked).</summary>
public class LevelButtonLock : Behaviour
{
    public Button? button;
    public GameObject? lockBadge;

    protected override void LateUpdate()
    {
        if (!button.Alive() || !lockBadge.Alive()) return;
        bool locked = !button.interactable;
        if (lockBadge.ActiveSelf != locked) lockBadge.SetActive(locked);
    }
}
