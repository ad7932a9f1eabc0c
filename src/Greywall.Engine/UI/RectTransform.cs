using System.Numerics;

namespace Greywall.Engine.UI;

/// <summary>
/// A UI element's rectangle in its parent's rectangle (the nearest RectTransform above, or the canvas), in
/// canvas units with Y up: anchors (normalized points of the parent), offsets of its lower-left and
/// upper-right corners from them, and a pivot the element turns and scales about. The offsets are what is
/// stored; <see cref="anchoredPosition"/> and <see cref="sizeDelta"/> are views of them, and a new pivot keeps
/// those two (so content may give pivot, size and position in any order). The object's
/// transform gives the turn (local Z angle) and scale (local X and Y), and its local position always holds
/// the pivot's place relative to the parent's pivot: moving the transform moves the rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivotValue = new(0.5f, 0.5f);
    public Vector2 offsetMin = new(-50f, -50f);
    public Vector2 offsetMax = new(50f, 50f);

    // Layout state: what the last layout wrote into the transform, to notice code moving it.
    bool synced;
    Vector2 writtenLocal;
    Rect localRect = new(-50, -50, 100, 100);
    Matrix3x2 toCanvas = Matrix3x2.Identity;

    /// <summary>The point (normalized, Y up) the element turns and scales about; changing it keeps <see cref="anchoredPosition"/> and <see cref="sizeDelta"/>.</summary>
    public Vector2 pivot
    {
        get => pivotValue;
        set
        {
            var ap = anchoredPosition;
            var sd = sizeDelta;
            pivotValue = value;
            offsetMin = ap - sd * value;
            offsetMax = ap + sd * (Vector2.One - value);
        }
    }

    public Vector2 sizeDelta
    {
        get => offsetMax - offsetMin;
        set { var ap = anchoredPosition; offsetMin = ap - value * pivot; offsetMax = ap + value * (Vector2.One - pivot); }
    }

    /// <summary>The pivot's place relative to the anchors' reference point (the anchors blended by the pivot).</summary>
    public Vector2 anchoredPosition
    {
        get => offsetMin + sizeDelta * pivot;
        set { var d = value - anchoredPosition; offsetMin += d; offsetMax += d; }
    }

    public void SetOffsets(Vector2 min, Vector2 max) { offsetMin = min; offsetMax = max; }

    /// <summary>Stretches over the whole parent with the given insets.</summary>
    public void Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        offsetMin = new Vector2(inset); offsetMax = new Vector2(-inset);
    }

    /// <summary>The rectangle in its own space, relative to the pivot (unscaled, unturned).</summary>
    public Rect rect { get { Refresh(); return localRect; } }
    /// <summary>From this element's space to canvas coordinates (origin bottom left, Y up).</summary>
    public Matrix3x2 CanvasMatrix { get { Refresh(); return toCanvas; } }
    /// <summary>The box around the element in canvas coordinates (origin bottom left, Y up).</summary>
    public Rect CanvasRect { get { Refresh(); return Bound(localRect, toCanvas); } }
    /// <summary>The box around the element in screen pixels (origin top left, Y down).</summary>
    public Rect ScreenRect
    {
        get { var r = CanvasRect; return new Rect(r.x, Canvas.Height - r.yMax, r.width, r.height); }
    }
    /// <summary>The rectangle's centre in screen pixels (origin top left).</summary>
    public Vector2 ScreenCenter { get { Refresh(); return Canvas.CanvasToScreen(Vector2.Transform(localRect.center, toCanvas)); } }

    /// <summary>Whether a screen pixel (origin top left) falls inside the element, turns and scales included.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        Refresh();
        return Contains(localRect, toCanvas, Canvas.ScreenToCanvas(screen));
    }

    internal static bool Contains(in Rect local, in Matrix3x2 toCanvas, Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(toCanvas, out var inv)) return false;
        return local.Contains(Vector2.Transform(canvasPoint, inv));
    }

    internal static Rect Bound(in Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var c = Vector2.Transform(r.max, m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(lo.X, lo.Y, hi.X, hi.Y);
    }

    /// <summary>Recomputes this element and the chain above it now.</summary>
    public void Refresh()
    {
        if (!IsAlive) return;
        UILayout.Compute(gameObject, out _, out _);
    }

    /// <summary>Places this element in its parent's rectangle; called top-down by the layout.</summary>
    internal void Layout(in Rect parentRect, in Matrix3x2 parentToCanvas, Vector2 extraOffset, float extraScale, out Rect ownRect, out Matrix3x2 ownToCanvas)
    {
        var aMin = parentRect.PointAt(anchorMin);
        var aMax = parentRect.PointAt(anchorMax);
        var min = aMin + offsetMin;
        var max = aMax + offsetMax;
        var p = min + (max - min) * pivot;
        var t = transform;
        var lp = t.LocalPosition;
        if (synced && (lp.X != writtenLocal.X || lp.Y != writtenLocal.Y))
        {
            // Code moved the transform since the last layout: carry the rectangle along.
            var d = new Vector2(lp.X, lp.Y) - p;
            offsetMin += d; offsetMax += d; min += d; max += d; p += d;
        }
        if (!synced || lp.X != p.X || lp.Y != p.Y) t.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        writtenLocal = p;
        synced = true;
        localRect = Rect.MinMaxRect(min.X - p.X, min.Y - p.Y, max.X - p.X, max.Y - p.Y);
        toCanvas = UILayout.LocalMatrix(t, p + extraOffset, extraScale) * parentToCanvas;
        ownRect = localRect;
        ownToCanvas = toCanvas;
    }
}

/// <summary>Where UI elements sit: the same computation for the per-frame layout and for questions in between.</summary>
internal static class UILayout
{
    /// <summary>Scale (transform X, Y), turn (transform local Z angle), then move to the pivot's place.</summary>
    public static Matrix3x2 LocalMatrix(Transform t, Vector2 position, float extraScale)
    {
        var s = t.LocalScale;
        var q = t.LocalRotation;
        float angle = MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f ? 2f * MathF.Atan2(q.Z, q.W) : q.ToEuler().Z * Mathf.Deg2Rad;
        var m = Matrix3x2.CreateScale(s.X * extraScale, s.Y * extraScale);
        if (angle != 0f) m *= Matrix3x2.CreateRotation(angle);
        m *= Matrix3x2.CreateTranslation(position);
        return m;
    }

    /// <summary>The rectangle and matrix of an object from the canvas down; objects outside a canvas sit in a full canvas.</summary>
    public static void Compute(GameObject go, out Rect rect, out Matrix3x2 toCanvas)
    {
        if (IsRootCanvas(go) || go.Transform.Parent == null && go.GetComponent<RectTransform>() == null)
        {
            rect = Canvas.LocalRect;
            toCanvas = Canvas.ToCanvas;
            return;
        }
        Rect parentRect; Matrix3x2 parentM;
        var parent = go.Transform.Parent;
        if (parent == null) { parentRect = Canvas.LocalRect; parentM = Canvas.ToCanvas; }
        else Compute(parent.gameObject, out parentRect, out parentM);
        Node(go, parentRect, parentM, out rect, out toCanvas);
    }

    static bool IsRootCanvas(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Canvas c && c.IsActiveAndEnabled && !c.IsNested) return true;
        return false;
    }

    /// <summary>One object's geometry from its parent's: its RectTransform, or a plain node that carries its children.</summary>
    public static void Node(GameObject go, in Rect parentRect, in Matrix3x2 parentM, out Rect rect, out Matrix3x2 toCanvas)
    {
        Vector2 offset = Vector2.Zero;
        float scale = 1f;
        RectTransform? rt = null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r when !r.destroyed: rt ??= r; break;
                case PanelTween tw when tw.IsActiveAndEnabled: offset += tw.CurrentOffset; scale *= tw.CurrentScale; break;
            }
        }
        if (rt != null) { rt.Layout(parentRect, parentM, offset, scale, out rect, out toCanvas); return; }
        var lp = go.Transform.LocalPosition;
        rect = parentRect;
        toCanvas = LocalMatrix(go.Transform, new Vector2(lp.X, lp.Y) + offset, scale) * parentM;
    }
}
