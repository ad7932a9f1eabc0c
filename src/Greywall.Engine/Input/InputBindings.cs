namespace Greywall.Engine.Input;

/// <summary>
/// Which keys make up each named button and axis. The defaults are the game's; a host may load
/// changed bindings from the settings file.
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

    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.Buttons["Fire1"] = new() { Key.Mouse0, Key.J, Key.PadX };
        b.Buttons["Fire2"] = new() { Key.Mouse1, Key.PadRightTrigger };
        b.Buttons["Fire3"] = new() { Key.Mouse2, Key.LeftShift, Key.PadB };
        b.Buttons["Jump"] = new() { Key.Space, Key.PadA };
        b.Buttons["Submit"] = new() { Key.Enter, Key.Space, Key.PadA };
        b.Buttons["Cancel"] = new() { Key.Escape, Key.PadStart };
        // Game actions; each HUD button names one of these and prints its first key.
        b.Buttons["Walk"] = new() { Key.LeftShift, Key.RightShift, Key.PadLeftStick };
        b.Buttons["Crouch"] = new() { Key.C, Key.PadRightStick };
        b.Buttons["Attack"] = new() { Key.Mouse0, Key.J, Key.PadX };
        b.Buttons["Special"] = new() { Key.F, Key.PadY };
        b.Buttons["Action"] = new() { Key.E, Key.PadA };
        b.Buttons["Fire"] = new() { Key.Mouse1, Key.PadRightTrigger };
        b.Buttons["Throw"] = new() { Key.G, Key.PadLeftBumper };
        b.Buttons["Reload"] = new() { Key.R, Key.PadB };
        b.Buttons["Weapon1"] = new() { Key.Alpha1, Key.PadLeft };
        b.Buttons["Weapon2"] = new() { Key.Alpha2, Key.PadUp };
        b.Buttons["Weapon3"] = new() { Key.Alpha3, Key.PadRight };
        b.Buttons["Inventory"] = new() { Key.Tab, Key.PadRightBumper };
        b.Buttons["Buy"] = new() { Key.B, Key.PadDown };
        b.Buttons["Next"] = new() { Key.Enter, Key.Space, Key.PadA };
        b.Buttons["Skip"] = new() { Key.Space, Key.PadA };
        b.Buttons["Close"] = new() { Key.Q };
        b.Buttons["Vehicle"] = new() { Key.E, Key.PadY };
        b.Buttons["LockPick"] = new() { Key.L, Key.PadX };
        b.Buttons["Pause"] = new() { Key.P, Key.PadSelect };
        b.Buttons["Back"] = new() { Key.Escape, Key.PadStart };
        b.Buttons["Screenshot"] = new() { Key.K };
        b.Buttons["Reward"] = new() { Key.V };
        // The consent dialog's answers.
        b.Buttons["ConsentYes"] = new() { Key.Y, Key.Enter, Key.PadA };
        b.Buttons["ConsentNo"] = new() { Key.N, Key.PadB };
        b.Buttons["ConsentLater"] = new() { Key.L, Key.PadX };
        b.Buttons["Privacy"] = new() { Key.P, Key.PadY };
        b.Axes["Horizontal"] = new() { Negative = { Key.A, Key.Left }, Positive = { Key.D, Key.Right }, Analog = "pad lx" };
        b.Axes["Vertical"] = new() { Negative = { Key.S, Key.Down }, Positive = { Key.W, Key.Up }, Analog = "pad ly" };
        b.Axes["Mouse X"] = new() { Analog = "mouse x", AnalogScale = 0.1f };
        b.Axes["Mouse Y"] = new() { Analog = "mouse y", AnalogScale = 0.1f };
        // The right stick turns the camera at a rate, where the mouse moves it by distance.
        b.Axes["Look X"] = new() { Analog = "pad rx" };
        b.Axes["Look Y"] = new() { Analog = "pad ry" };
        return b;
    }
}
