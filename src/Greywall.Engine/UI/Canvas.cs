using System.Numerics;

namespace Greywall.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the cameras, covering the whole canvas of 1280 × 720 reference pixels
/// (the window scales it). Canvases draw in ascending <see cref="sortingOrder"/>; a canvas below another
/// canvas is part of that one's tree, and disabling it hides what is below it.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float Width = 1280f;
    public const float Height = 720f;

    public int sortingOrder;

    internal override void EngineEnable() => UISystem.Of(World).Canvases.Add(this);
    internal override void EngineDisable() => UISystem.Of(World).Canvases.Remove(this);

    /// <summary>The canvas's own area, relative to its centre (its pivot), Y up.</summary>
    public static Rect LocalRect => new(-Width / 2, -Height / 2, Width, Height);
    /// <summary>From canvas-local (centre origin) to canvas coordinates (bottom-left origin), Y up.</summary>
    public static Matrix3x2 ToCanvas => Matrix3x2.CreateTranslation(Width / 2, Height / 2);

    /// <summary>Canvas coordinates (Y up, origin bottom left) to screen pixels (Y down, origin top left) and back.</summary>
    public static Vector2 CanvasToScreen(Vector2 p) => new(p.X, Height - p.Y);
    public static Vector2 ScreenToCanvas(Vector2 p) => new(p.X, Height - p.Y);

    /// <summary>Whether a live canvas sits above this one, making this one part of its tree.</summary>
    public bool IsNested
    {
        get
        {
            for (var t = transform.Parent; t != null; t = t.Parent)
            {
                var comps = t.gameObject.components;
                for (int i = 0; i < comps.Count; i++) if (comps[i] is Canvas c && c.IsActiveAndEnabled) return true;
            }
            return false;
        }
    }
}

/// <summary>
/// Transparency and input for everything at and below its object: alpha multiplies down the tree,
/// a false <see cref="interactable"/> turns off the buttons below, a false <see cref="blocksRaycasts"/>
/// lets the pointer through them.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    public bool ignoreParentGroups;
}
