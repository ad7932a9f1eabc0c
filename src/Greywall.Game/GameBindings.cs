/*
 * Fills the button table with one key list per action name. GameModules hands AddTo to
 * InputBindings.AddDefaults during its one-time registration. The names are plain strings matched
 * by their readers, such as CaptureScreen with "Screenshot", so a rename here has to be made there
 * too.
 */
using Greywall.Engine.Input;

namespace Greywall.Game;

/// <summary>The game's actions and their default keys; each HUD button names one of these and prints its first key.</summary>
public static class GameBindings
{
    public static void AddTo(InputBindings b)
    {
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
        // Space belongs to Next, Skip and Brake alike, and PadA to Action, Next, Skip and
        // ConsentYes. Nothing here separates them, so one press answers to each name and the
        // reading code has to tell the situations apart.
        b.Buttons["Next"] = new() { Key.Enter, Key.Space, Key.PadA };
        b.Buttons["Skip"] = new() { Key.Space, Key.PadA };
        b.Buttons["Close"] = new() { Key.Q };
        // Shares E with Action on the keyboard, but on the pad it shares PadY with Special
        // instead.
        b.Buttons["Vehicle"] = new() { Key.E, Key.PadY };
        b.Buttons["LockPick"] = new() { Key.L, Key.PadX };
        b.Buttons["Brake"] = new() { Key.Space, Key.PadLeftTrigger };
        b.Buttons["Pause"] = new() { Key.P, Key.PadSelect };
        b.Buttons["Screenshot"] = new() { Key.K };
        b.Buttons["Reward"] = new() { Key.V };
        b.Buttons["DebugNodes"] = new() { Key.F9 };
        // The consent dialog's answers.
        b.Buttons["ConsentYes"] = new() { Key.Y, Key.Enter, Key.PadA };
        b.Buttons["ConsentNo"] = new() { Key.N, Key.PadB };
        b.Buttons["ConsentLater"] = new() { Key.L, Key.PadX };
        b.Buttons["Privacy"] = new() { Key.P, Key.PadY };
    }
}
