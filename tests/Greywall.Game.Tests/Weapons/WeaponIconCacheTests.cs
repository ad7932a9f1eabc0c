using Greywall.Engine.Diagnostics;
using Greywall.Game.Platform;
using Greywall.Game.Players;

namespace Greywall.Game.Tests.Weapons;

/// <summary>The painted weapon atlas is kept in the state directory's cache and read back in later runs.</summary>
public sealed class WeaponIconCacheTests : IDisposable
{
    // Not the game's atlas size, so tests running beside these never get the marked pixels from memory.
    const int W = 256, H = 128;
    readonly string dir = Path.Combine(Path.GetTempPath(), "greywall-icons-" + Guid.NewGuid().ToString("N"));

    public WeaponIconCacheTests()
    {
        GameServices.CacheDir = dir;
        WeaponIconCache.ForgetPainted();
    }

    public void Dispose()
    {
        GameServices.CacheDir = null;
        WeaponIconCache.ForgetPainted();
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    string File1 => Path.Combine(dir, $"weapon-icons-{WeaponIconCache.Key(W, H)}.rgba");

    [Fact]
    public void The_first_run_paints_and_stores_the_atlas_and_a_later_run_reads_it_instead_of_painting()
    {
        var painted = WeaponIconCache.Pixels(W, H, Log.Capture());
        Assert.Equal(WeaponIcons.PaintAtlas(W, H), painted);
        Assert.Equal(painted, File.ReadAllBytes(File1));

        // A new process: nothing in memory, the file is what it finds (marked here so reading it shows).
        WeaponIconCache.ForgetPainted();
        var marked = (byte[])painted.Clone();
        marked[3] = 77;
        File.WriteAllBytes(File1, marked);
        Assert.Equal(77, WeaponIconCache.Pixels(W, H, null)[3]);
    }

    [Fact]
    public void A_cache_file_of_the_wrong_size_is_painted_over()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(File1, new byte[100]);
        var log = Log.Capture();

        var pixels = WeaponIconCache.Pixels(W, H, log);

        Assert.Equal(W * H * 4, pixels.Length);
        Assert.Equal(pixels, File.ReadAllBytes(File1));
        Assert.Equal(0, log.WarningCount);
    }

    [Fact]
    public void The_key_follows_the_recipe()
    {
        Assert.Equal(WeaponIconCache.Key(W, H), WeaponIconCache.Key(W, H));
        Assert.NotEqual(WeaponIconCache.Key(W, H), WeaponIconCache.Key(W, H * 2));
    }
}
