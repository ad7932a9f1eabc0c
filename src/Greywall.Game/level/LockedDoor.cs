using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Game.Platform;
using Greywall.Game.Vehicles;

namespace Greywall.Game.Level;

/// <summary>
/// The volume in front of a locked door, gate or locker: while it is locked, the player standing in it is
/// offered the HUD's lockpick button (L), whose press spends one lockpick on it as on a car's lock
/// (<see cref="CarDoorButton.PickCarLock"/>). The lock opens once; <see cref="OnUnlocked"/> then opens
/// what it holds shut.
/// </summary>
public class LockedDoor : Behaviour
{
    public bool isLocked = true;
    public TriggerEvents OnUnlocked = new();
    public UIController? uicontroller;

    protected override void Start()
    {
        if (!uicontroller.Alive()) uicontroller = GameObject.Find("UIController")?.GetComponent<UIController>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isLocked || !other.CompareTag("Player")) return;
        Offer(gameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var pick = uicontroller.Alive() ? uicontroller.LockPick_UI : null;
        // Another lock's volume the player stepped into meanwhile keeps the button.
        if (pick.LiveComponent<CarDoorButton>() is { } button && button.currentCar != gameObject) return;
        Offer(null);
    }

    /// <summary>Opens the lock (a lockpick has been spent on it) and hides the button.</summary>
    public void Unlock()
    {
        if (!isLocked) return;
        isLocked = false;
        Offer(null);
        OnUnlocked.Invoke();
    }

    void Offer(GameObject? target)
    {
        var ui = uicontroller;
        if (!ui.Alive()) return;
        var pick = ui.LockPick_UI;
        if (pick.LiveComponent<CarDoorButton>() is { } button) button.currentCar = target;
        pick.SetInteractable(target != null);
        pick.SetActiveIfAlive(target != null);
    }
}
