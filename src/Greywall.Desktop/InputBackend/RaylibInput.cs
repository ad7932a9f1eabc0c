/*
 * Fills one InputFrame per Poll from raylib's current keyboard, mouse and gamepad state. Two fixed
 * tables pair engine keys with raylib keys and buttons, and Poll adds the engine key of whatever
 * is down to the frame's Held. Pointer values are converted from window pixels to canvas units,
 * and stick values pass through Stick. Between polls, the object carries only the last pointer
 * position and a reusable text buffer.
 */
using System.Numerics;
using Greywall.Desktop.Ui;
using Greywall.Engine.Input;
using Raylib_cs;

namespace Greywall.Desktop.InputBackend;

/// <summary>Keyboard, mouse and the first gamepad, read from raylib once per frame and mapped to the engine's keys.</summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (Key Key, KeyboardKey Raylib)[] keyboard = BuildKeyboard();
    /// <summary>
    /// Pairs pad buttons by position: raylib's Trigger1 names are the bumpers and its Trigger2
    /// names the triggers.
    /// </summary>
    static readonly (Key Key, GamepadButton Pad)[] pad =
    [
        (Key.PadA, GamepadButton.RightFaceDown), (Key.PadB, GamepadButton.RightFaceRight), (Key.PadX, GamepadButton.RightFaceLeft),
        (Key.PadY, GamepadButton.RightFaceUp), (Key.PadLeftBumper, GamepadButton.LeftTrigger1), (Key.PadRightBumper, GamepadButton.RightTrigger1),
        (Key.PadLeftTrigger, GamepadButton.LeftTrigger2), (Key.PadRightTrigger, GamepadButton.RightTrigger2),
        (Key.PadStart, GamepadButton.MiddleRight), (Key.PadSelect, GamepadButton.MiddleLeft),
        (Key.PadLeftStick, GamepadButton.LeftThumb), (Key.PadRightStick, GamepadButton.RightThumb),
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown), (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
    ];
    /// <summary>
    /// Smaller stick values count as rest. The remaining range is not stretched, so 0.14 becomes 0
    /// while 0.16 stays 0.16.
    /// </summary>
    const float DeadZone = 0.15f;

    /// <summary>
    /// The negative start value marks that no poll has happened yet, which makes the first
    /// PointerDelta zero.
    /// </summary>
    Vector2 lastPointer = new(-1, -1);
    readonly System.Text.StringBuilder typed = new();

    static (Key, KeyboardKey)[] BuildKeyboard()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These loops count upwards in both enums at once, so letters, digits and function keys
        // must each stay consecutive and in the same order in both. For example, A + 25 has to be
        // Z on either side.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl), (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
        ]);
        return list.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        // Poll only adds to Held and removes nothing, so keys already in the frame it is given
        // remain there.
        foreach (var (k, r) in keyboard) if (Raylib.IsKeyDown(r)) frame.Held.Add(k);
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) frame.Held.Add(Key.Mouse0);
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) frame.Held.Add(Key.Mouse1);
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) frame.Held.Add(Key.Mouse2);

        var scale = CanvasScale.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var p = scale.ToCanvas(Raylib.GetMousePosition());
        frame.Pointer = p;
        // A movement needs the scale but no offset, unlike the position: at scale 2, a mouse move
        // of 10 pixels is 5 canvas units.
        frame.PointerDelta = lastPointer.X < 0 ? Vector2.Zero : Raylib.GetMouseDelta() / scale.Scale;
        lastPointer = p;

        // Text typed this frame; a string is made only on frames with typing.
        typed.Clear();
        // Raylib hands out one queued code point per call and 0 when none are left, so the loop
        // catches several characters typed in one frame. Code points from 0x10000 up are skipped
        // because they do not fit in one char.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) typed.Append((char)c);
        frame.Typed = typed.Length == 0 ? "" : typed.ToString();

        // Without a first gamepad, this poll writes no analog entries at all.
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (k, b) in pad) if (Raylib.IsGamepadButtonDown(0, b)) frame.Held.Add(k);
            Stick(frame, "pad lx", Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            // Raylib's stick Y grows downwards; the engine's "up" is positive.
            Stick(frame, "pad ly", -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            Stick(frame, "pad rx", Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
            Stick(frame, "pad ry", -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            float lt = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger), rt = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger);
            // The pad table also reports the triggers as buttons. Either that or an axis value
            // above 0.3 is enough to hold the key.
            if (lt > 0.3f) frame.Held.Add(Key.PadLeftTrigger);
            if (rt > 0.3f) frame.Held.Add(Key.PadRightTrigger);
        }
    }

    static void Stick(InputFrame frame, string name, float v)
    {
        // The dead zone is tested on the size of the value, so it works alike in both directions;
        // the clamp then keeps the result within -1..1.
        if (MathF.Abs(v) < DeadZone) v = 0f;
        frame.Analog[name] = Math.Clamp(v, -1f, 1f);
    }
}
