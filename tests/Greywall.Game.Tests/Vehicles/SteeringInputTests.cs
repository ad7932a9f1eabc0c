using Greywall.Engine.Input;
using Greywall.Engine.UI;
using Greywall.Game.Level;
using Greywall.Game.Platform;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Vehicles;

/// <summary>Where the car's steering comes from: the HUD's wheel in wheel mode, else the "Horizontal" axis.</summary>
[Collection(FrontEndCollection.Name)]
public sealed class SteeringInputTests
{
    [Fact]
    public void The_wheel_steers_in_wheel_mode_and_the_axis_otherwise()
    {
        using var stage = new VehicleStage();
        var input = stage.Body.GetComponent<CarInput>()!;
        input.Enabled = true;
        stage.Host.RunFrames(2);
        var wheel = stage.Ui.steerUI_Car!.GetComponent<SteeringWheel>()!;
        Assert.Same(wheel, input.steeringWheel);

        UIController.isSteering = true;
        stage.World.Input.SetAxisOverride("Horizontal", -0.25f);
        wheel.currentAngle = wheel.maxAngle * 0.5f;
        Assert.Equal(0.5f, input.Steering());
        UIController.isSteering = false;
        Assert.Equal(-0.25f, input.Steering());

        // Wheel mode without a wheel falls back to the axis.
        UIController.isSteering = true;
        input.steeringWheel = null;
        Assert.Equal(-0.25f, input.Steering());
        stage.World.Input.SetAxisOverride("Horizontal", null);
        UIController.isSteering = false;
    }

    [Fact]
    public void The_HUD_wheel_turns_with_the_keys_and_centres_itself_and_the_side_buttons_drive_the_axis()
    {
        using var stage = new VehicleStage();
        stage.Ui.vehicleControls!.SetActive(true);
        stage.Ui.steerUI_Car!.SetActive(true);
        var wheel = stage.Ui.steerUI_Car.GetComponent<SteeringWheel>()!;
        stage.Host.Hold(Key.D, 50);
        Assert.Equal(1f, wheel.Value);
        stage.Host.RunSeconds(1f);
        Assert.Equal(0f, wheel.Value);

        // The left button held writes -1 into "Horizontal" (here held through a key bound to it) and lets go after.
        var left = stage.Ui.buttonUI_Car!.Transform.Find("Left")!.gameObject;
        left.GetComponent<Button>()!.bindButton = "Crouch";
        // Keys reach only what the pointer could: the intro's black fade still covers the HUD here.
        stage.Ui.FadePanel!.GetComponent<PanelTween>()!.SetShownImmediate(false);
        stage.Host.Frame();
        stage.Host.Input.Press(Key.C);
        stage.Host.RunFrames(2);
        Assert.Equal(-1f, stage.World.Input.GetAxis("Horizontal"));
        stage.Host.Input.Release(Key.C);
        stage.Host.RunFrames(2);
        Assert.Equal(0f, stage.World.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Dragging_the_wheel_round_its_centre_turns_it_and_a_touch_stick_reads_its_offset()
    {
        using var stage = new VehicleStage();
        stage.Ui.vehicleControls!.SetActive(true);
        stage.Ui.steerUI_Car!.SetActive(true);
        var wheel = stage.Ui.steerUI_Car.GetComponent<SteeringWheel>()!;
        // Past the intro's fade and the tutorial, which would catch the pointer.
        stage.Host.RunSeconds(5.5f);
        stage.Host.Tap(Key.Enter);
        stage.Host.RunSeconds(0.5f);
        var centre = stage.Ui.steerUI_Car.GetComponent<Engine.UI.RectTransform>()!.ScreenCenter;

        // Grab the rim at the top and drag it a quarter turn clockwise, to the right of the centre.
        stage.Host.Input.MovePointer(centre + new System.Numerics.Vector2(0f, -100f));
        stage.Host.Input.Press(Key.Mouse0);
        stage.Host.RunFrames(2);
        for (int i = 1; i <= 9; i++)
        {
            float a = i * 10f * MathF.PI / 180f;
            stage.Host.Input.MovePointer(centre + new System.Numerics.Vector2(100f * MathF.Sin(a), -100f * MathF.Cos(a)));
            stage.Host.Frame();
        }
        Assert.InRange(wheel.currentAngle, 89f, 91f);
        Assert.InRange(wheel.Value, 0.44f, 0.46f);
        stage.Host.Input.Release(Key.Mouse0);
        stage.Host.RunSeconds(0.5f);
        Assert.Equal(0f, wheel.currentAngle);

        // A stick held at its centre and dragged up its radius reads full forward.
        var stickObject = new Engine.GameObject("Stick");
        stickObject.Transform.SetParent(stage.Ui.transform, worldPositionStays: false);
        var rect = stickObject.AddComponent<Engine.UI.RectTransform>();
        rect.anchorMin = rect.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.offsetMin = new System.Numerics.Vector2(-100f, -100f);
        rect.offsetMax = new System.Numerics.Vector2(100f, 100f);
        stickObject.AddComponent<Engine.UI.Image>();
        stickObject.AddComponent<Button>();
        var stick = stickObject.AddComponent<VirtualStick>();
        stick.radius = 80f;
        stage.Host.RunFrames(2);
        var middle = rect.ScreenCenter;
        stage.Host.Input.MovePointer(middle);
        stage.Host.Input.Press(Key.Mouse0);
        stage.Host.RunFrames(2);
        stage.Host.Input.MovePointer(middle + new System.Numerics.Vector2(0f, -80f));
        stage.Host.RunFrames(2);
        Assert.InRange(stick.GetAxis("Vertical"), 0.99f, 1f);
        Assert.InRange(MathF.Abs(stick.GetAxis("Horizontal")), 0f, 0.01f);
        stage.Host.Input.Release(Key.Mouse0);
        stage.Host.RunFrames(2);
        Assert.Equal(0f, stick.GetAxis("Vertical"));
    }
}
