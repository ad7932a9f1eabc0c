using System.Collections;

namespace Greywall.Engine;

/// <summary>A running routine: a resumable method stepped once per frame by the engine.</summary>
public sealed class Routine
{
    internal IEnumerator? iterator;
    internal Behaviour? owner;
    internal string? name;
    internal WaitKind wait;
    internal double due;            // game or real seconds, by wait kind
    internal long frame;            // frame after which a one-frame wait ends
    internal Func<bool>? condition;
    internal bool conditionWhile;
    internal Routine? awaited;
    internal bool done;

    /// <summary>A routine that never ran; what a start that could not run returns.</summary>
    public static readonly Routine Finished = new() { done = true };

    public bool IsDone => done;
    public string? Name => name;

    public void Stop() { done = true; iterator = null; }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, string?> names = new();

    /// <summary>The method name behind a compiler-built iterator ("LevelComplete" for &lt;LevelComplete&gt;d__4), read once per type.</summary>
    internal static string? NameOf(IEnumerator it) => names.GetOrAdd(it.GetType(), static t =>
    {
        var n = t.Name;
        if (n.Length > 2 && n[0] == '<')
        {
            int close = n.IndexOf('>');
            if (close > 1) return n.Substring(1, close - 1);
        }
        return null;
    });
}

internal enum WaitKind { None, NextFrame, GameSeconds, RealSeconds, FixedStep, Condition, OtherRoutine }

/// <summary>Wait this many seconds of game time (stands still at time scale 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait this many seconds of real time (runs on at any time scale).</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Wait until just after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

public sealed class WaitWhile
{
    public readonly Func<bool> Condition;
    public WaitWhile(Func<bool> condition) { Condition = condition; }
}
