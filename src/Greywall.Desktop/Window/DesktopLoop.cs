using System.Numerics;
using Greywall.Desktop.Audio;
using Greywall.Engine.Characters;
using Greywall.Desktop.InputBackend;
using Greywall.Desktop.Render;
using Greywall.Desktop.Ui;
using Greywall.Engine;
using Greywall.Engine.Rendering;
using Raylib_cs;

namespace Greywall.Desktop.Window;

/// <summary>The window: raylib set up, one world frame per window frame, drawing, requests from the game carried out.</summary>
public sealed class DesktopLoop : IDisposable
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    readonly Options options;
    readonly GameBoot boot;
    FrameRenderer frame;
    // The quality the cameras draw at; null until the first frame applies the setting.
    bool? appliedMultisampling;
    readonly RaylibAudio audio;
    readonly CameraShake shake = new();
    readonly Action<World> render;
    string? captureTo;
    float lastDelta;
    // A file asked for on the command line (--screenshot) could not be written: the run fails.
    bool outputFailed;
    FrameStats? stats;

    DesktopLoop(Options options, GameBoot boot)
    {
        this.options = options;
        this.boot = boot;
        frame = new FrameRenderer(boot.Log);
        audio = RaylibAudio.Start(boot.Log);
        render = Render;
    }

    public static int Run(Options o, GameBoot boot)
    {
        // A scene that did not load (an unknown build index, a broken file) ends the run before a window
        // opens: an empty window would wait forever for a scene that never comes.
        if (!boot.SceneLoaded) { boot.World.Quit(); return 1; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (OpenWindow() is { } why)
        {
            boot.Log.Error($"No window could be opened ({why}); try --headless.");
            boot.World.Quit();
            return 1;
        }
        int code;
        using (var loop = new DesktopLoop(o, boot)) code = loop.Loop();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        return code;
    }

    // Multisampling follows the game's quality switch ("Graphics": 1 high, 0 low).
    static bool WantsMultisampling(GameBoot boot) => boot.Settings.GetInt("Graphics", 1) == 1;

    /// <summary>
    /// Null when the window is open, else why not. The window stays single-sampled: the cameras multisample in
    /// a buffer of their own (see FrameRenderer), which the quality setting can switch at any frame.
    /// </summary>
    static string? OpenWindow()
    {
        if (WindowOpener.Open(DefaultWidth, DefaultHeight, "Greywall", ConfigFlags.ResizableWindow) is { } why) return why;
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        return null;
    }

    /// <summary>
    /// Follows the quality setting from the first frame on: a change in the menu shows at once, and is said once
    /// in the log; where the driver has no multisampled buffers that is said instead.
    /// </summary>
    void ApplyQuality()
    {
        bool wanted = WantsMultisampling(boot), want = wanted && frame.CanMultisample;
        if (want == appliedMultisampling) return;
        if (wanted && !want) boot.Log.Warn($"Graphics high: no multisampling of our own: {frame.NoMultisamplingReason}.");
        else if (appliedMultisampling != null) boot.Log.Info(want ? "Graphics high: multisampling on." : "Graphics low: multisampling off.");
        appliedMultisampling = want;
        frame.Multisampling = want;
    }

    int Loop()
    {
        var world = boot.World;
        var hosts = HostRequests.Of(world);
        ApplyStartWindowMode(hosts);
        using var session = new Session(options, world, new RaylibInput());
        if (session.Failed) { world.Quit(); return 1; }
        stats = session.Stats;
        world.Render = render;
        audio.Attach(world);
        // A run with a frame count goes as fast as it can; otherwise frames are paced to 60 a second here
        // rather than in raylib's swap, so the frame statistics see the work and not the wait.
        double pace = options.Frames == 0 ? 1.0 / 60.0 : 0;
        long last = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose())
        {
            ApplyQuality();
            stats.BeginFrame();
            ApplyRequests(hosts);
            float delta = options.FixedDelta ? Session.FixedFrameDelta : MathF.Min(Raylib.GetFrameTime(), 0.25f);
            lastDelta = delta;
            captureTo = session.NextIsLast ? options.Screenshot : null;
            world.Frame(delta);
            audio.Update(world);
            stats.EndFrame();
            RenderTrial.Frame++;
            session.CountFrame();
            if (session.Done) break;
            if (pace > 0)
            {
                double left = pace - System.Diagnostics.Stopwatch.GetElapsedTime(last).TotalSeconds;
                if (left > 0) Raylib.WaitTime(left);
                last = System.Diagnostics.Stopwatch.GetTimestamp();
            }
        }
        world.Render = null;
        world.Quit();
        bool written = session.Finish();
        return boot.SceneLoaded && Raylib.IsWindowReady() && written && !outputFailed ? 0 : 1;
    }

    void ApplyStartWindowMode(HostRequests hosts)
    {
        // The command line wins over what the game asks for.
        if (options.Windowed == false && !Raylib.IsWindowFullscreen()) ToggleFullscreen();
        hosts.ReportFullScreen(Raylib.IsWindowFullscreen());
    }

    void ToggleFullscreen()
    {
        int m = Raylib.GetCurrentMonitor();
        if (!Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        Raylib.ToggleFullscreen();
        if (!Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(DefaultWidth, DefaultHeight);
    }

    void ApplyRequests(HostRequests hosts)
    {
        if (hosts.TryTakeResolution(out var r))
        {
            bool full = options.Windowed switch { true => false, false => true, null => r.FullScreen };
            if (r.Width > 0 && r.Height > 0 && !full && !Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(r.Width, r.Height);
            if (full != Raylib.IsWindowFullscreen()) ToggleFullscreen();
            hosts.ReportFullScreen(Raylib.IsWindowFullscreen());
        }
        if (hosts.CursorVisible != !Raylib.IsCursorHidden())
        {
            if (hosts.CursorVisible) Raylib.ShowCursor(); else Raylib.HideCursor();
        }
        for (int n = hosts.TakeVibrations(); n > 0; n--) shake.Start();
        while (hosts.TryTakeUrl(out var url))
            if (!UrlOpener.Open(url, boot.Log)) hosts.ReportUrlNotOpened(url);
    }

    string? lastDrawError;

    /// <summary>The world's draw callback: cameras, UI, screenshots, then the swap.</summary>
    void Render(World world)
    {
        stats?.BeginDraw();
        try { frame.Draw(world, shake.Step(lastDelta)); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault in drawing must not end the game; each distinct one is logged once.
            string msg = $"Drawing failed: {e.GetType().Name}: {e.Message}";
            if (msg != lastDrawError) boot.Log.Error(msg + " at " + e.StackTrace?.Split('\n').FirstOrDefault()?.Trim());
            lastDrawError = msg;
            Rlgl.DrawRenderBatchActive();
        }
        var hosts = HostRequests.Of(world);
        while (hosts.TryTakeScreenshot(out var req))
        {
            string path = Path.IsPathRooted(req.Path) ? req.Path : Path.Combine(boot.Paths.ScreenshotsDir, req.Path);
            if (Screenshot.Save(path, req.SizeMultiple) is { } why) boot.Log.Warn($"Screenshot not saved: {path}: {why}");
            else boot.Log.Info($"Screenshot saved: {path}");
        }
        if (captureTo != null)
        {
            if (Screenshot.Save(captureTo) is { } why)
            {
                boot.Log.Error($"Screenshot not saved: {captureTo}: {why}");
                outputFailed = true;
            }
            else boot.Log.Info($"Screenshot saved: {Path.GetFullPath(captureTo)}");
            captureTo = null;
        }
        stats?.BeginPresent();
        FrameRenderer.Present();
    }

    public void Dispose()
    {
        audio.Dispose();
        frame.Dispose();
    }
}
