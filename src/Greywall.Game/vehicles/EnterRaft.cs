/*
 * Handles boarding and leaving a raft in the same two-Step sequence as EnterCar: begin a fade,
 * wait, swap the object lists, call DriveMode, wait again. DriveMode differs in that it keeps the
 * camera objects active and toggles the components on them, FollowCamera for the raft and
 * ThirdPersonCamera for walking. Nothing here looks up uicontroller or gm, so both must be
 * assigned from outside; without them the trigger handlers and DriveMode respectively return
 * early.
 */
using System.Collections;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Game.Level;
using Greywall.Game.Platform;

namespace Greywall.Game.Vehicles;

/// <summary>
/// The boarding volume of a raft: offers the door button, and boards or leaves behind two short fades. The
/// raft has no lock, and the HUD's panels stay as they are while paddling.
/// </summary>
public class EnterRaft : Behaviour
{
    public UIController? uicontroller;
    public GameManager? gm;
    public List<GameObject> raftControllers = new();
    public List<GameObject> enabledObjects_Enter = new();
    public List<GameObject> disabledObjects_Enter = new();
    public List<GameObject> enabledObjects_Exit = new();
    public List<GameObject> disabledObjects_Exit = new();

    const float Step = 0.7f;

    protected override void OnTriggerEnter(Collider other)
    {
        string tag = other.gameObject.Tag;
        if (tag != "Player" && tag != "PlayerCar") return;
        var ui = uicontroller;
        if (!ui.Alive()) return;
        VehicleHud.SetActive(ui.EnterCarDoor_UI, true);
        VehicleHud.SetCurrentCar(ui.EnterCarDoor_UI, gameObject);
        // The exit button is given its target already on entry, and OnTriggerExit clears only the
        // enter button, so the exit button still refers to this raft after the player has left the
        // volume.
        VehicleHud.SetCurrentCar(ui.ExitCarDoor_UI, gameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.Tag != "Player") return;
        var ui = uicontroller;
        if (!ui.Alive()) return;
        VehicleHud.SetActive(ui.EnterCarDoor_UI, false);
        VehicleHud.SetCurrentCar(ui.EnterCarDoor_UI, null);
    }

    /// <summary>
    /// Started by name: the string must match the routine below.
    /// </summary>
    public void EnterExitRaft(bool enter) => StartRoutine("EnterExit_Car_Transition", enter);

    IEnumerator EnterExit_Car_Transition(bool enter)
    {
        var minimap = gm?.minimapCam;
        var fade = VehicleHud.BeginTransition(minimap, uicontroller, Step);
        yield return new WaitForSeconds(Step);

        VehicleHud.SwapBehindFade(minimap, fade, enter ? enabledObjects_Enter : enabledObjects_Exit,
            enter ? disabledObjects_Enter : disabledObjects_Exit, gm?.player, transform, enter);
        // The raft is taken to be the topmost object above this volume, so placing it under
        // another parent would hand that parent to DriveMode instead.
        DriveMode(transform.Root.gameObject, enter);
        yield return new WaitForSeconds(Step);

        if (fade.Alive()) fade.duration = 3f;
    }

    void DriveMode(GameObject raft, bool enter)
    {
        var g = gm;
        if (!g.Alive()) return;
        var follow = VehicleHud.Component<FollowCamera>(g.car_Cam);
        var thirdPerson = VehicleHud.Component<ThirdPersonCamera>(g.player_Cam);
        if (enter)
        {
            VehicleHud.SetActive(g.player, false);
            if (thirdPerson != null) thirdPerson.Enabled = false;
            // The camera target is a child found by this exact name, and the minimap follows it
            // too, although it is mounted on the raft itself.
            var point = raft.Transform.Find("CameraFollowTransform");
            if (follow != null)
            {
                follow.target = point;
                follow.Enabled = true;
            }
            VehicleHud.SetMinimapTarget(g.minimapCam, point);
            VehicleHud.MountMinimap(g.minimapCam, raft.Transform, Vector3.Zero, new Vector3(90f, 0f, 0f));
            foreach (var o in raftControllers) VehicleHud.SetActive(o, true);
        }
        else
        {
            VehicleHud.SetActive(g.player, true);
            VehicleHud.MountMinimap(g.minimapCam, g.player_Cam?.Transform, new Vector3(0f, 0f, 15f), new Vector3(34f, 0f, 0f));
            VehicleHud.SetMinimapTarget(g.minimapCam, g.player?.Transform);
            foreach (var o in raftControllers) VehicleHud.SetActive(o, false);
            // The follow camera is switched off before the third-person one comes on, so the two
            // never drive the view together.
            if (follow != null) follow.Enabled = false;
            if (thirdPerson != null) thirdPerson.Enabled = true;
        }
    }
}
