using System.Diagnostics.CodeAnalysis;
using Greywall.Engine;
using Greywall.Engine.UI;

namespace Greywall.Game.Platform;

/// <summary>
/// The game's references are set in scene files and may be left empty there or destroyed since: each helper
/// here does nothing (or gives nothing) for a missing or destroyed object, so a behaviour reads as its step.
/// </summary>
public static class Live
{
    /// <summary>Set and not destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] this GameObject? go) => go != null && go.IsAlive;

    /// <summary>Set, and neither it nor its object destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] this Component? component) => component != null && component.IsAlive;

    /// <summary>Set, and its object not destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] this Transform? transform) => transform != null && transform.gameObject.IsAlive;

    /// <summary>Whatever sits behind an interface reference (a controller), when it is a live component.</summary>
    public static bool AliveBehind([NotNullWhen(true)] object? component) => component is Component c && c.IsAlive;

    /// <summary>The component itself while it lives, otherwise null.</summary>
    public static T? OrNull<T>(this T? component) where T : Component => component.Alive() ? component : null;

    public static Transform? OrNull(this Transform? transform) => transform.Alive() ? transform : null;

    /// <summary>The object's first component of this type, or null when the object is missing or destroyed.</summary>
    public static T? LiveComponent<T>(this GameObject? go) where T : class => go.Alive() ? go.GetComponent<T>() : null;

    /// <summary>Switches the object on or off when it is there.</summary>
    public static void SetActiveIfAlive(this GameObject? go, bool value)
    {
        if (go.Alive()) go.SetActive(value);
    }

    /// <summary>Opens or closes the panel through its tween, when it has one.</summary>
    public static void TogglePanel(this GameObject? panel) => panel.LiveComponent<PanelTween>()?.Toggle();

    /// <summary>Sets the interactable flag of the object's button, when there is one.</summary>
    public static void SetInteractable(this GameObject? go, bool value) => go.LiveComponent<Button>().SetInteractable(value);

    public static void SetInteractable(this Button? button, bool value)
    {
        if (button.Alive()) button.interactable = value;
    }

    public static void SetTextIfAlive(this Text? text, string value)
    {
        if (text.Alive()) text.text = value;
    }
}
