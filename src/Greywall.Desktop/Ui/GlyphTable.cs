using System.Numerics;
using Raylib_cs;

namespace Greywall.Desktop.Ui;

/// <summary>
/// A loaded font's glyph metrics in managed arrays, read once: the glyph of a character (the same one raylib
/// picks, its fallback glyph for characters the font lacks), its advance, atlas rectangle and offset.
/// </summary>
public sealed unsafe class GlyphTable
{
    readonly int[] index;
    readonly int fallback;

    /// <summary>Horizontal advance in font pixels (the glyph's width where the font gives none).</summary>
    public float[] Advance { get; }
    public Rectangle[] Recs { get; }
    public Vector2[] Offsets { get; }
    public int Padding { get; }

    public GlyphTable(Font font)
    {
        int n = Math.Max(font.GlyphCount, 0);
        Advance = new float[n];
        Recs = new Rectangle[n];
        Offsets = new Vector2[n];
        Padding = font.GlyphPadding;
        int maxCodepoint = 0;
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            Recs[i] = r;
            Offsets[i] = new Vector2(g.OffsetX, g.OffsetY);
            Advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            maxCodepoint = Math.Max(maxCodepoint, g.Value);
        }
        // Asking raylib for every codepoint up to the font's last keeps its choice, fallback included.
        index = new int[Math.Min(maxCodepoint, char.MaxValue) + 1];
        for (int c = 0; c < index.Length; c++) index[c] = n == 0 ? 0 : Raylib.GetGlyphIndex(font, c);
        fallback = n == 0 ? 0 : Raylib.GetGlyphIndex(font, index.Length);
    }

    /// <summary>The glyph drawn for a character.</summary>
    public int Of(char ch) => ch < index.Length ? index[ch] : fallback;
}
