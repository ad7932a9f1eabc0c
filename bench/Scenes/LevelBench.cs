using System.Diagnostics;
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Hosting;
using Greywall.Engine.Physics;
using Greywall.Game.Level;

namespace Greywall.Bench;

/// <summary>
/// A shipped mission as the game runs it headless (content from the build list, characters posed by the host),
/// played by the input script that wins it, in frames of 1/50 s so every frame is one fixed step. A lap ends
/// with the level's result screen or the script; laps go on in fresh worlds until enough steps are timed. The
/// first second of each lap (scene start, navigation bake) is not timed.
/// </summary>
public static class LevelBench
{
    const int SkippedFramesPerLap = 50;

    /// <summary>Mission 1: won when every guard is down.</summary>
    public static string Level01(int steps) => Run("level01", 1, "level01-win.txt", steps, (gm, _) => gm.enemiesDefeated == gm.levelEnemies);

    /// <summary>Mission 4: won when the raft's landing opened the complete screen.</summary>
    public static string Level04(int steps) => Run("level04", 4, "level04-win.txt", steps,
        Completed);

    /// <summary>Mission 2: won when the player climbed into the van.</summary>
    public static string Level02(int steps) => Run("level02", 2, "level02-win.txt", steps, Completed);

    /// <summary>Mission 3: won when the third crate reached the truck (the script takes about 69 s).</summary>
    public static string Level03(int steps) => Run("level03", 3, "level03-win.txt", steps, Completed);

    static bool Completed(GameManager _, UIController ui) => ui.ResultShown && ui.LevelCompletePanel!.GetComponent<Engine.UI.PanelTween>()!.IsShown;

    static string Run(string name, int buildIndex, string scriptName, int steps, Func<GameManager, UIController, bool> won)
    {
        Game.GameModules.Register();
        string content = ContentRoot();
        string script = Path.Combine(Path.GetDirectoryName(content)!, "tests", "Greywall.Game.Tests", "Level", "Missions", "Scripts", scriptName);
        var input = File.Exists(script) ? InputScript.Load(script) : null;

        var samples = new double[steps];
        int taken = 0, laps = 0, completed = 0;
        long allocated = 0, physicsAlloc = 0;
        // The first lap is played untimed: the process's one-off costs (compiling, the first by-name lookups
        // of each behaviour type) are not the level's.
        bool warm = false;
        while (taken < steps)
        {
            bool timed = warm;
            warm = true;
            if (timed) laps++;
            using var log = Engine.Diagnostics.Log.ToFile(OperatingSystem.IsWindows() ? "NUL" : "/dev/null", echoToConsole: false);
            using var host = new HeadlessHost(new WorldOptions { ContentRoot = content, Log = log, Seed = 1 }, frameDelta: TimeState.FixedStep);
            var world = host.World;
            ContentSceneSource.Install(world);
            if (input != null) world.Input.Source = new InputScriptPlayer(world, input);
            world.Scenes.LoadNow(buildIndex);
            var ui = world.Scenes.ActiveScene.FindByPath("/UIController")!.GetComponent<UIController>()!;
            var gm = world.Scenes.ActiveScene.FindByPath("/GameManager")!.GetComponent<GameManager>()!;

            // What the physics library allocates inside its own step is counted apart.
            var jitter = world.GetSystem<PhysicsSystem>().Simulation;
            long stepStart = 0;
            bool measuring = false;
            Jitter2.World.WorldStep pre = _ => { if (measuring) stepStart = GC.GetAllocatedBytesForCurrentThread(); };
            Jitter2.World.WorldStep post = _ => { if (measuring) physicsAlloc += GC.GetAllocatedBytesForCurrentThread() - stepStart; };
            jitter.PreStep += pre;
            jitter.PostStep += post;

            for (int i = 0; i < SkippedFramesPerLap; i++) host.Frame();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // A level may end a few seconds after the script's last key (a delayed complete screen).
            double scriptEnd = input?.Events[^1].Time + 5.0 ?? double.MaxValue;
            while (taken < steps && !ui.ResultShown && world.Time.RealTimeExact < scriptEnd)
            {
                if (!timed) { host.Frame(); continue; }
                double fixedBefore = world.Time.FixedTimeExact;
                measuring = true;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Frame();
                long t1 = Stopwatch.GetTimestamp();
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                measuring = false;
                if (world.Time.FixedTimeExact != fixedBefore) samples[taken++] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            }
            if (timed && won(gm, ui)) completed++;
            jitter.PreStep -= pre;
            jitter.PostStep -= post;
        }
        Array.Sort(samples);
        return $"scene={name} steps={steps} ms_per_step_median={Measure.F(samples[steps / 2])} alloc_bytes_per_step={Measure.F(allocated / (double)steps)} " +
               $"physics_alloc_bytes_per_step={Measure.F(physicsAlloc / (double)steps)} ms_per_step_p95={Measure.F(samples[(int)(steps * 0.95)])} " +
               $"laps={laps} wins={completed}";
    }

    /// <summary>The repository's content folder, found above the bench's binaries or the working directory.</summary>
    public static string ContentRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Greywall.sln"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no Greywall.sln above the bench or the working directory");
    }
}
