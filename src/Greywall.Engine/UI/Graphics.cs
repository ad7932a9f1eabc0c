using System.Numerics;
using Greywall.Engine.Rendering;

namespace Greywall.Engine.UI;

/// <summary>Something a canvas draws in its element's rectangle; with <see cref="raycastTarget"/> it catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    public RectTransform? rectTransform => gameObject.GetComponent<RectTransform>();
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or a plain rectangle of <see cref="Graphic.color"/> without one). Filled images show only part
/// of it: <see cref="fillOrigin"/> is 0 left / 1 right for horizontal fills, 0 bottom / 1 top for vertical
/// ones, and 0 bottom, 1 right, 2 top, 3 left for radial fills, which sweep clockwise or not from there.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    public int fillOrigin;
    public bool fillClockwise = true;
    public float fillAmount = 1f;
    public bool preserveAspect;

    /// <summary>The most vertices <see cref="GetFillPolygon"/> writes.</summary>
    public const int MaxFillVertices = 8;

    bool ShowsAll => type != ImageType.Filled || fillAmount >= 1f;

    /// <summary>Whether a point of the rectangle (normalized, (0, 0) bottom left, (1, 1) top right) is drawn.</summary>
    public bool FillContains(Vector2 p)
    {
        if (p.X < 0f || p.X > 1f || p.Y < 0f || p.Y > 1f) return false;
        if (ShowsAll) return true;
        float f = Mathf.Clamp01(fillAmount);
        if (f <= 0f) return false;
        switch (fillMethod)
        {
            case FillMethod.Horizontal: return fillOrigin == 1 ? p.X >= 1f - f : p.X <= f;
            case FillMethod.Vertical: return fillOrigin == 1 ? p.Y >= 1f - f : p.Y <= f;
            default:
                var d = p - new Vector2(0.5f, 0.5f);
                if (d.LengthSquared() < 1e-12f) return true;
                float swept = Swept(MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg);
                return swept <= f * 360f + 1e-4f;
        }
    }

    float StartAngle => (fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };

    /// <summary>How far an angle lies from the start along the sweep, in [0, 360).</summary>
    float Swept(float angle)
    {
        float d = fillClockwise ? StartAngle - angle : angle - StartAngle;
        d %= 360f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>
    /// The drawn part as a triangle fan in normalized coordinates ((0, 0) bottom left, (1, 1) top right):
    /// the first vertex is shared by every triangle. Returns the vertex count (0 when nothing shows).
    /// </summary>
    public int GetFillPolygon(Span<Vector2> fan)
    {
        if (fan.Length < MaxFillVertices) throw new ArgumentException($"needs room for {MaxFillVertices} vertices", nameof(fan));
        float f = Mathf.Clamp01(fillAmount);
        if (ShowsAll) f = 1f;
        if (f <= 0f) return 0;
        if (ShowsAll || fillMethod != FillMethod.Radial360)
        {
            float x0 = 0, x1 = 1, y0 = 0, y1 = 1;
            if (!ShowsAll && fillMethod == FillMethod.Horizontal) { if (fillOrigin == 1) x0 = 1f - f; else x1 = f; }
            else if (!ShowsAll) { if (fillOrigin == 1) y0 = 1f - f; else y1 = f; }
            fan[0] = new(x0, y0); fan[1] = new(x0, y1); fan[2] = new(x1, y1); fan[3] = new(x1, y0);
            return 4;
        }
        float sweep = f * 360f;
        float sign = fillClockwise ? -1f : 1f;
        int n = 0;
        fan[n++] = new Vector2(0.5f, 0.5f);
        fan[n++] = Edge(StartAngle);
        // Square corners passed on the way, in sweep order.
        Span<float> corners = stackalloc float[4];
        int k = 0;
        foreach (var c in stackalloc float[] { 45f, 135f, 225f, 315f })
        {
            float s = Swept(c);
            if (s > 1e-4f && s < sweep - 1e-4f) corners[k++] = s;
        }
        corners[..k].Sort();
        for (int i = 0; i < k; i++) fan[n++] = Edge(StartAngle + sign * corners[i]);
        fan[n++] = Edge(StartAngle + sign * sweep);
        return n;
    }

    static Vector2 Edge(float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var p = new Vector2(0.5f, 0.5f) + d * (0.5f / m);
        return new Vector2(Mathf.Clamp01(p.X), Mathf.Clamp01(p.Y));
    }
}

/// <summary>Text in its element's rectangle. It does not catch the pointer unless asked, so labels never eat presses.</summary>
public sealed class Text : Graphic
{
    string line = "";
    // Characters of the line shown, or -1 for all of them; the shown part's string is made when first read.
    int revealed = -1;
    [NotCloned] string? shownPart;

    /// <summary>What the element shows: a line being revealed reads as the part revealed so far. Setting it shows it whole.</summary>
    public string text
    {
        get => revealed < 0 || revealed >= line.Length ? line : shownPart ??= line[..revealed];
        set
        {
            line = value ?? "";
            revealed = -1;
            shownPart = null;
        }
    }

    /// <summary>The characters shown, read without making a string.</summary>
    public ReadOnlySpan<char> Shown => revealed < 0 || revealed >= line.Length ? line : line.AsSpan(0, revealed);

    /// <summary>Shows the first <paramref name="count"/> characters of <paramref name="whole"/> (typed text); makes no string.</summary>
    public void Reveal(string whole, int count)
    {
        whole ??= "";
        int n = Math.Max(0, count);
        if (n == revealed && ReferenceEquals(whole, line)) return;
        line = whole;
        revealed = n;
        shownPart = null;
    }
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool bold;
    /// <summary>Break lines at the rectangle's width.</summary>
    public bool wrap = true;

    public Text()
    {
        color = new Color(0.196f, 0.196f, 0.196f);
        raycastTarget = false;
    }
}
