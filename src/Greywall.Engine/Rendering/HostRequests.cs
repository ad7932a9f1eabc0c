namespace Greywall.Engine.Rendering;

/// <summary>A screenshot to save: the file, and how many times the window's size the picture is.</summary>
public readonly record struct ScreenshotRequest(string Path, int SizeMultiple);

/// <summary>A change of window size or full-screen state.</summary>
public readonly record struct ResolutionRequest(int Width, int Height, bool FullScreen);

/// <summary>
/// What the game asks of the machine it runs on, queued for the host: screenshots, vibration, screen
/// resolution and full screen, cursor visibility, opening addresses, quitting. The window drains the
/// queues each frame; headless runs leave them for tests to read.
/// </summary>
public sealed class HostRequests : EngineSystem
{
    readonly Queue<ScreenshotRequest> screenshots = new();
    readonly Queue<string> urls = new();
    readonly Queue<string> urlsNotOpened = new();
    ResolutionRequest? resolution;

    public static HostRequests Of(World world) => world.GetSystem<HostRequests>();

    /// <summary>Vibrations asked for and not yet carried out.</summary>
    public int PendingVibrations { get; private set; }
    /// <summary>Vibrations asked for since the world started.</summary>
    public int TotalVibrations { get; private set; }
    public bool CursorVisible { get; set; } = true;
    /// <summary>The window's state as the host last reported or was asked.</summary>
    public bool FullScreen { get; private set; }
    public int ScreenshotsPending => screenshots.Count;
    public int UrlsPending => urls.Count;

    /// <summary>Relative paths are saved in the user's state directory by the window.</summary>
    public void RequestScreenshot(string path, int sizeMultiple = 1)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a screenshot needs a file name", nameof(path));
        screenshots.Enqueue(new ScreenshotRequest(path, Math.Max(1, sizeMultiple)));
    }

    public void Vibrate() { PendingVibrations++; TotalVibrations++; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        resolution = new ResolutionRequest(width, height, fullScreen);
        FullScreen = fullScreen;
    }

    public void SetFullScreen(bool value)
    {
        FullScreen = value;
        resolution = new ResolutionRequest(resolution?.Width ?? 0, resolution?.Height ?? 0, value);
    }

    public void OpenUrl(string url)
    {
        if (!string.IsNullOrWhiteSpace(url)) urls.Enqueue(url);
    }

    public void Quit() => World.RequestQuit();

    // The host's side ---------------------------------------------------------------------------------

    public bool TryTakeScreenshot(out ScreenshotRequest request) => screenshots.TryDequeue(out request);
    public bool TryTakeUrl(out string url) => urls.TryDequeue(out url!);

    /// <summary>The host could not open an address (no opener on the machine); the game may show it instead.</summary>
    public void ReportUrlNotOpened(string url)
    {
        if (!string.IsNullOrWhiteSpace(url)) urlsNotOpened.Enqueue(url);
    }

    /// <summary>For the game: an address the host reported it could not open.</summary>
    public bool TryTakeUrlNotOpened(out string url) => urlsNotOpened.TryDequeue(out url!);

    /// <summary>A pending change of size or full screen; width and height 0 mean keep the size.</summary>
    public bool TryTakeResolution(out ResolutionRequest request)
    {
        request = resolution.GetValueOrDefault();
        bool had = resolution.HasValue;
        resolution = null;
        return had;
    }

    public int TakeVibrations() { int n = PendingVibrations; PendingVibrations = 0; return n; }

    /// <summary>The host tells the world what the window actually is.</summary>
    public void ReportFullScreen(bool value) => FullScreen = value;
}

/// <summary>The current world's requests to the host, for behaviours.</summary>
public static class Host
{
    static HostRequests S => HostRequests.Of(World.Current);

    public static void CaptureScreenshot(string path, int sizeMultiple = 1) => S.RequestScreenshot(path, sizeMultiple);
    public static void Vibrate() => S.Vibrate();
    public static void OpenURL(string url) => S.OpenUrl(url);
    public static void Quit() => S.Quit();
    public static bool cursorVisible { get => S.CursorVisible; set => S.CursorVisible = value; }
}

/// <summary>
/// The screen as behaviours see it: the canvas of 1280 × 720 reference pixels (the window scales it), so
/// pointer positions, GUI rectangles and camera screen points share one space.
/// </summary>
public static class Screen
{
    public const int Width = 1280;
    public const int Height = 720;

    public static int width => Width;
    public static int height => Height;
    public static bool fullScreen { get => HostRequests.Of(World.Current).FullScreen; set => HostRequests.Of(World.Current).SetFullScreen(value); }
    public static void SetResolution(int width, int height, bool fullScreen) => HostRequests.Of(World.Current).SetResolution(width, height, fullScreen);
}
