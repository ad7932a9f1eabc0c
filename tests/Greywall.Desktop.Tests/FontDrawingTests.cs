/*
 * Draws the same sample lines twice into off-screen textures, once character by character through
 * raylib and once through FontSet.DrawLine, and compares the two pictures byte by byte. Before
 * that, FontSet.Measure is held to a width summed from raylib's glyph metrics. That sum and the
 * reference drawing both step through Advance, so they follow one spacing rule. Render needs the
 * window to be open, because raylib's textures live in its graphics context.
 */
using System.Numerics;
using Greywall.Desktop.Tests.Support;
using Greywall.Desktop.Ui;
using Greywall.Desktop.Window;
using Greywall.Engine.Diagnostics;
using Raylib_cs;

namespace Greywall.Desktop.Tests;

/// <summary>
/// The UI's text goes out through the font's own glyph tables; it must land on exactly the pixels raylib's
/// own codepoint drawing gives and measure as raylib's glyph metrics say, characters the font lacks included.
/// </summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class FontDrawingTests
{
    static readonly (string Text, float Size, float X, float Y)[] lines =
    [
        ("Defeat the five guards of the night shift.", 21f, 3.37f, 4.6f),
        ("CASH 550$   1 / 5", 16f, 10f, 40f),
        ("Shift ↑ Ⓐ é\tTab", 11.5f, 0.5f, 70.25f),
        ("MISSION COMPLETE", 50f, 7.81f, 90.5f),
    ];

    [InProcessDisplayFact]
    public void Lines_draw_the_pixels_of_raylibs_glyph_drawing_and_measure_by_its_metrics()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Assert.Null(WindowOpener.Open(640, 160, "font drawing test"));
        try
        {
            using var fonts = new FontSet(Log.Capture());
            var font = fonts.Font;
            var tint = new Raylib_cs.Color((byte)255, (byte)235, (byte)140, (byte)210);
            foreach (var (text, size, _, _) in lines)
            {
                float expected = 0f;
                foreach (char ch in text)
                {
                    // Spacing of 2% of the size follows each character, the last included: at size
                    // 50 that is 1 pixel. The comparison below has no tolerance, so even the order
                    // of these float operations matters.
                    expected += Advance(font, ch) * (size / font.BaseSize) + size * 0.02f;
                }
                Assert.Equal(expected, fonts.Measure(text, size));
            }

            var byRaylib = Render(() =>
            {
                foreach (var (text, size, x0, y) in lines)
                {
                    float x = x0;
                    foreach (char ch in text)
                    {
                        // Blanks are not drawn, but the pen still moves past them.
                        if (ch != ' ' && ch != '\t') Raylib.DrawTextCodepoint(font, ch, new Vector2(x, y), size, tint);
                        x += Advance(font, ch) * (size / font.BaseSize) + size * 0.02f;
                    }
                }
            });
            var byFontSet = Render(() =>
            {
                foreach (var (text, size, x, y) in lines) fonts.DrawLine(text, new Vector2(x, y), size, tint);
            });
            Assert.True(byRaylib.Any(b => b != 0), "the reference drawing left the picture empty");
            // Four bytes per pixel, 640 pixels per row: i = 2570 is pixel 642, so column 2, row 1,
            // channel 2.
            for (int i = 0; i < byRaylib.Length; i++)
                if (byRaylib[i] != byFontSet[i])
                    Assert.Fail($"pixel {i / 4 % 640},{i / 4 / 640} channel {i % 4}: raylib draws {byRaylib[i]}, the font set {byFontSet[i]}");
        }
        finally
        {
            // The font set is declared inside the try, so it is disposed before the window closes.
            Raylib.CloseWindow();
        }
    }

    static float Advance(Font font, char ch)
    {
        var g = Raylib.GetGlyphInfo(font, ch);
        // A glyph with no advance of its own takes its atlas width instead. The result is in
        // base-size units; callers scale it by size / BaseSize.
        return g.AdvanceX != 0 ? g.AdvanceX : Raylib.GetGlyphAtlasRec(font, ch).Width;
    }

    /// <summary>Draws into a cleared render texture over dark blue and reads its pixels back.</summary>
    static byte[] Render(Action draw)
    {
        var target = Raylib.LoadRenderTexture(640, 160);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color((byte)10, (byte)20, (byte)60, (byte)255));
            draw();
            // Ending texture mode flushes raylib's batch, so the glyphs are in the texture before
            // it is read back.
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var bytes = new byte[640 * 160 * 4];
                for (int y = 0; y < 160; y++)
                    for (int x = 0; x < 640; x++)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        int i = (y * 640 + x) * 4;
                        (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (c.R, c.G, c.B, c.A);
                    }
                return bytes;
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}
