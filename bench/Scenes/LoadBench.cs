using System.Diagnostics;
using Greywall.Desktop;
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Hosting;

namespace Greywall.Bench;

/// <summary>
/// Loading level 1: warm in process (a fresh world each time, after one untimed load so the process's
/// one-off costs are not the level's; the first frame, with the Start calls, apart), and the whole game as a process with <c>--headless --frames 1</c>
/// (runtime start, content, the level, one frame, quit), each the median of several runs.
/// </summary>
public static class LoadBench
{
    public static string Run(int loads, int processes)
    {
        GameBoot.RegisterModules();
        string content = LevelBench.ContentRoot();
        var samples = new double[loads];
        var firstFrames = new double[loads];
        for (int i = -1; i < loads; i++)
        {
            using var log = Log.ToFile(OperatingSystem.IsWindows() ? "NUL" : "/dev/null", echoToConsole: false);
            using var host = new HeadlessHost(new WorldOptions { ContentRoot = content, Log = log, Seed = 1 });
            ContentSceneSource.Install(host.World);
            long t0 = Stopwatch.GetTimestamp();
            host.World.Scenes.LoadNow(1);
            double loaded = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long t1 = Stopwatch.GetTimestamp();
            host.Frame();
            if (i < 0) continue;
            samples[i] = loaded;
            firstFrames[i] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }
        Array.Sort(samples);
        Array.Sort(firstFrames);

        var runs = new double[processes];
        // The game as built (its own output folder, with its ahead-of-time images), not the bench's copy.
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        string exe = Path.Combine(Path.GetDirectoryName(content)!, "src", "Greywall.Desktop", "bin", config, "net10.0", OperatingSystem.IsWindows() ? "Greywall.exe" : "Greywall");
        if (!File.Exists(exe)) return $"scene=load_level01 skipped=game-not-built-in-{Path.GetDirectoryName(exe)}";
        string profile = Path.Combine(Path.GetTempPath(), $"greywall-loadbench-{Environment.ProcessId}");
        try
        {
            for (int i = -1; i < processes; i++)
            {
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "--headless", "--frames", "1", "--scene", "1", "--profile", profile }) psi.ArgumentList.Add(a);
                long t0 = Stopwatch.GetTimestamp();
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) return $"scene=load_level01 failed=process-exit-{p.ExitCode}";
                // The first run fills the settings, the log and the caches in the state directory.
                if (i >= 0) runs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
        Array.Sort(runs);
        return $"scene=load_level01 warm_load_ms_median={Measure.F(samples[loads / 2])} warm_load_ms_max={Measure.F(samples[^1])} " +
               $"first_frame_ms_median={Measure.F(firstFrames[loads / 2])} " +
               $"process_headless_frames1_ms_median={Measure.F(runs[processes / 2])} loads={loads} processes={processes}";
    }
}
