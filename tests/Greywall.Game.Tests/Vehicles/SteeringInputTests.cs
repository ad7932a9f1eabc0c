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
        stage.Host.Input.Press(Key.C);
        stage.Host.RunFrames(2);
        Assert.Equal(-1f, stage.World.Input.GetAxis("Horizontal"));
        stage.Host.Input.Release(Key.C);
        stage.Host.RunFrames(2);
        Assert.Equal(0f, stage.World.Input.GetAxis("Horizontal"));
    }
}
