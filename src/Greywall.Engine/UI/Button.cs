using Greywall.Engine.Events;

namespace Greywall.Engine.UI;

/// <summary>
/// How a button shows. Selected is a not-interactable button that stands for the chosen one of a set of options
/// (<see cref="Button.selectedWhenNotInteractable"/>): it cannot be clicked, but reads as chosen, not as disabled.
/// </summary>
public enum ButtonState { Normal, Highlighted, Pressed, Disabled, Selected }

/// <summary>The tints a button multiplies its face's colour by in each state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor, selectedColor;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        selectedColor = Color.White,
    };

    public readonly Color For(ButtonState s) => s switch
    {
        ButtonState.Highlighted => highlightedColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Disabled => disabledColor,
        ButtonState.Selected => selectedColor,
        _ => normalColor,
    };
}

/// <summary>
/// A clickable element: the pointer clicks it when pressed and released over it (a drag in between cancels),
/// and a key press of the input button named by <see cref="bindButton"/> clicks it at once. Either way only
/// while it is interactable and every transparency group above it is too. <see cref="onPress"/> and
/// <see cref="onRelease"/> follow the pointer or key going down and up on it, for held actions.
/// </summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    public EventList onClick = new();
    public EventList onPress = new();
    public EventList onRelease = new();
    /// <summary>The input button ("Attack", "Pause", ...) whose key clicks this one; the window prints its first key on it.</summary>
    public string bindButton = "";
    /// <summary>The graphic tinted by state; the first graphic on the button's object when not set.</summary>
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Default;
    /// <summary>One of a set of options (LOW / HIGH): while not interactable it shows as the chosen one.</summary>
    public bool selectedWhenNotInteractable;

    [NotCloned] internal long layoutFrame = -1;
    [NotCloned] internal bool interactableInHierarchy;
    [NotCloned] internal bool keyHeld;
    [NotCloned] internal bool pointerHeld;

    /// <summary>The state shown, worked out by the UI after each frame's updates.</summary>
    public ButtonState State { get; internal set; }

    /// <summary>Held down by the pointer or its key.</summary>
    public bool IsHeld => keyHeld || pointerHeld;

    public Graphic? TargetGraphic
    {
        get
        {
            if (targetGraphic != null && targetGraphic.IsAlive) return targetGraphic;
            var comps = gameObject.components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is Graphic g && !g.destroyed) return g;
            return null;
        }
    }

    internal override void EngineEnable() => UISystem.Of(World).Buttons.Add(this);

    internal override void EngineDisable()
    {
        keyHeld = pointerHeld = false;
        UISystem.Of(World).Buttons.Remove(this);
    }

    /// <summary>Interactable here and in every group above, on a live canvas.</summary>
    public bool IsInteractableInHierarchy()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        bool groups = true, canvas = false;
        for (var t = transform; t != null; t = t.Parent)
        {
            bool stopGroups = false;
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case CanvasGroup g when groups && g.IsActiveAndEnabled:
                        if (!g.interactable) return false;
                        stopGroups |= g.ignoreParentGroups;
                        break;
                    case PanelTween tw when tw.IsActiveAndEnabled && !tw.CatchesInput: return false;
                    case Canvas c:
                        if (!c.IsActiveAndEnabled) return false;
                        canvas = true;
                        break;
                }
            }
            if (stopGroups) groups = false;
        }
        return canvas;
    }

    /// <summary>Clicks it as the pointer would: only when interactable in its hierarchy.</summary>
    public bool Click()
    {
        if (!IsInteractableInHierarchy()) return false;
        onClick.Invoke();
        return true;
    }
}
