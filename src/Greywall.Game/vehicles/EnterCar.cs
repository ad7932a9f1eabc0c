/*
 * Links a car's door trigger to the HUD and switches the game between walking and driving.
 * Entering the trigger points the buttons at this object, and CarDoorButton then calls
 * EnterExitCar on it. That starts a routine which begins a fade, waits one Step, swaps the object
 * lists and calls DriveMode, then waits a second Step. Start has to find the UIController and
 * GameManager beforehand: the trigger handlers do nothing without the first, and DriveMode does
 * nothing without the second.
 */
using System.Collections;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Game.Level;
using Greywall.Game.Platform;

namespace Greywall.Game.Vehicles;

/// <summary>
/// The door volume of a drivable car: offers the door button (or the lockpick button while the car is
/// locked) to the player standing in it, and runs boarding and leaving behind two short fades.
/// </summary>
public class EnterCar : Behaviour
{
    public GameObject? PlayerVehicles_Holder;
    /// <summary>
    /// The car object itself: detached from its parent on entering, put under PlayerVehicles_Holder
    /// on leaving, and handed to DriveMode.
    /// </summary>
    public GameObject? PlayerVehicleRoot;
    public UIController? uicontroller;
    public GameManager? gm;
    public bool isLocked;
    public bool isAvailable;
    public List<GameObject> carControllers = new();
    public List<GameObject> enabledObjects_Enter = new();
    public List<GameObject> disabledObjects_Enter = new();
    public List<GameObject> enabledObjects_Exit = new();
    public List<GameObject> disabledObjects_Exit = new();

    /// <summary>
    /// Seconds for each half of the transition, so boarding or leaving takes about 0.7 + 0.7 = 1.4
    /// seconds.
    /// </summary>
    const float Step = 0.7f;

    protected override void Start()
    {
        uicontroller = GameObject.Find("UIController")?.GetComponent<UIController>();
        gm = GameObject.Find("GameManager")?.GetComponent<GameManager>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        string tag = other.gameObject.Tag;
        if (tag != "Player" && tag != "PlayerCar") return;
        var ui = uicontroller;
        if (!ui.Alive()) return;
        var door = ui.EnterCarDoor_UI;
        var pick = ui.LockPick_UI;
        if (isLocked)
        {
            VehicleHud.SetActive(pick, true);
            VehicleHud.SetActive(door, true);
            VehicleHud.SetCurrentCar(door, gameObject);
            VehicleHud.SetCurrentCar(pick, gameObject);
            // A locked car shows both buttons, but only the lockpick one can be pressed until
            // CarDoorButton.PickCarLock swaps them.
            VehicleHud.SetInteractable(door, false);
            VehicleHud.SetInteractable(pick, true);
        }
        else
        {
            // An unlocked car that isn't available still shows its door button, only not
            // pressable.
            VehicleHud.SetInteractable(door, isAvailable);
            VehicleHud.SetInteractable(pick, false);
            VehicleHud.SetActive(door, true);
            VehicleHud.SetActive(pick, false);
            VehicleHud.SetCurrentCar(door, gameObject);
            VehicleHud.SetCurrentCar(pick, gameObject);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Entry also accepts PlayerCar, but such a collider leaving changes nothing here, so the
        // buttons stay up and keep pointing at this car.
        if (other.gameObject.Tag != "Player") return;
        var ui = uicontroller;
        if (!ui.Alive()) return;
        VehicleHud.SetActive(ui.EnterCarDoor_UI, false);
        VehicleHud.SetActive(ui.LockPick_UI, false);
        VehicleHud.SetCurrentCar(ui.EnterCarDoor_UI, null);
        VehicleHud.SetCurrentCar(ui.LockPick_UI, null);
    }

    /// <summary>
    /// The routine is started by name, so the string must change along with the method's name.
    /// </summary>
    public void EnterExitCar(bool enter) => StartRoutine("EnterExit_Car_Transition", enter);

    public void SetVehicleAvailability(bool val) => isAvailable = val;

    IEnumerator EnterExit_Car_Transition(bool enter)
    {
        var root = PlayerVehicleRoot;
        if (root.Alive())
        {
            // Reparenting happens before the first wait. With no live holder on leaving, the car
            // keeps the parent it has.
            if (enter) root.Transform.SetParent(null);
            else if (PlayerVehicles_Holder.Alive()) root.Transform.SetParent(PlayerVehicles_Holder.Transform);
        }
        var minimap = gm?.minimapCam;
        var fade = VehicleHud.BeginTransition(minimap, uicontroller, Step);
        yield return new WaitForSeconds(Step);

        VehicleHud.SwapBehindFade(minimap, fade, enter ? enabledObjects_Enter : enabledObjects_Exit,
            enter ? disabledObjects_Enter : disabledObjects_Exit, gm?.player, transform, enter);
        // Runs after the first Step, behind the fade, so the change of camera and controls isn't
        // seen. Without a live root the lists are still swapped, but the drive mode stays as it
        // was.
        if (root.Alive()) DriveMode(root, enter);
        yield return new WaitForSeconds(Step);

        if (fade.Alive()) fade.duration = 3f;
    }

    /// <summary>
    /// The two branches undo each other: whatever entering switches on or off, leaving has to
    /// switch back, so a change to one needs its counterpart in the other.
    /// </summary>
    void DriveMode(GameObject car, bool enter)
    {
        var g = gm;
        if (!g.Alive()) return;
        var ui = uicontroller;
        if (enter)
        {
            VehicleHud.SetActive(g.player, false);
            VehicleHud.SetPlayerView(g.player_Cam, false);
            var carCam = VehicleHud.Component<CarCamera>(g.car_Cam);
            if (carCam != null) carCam.target = PlayerVehicleRoot?.Transform;
            VehicleHud.SetMinimapTarget(g.minimapCam, car.Transform);
            VehicleHud.MountMinimap(g.minimapCam, car.Transform, Vector3.Zero, new Vector3(90f, 0f, 0f));
            VehicleHud.SetActive(g.car_Cam, true);
            VehicleHud.SetActive(ui?.InGameUI, false);
            VehicleHud.SetActive(ui?.vehicleControls, true);
            foreach (var o in carControllers) VehicleHud.SetActive(o, true);
            var body = car.GetComponent<Rigidbody>();
            // A kinematic body ignores forces, so the car is released here before its behaviours
            // are enabled. Leaving makes it kinematic again, which keeps a parked car from being
            // pushed.
            if (body != null) body.isKinematic = false;
            VehicleHud.EnableBehaviours(car, true);
        }
        else
        {
            VehicleHud.SetActive(g.player, true);
            VehicleHud.MountMinimap(g.minimapCam, g.player_Cam?.Transform, new Vector3(0f, 0f, 15f), new Vector3(34f, 0f, 0f));
            VehicleHud.SetMinimapTarget(g.minimapCam, g.player?.Transform);
            VehicleHud.SetActive(g.car_Cam, false);
            VehicleHud.SetActive(ui?.InGameUI, true);
            VehicleHud.SetActive(ui?.vehicleControls, false);
            foreach (var o in carControllers) VehicleHud.SetActive(o, false);
            var body = car.GetComponent<Rigidbody>();
            if (body != null) body.isKinematic = true;
            VehicleHud.EnableBehaviours(car, false);
            VehicleHud.SetPlayerView(g.player_Cam, true);
        }
    }
}
