using Greywall.Engine.Platform;

namespace Greywall.Game.Platform;

/// <summary>
/// What the host tells the game about the machine it runs on, set once at start-up before the first scene
/// loads: where analytics go and whether there is a window. Kept per thread, like the current world, so
/// games run side by side in tests do not write into each other's files.
/// </summary>
public static class GameServices
{
    [ThreadStatic] static string? analyticsFile;
    [ThreadStatic] static bool headless;
    [ThreadStatic] static string? cacheDir;
    [ThreadStatic] static bool adsInWindow;
    [ThreadStatic] static bool debugNodes;

    /// <summary>The analytics file, one JSON object per line; null keeps events out of any file.</summary>
    public static string? AnalyticsFile { get => analyticsFile; set => analyticsFile = value; }

    /// <summary>True under <c>--headless</c>: there is no window (and the host opens no links).</summary>
    public static bool Headless { get => headless; set => headless = value; }

    /// <summary>True when ads are shown in a window the player closes; otherwise they complete at once.</summary>
    public static bool AdsInWindow { get => adsInWindow; set => adsInWindow = value; }

    /// <summary>Where pictures the game paints in code are kept between runs; null paints them in every process.</summary>
    public static string? CacheDir { get => cacheDir; set => cacheDir = value; }

    /// <summary>True under <c>--debug-nodes</c>: the pedestrian node graph is drawn from the start.</summary>
    public static bool DebugNodes { get => debugNodes; set => debugNodes = value; }

    /// <summary>The name of the analytics file inside the state directory.</summary>
    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>Points the services at the user's state directory.</summary>
    public static void Configure(AppPaths paths, bool headless)
    {
        ArgumentNullException.ThrowIfNull(paths);
        AnalyticsFile = Path.Combine(paths.StateDir, AnalyticsFileName);
        CacheDir = Path.Combine(paths.StateDir, "cache");
        Headless = headless;
        AdsInWindow = !headless;
    }
}
