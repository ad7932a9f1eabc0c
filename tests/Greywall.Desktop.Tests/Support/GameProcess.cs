using System.Diagnostics;
using System.Text;

namespace Greywall.Desktop.Tests.Support;

/// <summary>Runs the built game executable with arguments, under a virtual X screen when there is no display.</summary>
public static class GameProcess
{
    /// <summary>
    /// Output is standard output and standard error merged in order of arrival; Log is empty when
    /// the run left no log file.
    /// </summary>
    public sealed record Result(int ExitCode, string Output, string Log);

    /// <summary>The game's build output folder (the Desktop project's, same configuration as the tests).</summary>
    public static string BuildDir { get; } = FindBuildDir();

    public static string RepoRoot => Repo.Root;

    static string FindBuildDir()
    {
        // The configuration is read from the tests' own path: a Release folder in it selects
        // Release, anything else Debug.
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dir = Path.Combine(Repo.Root, "src", "Greywall.Desktop", "bin", config, "net10.0");
        // This runs in a static initializer, so a missing build reaches the tests wrapped in a
        // TypeInitializationException.
        if (!File.Exists(Path.Combine(dir, "Greywall.dll"))) throw new InvalidOperationException("the game is not built in " + dir);
        return dir;
    }

    /// <summary>Runs the game; <paramref name="window"/> puts it under xvfb-run when no display is set.</summary>
    public static Result Run(string profile, bool window, params string[] args) => Run(profile, window, null, args);

    /// <summary>Runs the game as it is, with these environment variables changed (null removes one).</summary>
    public static Result RunWithEnvironment(string profile, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Run(profile, window: false, environment, args);

    static Result Run(string profile, bool window, IReadOnlyDictionary<string, string?>? environment, string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = BuildDir };
        if (environment != null)
            foreach (var (name, value) in environment)
                if (value == null) psi.Environment.Remove(name); else psi.Environment[name] = value;
        var all = new List<string> { "--profile", profile };
        all.AddRange(args);
        if (window && !Display.HasDisplay && Display.XvfbRun != null)
        {
            psi.FileName = Display.XvfbRun;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(BuildDir, "Greywall.dll") }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(Path.Combine(BuildDir, "Greywall.dll"));
        }
        foreach (var a in all) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish: " + string.Join(' ', all));
        }
        p.WaitForExit();
        var logFile = Path.Combine(profile, "greywall.log");
        string log = File.Exists(logFile) ? File.ReadAllText(logFile) : "";
        lock (output) return new Result(p.ExitCode, output.ToString(), log);
    }

    /// <summary>A fresh profile folder for one run.</summary>
    public static string NewProfile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "greywall-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Log lines at error level.</summary>
    public static IEnumerable<string> Errors(string log) =>
        log.Split('\n').Where(l => l.Length > 13 && l.AsSpan(13).StartsWith("ERROR", StringComparison.Ordinal));
}
