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
/// first second of each lap (scene start, navigation bake) is its setup: its bytes are reported per lap, apart
/// from the steady state's per step. Steps that allocate beyond the physics library are counted too: a few of them carry a lap's
/// one-off costs met later (a pool growing, a first long path), most of them mean something allocates every frame.
/// The steady figures are the quietest stretch of <see cref="SteadyWindow"/> steps inside one lap: a lap's one-offs
/// (a card's first opening, a character's first rig) fall outside it, what allocates every step or every few
/// seconds does not.
/// </summary>
public static class LevelBench
{
    const int SkippedFramesPerLap = 50;
    /// <summary>Five seconds of play: the shortest level's lap has no quiet ten seconds between its events.</summary>
    public const int SteadyWindow = 250;

    /// <summary>Mission 1: won when every guard is down.</summary>
    public static string Level01(int steps) => Run("level01", 1, "level01-win.txt", steps, (gm, _) => gm.enemiesDefeated == gm.levelEnemies);

    /// <summary>Mission 4: won when the raft's landing opened the complete screen.</summary>
    public static string Level04(int steps) => Run("level04", 4, "level04-win.txt", steps,
        Completed);

    /// <summary>Mission 2: won when the player climbed into the van.</summary>
    public static string Level02(int steps) => Run("level02", 2, "level02-win.txt", steps, Completed);

    /// <summary>Mission 3: won when the third crate reached the truck (the script takes about 69 s).</summary>
    public static string Level03(int steps) => Run("level03", 3, "level03-win.txt", steps, Completed);

    /// <summary>Mission 5: won when the car stood in the garage and the player got out.</summary>
    public static string Level05(int steps) => Run("level05", 5, "level05-win.txt", steps, Completed);

    /// <summary>Mission 6: won when the gang is down and the complete screen opened.</summary>
    public static string Level06(int steps) => Run("level06", 6, "level06-win.txt", steps, Completed);

    static bool Completed(GameManager _, UIController ui) => ui.ResultShown && ui.LevelCompletePanel!.GetComponent<Engine.UI.PanelTween>()!.IsShown;

    static string Run(string name, int buildIndex, string scriptName, int steps, Func<GameManager, UIController, bool> won)
    {
        Game.GameModules.Register();
        string content = ContentRoot();
        string script = Path.Combine(Path.GetDirectoryName(content)!, "tests", "Greywall.Game.Tests", "Level", "Missions", "Scripts", scriptName);
        var input = File.Exists(script) ? InputScript.Load(script) : null;

        var samples = new double[steps];
        int taken = 0, laps = 0, completed = 0;
        long allocated = 0, physicsAlloc = 0, setupAlloc = 0;
        int allocatingSteps = 0;
        // Per timed step, the bytes beyond the physics library's and the library's own; laps start at lapStarts.
        var beyond = new long[steps];
        var physics = new long[steps];
        var lapStarts = new List<int>();
        // The listener is made only when asked for: listening allocates on the measured thread.
        using var ticks = Environment.GetEnvironmentVariable("ALLOC_TICKS") == "1" ? AllocTicks.FromEnvironment() : null;
        // The first two laps are played untimed: the process's one-off costs (compiling, the first by-name
        // lookups of each behaviour type, and the invoke stub the runtime's reflection builds on a method's
        // second call by name) are not the level's.
        int warmLaps = 2;
        // One log for the whole run, as the game keeps one per process: a fresh log's first line would bring
        // its writer's buffers into every lap.
        using var log = Engine.Diagnostics.Log.ToFile(OperatingSystem.IsWindows() ? "NUL" : "/dev/null", echoToConsole: false);
        while (taken < steps)
        {
            bool timed = warmLaps == 0;
            if (!timed) warmLaps--;
            if (timed) { laps++; lapStarts.Add(taken); }
            long setupStart = GC.GetAllocatedBytesForCurrentThread();
            using var host = new HeadlessHost(new WorldOptions { ContentRoot = content, Log = log, Seed = 1 }, frameDelta: TimeState.FixedStep);
            var world = host.World;
            ContentSceneSource.Install(world);
            if (input != null) world.Input.Source = new InputScriptPlayer(world, input);
            world.Scenes.LoadNow(buildIndex);
            var ui = world.Scenes.ActiveScene.FindByPath("/UIController")!.GetComponent<UIController>()!;
            var gm = world.Scenes.ActiveScene.FindByPath("/GameManager")!.GetComponent<GameManager>()!;

            // What the physics library allocates inside its own step is counted apart.
            using var physicsMeter = new PhysicsAllocMeter(world.GetSystem<PhysicsSystem>());

            for (int i = 0; i < SkippedFramesPerLap; i++) host.Frame();
            if (timed) setupAlloc += GC.GetAllocatedBytesForCurrentThread() - setupStart;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // A level may end a few seconds after the script's last key (a delayed complete screen).
            double scriptEnd = input?.Events[^1].Time + 5.0 ?? double.MaxValue;
            while (taken < steps && !ui.ResultShown && world.Time.RealTimeExact < scriptEnd)
            {
                if (!timed) { host.Frame(); continue; }
                double fixedBefore = world.Time.FixedTimeExact;
                physicsMeter.Measuring = true;
                long physicsBefore = physicsMeter.Bytes;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Frame();
                long t1 = Stopwatch.GetTimestamp();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                physicsMeter.Measuring = false;
                long stepPhysics = physicsMeter.Bytes - physicsBefore;
                allocated += bytes;
                physicsAlloc += stepPhysics;
                if (bytes > stepPhysics) allocatingSteps++;
                if (world.Time.FixedTimeExact == fixedBefore) continue;
                // A frame without a fixed step is not timed; its bytes go to the next step that is.
                beyond[taken] += bytes - stepPhysics;
                physics[taken] += stepPhysics;
                samples[taken++] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            }
            if (timed && won(gm, ui)) completed++;
        }
        ticks?.Report();
        Array.Sort(samples);
        var (steadyBeyond, steadyPhysics) = Quietest(beyond, physics, lapStarts, steps);
        return $"scene={name} steps={steps} ms_per_step_median={Measure.F(samples[steps / 2])} alloc_bytes_per_step={Measure.F(allocated / (double)steps)} " +
               $"physics_alloc_bytes_per_step={Measure.F(physicsAlloc / (double)steps)} beyond_physics_bytes_per_step={Measure.F((allocated - physicsAlloc) / (double)steps)} " +
               $"steady_beyond_physics_bytes_per_step={Measure.F(steadyBeyond)} steady_physics_alloc_bytes_per_step={Measure.F(steadyPhysics)} " +
               $"steady_window={SteadyWindow} ms_per_step_p95={Measure.F(samples[(int)(steps * 0.95)])} " +
               $"allocating_steps={allocatingSteps} setup_bytes_per_lap={setupAlloc / Math.Max(1, laps)} laps={laps} wins={completed}";
    }

    /// <summary>
    /// The per-step averages of the window of <see cref="SteadyWindow"/> steps, all in one lap, with the fewest
    /// bytes beyond the physics library's (a lap shorter than the window counts whole when no lap is long enough).
    /// </summary>
    static (double Beyond, double Physics) Quietest(long[] beyond, long[] physics, List<int> lapStarts, int taken)
    {
        double best = double.MaxValue, bestPhysics = 0;
        int longest = 0;
        for (int l = 0; l < lapStarts.Count; l++)
            longest = Math.Max(longest, (l + 1 < lapStarts.Count ? lapStarts[l + 1] : taken) - lapStarts[l]);
        int window = Math.Min(SteadyWindow, longest);
        for (int l = 0; l < lapStarts.Count; l++)
        {
            int start = lapStarts[l], end = l + 1 < lapStarts.Count ? lapStarts[l + 1] : taken;
            if (end - start < window || window == 0) continue;
            long sum = 0, sumPhysics = 0;
            for (int i = start; i < end; i++)
            {
                sum += beyond[i];
                sumPhysics += physics[i];
                if (i - start >= window) { sum -= beyond[i - window]; sumPhysics -= physics[i - window]; }
                if (i - start >= window - 1 && sum < best) { best = sum; bestPhysics = sumPhysics; }
            }
        }
        return best == double.MaxValue ? (0, 0) : (best / window, bestPhysics / (double)window);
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
