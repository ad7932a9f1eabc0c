/*
 * Builds one table of labels, indexed by the numeric value of the key, when the class is first
 * used, so looking up a label while drawing only reads an array. PrintedKey chooses which of a
 * button's bound keys to show and Of turns it into text.
 */
using Greywall.Engine.Input;

namespace Greywall.Desktop.Ui;

/// <summary>Short printable names of keys, made once, for the labels on HUD buttons.</summary>
public static class KeyNames
{
    static readonly string[] names = Build();

    static string[] Build()
    {
        var values = Enum.GetValues<Key>();
        // Sized by the highest enum value, not by the number of keys, since the value itself is
        // the index.
        var arr = new string[values.Max(v => (int)v) + 1];
        foreach (var k in values) arr[(int)k] = Name(k);
        return arr;
    }

    /// <summary>
    /// The unsigned cast turns a negative value into a huge one, so a single comparison rejects
    /// both ends of the range.
    /// </summary>
    public static string Of(Key k) => (uint)k < (uint)names.Length ? names[(int)k] : "";

    static string Name(Key k) => k switch
    {
        Key.None => "",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Mouse0 => "LMB", Key.Mouse1 => "RMB", Key.Mouse2 => "MMB",
        Key.Escape => "Esc", Key.Enter => "Enter", Key.Space => "Space", Key.Backspace => "Bksp",
        Key.LeftShift or Key.RightShift => "Shift", Key.LeftControl or Key.RightControl => "Ctrl", Key.LeftAlt or Key.RightAlt => "Alt",
        Key.Up => "↑", Key.Down => "↓", Key.Left => "←", Key.Right => "→",
        Key.PadA => "Ⓐ", Key.PadB => "Ⓑ", Key.PadX => "Ⓧ", Key.PadY => "Ⓨ",
        Key.PadLeftBumper => "LB", Key.PadRightBumper => "RB", Key.PadLeftTrigger => "LT", Key.PadRightTrigger => "RT",
        Key.PadStart => "Start", Key.PadSelect => "Back", Key.PadLeftStick => "LS", Key.PadRightStick => "RS",
        Key.PadUp => "D↑", Key.PadDown => "D↓", Key.PadLeft => "D←", Key.PadRight => "D→",
        _ => k.ToString(),
    };

    /// <summary>The first keyboard or mouse key bound to a named button (what a HUD button prints), else its first key.</summary>
    public static Key PrintedKey(InputBindings bindings, string button)
    {
        // An unbound button gives Key.None, whose label is empty.
        if (!bindings.Buttons.TryGetValue(button, out var keys) || keys.Count == 0) return Key.None;
        // Relies on the enum's order: whatever lies below PadA counts as keyboard or mouse.
        foreach (var k in keys) if (k < Key.PadA) return k;
        return keys[0];
    }
}
