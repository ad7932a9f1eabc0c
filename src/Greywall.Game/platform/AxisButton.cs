using Greywall.Engine;
using Greywall.Engine.UI;

namespace Greywall.Game.Platform;

/// <summary>
/// A touch button that drives a virtual axis while it is held (the HUD's left and right steering buttons
/// write "Horizontal"), and lets the axis go when released or hidden.
/// </summary>
public class AxisButton : Behaviour
{
    public string axis = "Horizontal";
    public float value = 1f;

    Button? button;
    bool writing;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void Update()
    {
        bool held = button.Alive() && button.IsHeld;
        if (held) World.Input.SetAxisOverride(axis, value);
        else if (writing) World.Input.SetAxisOverride(axis, null);
        writing = held;
    }

    protected override void OnDisable()
    {
        if (writing) World.Input.SetAxisOverride(axis, null);
        writing = false;
    }
}
