using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Engine.UI;

namespace Greywall.Game.Platform;

/// <summary>
/// An on-screen stick: pressed and dragged with the pointer inside its circle, it reads -1 to 1 on each axis
/// from the press point's offset from the centre; released, it springs back to 0. When the pointer does not
/// hold it, the keyboard's axes named in <see cref="horizontalAxis"/> and <see cref="verticalAxis"/> drive it.
/// </summary>
public class VirtualJoystick : Behaviour
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";

    bool held;

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }

    protected override void Update()
    {
        var rect = GetComponent<RectTransform>();
        var pointer = Input.mousePosition;
        if (rect != null && Input.GetMouseButtonDown(0) && rect.ContainsScreenPoint(pointer)) held = true;
        if (!Input.GetMouseButton(0)) held = false;
        if (held && rect != null)
        {
            var r = rect.ScreenRect;
            var centre = rect.ScreenCenter;
            float radius = MathF.Max(1f, MathF.Min(r.width, r.height) / 2f);
            var v = (pointer - centre) / radius;
            if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
            // Screen Y grows downward; up on the stick is positive.
            Horizontal = v.X;
            Vertical = -v.Y;
            return;
        }
        Horizontal = string.IsNullOrEmpty(horizontalAxis) ? 0f : Input.GetAxis(horizontalAxis);
        Vertical = string.IsNullOrEmpty(verticalAxis) ? 0f : Input.GetAxis(verticalAxis);
    }
}
