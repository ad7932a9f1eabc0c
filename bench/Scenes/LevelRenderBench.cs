using System.Globalization;
using Greywall.Desktop;
using Greywall.Desktop.Window;
using Greywall.Engine.Content;

namespace Greywall.Bench;

/// <summary>
/// A shipped level as the player gets it: the game's own start-up and window (multisampling as the
/// "Graphics" setting chooses, high by default), the real scene file, and the level's win script where the
/// tests have one (else the level stands still), in fixed 1/60 s frames. The figures are the game's own
/// frame statistics for that scene; the allocation is the draw path's.
/// </summary>
public static class LevelRenderBench
{
    /// <summary>One bench scene per level of the build list (every index after the menu's).</summary>
    public static IEnumerable<(string Name, Func<string> Run)> Scenes(int quality)
    {
        var list = BuildListFile.Read(LevelBench.ContentRoot());
        for (int i = 1; i < list.Count; i++)
        {
            int index = i;
            yield return ($"render_level{index:00}", () => Run(index, quality));
        }
    }

    /// <summary>Frames played when the level has no win script.</summary>
    const int IdleFrames = 600;

    public static string Run(int buildIndex, int quality)
    {
        string name = $"render_level{buildIndex:00}";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return $"scene={name} skipped=no-display";
        string dir = Path.Combine(Path.GetTempPath(), $"greywall-bench-{Environment.ProcessId}-{buildIndex}");
        Directory.CreateDirectory(dir);
        var console = Console.Out;
        try
        {
            string script = Path.Combine(Path.GetDirectoryName(LevelBench.ContentRoot())!, "tests", "Greywall.Game.Tests", "Level", "Missions", "Scripts", $"level{buildIndex:00}-win.txt");
            int frames = IdleFrames;
            if (File.Exists(script))
            {
                var events = Engine.Hosting.InputScript.Load(script).Events;
                if (events.Count > 0) frames = (int)Math.Ceiling((events[^1].Time + 2.0) * 60.0);
            }
            else
            {
                // An empty script still gives the fixed frame delta, so every run draws the same frames.
                script = Path.Combine(dir, "idle.txt");
                File.WriteAllText(script, "# no input\n");
            }
            string stats = Path.Combine(dir, "frame-stats.txt");
            string[] args = ["--profile", dir, "--scene", buildIndex.ToString(CultureInfo.InvariantCulture), "--windowed",
                "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", script, "--frame-stats", stats];
            // The game's log echoes to the console; the bench prints only its own line.
            Console.SetOut(TextWriter.Null);
            var options = Options.Parse(args);
            var boot = GameBoot.Start(options, args);
            boot.Settings.SetInt("Graphics", quality);
            int code = DesktopLoop.Run(options, boot);
            boot.Log.Dispose();
            Console.SetOut(console);
            if (code != 0 || !File.Exists(stats)) return $"scene={name} failed=exit-{code}";
            // The level's own section: the first one (later ones are scenes the level went on to).
            var fields = File.ReadLines(stats).First().Split(' ').Select(f => f.Split('=', 2)).Where(f => f.Length == 2).ToDictionary(f => f[0], f => f[1]);
            string F(string key) => fields.TryGetValue(key, out var v) ? v : "?";
            return $"scene={name} quality={(quality == 1 ? "high" : "low")} frames={F("frames")} ms_per_frame_median={F("ms_per_frame_median")} " +
                   $"ms_per_frame_p95={F("ms_per_frame_p95")} alloc_bytes_per_frame={F("render_alloc_bytes_per_frame")} allocating_frames={F("render_allocating_frames")} " +
                   $"ms_per_frame_max={F("ms_per_frame_max")} sim_ms_median={F("sim_ms_median")} draw_ms_median={F("draw_ms_median")} " +
                   $"present_ms_median={F("present_ms_median")} frame_alloc_bytes_per_frame={F("alloc_bytes_per_frame")} script={(File.Exists(Path.Combine(dir, "idle.txt")) ? "none" : "win")}" +
                   (fields.ContainsKey("trial") ? $" trial={F("trial")} with_median={F("with_median")} without_median={F("without_median")} with_p95={F("with_p95")} without_p95={F("without_p95")}" : "");
        }
        finally
        {
            Console.SetOut(console);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
