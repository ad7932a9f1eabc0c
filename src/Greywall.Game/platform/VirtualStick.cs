using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Engine.UI;

namespace Greywall.Game.Platform;

/// <summary>
/// A touch stick: while the pointer holds the button on its object, the pointer's offset from the stick's
/// centre over <see cref="radius"/> gives the two axes; otherwise the named input axes (the keys, a
/// gamepad) do. Read "Horizontal" and "Vertical" through <see cref="GetAxis"/>.
/// </summary>
public class VirtualStick : Behaviour
{
    /// <summary>Canvas pixels from the centre to full deflection.</summary>
    public float radius = 80f;

    Button? button;
    Vector2 touch;
    bool touching;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void OnDisable() => touching = false;

    protected override void Update()
    {
        var rect = GetComponent<RectTransform>();
        touching = rect != null && button.Alive() && button.IsHeld && Input.GetMouseButton(0);
        if (!touching) return;
        var d = (Input.mousePosition - rect!.ScreenCenter) / MathF.Max(1f, radius);
        // Screen y grows downwards; up on the stick is forward.
        touch = new Vector2(d.X, -d.Y);
        if (touch.LengthSquared() > 1f) touch = Vector2.Normalize(touch);
    }

    public Vector2 Value => touching ? touch : new Vector2(Clamp(Input.GetAxis("Horizontal")), Clamp(Input.GetAxis("Vertical")));

    public float GetAxis(string axis) => axis switch
    {
        "Horizontal" => Value.X,
        "Vertical" => Value.Y,
        _ => 0f,
    };

    static float Clamp(float v) => Math.Clamp(v, -1f, 1f);
}
