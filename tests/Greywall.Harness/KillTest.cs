using System.Diagnostics;
using Greywall.Engine.Persistence;

namespace Greywall.Harness;

/// <summary>
/// Kills a process that saves settings over and over, at random moments (about half of them while a save is
/// under way), and checks after every kill that the file holds every value the process reported as flushed,
/// whole and from one save, with nothing set aside.
/// </summary>
public static class KillTest
{
    public const string ChildVerb = "kill-child";
    const int PadLength = 48 * 1024;
    static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(60);

    /// <summary>The child: saves ever larger values; "w N" before a save of N, "N" once it is on disk.</summary>
    public static int Child(string file)
    {
        var store = new SettingsStore(file, message => Console.Error.WriteLine(message));
        // A large value makes each save take long enough for kills to land inside it.
        string pad = new('p', PadLength);
        for (int n = store.GetInt("n") + 1; ; n++)
        {
            store.SetInt("n", n);
            store.SetFloat("half", n / 2f);
            store.SetString("tag", "v" + n);
            store.SetString("pad", pad + n);
            Console.WriteLine("w " + n);
            store.Flush();
            if (store.IsDirty)
            {
                Console.Error.WriteLine($"flush of {n} did not reach the disk");
                return 1;
            }
            Console.WriteLine(n);
        }
    }

    public static bool Run(Report report, int seed, int kills)
    {
        var rng = new Random(seed);
        string dir = Path.Combine(Path.GetTempPath(), "greywall-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "settings.json");
        int insideWrite = 0, lost = 0, torn = 0, setAside = 0, stored = 0, highest = 0;
        try
        {
            for (int k = 0; k < kills; k++)
            {
                var (reported, midWrite) = RunAndKill(file, rng);
                if (midWrite) insideWrite++;
                highest = Math.Max(highest, reported);

                var messages = new List<string>();
                var store = new SettingsStore(file, messages.Add);
                if (messages.Count > 0) { setAside++; report.Problem($"kill {k}: reopening logged: {messages[0]}"); }
                stored = store.GetInt("n", -1);
                if (stored < reported) { lost++; report.Problem($"kill {k}: the file holds {stored}, the child reported {reported} as flushed"); }
                if (store.GetFloat("half", -1f) != stored / 2f || store.GetString("tag") != "v" + stored || store.GetString("pad").Length != PadLength + stored.ToString().Length)
                {
                    torn++;
                    report.Problem($"kill {k}: the keys of {stored} come from different saves");
                }
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        report.Add("kills", kills);
        report.Add("kills_inside_write", insideWrite);
        report.Add("highest_flushed", highest);
        report.Add("last_stored", stored);
        report.Add("lost", lost);
        report.Add("torn", torn);
        report.Add("set_aside", setAside);
        return lost + torn + setAside == 0 && kills > 0;
    }

    /// <summary>Runs the child until a random moment and kills it; returns the highest value it reported flushed.</summary>
    static (int Reported, bool MidWrite) RunAndKill(string file, Random rng)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(KillTest).Assembly.Location);
        start.ArgumentList.Add(ChildVerb);
        start.ArgumentList.Add(file);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the child");
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();

        int highest = 0;
        bool midWrite = false;
        int saves = rng.Next(1, 40);
        // Half the kills come the moment a save starts, the rest a random spin after a save ended.
        bool inWrite = rng.Next(2) == 0;
        var guard = Stopwatch.StartNew();
        try
        {
            while (guard.Elapsed < HangGuard)
            {
                string? line = child.StandardOutput.ReadLine();
                if (line == null) throw new InvalidOperationException($"the child ended by itself with {(child.WaitForExit(5000) ? child.ExitCode : -1)}");
                if (line.StartsWith("w ", StringComparison.Ordinal))
                {
                    midWrite = true;
                    if (inWrite && saves <= 0)
                    {
                        Thread.SpinWait(rng.Next(0, 20_000));
                        break;
                    }
                    continue;
                }
                midWrite = false;
                highest = int.Parse(line);
                if (--saves <= 0 && !inWrite)
                {
                    Thread.SpinWait(rng.Next(0, 200_000));
                    break;
                }
            }
        }
        finally { child.Kill(entireProcessTree: true); }
        child.WaitForExit();
        // Whatever else it printed before dying was flushed too; a torn last line only reads as a smaller number.
        foreach (var line in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(line, out int n)) { highest = Math.Max(highest, n); midWrite = false; }
            else if (line.StartsWith("w ", StringComparison.Ordinal)) midWrite = true;
        }
        return (highest, midWrite);
    }
}
