using System.Globalization;

namespace Greywall.Engine.Animation;

public enum AnimationEventArgument { None, Int, Float, String }

/// <summary>
/// A method called by name on the animated object when a state or clip reaches a normalized time.
/// Fields are public so scene files can list events on legacy clips.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Name of the method, called on every behaviour of the object that has it.</summary>
    public string function = "";
    /// <summary>Normalized time of one play, 0 to 1.</summary>
    public float time;
    public AnimationEventArgument argument;
    public int intParameter;
    public float floatParameter;
    public string stringParameter = "";

    // Boxed once so firing an event allocates nothing of its own.
    [NotCloned] object? boxed;
    [NotCloned] bool prepared;

    public static AnimationEvent Create(string function, float time, object? argument = null)
    {
        var e = new AnimationEvent { function = function, time = time };
        switch (argument)
        {
            case null: break;
            case int i: e.argument = AnimationEventArgument.Int; e.intParameter = i; break;
            case float f: e.argument = AnimationEventArgument.Float; e.floatParameter = f; break;
            case double d: e.argument = AnimationEventArgument.Float; e.floatParameter = (float)d; break;
            case string s: e.argument = AnimationEventArgument.String; e.stringParameter = s; break;
            default: throw new ArgumentException($"an event argument is an int, a float or a string, not {argument.GetType().Name}", nameof(argument));
        }
        return e;
    }

    /// <summary>The argument passed with the call, or null.</summary>
    public object? Argument
    {
        get
        {
            if (!prepared) Prepare();
            return boxed;
        }
    }

    internal void Prepare()
    {
        boxed = argument switch
        {
            AnimationEventArgument.Int => intParameter,
            AnimationEventArgument.Float => floatParameter,
            AnimationEventArgument.String => stringParameter,
            _ => null,
        };
        prepared = true;
    }

    public override string ToString() =>
        $"{function}@{time.ToString(CultureInfo.InvariantCulture)}{(argument == AnimationEventArgument.None ? "" : "(" + Convert.ToString(Argument, CultureInfo.InvariantCulture) + ")")}";
}

/// <summary>Something that fires events and may stop being able to mid-way (disabled, rebuilt).</summary>
internal interface IEventSource
{
    bool KeepFiring(int version);
}

internal static class AnimationEvents
{
    /// <summary>Most loops of one state whose events fire in a single frame; later loops of that frame are skipped.</summary>
    public const int MaxLoopsPerFrame = 64;

    /// <summary>
    /// Fires, in time order, every event whose moment lies in (lo, hi] of raw normalized time (also at lo
    /// when <paramref name="inclusiveStart"/>): once per loop for a looping state. Time running backwards fires nothing.
    /// Returns false when the source stopped (a handler disabled it).
    /// </summary>
    public static bool FireCrossed(AnimationEvent[] events, double lo, double hi, bool loop, bool inclusiveStart,
        GameObject target, IEventSource source, int version)
    {
        if (events.Length == 0 || hi < lo || (hi == lo && !inclusiveStart)) return true;
        long firstLoop = loop ? (long)Math.Floor(lo) : 0;
        long lastLoop = loop ? (long)Math.Floor(hi) : 0;
        if (lastLoop - firstLoop >= MaxLoopsPerFrame) firstLoop = lastLoop - MaxLoopsPerFrame + 1;
        for (long k = firstLoop; k <= lastLoop; k++)
            for (int i = 0; i < events.Length; i++)
            {
                double at = k + (double)events[i].time;
                bool crossed = at > lo ? at <= hi : inclusiveStart && at == lo;
                if (!crossed) continue;
                target.SendMessage(events[i].function, events[i].Argument);
                if (!source.KeepFiring(version)) return false;
            }
        return true;
    }
}
