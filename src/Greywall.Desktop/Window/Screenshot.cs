using Raylib_cs;

namespace Greywall.Desktop.Window;

/// <summary>Saves what has been drawn this frame, before the buffers swap, as PNG.</summary>
public static class Screenshot
{
    /// <summary>Writes the back buffer, scaled by <paramref name="sizeMultiple"/>, to <paramref name="path"/>; null when written, else why not.</summary>
    public static string? Save(string path, int sizeMultiple = 1)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A folder that is a regular file, or one we may not create.
            return e.Message;
        }
        // The whole file name goes to raylib: its own screenshot call would drop the directory.
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (sizeMultiple > 1) Raylib.ImageResize(ref img, img.Width * sizeMultiple, img.Height * sizeMultiple);
            return Raylib.ExportImage(img, full) ? null : "the file could not be written";
        }
        finally { Raylib.UnloadImage(img); }
    }
}
