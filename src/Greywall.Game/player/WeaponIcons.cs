using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Rendering;

namespace Greywall.Game.Players;

/// <summary>
/// Flat white pictograms of the weapons and of the weapon HUD's controls, painted in code into the atlas
/// texture that the icon sprites under content/icons/weapons/ cut up. Content refers to the sprites by path;
/// the pixels exist once a world has run <see cref="Install"/>, which this behaviour does when it wakes (the
/// weapon HUD carries it). Images tint the white glyphs with their colour. Painting with 4 × 4 samples a
/// pixel is slow, so the atlas is painted once per process and kept in the state directory's cache between
/// runs (<see cref="WeaponIconCache"/>).
/// </summary>
public class WeaponIcons : Behaviour
{
    public enum Icon { Fists, Special, Baton, Knife, Pistol, Rifle, StunGun, Blades, Grenade, Reload, Arrow, Switcher, None }

    /// <summary>Pixels per side of one pictogram.</summary>
    public const int Size = 64;
    public const int Columns = 8;
    public const string AtlasPath = "icons/weapons/atlas.json";

    const int Samples = 4;

    static readonly Icon[] all = Enum.GetValues<Icon>();

    public static IReadOnlyList<Icon> All => all;

    /// <summary>The content path of the sprite that shows one pictogram.</summary>
    public static string SpritePath(Icon icon) => "icons/weapons/" + FileName(icon) + ".json";

    public static string FileName(Icon icon) => icon switch
    {
        Icon.StunGun => "stungun",
        _ => icon.ToString().ToLowerInvariant(),
    };

    /// <summary>Where a pictogram sits in the atlas, in pixels from the top left.</summary>
    public static Rect AtlasRect(Icon icon)
    {
        int i = (int)icon;
        return new Rect(i % Columns * Size, i / Columns * Size, Size, Size);
    }

    protected override void Awake() => Install(World);

    /// <summary>Fills this world's atlas with every pictogram, once; later calls find it filled.</summary>
    public static Texture Install(World world)
    {
        var atlas = world.Assets.Load<Texture>(AtlasPath);
        if (atlas.Version > 0 || !atlas.IsGenerated) return atlas;
        atlas.SetPixels(WeaponIconCache.Pixels(atlas.width, atlas.height, world.Log));
        atlas.Apply();
        return atlas;
    }

    /// <summary>Every pictogram painted into RGBA8 pixels of an atlas of the given size; the icons paint side by side.</summary>
    public static byte[] PaintAtlas(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        Parallel.ForEach(all, icon =>
        {
            var r = AtlasRect(icon);
            if (r.x + Size <= width && r.y + Size <= height) Paint(rgba, width, (int)r.x, (int)r.y, icon);
        });
        return rgba;
    }

    /// <summary>Writes one pictogram, white with coverage as alpha, into RGBA8 pixels <paramref name="width"/> wide, its top left corner at (x0, y0).</summary>
    public static void Paint(Span<byte> rgba, int width, int x0, int y0, Icon icon)
    {
        const float step = 1f / (Size * Samples);
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (px * Samples + sx + 0.5f) * step, v = (py * Samples + sy + 0.5f) * step;
                        if (Covers(icon, u, v)) hits++;
                    }
                int i = ((y0 + py) * width + x0 + px) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(hits * 255f / (Samples * Samples));
            }
    }

    /// <summary>What the painting depends on besides the code: the cache's key is made of it and the code's identity.</summary>
    internal static string Recipe(int width, int height) =>
        $"weapon-icons size={Size} samples={Samples} columns={Columns} atlas={width}x{height} icons={string.Join(',', all)}";

    /// <summary>Whether a point of the pictogram is ink; u to the right and v downward, both 0 to 1.</summary>
    public static bool Covers(Icon icon, float u, float v) => icon switch
    {
        Icon.Fists => Fists(u, v),
        Icon.Special => Special(u, v),
        Icon.Baton => Baton(u, v),
        Icon.Knife => Knife(u, v),
        Icon.Pistol => Pistol(u, v),
        Icon.Rifle => Rifle(u, v),
        Icon.StunGun => StunGun(u, v),
        Icon.Blades => Blades(u, v),
        Icon.Grenade => Grenade(u, v),
        Icon.Reload => Reload(u, v),
        Icon.Arrow => Capsule(u, v, 0.62f, 0.2f, 0.36f, 0.5f, 0.075f) || Capsule(u, v, 0.36f, 0.5f, 0.62f, 0.8f, 0.075f),
        Icon.Switcher => Switcher(u, v),
        Icon.None => (Ring(u, v, 0.5f, 0.5f, 0.3f, 0.38f) || Capsule(u, v, 0.26f, 0.74f, 0.74f, 0.26f, 0.04f)),
        _ => false,
    };

    // The pictograms ---------------------------------------------------------------------------------

    static bool Fists(float u, float v)
    {
        bool knuckles = Circle(u, v, 0.31f, 0.36f, 0.085f) || Circle(u, v, 0.43f, 0.33f, 0.09f)
            || Circle(u, v, 0.56f, 0.33f, 0.09f) || Circle(u, v, 0.68f, 0.36f, 0.085f);
        bool hand = knuckles || RoundBox(u, v, 0.5f, 0.55f, 0.26f, 0.19f, 0.08f) || Box(u, v, 0.5f, 0.84f, 0.15f, 0.1f, 0f);
        // Gaps between the fingers and above the thumb draw the fist's shape in one colour.
        bool gaps = Box(u, v, 0.37f, 0.38f, 0.008f, 0.1f, 0f) || Box(u, v, 0.495f, 0.37f, 0.008f, 0.1f, 0f)
            || Box(u, v, 0.62f, 0.38f, 0.008f, 0.1f, 0f) || Capsule(u, v, 0.26f, 0.54f, 0.6f, 0.56f, 0.012f);
        return hand && !gaps;
    }

    static bool Special(float u, float v)
    {
        Span<Vector2> star = stackalloc Vector2[16];
        StarPolygon(star, 0.5f, 0.5f, 0.46f, 0.22f, 11.25f);
        return InPolygon(u, v, star) && !Circle(u, v, 0.5f, 0.5f, 0.1f);
    }

    static bool Baton(float u, float v)
    {
        bool shaft = Capsule(u, v, 0.24f, 0.8f, 0.82f, 0.2f, 0.055f);
        bool grip = Capsule(u, v, 0.22f, 0.82f, 0.34f, 0.7f, 0.075f);
        bool handle = Capsule(u, v, 0.4f, 0.64f, 0.55f, 0.79f, 0.045f);
        return shaft || grip || handle;
    }

    static bool Knife(float u, float v)
    {
        // Laid out along the diagonal: local x runs from the pommel (-) to the tip (+), local y down.
        Local(u, v, 0.5f, 0.5f, -45f, out float x, out float y);
        Span<Vector2> blade = stackalloc Vector2[5];
        blade[0] = new(-0.06f, -0.085f); blade[1] = new(0.3f, -0.085f); blade[2] = new(0.45f, 0f);
        blade[3] = new(0.3f, 0.07f); blade[4] = new(-0.06f, 0.07f);
        bool guard = Box(x, y, -0.09f, -0.005f, 0.025f, 0.13f, 0f);
        bool handle = RoundBox(x, y, -0.28f, -0.005f, 0.16f, 0.06f, 0.05f);
        return InPolygon(x, y, blade) || guard || handle;
    }

    static bool Pistol(float u, float v)
    {
        Span<Vector2> grip = stackalloc Vector2[4];
        grip[0] = new(0.2f, 0.42f); grip[1] = new(0.42f, 0.42f); grip[2] = new(0.36f, 0.86f); grip[3] = new(0.12f, 0.86f);
        bool slide = RoundBox(u, v, 0.52f, 0.35f, 0.36f, 0.095f, 0.03f);
        bool guard = Ring(u, v, 0.5f, 0.46f, 0.05f, 0.085f) && v > 0.44f;
        return slide || InPolygon(u, v, grip) || guard;
    }

    static bool Rifle(float u, float v)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = new(0.03f, 0.4f); p[1] = new(0.28f, 0.43f); p[2] = new(0.28f, 0.55f); p[3] = new(0.05f, 0.66f);
        bool stock = InPolygon(u, v, p);
        p[0] = new(0.52f, 0.5f); p[1] = new(0.62f, 0.5f); p[2] = new(0.65f, 0.74f); p[3] = new(0.55f, 0.76f);
        bool magazine = InPolygon(u, v, p);
        p[0] = new(0.33f, 0.5f); p[1] = new(0.42f, 0.5f); p[2] = new(0.38f, 0.68f); p[3] = new(0.3f, 0.66f);
        bool grip = InPolygon(u, v, p);
        bool body = Box(u, v, 0.48f, 0.46f, 0.22f, 0.065f, 0f);
        bool barrel = Box(u, v, 0.83f, 0.44f, 0.15f, 0.025f, 0f);
        bool sight = Box(u, v, 0.46f, 0.37f, 0.06f, 0.03f, 0f);
        return stock || magazine || grip || body || barrel || sight;
    }

    static bool StunGun(float u, float v)
    {
        Span<Vector2> p = stackalloc Vector2[7];
        p[0] = new(0.2f, 0.48f); p[1] = new(0.38f, 0.48f); p[2] = new(0.34f, 0.86f); p[3] = new(0.14f, 0.86f);
        bool grip = InPolygon(u, v, p[..4]);
        bool body = RoundBox(u, v, 0.4f, 0.42f, 0.26f, 0.12f, 0.05f);
        bool prongs = Box(u, v, 0.69f, 0.36f, 0.04f, 0.02f, 0f) || Box(u, v, 0.69f, 0.48f, 0.04f, 0.02f, 0f);
        p[0] = new(0.8f, 0.16f); p[1] = new(0.95f, 0.16f); p[2] = new(0.87f, 0.36f); p[3] = new(0.97f, 0.36f);
        p[4] = new(0.77f, 0.66f); p[5] = new(0.82f, 0.43f); p[6] = new(0.73f, 0.43f);
        bool bolt = InPolygon(u, v, p);
        return grip || body || prongs || bolt;
    }

    static bool Blades(float u, float v)
    {
        Span<Vector2> star = stackalloc Vector2[8];
        StarPolygon(star, 0.5f, 0.5f, 0.46f, 0.13f, 0f);
        return InPolygon(u, v, star) && !Circle(u, v, 0.5f, 0.5f, 0.06f);
    }

    static bool Grenade(float u, float v)
    {
        bool body = Circle(u, v, 0.5f, 0.62f, 0.27f);
        bool grooves = Box(u, v, 0.5f, 0.56f, 0.3f, 0.012f, 0f) || Box(u, v, 0.5f, 0.68f, 0.3f, 0.012f, 0f) || Box(u, v, 0.5f, 0.62f, 0.012f, 0.3f, 0f);
        bool neck = Box(u, v, 0.5f, 0.3f, 0.1f, 0.06f, 0f);
        bool lever = Capsule(u, v, 0.56f, 0.26f, 0.76f, 0.46f, 0.035f);
        bool ring = Ring(u, v, 0.33f, 0.24f, 0.055f, 0.09f);
        return (body && !grooves) || neck || lever || ring;
    }

    static bool Reload(float u, float v)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float angle = MathF.Atan2(-dy, dx) * Mathf.Rad2Deg;
        if (angle < 0f) angle += 360f;
        bool arc = Ring(u, v, 0.5f, 0.5f, 0.24f, 0.34f) && (angle > 60f || angle < 0f);
        Span<Vector2> head = stackalloc Vector2[3];
        // The arrow head at the arc's open end, pointing along the turn.
        head[0] = new(0.6f, 0.12f); head[1] = new(0.86f, 0.3f); head[2] = new(0.58f, 0.42f);
        return arc || InPolygon(u, v, head);
    }

    static bool Switcher(float u, float v) =>
        RoundBox(u, v, 0.31f, 0.31f, 0.15f, 0.15f, 0.05f) || RoundBox(u, v, 0.69f, 0.31f, 0.15f, 0.15f, 0.05f)
        || RoundBox(u, v, 0.31f, 0.69f, 0.15f, 0.15f, 0.05f) || RoundBox(u, v, 0.69f, 0.69f, 0.15f, 0.15f, 0.05f);

    // Shapes ---------------------------------------------------------------------------------------------

    static bool Circle(float u, float v, float cx, float cy, float r)
    {
        float dx = u - cx, dy = v - cy;
        return dx * dx + dy * dy <= r * r;
    }

    static bool Ring(float u, float v, float cx, float cy, float inner, float outer)
    {
        float dx = u - cx, dy = v - cy, d = dx * dx + dy * dy;
        return d <= outer * outer && d >= inner * inner;
    }

    /// <summary>A box of half sizes (hw, hh) about its centre, turned by <paramref name="degrees"/>.</summary>
    static bool Box(float u, float v, float cx, float cy, float hw, float hh, float degrees)
    {
        Local(u, v, cx, cy, degrees, out float x, out float y);
        return MathF.Abs(x) <= hw && MathF.Abs(y) <= hh;
    }

    static bool RoundBox(float u, float v, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Max(MathF.Abs(u - cx) - (hw - r), 0f), qy = MathF.Max(MathF.Abs(v - cy) - (hh - r), 0f);
        return qx * qx + qy * qy <= r * r;
    }

    /// <summary>Points within <paramref name="r"/> of the segment from (ax, ay) to (bx, by).</summary>
    static bool Capsule(float u, float v, float ax, float ay, float bx, float by, float r)
    {
        float px = u - ax, py = v - ay, ex = bx - ax, ey = by - ay;
        float t = Mathf.Clamp01((px * ex + py * ey) / (ex * ex + ey * ey));
        float dx = px - ex * t, dy = py - ey * t;
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>Even-odd point in polygon.</summary>
    static bool InPolygon(float u, float v, ReadOnlySpan<Vector2> poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > v) != (b.Y > v) && u < (b.X - a.X) * (v - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>A star of points alternating between two radii, its first point at <paramref name="startDegrees"/> from up.</summary>
    static void StarPolygon(Span<Vector2> points, float cx, float cy, float outer, float inner, float startDegrees)
    {
        for (int i = 0; i < points.Length; i++)
        {
            float a = (startDegrees + 360f * i / points.Length) * Mathf.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(cx + MathF.Sin(a) * r, cy - MathF.Cos(a) * r);
        }
    }

    /// <summary>The point in a frame centred on (cx, cy) and turned by <paramref name="degrees"/> (positive turns clockwise on screen).</summary>
    static void Local(float u, float v, float cx, float cy, float degrees, out float x, out float y)
    {
        float a = degrees * Mathf.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        float dx = u - cx, dy = v - cy;
        x = dx * c + dy * s;
        y = -dx * s + dy * c;
    }
}
