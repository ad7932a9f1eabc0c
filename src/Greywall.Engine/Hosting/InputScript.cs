using System.Globalization;
using System.Numerics;
using System.Text;
using Greywall.Engine.Input;

namespace Greywall.Engine.Hosting;

public enum InputScriptVerb { Press, Release, Tap, Click, Move }

/// <summary>One timed line of an input script.</summary>
public readonly record struct InputScriptEvent(double Time, InputScriptVerb Verb, Key Key, Vector2 Position)
{
    /// <summary>The line as the script format writes it.</summary>
    public string Format()
    {
        string t = Time.ToString("0.#####", CultureInfo.InvariantCulture);
        return Verb switch
        {
            InputScriptVerb.Click => $"{t} click {F(Position.X)} {F(Position.Y)}",
            InputScriptVerb.Move => $"{t} move {F(Position.X)} {F(Position.Y)}",
            _ => $"{t} {Verb.ToString().ToLowerInvariant()} {Key}",
        };
    }

    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}

/// <summary>
/// A text file of input events, one a line: <c>6.5 tap X</c>, <c>1.0 press W</c>, <c>3.2 release W</c>,
/// <c>2.0 click 640 360</c>, <c>2.5 move 100 200</c>. Times are seconds of real time since start; keys are
/// names of <see cref="Key"/> (any case, digits allowed for Alpha keys); positions are canvas pixels;
/// <c>#</c> starts a comment.
/// </summary>
public sealed class InputScript
{
    readonly List<InputScriptEvent> events;

    public InputScript(IEnumerable<InputScriptEvent> events)
    {
        // A stable sort keeps same-time lines in file order.
        this.events = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
    }

    public IReadOnlyList<InputScriptEvent> Events => events;

    /// <summary>Reads a script file; one larger than <see cref="Platform.BoundedFile.ScriptLimit"/> is refused with an <see cref="IOException"/>.</summary>
    public static InputScript Load(string path) => Parse(Platform.BoundedFile.ReadAllText(path, Platform.BoundedFile.ScriptLimit), path);

    /// <summary>Reads a script; a bad line throws <see cref="FormatException"/> naming the source and line.</summary>
    public static InputScript Parse(string text, string source = "input script")
    {
        var list = new List<InputScriptEvent>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            try { list.Add(ParseLine(parts)); }
            catch (FormatException e) { throw new FormatException($"{source}:{n + 1}: {e.Message}"); }
        }
        return new InputScript(list);
    }

    static InputScriptEvent ParseLine(string[] p)
    {
        if (p.Length < 2) throw new FormatException("expected '<seconds> <verb> ...'");
        if (!double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || t < 0 || double.IsNaN(t) || double.IsInfinity(t))
            throw new FormatException($"'{p[0]}' is not a time in seconds");
        string verb = p[1].ToLowerInvariant();
        switch (verb)
        {
            case "press" or "release" or "tap":
                if (p.Length != 3) throw new FormatException($"'{verb}' takes one key");
                var v = verb == "press" ? InputScriptVerb.Press : verb == "release" ? InputScriptVerb.Release : InputScriptVerb.Tap;
                return new InputScriptEvent(t, v, ParseKey(p[2]), default);
            case "click" or "move":
                if (p.Length != 4) throw new FormatException($"'{verb}' takes x and y in canvas pixels");
                return new InputScriptEvent(t, verb == "click" ? InputScriptVerb.Click : InputScriptVerb.Move, Key.None,
                    new Vector2(ParseFloat(p[2]), ParseFloat(p[3])));
            default:
                throw new FormatException($"unknown verb '{p[1]}' (press, release, tap, click, move)");
        }
    }

    static float ParseFloat(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
            ? f : throw new FormatException($"'{s}' is not a number");

    public static Key ParseKey(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.Alpha0 + (name[0] - '0');
        // Numeric strings would parse as enum values and "Space,Tab" as two names or-ed together; only one name counts.
        if (IsName(name) && Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None && Enum.IsDefined(k))
            return k;
        throw new FormatException($"unknown key '{name}'");
    }

    static bool IsName(string s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    public string Format()
    {
        var sb = new StringBuilder();
        foreach (var e in events) sb.Append(e.Format()).Append('\n');
        return sb.ToString();
    }
}

/// <summary>
/// Plays a script into a world: every event whose time has come by the world's real time is applied when
/// the world polls input. Taps and clicks hold their key for exactly one frame.
/// </summary>
public sealed class InputScriptPlayer : IInputSource
{
    readonly World world;
    readonly InputScript script;
    readonly HashSet<Key> held = new();
    readonly List<Key> tapped = new();
    int next;
    Vector2 pointer = new(640, 360), lastPointer = new(640, 360);

    public InputScriptPlayer(World world, InputScript script)
    {
        this.world = world;
        this.script = script;
    }

    /// <summary>True once every event has been applied.</summary>
    public bool Finished => next >= script.Events.Count;

    /// <summary>The time of the last event, in seconds of real time.</summary>
    public double Duration => script.Events.Count == 0 ? 0 : script.Events[^1].Time;

    public void Poll(InputFrame frame)
    {
        // Recorded times are rounded to 10 µs; the tolerance lets an event land on the frame it was recorded in.
        double now = world.Time.RealTimeExact + 1e-4;
        tapped.Clear();
        var events = script.Events;
        while (next < events.Count && events[next].Time <= now)
        {
            var e = events[next++];
            switch (e.Verb)
            {
                case InputScriptVerb.Press: held.Add(e.Key); break;
                case InputScriptVerb.Release: held.Remove(e.Key); break;
                case InputScriptVerb.Tap: tapped.Add(e.Key); break;
                case InputScriptVerb.Move: pointer = e.Position; break;
                case InputScriptVerb.Click: pointer = e.Position; tapped.Add(Key.Mouse0); break;
            }
        }
        foreach (var k in held) frame.Held.Add(k);
        foreach (var k in tapped) frame.Held.Add(k);
        frame.Pointer = pointer;
        frame.PointerDelta = pointer - lastPointer;
        lastPointer = pointer;
    }
}

/// <summary>
/// Writes what another input source reports as a script: key edges become press and release lines,
/// pointer motion while anything is held (and before every press) becomes move lines.
/// </summary>
public sealed class InputScriptRecorder : IInputSource
{
    readonly IInputSource inner;
    readonly Func<double> clock;
    readonly TextWriter output;
    readonly HashSet<Key> previous = new();
    readonly List<Key> scratch = new();
    Vector2 lastWritten = new(640, 360);

    public InputScriptRecorder(IInputSource inner, Func<double> clock, TextWriter output)
    {
        this.inner = inner;
        this.clock = clock;
        this.output = output;
    }

    public void Poll(InputFrame frame)
    {
        inner.Poll(frame);
        double t = clock();
        bool pressing = false;
        foreach (var k in frame.Held) if (!previous.Contains(k)) { pressing = true; break; }
        if (frame.Pointer != lastWritten && (pressing || previous.Count > 0 || frame.Held.Count > 0))
        {
            Write(new InputScriptEvent(t, InputScriptVerb.Move, Key.None, frame.Pointer));
            lastWritten = frame.Pointer;
        }
        scratch.Clear();
        foreach (var k in previous) if (!frame.Held.Contains(k)) scratch.Add(k);
        scratch.Sort();
        foreach (var k in scratch) Write(new InputScriptEvent(t, InputScriptVerb.Release, k, default));
        scratch.Clear();
        foreach (var k in frame.Held) if (!previous.Contains(k)) scratch.Add(k);
        scratch.Sort();
        foreach (var k in scratch) Write(new InputScriptEvent(t, InputScriptVerb.Press, k, default));
        previous.Clear();
        foreach (var k in frame.Held) previous.Add(k);
    }

    void Write(InputScriptEvent e)
    {
        output.Write(e.Format());
        output.Write('\n');
    }

    /// <summary>Releases whatever is still held, so a replay ends in the same state, and flushes.</summary>
    public void Finish()
    {
        double t = clock();
        scratch.Clear();
        scratch.AddRange(previous);
        scratch.Sort();
        foreach (var k in scratch) Write(new InputScriptEvent(t, InputScriptVerb.Release, k, default));
        previous.Clear();
        output.Flush();
    }
}
