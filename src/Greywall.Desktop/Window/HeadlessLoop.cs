namespace Greywall.Desktop.Window;

/// <summary>The game without a window or sound: fixed 1/60 s frames until --frames or the input script runs out.</summary>
public static class HeadlessLoop
{
    public static int Run(Options o, GameBoot boot)
    {
        var world = boot.World;
        if (!boot.SceneLoaded) { world.Quit(); return 1; }
        if (o.Screenshot != null) boot.Log.Warn("--screenshot needs a window; no picture is written with --headless.");
        using var session = new Session(o, world, device: null);
        if (session.Failed) { world.Quit(); return 1; }
        while (!session.Done)
        {
            session.Stats.BeginFrame();
            world.Frame(Session.FixedFrameDelta);
            session.Stats.EndFrame();
            session.CountFrame();
        }
        world.Quit();
        return session.Finish() ? 0 : 1;
    }
}
