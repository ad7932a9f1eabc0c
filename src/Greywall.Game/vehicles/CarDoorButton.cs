using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.UI;
using Greywall.Game.Level;

namespace Greywall.Game.Vehicles;

/// <summary>
/// The HUD's door and lockpick buttons: enter, leave, or pick the lock of the vehicle whose door volume
/// the player stands in (or of the one being driven, to leave it). The lockpick button picks a
/// <see cref="LockedDoor"/>'s lock the same way.
/// </summary>
public class CarDoorButton : Behaviour
{
    public GameObject? currentCar;
    public GameManager? gm;

    protected override void Start() => FindManager();

    GameManager? FindManager()
    {
        if (!gm.Alive()) gm = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        return gm;
    }

    public void enterexit(bool val)
    {
        var g = FindManager();
        if (val)
        {
            if (g != null) g.currentCar = currentCar;
            var car = currentCar;
            if (!car.Alive()) return;
            car.Transform.Parent?.gameObject.GetComponent<AudioSource>()?.Play();
            car.GetComponent<EnterCar>()?.EnterExitCar(true);
        }
        else
        {
            // Without a manager the field keeps its own value, which then decides the car to
            // leave.
            if (g != null) currentCar = g.currentCar;
            var car = currentCar;
            if (!car.Alive()) return;
            car.GetComponent<EnterCar>()?.EnterExitCar(false);
        }
    }

    public void PickCarLock()
    {
        var g = FindManager();
        if (g == null || g.lockpickCount <= 0) return;
        g.RemoveLockPick(1);
        var car = currentCar;
        if (car.Alive())
        {
            var lockOf = car.GetComponent<EnterCar>();
            if (lockOf != null) lockOf.isLocked = false;
            car.GetComponent<AudioSource>()?.Play();
            // A door's lock opens what it holds shut; there is no car door to offer after it.
            var door = car.GetComponent<LockedDoor>();
            if (door != null)
            {
                door.Unlock();
                return;
            }
        }
        var ui = g.uicontroller;
        if (!ui.Alive()) return;
        VehicleHud.SetActive(ui.LockPick_UI, false);
        VehicleHud.SetInteractable(ui.EnterCarDoor_UI, true);
    }
}
