using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Effects;
using Greywall.Game.Level;

namespace Greywall.Game.Vehicles;

/// <summary>The steps boarding and leaving share between cars and rafts; each skips a missing reference.</summary>
internal static class VehicleHud
{
    public static void SetActive(GameObject? go, bool value)
    {
        go.SetActiveIfAlive(value);
    }

    public static T? Component<T>(GameObject? go) where T : Component =>
        go.LiveComponent<T>();

    /// <summary>The <see cref="CarDoorButton"/> on a door button object takes the vehicle it acts on.</summary>
    public static void SetCurrentCar(GameObject? button, GameObject? car)
    {
        var b = Component<CarDoorButton>(button);
        if (b != null) b.currentCar = car;
    }

    public static void SetInteractable(GameObject? button, bool value)
    {
        var b = Component<Button>(button);
        if (b != null) b.interactable = value;
    }

    public static PanelTween? Fade(UIController? ui) =>
        ui.Alive() ? Component<PanelTween>(ui.FadePanel) : null;

    /// <summary>First every "enabled" object on, then every "disabled" one off.</summary>
    public static void ApplyLists(List<GameObject> enabled, List<GameObject> disabled)
    {
        foreach (var o in enabled) SetActive(o, true);
        foreach (var o in disabled) SetActive(o, false);
    }

    /// <summary>The player camera's picture and hearing, which the car's camera takes over while driving.</summary>
    public static void SetPlayerView(GameObject? playerCam, bool on)
    {
        var cam = Component<Camera>(playerCam);
        if (cam != null) cam.Enabled = on;
        var ears = Component<AudioListener>(playerCam);
        if (ears != null) ears.Enabled = on;
    }

    /// <summary>The first step of boarding or leaving: the minimap goes and the fade panel fades out over <paramref name="step"/>.</summary>
    public static PanelTween? BeginTransition(GameObject? minimap, UIController? ui, float step)
    {
        SetActive(minimap, false);
        var fade = Fade(ui);
        if (fade != null)
        {
            fade.duration = step;
            fade.Toggle();
        }
        return fade;
    }

    /// <summary>
    /// The middle step, behind the fade: the minimap is back, the enter or exit lists are applied (first all the
    /// enabled objects, then all the disabled ones), the fade comes in and the player rides along with
    /// <paramref name="vehicle"/> (boarding) or stands free (leaving).
    /// </summary>
    public static void SwapBehindFade(GameObject? minimap, PanelTween? fade, List<GameObject> enabled, List<GameObject> disabled,
        GameObject? player, Transform vehicle, bool enter)
    {
        SetActive(minimap, true);
        ApplyLists(enabled, disabled);
        fade?.Toggle();
        if (player.Alive()) player.Transform.SetParent(enter ? vehicle : null);
    }

    /// <summary>Unparents the minimap camera, then puts it under <paramref name="parent"/> at a local pose.</summary>
    public static void MountMinimap(GameObject? minimap, Transform? parent, Vector3 localPosition, Vector3 localAngles)
    {
        if (!minimap.Alive()) return;
        var t = minimap.Transform;
        t.SetParent(null);
        if (!parent.Alive()) return;
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = localPosition;
        t.LocalRotation = Rotation.Euler(localAngles);
    }

    /// <summary>The minimap's view follows this transform.</summary>
    public static void SetMinimapTarget(GameObject? minimap, Transform? target)
    {
        // The camera that follows may be the minimap object itself or sit below it (the holder a vehicle mounts).
        var map = minimap.Alive() ? minimap.GetComponentInChildren<miniCameraScript>(includeInactive: true) : null;
        if (map != null) map.MiniMapTarget = target;
    }

    /// <summary>
    /// Switches the vehicle's own behaviours. The body and its colliders stay: they are what makes the car
    /// solid while parked; kinematic is how a parked car stops moving.
    /// </summary>
    public static void EnableBehaviours(GameObject car, bool on)
    {
        foreach (var c in car.Components)
            if (c is Behaviour b && b.IsAlive && b is not Rigidbody and not Collider) b.Enabled = on;
    }
}
