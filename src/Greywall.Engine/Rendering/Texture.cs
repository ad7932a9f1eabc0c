using System.Buffers.Binary;

namespace Greywall.Engine.Rendering;

/// <summary>
/// A picture: either a PNG file under content (size read from its header, pixels loaded by the window from
/// <see cref="FilePath"/>) or pixels made in code (RGBA, 8 bits a channel, first row at the top).
/// </summary>
public class Texture : Asset
{
    byte[]? pixels;

    public int width { get; protected set; }
    public int height { get; protected set; }
    /// <summary>The file the window reads the pixels from; empty for generated textures.</summary>
    public string FilePath { get; private set; } = "";
    /// <summary>Rises when generated pixels change, so the window uploads them again.</summary>
    public int Version { get; private set; }
    public bool IsGenerated => pixels != null;
    /// <summary>Generated pixels, RGBA8, row-major from the top; null for file textures.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    protected Texture() { }

    /// <summary>A generated texture filled with one colour.</summary>
    public Texture(int width, int height, Color fill = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture is at least 1 × 1");
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
        if (fill != default) for (int y = 0; y < height; y++) for (int x = 0; x < width; x++) Write(x, y, fill);
    }

    /// <summary>A generated texture from RGBA8 pixels, first row at the top.</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width} × {height} needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        var t = new Texture(width, height);
        rgba.CopyTo(t.pixels!, 0);
        return t;
    }

    /// <summary>A file texture: reads the PNG header for the size; the pixels stay in the file.</summary>
    public static Texture FromPngFile(string filePath)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(filePath))
        {
            int got = 0;
            while (got < head.Length) { int n = f.Read(head[got..]); if (n == 0) break; got += n; }
            if (got < head.Length) throw new InvalidDataException("too short for a PNG file");
        }
        var (w, h) = ReadPngSize(head);
        return new Texture { width = w, height = h, FilePath = System.IO.Path.GetFullPath(filePath) };
    }

    static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Width and height from the first 24 bytes of a PNG file (signature, then the IHDR chunk).</summary>
    public static (int width, int height) ReadPngSize(ReadOnlySpan<byte> header)
    {
        if (header.Length < 24 || !header[..8].SequenceEqual(PngSignature)) throw new InvalidDataException("not a PNG file");
        if (!header.Slice(12, 4).SequenceEqual("IHDR"u8)) throw new InvalidDataException("PNG file without its IHDR header first");
        int w = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        if (w <= 0 || h <= 0) throw new InvalidDataException($"PNG size {w} × {h}");
        return (w, h);
    }

    public Color GetPixel(int x, int y)
    {
        if (pixels == null) throw new InvalidOperationException($"{this} is a file texture; its pixels live in the window");
        int i = Index(x, y);
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    /// <summary>Writes one generated pixel; call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if (pixels == null) throw new InvalidOperationException($"{this} is a file texture; its pixels live in the window");
        Write(x, y, c);
    }

    /// <summary>Replaces every generated pixel at once (RGBA8, first row at the top); call <see cref="Apply"/> when done.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (pixels == null) throw new InvalidOperationException($"{this} is a file texture; its pixels live in the window");
        if (rgba.Length != pixels.Length) throw new ArgumentException($"{width} × {height} needs {pixels.Length} bytes, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(pixels);
    }

    public void Apply() => Version++;

    void Write(int x, int y, Color c)
    {
        int i = Index(x, y);
        pixels![i] = ToByte(c.r); pixels[i + 1] = ToByte(c.g); pixels[i + 2] = ToByte(c.b); pixels[i + 3] = ToByte(c.a);
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) outside {width} × {height}");
        return (y * width + x) * 4;
    }

    static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
}

/// <summary>A texture a camera draws into (the minimap); the window owns the pixels.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture is at least 1 × 1");
        this.width = width;
        this.height = height;
    }
}
