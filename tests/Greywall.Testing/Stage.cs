using System.Globalization;
using System.Text;
using Greywall.Engine;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Hosting;
using Greywall.Engine.Persistence;
using Xunit;

namespace Greywall.Testing;

/// <summary>
/// A headless world for one test, stepped in game time, that fails the test as soon as anything logs an
/// error or a behaviour throws (engine code catches and logs those, so the game would keep running and a
/// test stay green). A test that expects an error names its line with <see cref="AllowError"/>.
/// </summary>
public class Stage : IDisposable
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Log Log { get; } = Log.Capture();

    readonly List<string> allowed = new();
    readonly List<(string Line, Exception Error)> thrown = new();
    int linesSeen, errorsSeen;
    bool disposed;

    /// <param name="contentRoot">The content folder assets load from.</param>
    /// <param name="poseCharacters">Gives characters their bones and procedural poses, as the window does.</param>
    /// <param name="settings">Makes the settings store, given the stage's log for its warnings; in memory when null.</param>
    /// <param name="frameDelta">Real seconds per frame of <see cref="RunFrames"/>; <see cref="Step"/> always runs one fixed step.</param>
    public Stage(string contentRoot = "content", bool poseCharacters = true, Func<Log, SettingsStore>? settings = null, int seed = 1, float frameDelta = 1f / 60f)
    {
        Host = new HeadlessHost(new WorldOptions { ContentRoot = contentRoot, Log = Log, Settings = settings?.Invoke(Log), Seed = seed }, frameDelta, poseCharacters);
        World.MakeCurrent();
        // Worded as the engine logs it, so an allowed line covers its exception too.
        World.BehaviourThrew += (b, where, e) =>
            thrown.Add(($"{(b.gameObject != null ? b.transform.Path : b.GetType().Name)} ({b.GetType().Name}) {where}: {e.GetType().Name}: {e.Message}", e));
    }

    /// <summary>Game time in seconds.</summary>
    public double Now => World.Time.GameTimeExact;

    // Time -------------------------------------------------------------------------------------------------

    /// <summary>Runs one frame of exactly one fixed step.</summary>
    public void Step()
    {
        World.Frame(TimeState.FixedStep);
        CheckLog();
    }

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Steps for this much game time; fails when the game clock stands still (time scale 0).</summary>
    public void StepFor(float seconds)
    {
        double end = Now + seconds - 1e-6, realStart = World.Time.RealTimeExact;
        while (Now < end)
        {
            if (World.Time.RealTimeExact - realStart > StandStill(seconds))
                Assert.Fail($"{seconds.ToString(CultureInfo.InvariantCulture)} s of game time did not pass: the game clock stands still at {Now:0.###} s");
            Step();
        }
    }

    /// <summary>Steps until the condition holds and returns the game seconds that took; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public double StepUntil(Func<bool> condition, float maxSeconds = 10f, string? what = null)
    {
        double start = Now, realStart = World.Time.RealTimeExact;
        while (!condition())
        {
            if (Now - start > maxSeconds || World.Time.RealTimeExact - realStart > StandStill(maxSeconds))
                Assert.Fail($"{what ?? "condition"} not met within {maxSeconds.ToString(CultureInfo.InvariantCulture)} s of game time (waited {Now - start:0.###} s from {start:0.###} s)");
            Step();
        }
        // Game time adds up float steps of 0.02 s; fifty of them read 0.99999998, which means 1 s.
        return Math.Round(Now - start, 5);
    }

    /// <summary>Runs one frame of the host's own delta.</summary>
    public void Frame() => RunFrames(1);

    /// <summary>Runs frames of the host's own delta (input scripts and real-time waits count in those).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Frame();
            CheckLog();
        }
    }

    // Slow motion is fine; a clock that has not moved after ten times the wait in real time has stopped.
    static double StandStill(float gameSeconds) => Math.Max(10.0 * gameSeconds, 1.0);

    // The log -------------------------------------------------------------------------------------------------

    /// <summary>Lets error lines containing this text pass: the test expects them.</summary>
    public void AllowError(string line) => allowed.Add(line);

    /// <summary>How many log lines end in this text.</summary>
    public int Count(string line) => Log.Lines.Count(l => l.EndsWith(" " + line, StringComparison.Ordinal));

    /// <summary>The error lines logged so far, allowed or not.</summary>
    public IReadOnlyList<string> Errors => Log.Lines.Where(IsError).ToArray();

    /// <summary>Fails the test when an error that is not allowed was logged (or a behaviour threw) since the last check.</summary>
    public void CheckLog()
    {
        if (Log.ErrorCount == errorsSeen) return;
        errorsSeen = Log.ErrorCount;
        var lines = Log.Lines;
        var failing = new List<string>();
        for (int i = linesSeen; i < lines.Count; i++)
            if (IsError(lines[i]) && !Allowed(lines[i])) failing.Add(lines[i]);
        linesSeen = lines.Count;
        var errors = thrown.Where(t => !Allowed(t.Line)).Select(t => t.Error).ToArray();
        thrown.Clear();
        if (failing.Count == 0 && errors.Length == 0) return;

        var message = new StringBuilder("errors logged:");
        foreach (var l in failing) message.Append('\n').Append(l);
        foreach (var e in errors) message.Append("\n\n").Append(e);
        Assert.Fail(message.ToString());
    }

    static bool IsError(string line) => line.AsSpan(Math.Min(13, line.Length)).StartsWith("ERROR ");

    bool Allowed(string line) => allowed.Exists(a => line.Contains(a, StringComparison.Ordinal));

    /// <summary>Ends the world; what was logged on the way out (OnDisable, OnDestroy, quit) is checked too.</summary>
    public virtual void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Host.Dispose();
        GC.SuppressFinalize(this);
        CheckLog();
    }
}
