using System.Numerics;

namespace Greywall.Engine.Input;

/// <summary>What the host's input source reports for one frame.</summary>
public sealed class InputFrame
{
    public readonly HashSet<Key> Held = new();
    /// <summary>Pointer position in canvas pixels (1280 × 720, origin top left).</summary>
    public Vector2 Pointer;
    public Vector2 PointerDelta;
    /// <summary>Analog values by name ("pad lx", "pad ly", "pad rx", "pad ry"), each in [-1, 1].</summary>
    public readonly Dictionary<string, float> Analog = new(StringComparer.Ordinal);
    /// <summary>Text typed this frame.</summary>
    public string Typed = "";
}

/// <summary>Feeds input into a world once per frame; one per host.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>The world's input for the current frame: keys with their edges, named buttons and axes, pointer, virtual sticks.</summary>
public sealed class InputState
{
    readonly HashSet<Key> held = new(), previous = new();
    readonly InputFrame frame = new();
    readonly Dictionary<string, Vector2> sticks = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> axisOverride = new(StringComparer.Ordinal);

    public InputBindings Bindings { get; set; } = InputBindings.Defaults();
    public IInputSource? Source { get; set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    /// <summary>Set by the UI when the pointer press of this frame landed on a UI element.</summary>
    public bool PointerCaughtByUI { get; set; }

    /// <summary>Reads the source; the first step of every frame.</summary>
    public void Poll()
    {
        previous.Clear();
        // Plain loops: UnionWith takes an interface and boxes the enumerator every frame.
        foreach (var k in held) previous.Add(k);
        frame.Held.Clear();
        frame.PointerDelta = Vector2.Zero;
        frame.Analog.Clear();
        Source?.Poll(frame);
        held.Clear();
        foreach (var k in frame.Held) held.Add(k);
        PointerDelta = frame.PointerDelta;
        PointerPosition = frame.Pointer;
        PointerCaughtByUI = false;
    }

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => held.Contains(k) && !previous.Contains(k);

    /// <summary>Some key, mouse button or gamepad button went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            foreach (var k in held) if (!previous.Contains(k)) return true;
            return false;
        }
    }
    public bool GetKeyUp(Key k) => !held.Contains(k) && previous.Contains(k);

    public bool GetButton(string name) => Any(name, Edge.Held);
    public bool GetButtonDown(string name) => Any(name, Edge.Down);
    public bool GetButtonUp(string name) => Any(name, Edge.Up);

    enum Edge { Held, Down, Up }

    bool Any(string name, Edge edge)
    {
        if (!Bindings.Buttons.TryGetValue(name, out var keys)) return false;
        foreach (var k in keys)
        {
            bool hit = edge switch { Edge.Held => GetKey(k), Edge.Down => GetKeyDown(k), _ => GetKeyUp(k) };
            if (hit) return true;
        }
        return false;
    }

    /// <summary>An axis in [-1, 1] (pointer axes are unbounded): keys, then analog input, then a code override.</summary>
    public float GetAxis(string name)
    {
        if (axisOverride.TryGetValue(name, out var forced)) return forced;
        if (!Bindings.Axes.TryGetValue(name, out var a)) return 0f;
        float v = 0f;
        foreach (var k in a.Positive) if (held.Contains(k)) { v += 1f; break; }
        foreach (var k in a.Negative) if (held.Contains(k)) { v -= 1f; break; }
        if (a.Analog != null)
        {
            float analog = a.Analog switch
            {
                "mouse x" => PointerDelta.X,
                "mouse y" => -PointerDelta.Y,
                _ => frame.Analog.TryGetValue(a.Analog, out var f) ? f : 0f,
            } * a.AnalogScale;
            if (MathF.Abs(analog) > MathF.Abs(v)) v = analog;
        }
        return v;
    }

    /// <summary>Forces an axis value until cleared (touch sticks writing "Horizontal" and "Vertical").</summary>
    public void SetAxisOverride(string name, float? value)
    {
        if (value.HasValue) axisOverride[name] = value.Value; else axisOverride.Remove(name);
    }

    public Vector2 GetStick(string name) => sticks.TryGetValue(name, out var v) ? v : Vector2.Zero;
    public void SetStick(string name, Vector2 value) => sticks[name] = value;

    public bool GetMouseButton(int button) => GetKey(MouseKey(button));
    public bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));
    public bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));
    static Key MouseKey(int b) => b switch { 0 => Key.Mouse0, 1 => Key.Mouse1, _ => Key.Mouse2 };

    /// <summary>The device's back key this frame.</summary>
    public bool BackPressed => GetButtonDown("Back");

    public string TypedText => frame.Typed;

    /// <summary>The first key bound to a button, for printing on the HUD.</summary>
    public Key FirstKey(string button) =>
        Bindings.Buttons.TryGetValue(button, out var keys) && keys.Count > 0 ? keys[0] : Key.None;
}
