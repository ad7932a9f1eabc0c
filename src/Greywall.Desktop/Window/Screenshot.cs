using Raylib_cs;

namespace Greywall.Desktop.Window;

/// <summary>Saves what has been drawn this frame, before the buffers swap, as PNG.</summary>
public static class Screenshot
{
    /// <summary>Writes the back buffer, scaled by <paramref name="sizeMultiple"/>, to <paramref name="path"/>; false when it could not be written.</summary>
    public static bool Save(string path, int sizeMultiple = 1)
    {
        string full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        // A folder that cannot be made is a picture not saved, not a fault that ends the game.
        try { if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        // The whole file name goes to raylib: its own screenshot call would drop the directory.
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (sizeMultiple > 1) Raylib.ImageResize(ref img, img.Width * sizeMultiple, img.Height * sizeMultiple);
            return Raylib.ExportImage(img, full);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
