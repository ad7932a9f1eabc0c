using Greywall.Engine;
using Greywall.Engine.Input;
using Greywall.Game.Level;

namespace Greywall.Game.Platform;

/// <summary>
/// The driver's input for the <see cref="CarController"/> on the same object, read every physics step:
/// throttle and reverse from the "Vertical" axis, the handbrake from the "Brake" button, and steering from
/// the HUD's on-screen wheel while <see cref="UIController.isSteering"/> is set and a wheel is assigned,
/// otherwise from the "Horizontal" axis (the keys, or the HUD's left and right buttons).
/// </summary>
public class CarInput : Behaviour
{
    /// <summary>The HUD's wheel; when unset it is taken from the "UIController" object's steering panel.</summary>
    public SteeringWheel? steeringWheel;

    CarController? car;

    protected override void Awake() => car = GetComponent<CarController>();

    protected override void Start()
    {
        if (steeringWheel != null) return;
        var ui = GameObject.Find("UIController")?.GetComponent<UIController>();
        var panel = ui?.steerUI_Car;
        if (panel.Alive()) steeringWheel = panel.GetComponent<SteeringWheel>();
    }

    /// <summary>-1 (full left) to 1 (full right).</summary>
    public float Steering()
    {
        var wheel = steeringWheel;
        if (UIController.isSteering && wheel.Alive()) return wheel.Value;
        return Math.Clamp(Input.GetAxis("Horizontal"), -1f, 1f);
    }

    protected override void FixedUpdate()
    {
        var c = car;
        if (!c.Alive()) return;
        c.steer = Steering();
        c.throttle = Math.Clamp(Input.GetAxis("Vertical"), -1f, 1f);
        c.brake = Input.GetButton("Brake") ? 1f : 0f;
    }

    protected override void OnDisable()
    {
        // A car left behind does not keep its last input.
        var c = car;
        if (!c.Alive()) return;
        c.steer = 0f;
        c.throttle = 0f;
        c.brake = 1f;
    }
}
