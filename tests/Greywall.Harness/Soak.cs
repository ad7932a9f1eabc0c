using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Hosting;
using Greywall.Engine.Input;
using Greywall.Engine.Persistence;
using Greywall.Engine.Rendering;
using Greywall.Game.Frontend;

namespace Greywall.Harness;

/// <summary>
/// Random input into the menu and every level, headless at 1/60 s a frame, as a restless player would give
/// it. Every few seconds the back key must open the exit panel (and its no button close it again); no engine
/// error may be logged; managed memory after warm-up must stay flat.
/// </summary>
public static class Soak
{
    const float Frame = 1f / 60f;
    const float BackKeyEvery = 15f;
    // Growth of the managed heap from the end of warm-up to the end that still counts as flat.
    const long FlatSlackBytes = 16L * 1024 * 1024;

    static readonly Key[] Held = [Key.W, Key.A, Key.S, Key.D, Key.LeftShift, Key.E, Key.Mouse1, Key.Space];
    static readonly Key[] Tapped =
    [
        Key.J, Key.F, Key.E, Key.G, Key.R, Key.C, Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Tab, Key.B, Key.Enter,
        Key.Space, Key.L, Key.P, Key.Q, Key.K, Key.Mouse0, Key.X,
    ];

    public static bool Run(Report report, int seed, float secondsPerScene)
    {
        Greywall.Game.GameModules.Register();
        string profile = Path.Combine(Path.GetTempPath(), "greywall-soak-" + Guid.NewGuid().ToString("N"));
        Greywall.Game.Platform.GameServices.Configure(Greywall.Engine.Platform.AppPaths.ForProfile(profile), headless: true);
        var scenes = BuildListFile.Read(Repo.Content);
        bool ok = true;
        long totalFrames = 0;
        int backChecks = 0, errors = 0, softLocks = 0, reloads = 0;
        long worstGrowth = 0;
        try
        {
            for (int index = 0; index < scenes.Count; index++)
            {
                var r = SoakScene(index, seed + index, secondsPerScene, profile, report);
                totalFrames += r.Frames;
                backChecks += r.BackChecks;
                errors += r.Errors;
                softLocks += r.SoftLocks;
                reloads += r.Reloads;
                worstGrowth = Math.Max(worstGrowth, r.Growth);
                report.Add($"scene{index}_game_s", r.GameSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
                report.Add($"scene{index}_heap_growth_kb", r.Growth / 1024);
                ok &= r.Errors == 0 && r.SoftLocks == 0 && r.Growth <= r.GrowthAllowed;
                if (r.Growth > r.GrowthAllowed) report.Problem($"scene {index}: managed heap grew {r.Growth / 1024} KB after warm-up (allowed {r.GrowthAllowed / 1024} KB)");
            }
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
        report.Add("scenes", scenes.Count);
        report.Add("frames", totalFrames);
        report.Add("back_key_checks", backChecks);
        report.Add("engine_errors", errors);
        report.Add("soft_locks", softLocks);
        report.Add("level_restarts", reloads);
        report.Add("worst_heap_growth_kb", worstGrowth / 1024);
        return ok;
    }

    readonly record struct SceneResult(long Frames, float GameSeconds, int BackChecks, int Errors, int SoftLocks, int Reloads, long Growth, long GrowthAllowed);

    static SceneResult SoakScene(int index, int seed, float seconds, string profile, Report report)
    {
        var rng = new Random(seed);
        // Each scene gets a world of its own, as a fresh start of the program would: program-wide statics start empty.
        SC_Manager.SC_Instance = null;
        MainMenuController.isGPtoMM = MainMenuController.isGPtoLS = false;
        var log = Log.Capture();
        var settings = SettingsStore.InMemory();
        // Every level is playable, so the menu's random clicks can launch any of them.
        settings.SetInt("LevelsUnlocked", 10);
        using var host = new HeadlessHost(new WorldOptions { ContentRoot = Repo.Content, Log = log, Settings = settings, Seed = seed }, frameDelta: Frame);
        var world = host.World;
        ContentSceneSource.Install(world);
        var input = host.Input;
        // The menu first, as in a real run: it brings the program-wide exit panel.
        world.Scenes.LoadNow(0);
        host.RunRealSeconds(1f);
        if (index != 0) world.Scenes.LoadNow(index);

        long frames = 0;
        int backChecks = 0, softLocks = 0, reloads = 0, errorsSeen = 0, randomExits = 0;
        bool closing = false;
        int awayFrames = 0;
        long total = (long)(seconds / Frame), warmUp = total / 4, heapAtWarm = 0;
        float nextBack = BackKeyEvery;
        double start = world.Time.GameTimeExact;
        // Game time, not frames: pauses and result screens stop it, so a paused game plays on until its share is
        // done (at most three times as many frames).
        for (long f = 0; world.Time.GameTimeExact - start < seconds && f < 3 * total; f++)
        {
            RandomInput(input, rng);
            host.Frame();
            frames++;
            Drain(world);
            // A random click on the menu's exit button opens the exit panel: the restless player says no,
            // rather than quitting the game.
            if (SC_Manager.SC_Instance is { IsAlive: true, isExitCall: true } open && !closing)
            {
                open.EP_NoEvent();
                closing = true;
                randomExits++;
            }
            else if (SC_Manager.SC_Instance is not { isExitCall: true }) closing = false;
            if (world.QuitRequested)
            {
                report.Problem($"scene {index}: the game asked to quit at frame {f}");
                softLocks++;
                break;
            }
            // A level that was left (next, main menu) is played again two seconds later; a level launched from
            // the menu goes straight back to the menu (levels have their own soak, and the assets a visited
            // level leaves cached would read as growth of the menu's heap).
            awayFrames = world.Scenes.ActiveScene.BuildIndex == index ? 0 : awayFrames + 1;
            if (awayFrames > (index == 0 ? 0 : 120))
            {
                world.Scenes.LoadNow(index);
                reloads++;
            }
            if (f * Frame >= nextBack)
            {
                nextBack += BackKeyEvery;
                backChecks++;
                if (!BackKeyOpensExitPanel(host, out string why))
                {
                    softLocks++;
                    report.Problem($"scene {index} at {f * Frame:0} s ({world.Scenes.ActiveScene.Name}): {why}");
                }
            }
            if (f == warmUp) heapAtWarm = HeapIn(host, index);
            int errors = log.Lines.Count(l => l.Contains(" ERROR ", StringComparison.Ordinal));
            if (errors > errorsSeen)
            {
                foreach (var l in log.Lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).Skip(errorsSeen))
                    report.Problem($"scene {index} frame {f}: {l}");
                errorsSeen = errors;
            }
        }
        long growth = HeapIn(host, index) - heapAtWarm;
        report.Add($"scene{index}_exit_panels_opened_by_input", randomExits);
        return new SceneResult(frames, (float)(world.Time.GameTimeExact - start), backChecks, errorsSeen, softLocks, reloads, Math.Max(0, growth),
            Math.Max(FlatSlackBytes, heapAtWarm / 5));
    }

    static void RandomInput(ScriptedInput input, Random rng)
    {
        // Keys stay held for a while; taps and clicks come a few times a second.
        if (rng.Next(20) == 0)
        {
            var k = Held[rng.Next(Held.Length)];
            if (rng.Next(2) == 0) input.Press(k); else input.Release(k);
        }
        if (rng.Next(12) == 0) input.Tap(Tapped[rng.Next(Tapped.Length)]);
        if (rng.Next(4) == 0) input.MovePointer(new Vector2(rng.Next(1280), rng.Next(720)));
        if (rng.Next(30) == 0) input.Click(new Vector2(rng.Next(1280), rng.Next(720)));
    }

    /// <summary>Taps the back key, checks that the exit panel opened and the frame loop runs, then closes it again.</summary>
    static bool BackKeyOpensExitPanel(HeadlessHost host, out string why)
    {
        var input = host.Input;
        input.ReleaseAll();
        // A panel still closing from an earlier no lets its second pass by first.
        for (int i = 0; i < 180 && SC_Manager.SC_Instance is { isExitCall: true }; i++) host.Frame();
        long before = host.World.Time.FrameCount;
        input.Tap(Key.Escape);
        host.RunFrames(2);
        var sc = SC_Manager.SC_Instance;
        if (host.World.Time.FrameCount != before + 2) { why = "the frame loop did not advance"; return false; }
        if (sc == null || !sc.IsAlive) { why = "no exit panel manager"; return false; }
        if (!sc.isExitCall || sc.EP_Root == null || !sc.EP_Root.ActiveInHierarchy) { why = "the back key did not open the exit panel"; return false; }
        sc.EP_NoEvent();
        host.RunRealSeconds(1.2f);
        if (sc.isExitCall) { why = "the exit panel did not close"; return false; }
        why = "";
        return true;
    }

    /// <summary>What a window would take from the game each frame; headless nobody else does.</summary>
    static void Drain(World world)
    {
        var h = HostRequests.Of(world);
        while (h.TryTakeScreenshot(out _)) { }
        while (h.TryTakeUrl(out _)) { }
        h.TakeVibrations();
        h.TryTakeResolution(out _);
    }

    /// <summary>The heap measured in the scene being soaked (random play may have left it), so two measures compare alike.</summary>
    static long HeapIn(HeadlessHost host, int index)
    {
        if (host.World.Scenes.ActiveScene.BuildIndex != index) host.World.Scenes.LoadNow(index);
        host.RunFrames(5);
        return Heap();
    }

    static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
