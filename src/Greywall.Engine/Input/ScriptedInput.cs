using System.Numerics;

namespace Greywall.Engine.Input;

/// <summary>Input played from code: tests press, release and tap keys, move and click the pointer.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> tapped = new();
    readonly Dictionary<string, float> analog = new(StringComparer.Ordinal);
    Vector2 pointer = new(640, 360), pointerDelta;

    public void Press(Key k) => held.Add(k);
    public void Release(Key k) => held.Remove(k);
    /// <summary>Down for exactly one frame.</summary>
    public void Tap(Key k) => tapped.Add(k);
    public void SetAnalog(string name, float value) => analog[name] = value;
    public void MovePointer(Vector2 canvasPosition) { pointerDelta += canvasPosition - pointer; pointer = canvasPosition; }
    /// <summary>Moves the pointer and presses the left button for one frame.</summary>
    public void Click(Vector2 canvasPosition) { MovePointer(canvasPosition); Tap(Key.Mouse0); }
    public void ReleaseAll() { held.Clear(); tapped.Clear(); analog.Clear(); }

    public void Poll(InputFrame frame)
    {
        foreach (var k in held) frame.Held.Add(k);
        foreach (var k in tapped) frame.Held.Add(k);
        tapped.Clear();
        frame.Pointer = pointer;
        frame.PointerDelta = pointerDelta;
        pointerDelta = Vector2.Zero;
        foreach (var kv in analog) frame.Analog[kv.Key] = kv.Value;
    }
}
