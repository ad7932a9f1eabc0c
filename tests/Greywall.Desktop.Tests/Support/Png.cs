/*
 * Decodes a PNG into RGBA bytes so that tests can count pixels by colour. Read loads the file and
 * hands it to Decode, which walks the chunks, joins and inflates the compressed data and undoes
 * the row filters. Count and DistinctColours then look at the result through the indexer, which
 * leaves alpha out.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Greywall.Desktop.Tests.Support;

/// <summary>A minimal PNG reader (8-bit RGB or RGBA, not interlaced), enough to look at the game's screenshots.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] rgba;

    Png(int w, int h, byte[] rgba) { Width = w; Height = h; this.rgba = rgba; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { int i = (y * Width + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
    }

    public static Png Read(string path) => Decode(File.ReadAllBytes(path));

    public static Png Decode(byte[] file)
    {
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int w = 0, h = 0, colorType = 0;
        // The compressed stream may be cut at any byte between IDAT chunks, so the pieces are
        // joined before inflating.
        using var idat = new MemoryStream();
        for (int pos = 8; pos + 8 <= file.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    w = BinaryPrimitives.ReadInt32BigEndian(data);
                    h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8) throw new InvalidDataException($"bit depth {data[8]} is not supported");
                    colorType = data[9];
                    if (colorType is not (2 or 6)) throw new InvalidDataException($"colour type {colorType} is not supported");
                    if (data[12] != 0) throw new InvalidDataException("interlaced PNG is not supported");
                    break;
                case "IDAT": idat.Write(data); break;
            }
            // The 12 is the length, type and checksum fields, four bytes each; len counts the data
            // alone.
            pos += 12 + len;
            if (type == "IEND") break;
        }
        int bpp = colorType == 6 ? 4 : 3, stride = w * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // A row is one filter byte and then its pixels: 1280 RGB pixels take 1 + 3840 bytes.
        var raw = new byte[(stride + 1) * h];
        int got = 0;
        // A read may return fewer bytes than asked for, so it repeats until the buffer is full or
        // the stream ends.
        while (got < raw.Length) { int n = z.Read(raw, got, raw.Length - got); if (n == 0) break; got += n; }
        if (got != raw.Length) throw new InvalidDataException("image data is short");
        var cur = new byte[stride];
        // The format counts the row above the first one as zeros, which a new array already holds.
        var prev = new byte[stride];
        var outp = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int f = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel in the pixel to the left (a), above (b) and above left (c); a
                // and c are 0 in a row's first pixel.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The sum wraps at 256, as the format requires: 200 + 100 gives 44.
                cur[i] = (byte)(line[i] + f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {f}"),
                });
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                outp[o] = cur[x * bpp]; outp[o + 1] = cur[x * bpp + 1]; outp[o + 2] = cur[x * bpp + 2];
                outp[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(w, h, outp);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, in the order the format fixes. With a = 10, b = 20, c = 15, p is
        // 15 and c wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many pixels of a rectangle pass a test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        // x1 and y1 are exclusive.
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (test(this[x, y])) n++;
        return n;
    }

    /// <summary>Distinct colours with each channel rounded to 16 levels.</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Four bits a channel make one key: (255, 128, 16) becomes 15, 8, 1, which is 3969.
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) { var (r, g, b) = this[x, y]; set.Add((r >> 4) << 8 | (g >> 4) << 4 | b >> 4); }
        return set.Count;
    }
}
