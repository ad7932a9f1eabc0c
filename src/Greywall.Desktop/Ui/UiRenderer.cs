/*
 * Paints one frame of UI in window pixels, back to front, so whatever comes later in a list covers
 * what came before. Draw stores the world and scale for the helpers, walks the system's draw items
 * and then its GUI commands, and flushes the raylib batch. Rectangles reach the window through W
 * and At; images become triangle fans or rounded rectangles, while item text and GUI text share
 * TextBlock, which uses Layout both to count lines and to draw them. The scale, fan and fit fields
 * are scratch state that one call fills for the next, so drawing is not re-entrant.
 */
using System.Numerics;
using Greywall.Desktop.Render;
using Greywall.Engine;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Raylib_cs;
using EngineColor = Greywall.Engine.Color;
using RColor = Raylib_cs.Color;
using Material = Greywall.Engine.Rendering.Material;
using Image = Greywall.Engine.UI.Image;
using Text = Greywall.Engine.UI.Text;

namespace Greywall.Desktop.Ui;

/// <summary>
/// Draws the UI's draw list over the cameras, scaled from the 1280 × 720 canvas to the window: images (sprites,
/// shapes, fills, radial fills), texts, button faces with their state and their key printed on them, then the
/// immediate-mode GUI commands (labels, boxes, textures through a material such as the minimap's round mask).
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    readonly FontSet fonts;
    readonly GpuCache gpu;
    readonly MinimapMask mask;
    /// <summary>
    /// Reused for each image's fill polygon, so no array is allocated per image; its contents hold
    /// only until the next GetFillPolygon call.
    /// </summary>
    readonly Vector2[] fan = new Vector2[Image.MaxFillVertices];
    CanvasScale scale;
    World? world;

    /// <summary>
    /// Builds the mask, which loads a shader, so the raylib window and its GL context must exist by
    /// then.
    /// </summary>
    public UiRenderer(FontSet fonts, GpuCache gpu, Log log)
    {
        this.fonts = fonts;
        this.gpu = gpu;
        mask = new MinimapMask(log);
    }

    /// <summary>
    /// Must run inside an active 2D drawing pass. The scale and world are stored first because the
    /// helpers below read them from the fields.
    /// </summary>
    public void Draw(World world, CanvasScale scale)
    {
        this.world = world;
        this.scale = scale;
        var ui = world.FindSystem<UISystem>();
        if (ui == null) return;
        var items = ui.DrawItems;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            // A graphic may have been destroyed since the list was built; its entry is skipped.
            if (!it.graphic.IsAlive) continue;
            switch (it.graphic)
            {
                case Image img: DrawImage(it, img); break;
                case Text txt: DrawText(it, txt); break;
            }
            // Drawn straight after its face, so items later in the list, such as a caption, land
            // on top of the lip and outline.
            if (it.isButtonFace && it.button != null) DrawButtonDecor(it, it.button);
        }
        var gui = ui.GuiCommands;
        for (int i = 0; i < gui.Length; i++) DrawGui(gui[i]);
        // Sends the queued quads out now, before the caller changes any render state they depend
        // on.
        Rlgl.DrawRenderBatchActive();
    }

    Vector2 W(Vector2 screen) => scale.ToWindow(screen);

    /// <summary>A point in the item's rectangle (normalized, (0, 0) bottom left) in window pixels.</summary>
    Vector2 At(in UIDrawItem it, Vector2 normalized) => W(it.ScreenPoint(normalized));

    void DrawImage(in UIDrawItem it, Image img)
    {
        var color = Batch.ToRaylib(it.color);
        if (color.A == 0) return;
        // Starts from a white texel, so a missing or solid sprite shows the item's plain colour.
        uint tex = gpu.WhiteTexture;
        var uv = new Vector4(0, 0, 1, 1);
        var sp = img.sprite;
        if (sp != null)
        {
            if (sp.shape == SpriteShape.Texture && sp.texture != null)
            {
                tex = gpu.Texture(sp.texture).Id;
                var r = sp.UVRect;
                uv = new Vector4(r.x, r.y, r.width, r.height);
                // Render textures are stored bottom row first, so V starts at the far edge and
                // runs backwards: (0, 0, 1, 1) becomes (0, 1, 1, -1).
                if (sp.texture is RenderTexture) uv = new Vector4(uv.X, uv.Y + uv.W, uv.Z, -uv.W);
            }
            else if (sp.shape != SpriteShape.Solid) tex = gpu.Shape(sp.shape, sp.ringThickness, sp.cornerRadius).Id;
        }
        // Fills fan with normalized corners and returns how many are in use; fewer than three
        // enclose no area.
        int n = img.GetFillPolygon(fan);
        if (n < 3) return;
        if (sp != null && sp.shape == SpriteShape.Rounded && n == 4 && !img.preserveAspect)
        {
            // Rounded panels keep round corners of a fixed pixel radius at any size instead of stretching the shape.
            var tl = At(it, new Vector2(0, 1)); var br = At(it, new Vector2(1, 0));
            var rect = new Rectangle(MathF.Min(tl.X, br.X), MathF.Min(tl.Y, br.Y), MathF.Abs(br.X - tl.X), MathF.Abs(br.Y - tl.Y));
            float shortSide = MathF.Min(rect.Width, rect.Height);
            // Below one pixel the division by shortSide would blow up, so such slivers fall
            // through to the textured polygon.
            if (shortSide >= 1f)
            {
                float radius = sp.cornerRadius * 64f * scale.Scale;
                // Raylib takes roundness as a share of half the shorter side. At scale 1 a
                // cornerRadius of 0.25 gives 16 pixels: on a side of 80 that is 0.4, while on a
                // side of 20 it would be 1.6 and is capped at 1, a full half-circle.
                Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 2f * radius / shortSide), 8, color);
                return;
            }
        }
        // Preserving the aspect shrinks the drawn area to the sprite's shape, centred in the rectangle.
        fit = Vector2.One;
        if (img.preserveAspect && sp != null && sp.rect.height > 0 && it.localRect.height > 0)
        {
            float spriteAspect = sp.rect.width / sp.rect.height, rectAspect = it.localRect.width / it.localRect.height;
            // Only the axis with room to spare shrinks: a square sprite in a 200 × 100 rectangle
            // gives (0.5, 1) and covers the middle 100 × 100.
            fit = rectAspect > spriteAspect ? new Vector2(spriteAspect / rectAspect, 1f) : new Vector2(1f, rectAspect / spriteAspect);
        }
        // Makes room before the run begins: a fan of n corners is n - 2 triangles, so four corners
        // need 6 vertices.
        Rlgl.CheckRenderBatchLimit(3 * (n - 2));
        Batch.Begin(DrawMode.Triangles, tex);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int k = 1; k < n - 1; k++)
        {
            // The last two corners are swapped, which reverses the polygon's winding; with
            // back-face culling on, the wrong order would make the image vanish.
            Vertex(it, fan[0], uv); Vertex(it, fan[k + 1], uv); Vertex(it, fan[k], uv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Share of the rectangle the current image covers on each axis. DrawImage resets it before
    /// emitting vertices, so one image's aspect does not leak into the next.
    /// </summary>
    Vector2 fit = Vector2.One;

    /// <summary>
    /// The position is squeezed about the centre by fit but the texture coordinate is not, so the
    /// picture shrinks whole instead of being cropped: with fit (0.5, 1) the left edge moves to
    /// 0.25 and still samples the left of the sprite. V is turned over because p.Y grows upwards.
    /// </summary>
    void Vertex(in UIDrawItem it, Vector2 p, Vector4 uv)
    {
        var w = At(it, new Vector2(0.5f, 0.5f) + (p - new Vector2(0.5f, 0.5f)) * fit);
        Rlgl.TexCoord2f(uv.X + p.X * uv.Z, uv.Y + (1f - p.Y) * uv.W);
        Rlgl.Vertex2f(w.X, w.Y);
    }

    /// <summary>Buttons get an outline and a lip so they read as buttons; pressed ones sink; the bound key is printed in a corner.</summary>
    void DrawButtonDecor(in UIDrawItem it, Button b)
    {
        var tl = At(it, new Vector2(0, 1)); var br = At(it, new Vector2(1, 0));
        var rect = new Rectangle(MathF.Min(tl.X, br.X), MathF.Min(tl.Y, br.Y), MathF.Abs(br.X - tl.X), MathF.Abs(br.Y - tl.Y));
        if (rect.Width < 4 || rect.Height < 4) return;
        float a = it.color.a;
        byte alpha = (byte)(Math.Clamp(a, 0f, 1f) * 255);
        // A faded-out button (a closed menu's) would still cost its outline, lip and badge in fill.
        if (alpha == 0 && !Window.RenderTrial.Off("skipclear")) return;
        // Two canvas pixels, but no thinner than one window pixel, so lines survive in small
        // windows.
        float t = MathF.Max(1f, 2f * scale.Scale);
        bool pressed = b.State == ButtonState.Pressed, disabled = b.State == ButtonState.Disabled;
        if (!pressed)
        {
            // A darker lip along the bottom edge.
            Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y + rect.Height - 2 * t, rect.Width, 2 * t), new RColor((byte)0, (byte)0, (byte)0, (byte)(alpha * 0.35f)));
        }
        else Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, 2 * t), new RColor((byte)0, (byte)0, (byte)0, (byte)(alpha * 0.35f)));
        var outline = b.State == ButtonState.Highlighted ? new RColor((byte)255, (byte)255, (byte)255, alpha) : new RColor((byte)20, (byte)20, (byte)24, (byte)(alpha * 0.85f));
        Raylib.DrawRectangleLinesEx(rect, b.State == ButtonState.Highlighted ? 1.5f * t : t, outline);
        // The grey veil goes over face, lip and outline but under the key badge, which stays
        // readable.
        if (disabled)
            Raylib.DrawRectangleRec(rect, new RColor((byte)90, (byte)90, (byte)90, (byte)(alpha * 0.45f)));
        if (b.State == ButtonState.Selected) DrawSelectedMark(rect, t, alpha);

        if (b.bindButton.Length == 0 || world == null) return;
        var key = KeyNames.PrintedKey(world.Input.Bindings, b.bindButton);
        var label = KeyNames.Of(key);
        if (label.Length == 0) return;
        // About a third of the button's height, held between 11 and 18 canvas pixels: at scale 1,
        // heights of 20, 40 and 100 give 11, 12.8 and 18.
        float size = MathF.Max(11f * scale.Scale, MathF.Min(rect.Height * 0.32f, 18f * scale.Scale));
        float w = fonts.Measure(label, size) + size * 0.6f, h = size * 1.25f;
        var badge = new Rectangle(rect.X + rect.Width - w - t, rect.Y + t, w, h);
        Raylib.DrawRectangleRounded(badge, 0.35f, 4, new RColor((byte)15, (byte)15, (byte)20, (byte)(alpha * 0.85f)));
        fonts.DrawLine(label, new Vector2(badge.X + size * 0.3f, badge.Y + (h - size) / 2), size, new RColor((byte)255, (byte)235, (byte)140, alpha));
    }

    /// <summary>The chosen option of a set: a bright ring round the face and a tick at its left.</summary>
    void DrawSelectedMark(Rectangle rect, float t, byte alpha)
    {
        var gold = new RColor((byte)255, (byte)214, (byte)92, alpha);
        // Grown by 2t on each side, so the ring lies outside the face and leaves the button's own
        // outline visible.
        Raylib.DrawRectangleLinesEx(new Rectangle(rect.X - 2 * t, rect.Y - 2 * t, rect.Width + 4 * t, rect.Height + 4 * t), 1.5f * t, gold);
        // The disc and tick are sized in units of s. The two strokes share the point (-0.1, 0.32),
        // below centre because window Y grows downwards.
        float s = MathF.Min(rect.Height * 0.36f, 16f * scale.Scale);
        var c = new Vector2(rect.X + s * 1.1f, rect.Y + rect.Height / 2);
        var dark = new RColor((byte)20, (byte)20, (byte)24, alpha);
        Raylib.DrawCircleV(c, s * 0.8f, dark);
        Raylib.DrawLineEx(c + new Vector2(-s * 0.4f, 0f), c + new Vector2(-s * 0.1f, s * 0.32f), 0.22f * s, gold);
        Raylib.DrawLineEx(c + new Vector2(-s * 0.1f, s * 0.32f), c + new Vector2(s * 0.45f, -s * 0.35f), 0.22f * s, gold);
    }

    void DrawText(in UIDrawItem it, Text txt)
    {
        // Typed text is read as the span shown so far: no string per typed character.
        var shown = txt.Shown;
        if (shown.IsEmpty) return;
        var tl = At(it, new Vector2(0, 1)); var br = At(it, new Vector2(1, 0));
        var rect = new Rectangle(MathF.Min(tl.X, br.X), MathF.Min(tl.Y, br.Y), MathF.Abs(br.X - tl.X), MathF.Abs(br.Y - tl.Y));
        var c = Batch.ToRaylib(it.color);
        if (c.A == 0) return;
        TextBlock(shown, rect, txt.fontSize * scale.Scale, txt.alignment, txt.wrap, txt.bold, c);
    }

    /// <summary>Text laid out in a rectangle: wrapped at word boundaries when asked, aligned by the anchor.</summary>
    void TextBlock(ReadOnlySpan<char> text, Rectangle rect, float size, TextAnchor anchor, bool wrap, bool bold, RColor color)
    {
        if (size < 1f) return;
        float lineH = size * 1.2f;
        // The anchor packs row and column: a / 3 is top, middle or bottom and a % 3 is left,
        // centre or right, so 5 means middle right.
        int a = (int)anchor;
        float y = rect.Y;
        // Text hung from the top needs no line count first.
        if (a / 3 != 0)
        {
            // A dry run with the same text, width and size as the drawing pass below; if they
            // differed, the block would be placed for the wrong number of lines.
            int lines = Layout(text, rect.Width, size, wrap, draw: false, default, 0, anchor, color, bold);
            float blockH = lines * lineH;
            y = a / 3 == 1 ? rect.Y + (rect.Height - blockH) / 2 : rect.Y + rect.Height - blockH;
        }
        Layout(text, rect.Width, size, wrap, draw: true, new Vector2(rect.X, y), lineH, anchor, color, bold);
    }

    /// <summary>
    /// Returns the number of lines laid out; with draw false the origin, line height, anchor and
    /// colour have no effect.
    /// </summary>
    int Layout(ReadOnlySpan<char> s, float width, float size, bool wrap, bool draw, Vector2 origin, float lineH, TextAnchor anchor, RColor color, bool bold)
    {
        int lines = 0;
        int start = 0;
        // The test includes the end itself, so empty text counts as one line and "a\n" as two.
        while (start <= s.Length)
        {
            int nl = s[start..].IndexOf('\n');
            var para = nl < 0 ? s[start..] : s.Slice(start, nl);
            // Break the paragraph into lines that fit.
            int p = 0;
            // Runs at least once, so an empty paragraph still takes up a line.
            do
            {
                int end = para.Length;
                if (wrap && fonts.Measure(para[p..], size) > width)
                {
                    int lastSpace = -1;
                    int k = p;
                    while (k < para.Length)
                    {
                        if (para[k] == ' ')
                        {
                            // Measured only at spaces, from the line's start. If six equal
                            // characters fit, "aaa bb cc" passes at 3 and 6 and breaks into "aaa
                            // bb" and "cc".
                            if (fonts.Measure(para[p..k], size) > width) break;
                            lastSpace = k;
                        }
                        k++;
                    }
                    // A word too long for the line is cut between characters. Taking at least one
                    // character keeps the loop moving however narrow the width.
                    end = lastSpace > p ? lastSpace : Math.Max(p + 1, FitChars(para, p, width, size));
                }
                if (draw) DrawAligned(para[p..end], origin + new Vector2(0, lines * lineH), width, size, anchor, color, bold);
                lines++;
                // Spaces at the break are dropped, so the next line does not start indented.
                p = end;
                while (p < para.Length && para[p] == ' ') p++;
            } while (p < para.Length);
            if (nl < 0) break;
            start += nl + 1;
        }
        return lines;
    }

    /// <summary>
    /// Returns the exclusive end of the longest run that fits from the given index, counting at
    /// least one character even if that one is too wide.
    /// </summary>
    int FitChars(ReadOnlySpan<char> para, int from, float width, float size)
    {
        int k = from + 1;
        while (k < para.Length && fonts.Measure(para[from..(k + 1)], size) <= width) k++;
        return k;
    }

    void DrawAligned(ReadOnlySpan<char> line, Vector2 at, float width, float size, TextAnchor anchor, RColor color, bool bold)
    {
        float lw = fonts.Measure(line, size);
        // A line wider than the rectangle is not clipped: centred it sticks out equally on both
        // sides, right-aligned it sticks out to the left.
        float x = ((int)anchor % 3) switch { 0 => at.X, 1 => at.X + (width - lw) / 2, _ => at.X + width - lw };
        fonts.DrawLine(line, new Vector2(x, at.Y), size, color);
        // Bold is the same line drawn again slightly to the right: 2 pixels at size 48, and at
        // least 1.
        if (bold) fonts.DrawLine(line, new Vector2(x + MathF.Max(1f, size / 24f), at.Y), size, color);
    }

    void DrawGui(in GuiCommand c)
    {
        // GUI rectangles are in screen pixels of the canvas, origin top left.
        var p0 = W(new Vector2(c.rect.x, c.rect.y));
        // The canvas offset applies to the corner only; width and height are lengths and are just
        // scaled.
        var rect = new Rectangle(p0.X, p0.Y, c.rect.width * scale.Scale, c.rect.height * scale.Scale);
        var tint = c.tint;
        switch (c.kind)
        {
            case GuiCommandKind.Box:
                Raylib.DrawRectangleRec(rect, Batch.ToRaylib(Mul(c.background, tint)));
                if (c.text.Length > 0) TextBlock(c.text, rect, c.fontSize * scale.Scale, c.alignment, c.wordWrap, c.bold, Batch.ToRaylib(Mul(c.textColor, tint)));
                break;
            case GuiCommandKind.Label:
                if (c.background.a > 0f) Raylib.DrawRectangleRec(rect, Batch.ToRaylib(Mul(c.background, tint)));
                TextBlock(c.text, rect, c.fontSize * scale.Scale, c.alignment, c.wordWrap, c.bold, Batch.ToRaylib(Mul(c.textColor, tint)));
                break;
            // A texture command without a texture matches no case and draws nothing.
            case GuiCommandKind.Texture when c.texture != null:
                DrawGuiTexture(c.texture, c.material, rect, tint);
                break;
        }
    }

    void DrawGuiTexture(Texture texture, Material? material, Rectangle rect, EngineColor tint)
    {
        var t = gpu.Texture(texture);
        var col = material != null ? Mul(material.color, tint) : tint;
        // Render textures come out upside down.
        var src = texture is RenderTexture ? new Rectangle(0, 0, t.Width, -t.Height) : new Rectangle(0, 0, t.Width, t.Height);
        // A negative source height makes raylib flip the picture. Without a valid mask shader, the
        // same call draws it square.
        mask.Draw(t, src, rect, Batch.ToRaylib(col), MinimapMask.Wants(material));
    }

    static EngineColor Mul(EngineColor a, EngineColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// Only the mask is created here, so only it is released; the fonts and GPU cache stay with
    /// whoever passed them in.
    /// </summary>
    public void Dispose()
    {
        mask.Dispose();
    }
}
