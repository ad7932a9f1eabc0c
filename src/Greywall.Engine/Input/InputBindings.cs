namespace Greywall.Engine.Input;

/// <summary>
/// Which keys make up each named button and axis. The defaults are the engine's (the fire buttons, submit,
/// cancel, the back key and the movement and pointer axes) and whatever the program adds through
/// <see cref="AddDefaults"/>; a host may load changed bindings from the settings file.
/// </summary>
public sealed class InputBindings
{
    public sealed class Axis
    {
        public List<Key> Negative = new();
        public List<Key> Positive = new();
        /// <summary>Pointer or stick motion feeding the axis: "mouse x", "mouse y", "pad lx", ...</summary>
        public string? Analog;
        public float AnalogScale = 1f;
    }

    public Dictionary<string, List<Key>> Buttons { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Axis> Axes { get; } = new(StringComparer.Ordinal);

    static readonly List<Action<InputBindings>> programDefaults = new();

    /// <summary>
    /// Adds a program's own buttons and axes (a game's actions) to every set of defaults made from now on;
    /// a program registers them once at start-up, before its first world.
    /// </summary>
    public static void AddDefaults(Action<InputBindings> add)
    {
        lock (programDefaults) programDefaults.Add(add);
    }

    /// <summary>The engine's buttons and axes, then what the program added.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.Buttons["Fire1"] = new() { Key.Mouse0, Key.J, Key.PadX };
        b.Buttons["Fire2"] = new() { Key.Mouse1, Key.PadRightTrigger };
        b.Buttons["Fire3"] = new() { Key.Mouse2, Key.LeftShift, Key.PadB };
        b.Buttons["Jump"] = new() { Key.Space, Key.PadA };
        b.Buttons["Submit"] = new() { Key.Enter, Key.Space, Key.PadA };
        b.Buttons["Cancel"] = new() { Key.Escape, Key.PadStart };
        b.Buttons["Back"] = new() { Key.Escape, Key.PadStart };
        b.Axes["Horizontal"] = new() { Negative = { Key.A, Key.Left }, Positive = { Key.D, Key.Right }, Analog = "pad lx" };
        b.Axes["Vertical"] = new() { Negative = { Key.S, Key.Down }, Positive = { Key.W, Key.Up }, Analog = "pad ly" };
        b.Axes["Mouse X"] = new() { Analog = "mouse x", AnalogScale = 0.1f };
        b.Axes["Mouse Y"] = new() { Analog = "mouse y", AnalogScale = 0.1f };
        // The right stick turns the camera at a rate, where the mouse moves it by distance.
        b.Axes["Look X"] = new() { Analog = "pad rx" };
        b.Axes["Look Y"] = new() { Analog = "pad ry" };
        lock (programDefaults)
            foreach (var add in programDefaults) add(b);
        return b;
    }
}
