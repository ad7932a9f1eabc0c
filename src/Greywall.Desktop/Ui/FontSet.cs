using System.Numerics;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Rendering;
using Greywall.Desktop.Render;
using Raylib_cs;

namespace Greywall.Desktop.Ui;

/// <summary>
/// The one font: a sans-serif face found on the system at run time (DejaVu Sans where installed), else
/// raylib's built-in font scaled. Text is drawn glyph by glyph, so nothing is allocated per frame. The glyph
/// metrics are copied once into managed tables: measuring and laying out text then costs no call into raylib
/// (whose glyph lookup scans the whole glyph list), and a line goes out as one run of quads.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    /// <summary>
    /// Tried from top to bottom; the first file that exists and loads wins, so order is preference.
    /// </summary>
    static readonly string[] candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
    ];

    public Font Font { get; }
    public string Source { get; }
    readonly bool owned;
    readonly float baseSize;
    readonly GlyphTable glyphs;

    public FontSet(Log log)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var f = Raylib.LoadFontEx(path, 64, null, 0);
            if (f.Texture.Id == 0 || f.GlyphCount == 0) continue;
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            Font = f;
            Source = path;
            owned = true;
            baseSize = f.BaseSize;
            glyphs = new GlyphTable(f);
            return;
        }
        Font = Raylib.GetFontDefault();
        Source = "raylib default font";
        baseSize = Font.BaseSize;
        glyphs = new GlyphTable(Font);
        log.Info("No system font found; text uses the built-in font.");
    }

    /// <summary>Width in pixels of a line at a font size (pixels per line).</summary>
    public float Measure(ReadOnlySpan<char> line, float size)
    {
        float scale = size / baseSize, w = 0f;
        var advance = glyphs.Advance;
        foreach (char ch in line) w += advance[glyphs.Of(ch)] * scale + Spacing(size);
        return w;
    }

    static float Spacing(float size) => size * 0.02f;

    /// <summary>
    /// Draws one line in 2D at a top-left position, in the current 2D space: the quads raylib's codepoint
    /// drawing makes, corner for corner, in one run through the batch.
    /// </summary>
    public void DrawLine(ReadOnlySpan<char> line, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        if (line.IsEmpty) return;
        float scale = size / baseSize;
        float x = topLeft.X, y = topLeft.Y;
        float pad = glyphs.Padding;
        float tw = Font.Texture.Width, th = Font.Texture.Height;
        var advance = glyphs.Advance;
        Rlgl.CheckRenderBatchLimit(4 * line.Length);
        Batch.Begin(DrawMode.Quads, Font.Texture.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        foreach (char ch in line)
        {
            int gi = glyphs.Of(ch);
            if (ch != ' ' && ch != '\t')
            {
                var rec = glyphs.Recs[gi];
                var off = glyphs.Offsets[gi];
                float dx = x + off.X * scale - pad * scale, dy = y + off.Y * scale - pad * scale;
                float dw = (rec.Width + 2f * pad) * scale, dh = (rec.Height + 2f * pad) * scale;
                float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2f * pad, sh = rec.Height + 2f * pad;
                float u0 = sx / tw, v0 = sy / th, u1 = (sx + sw) / tw, v1 = (sy + sh) / th;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(dx, dy);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(dx, dy + dh);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(dx + dw, dy + dh);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(dx + dw, dy);
            }
            x += advance[gi] * scale + Spacing(size);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A text mesh in the 3D scene, as unlit quads through the batch.</summary>
    public void DrawText3D(TextMesh t, Vector3 camRight, Vector3 camUp)
    {
        var tr = t.transform;
        var sc = tr.LossyScale;
        Vector3 right = t.billboard ? camRight * sc.X : tr.Right * sc.X;
        Vector3 up = t.billboard ? camUp * sc.Y : tr.Up * sc.Y;
        // A sign reads the right way round from either side, like one painted on both faces.
        if (!t.billboard && Vector3.Dot(right, camRight) < 0f) right = -right;
        float lineH = t.LineHeight;
        float pxScale = lineH / baseSize;
        var text = t.text.AsSpan();
        int lines = 1; float maxW = 0;
        foreach (var range in text.Split('\n')) { maxW = MathF.Max(maxW, Measure(text[range], baseSize)); }
        foreach (char ch in text) if (ch == '\n') lines++;
        maxW *= pxScale;
        float blockH = lines * lineH;
        int a = (int)t.anchor;
        float ox = (a % 3) switch { 0 => 0f, 1 => -maxW / 2, _ => -maxW };
        float oy = (a / 3) switch { 0 => 0f, 1 => blockH / 2, _ => blockH };
        var c = t.color;
        if (t.material != null) { var mc = t.material.color; c = new Engine.Color(c.r * mc.r, c.g * mc.g, c.b * mc.b, c.a * mc.a); }
        var col = Batch.ToRaylib(c);
        uint tex = Font.Texture.Id;
        float tw = Font.Texture.Width, th = Font.Texture.Height;
        var origin = tr.Position;
        int lineIndex = 0;
        foreach (var range in text.Split('\n'))
        {
            var line = text[range];
            float lw = Measure(line, baseSize) * pxScale;
            float lx = ox + t.alignment switch { TextAlignment.Center => (maxW - lw) / 2, TextAlignment.Right => maxW - lw, _ => 0f };
            float top = oy - lineIndex * lineH;
            float x = lx;
            foreach (char ch in line)
            {
                int gi = glyphs.Of(ch);
                var rec = glyphs.Recs[gi];
                if (ch != ' ')
                {
                    var off = glyphs.Offsets[gi];
                    float gx = x + off.X * pxScale, gy = top - off.Y * pxScale;
                    float gw = rec.Width * pxScale, gh = rec.Height * pxScale;
                    var tl = origin + right * gx + up * gy;
                    var uv = new Vector4(rec.X / tw, rec.Y / th, rec.Width / tw, rec.Height / th);
                    Batch.Quad(tl - up * gh, tl - up * gh + right * gw, tl + right * gw, tl, uv, col, tex);
                }
                x += (glyphs.Advance[gi] + Spacing(baseSize)) * pxScale;
            }
            lineIndex++;
        }
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
    }
}
