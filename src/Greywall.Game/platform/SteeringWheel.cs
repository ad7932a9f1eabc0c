using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Engine.UI;

namespace Greywall.Game.Platform;

/// <summary>
/// The HUD's on-screen steering wheel: dragged round its centre with the pointer (the button on the same
/// object tells while it is held), turned by the "Horizontal" keys, and self-centring when let go. The car
/// reads <see cref="Value"/>, the angle over the largest angle.
/// </summary>
public class SteeringWheel : Behaviour
{
    /// <summary>Degrees either way.</summary>
    public float maxAngle = 200f;
    /// <summary>Degrees per second the keys turn it and it returns when let go.</summary>
    public float turnSpeed = 400f;
    public float returnSpeed = 500f;
    /// <summary>Positive is to the right (clockwise on screen).</summary>
    public float currentAngle;

    Button? button;
    bool dragging;
    float lastPointerAngle;

    public float Value => maxAngle > 0f ? Math.Clamp(currentAngle / maxAngle, -1f, 1f) : 0f;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void OnDisable()
    {
        dragging = false;
        currentAngle = 0f;
        Show();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var rect = GetComponent<RectTransform>();
        bool held = button.Alive() && button.IsHeld && Input.GetMouseButton(0);
        if (held && rect != null)
        {
            float a = PointerAngle(rect);
            if (dragging) currentAngle += Mathf.DeltaAngle(lastPointerAngle, a);
            lastPointerAngle = a;
            dragging = true;
        }
        else
        {
            dragging = false;
            float keys = Input.GetAxis("Horizontal");
            currentAngle = keys != 0f
                ? Mathf.MoveTowards(currentAngle, keys * maxAngle, turnSpeed * dt)
                : Mathf.MoveTowards(currentAngle, 0f, returnSpeed * dt);
        }
        currentAngle = Math.Clamp(currentAngle, -maxAngle, maxAngle);
        Show();
    }

    // Screen y grows downwards, so the clockwise turn the player drags reads as a growing angle.
    static float PointerAngle(RectTransform rect)
    {
        Vector2 d = Input.mousePosition - rect.ScreenCenter;
        return MathF.Atan2(d.X, -d.Y) * Mathf.Rad2Deg;
    }

    void Show() => transform.LocalRotation = Rotation.Euler(0f, 0f, -currentAngle);
}
