using System.Security.Cryptography;
using System.Text;
using Greywall.Engine.Diagnostics;
using Greywall.Game.Platform;

namespace Greywall.Game.Players;

/// <summary>
/// The painted weapon atlas, kept in memory for the process and as a file in the state directory's cache
/// between runs. The file's name is a hash of the recipe (sizes, samples, icons) and of the game code's
/// build identity, so any change to how the icons are painted paints them anew; a file of the wrong size
/// is painted over.
/// </summary>
public static class WeaponIconCache
{
    static readonly object gate = new();
    static (string Key, byte[] Pixels)? painted;

    /// <summary>The atlas's pixels: from memory, else from the cache file, else painted (and stored).</summary>
    public static byte[] Pixels(int width, int height, Log? log)
    {
        string key = Key(width, height);
        lock (gate)
        {
            if (painted is { } p && p.Key == key) return p.Pixels;
            string? file = GameServices.CacheDir is { } dir ? Path.Combine(dir, $"weapon-icons-{key}.rgba") : null;
            var pixels = Read(file, width * height * 4) ?? Paint(width, height, file, log);
            painted = (key, pixels);
            return pixels;
        }
    }

    /// <summary>The hash naming the cache file for an atlas of this size painted by this build of the game.</summary>
    public static string Key(int width, int height)
    {
        string recipe = WeaponIcons.Recipe(width, height) + " code=" + typeof(WeaponIcons).Module.ModuleVersionId.ToString("N");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(recipe)))[..32];
    }

    /// <summary>Forgets the painted atlas kept in memory (tests use it to see the file path work).</summary>
    public static void ForgetPainted()
    {
        lock (gate) painted = null;
    }

    static byte[]? Read(string? file, int length)
    {
        if (file == null) return null;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length != length) return null;
            var bytes = File.ReadAllBytes(file);
            return bytes.Length == length ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static byte[] Paint(int width, int height, string? file, Log? log)
    {
        var pixels = WeaponIcons.PaintAtlas(width, height);
        if (file == null) return pixels;
        string temp = file + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(temp, pixels);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the cache the icons are only painted again next run.
            log?.Warn($"Weapon icons not cached in {file}: {e.Message}");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
        return pixels;
    }
}
