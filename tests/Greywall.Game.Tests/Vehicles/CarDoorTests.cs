/*
 * Moves the player to and from a car door, clicks the HUD buttons and reads the result from the
 * door, manager, cameras and minimap. Whether a button is shown (ActiveSelf) and whether it can be
 * used (interactable) are checked separately, because a locked car shows a button that cannot be
 * pressed. The long boarding test is one trip in a fixed order: wait out the intro, board, drive,
 * brake, leave. Its later checks depend on the state left by the earlier steps.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Game.Platform;

namespace Greywall.Game.Tests.Vehicles;

/// <summary>The door volume's buttons, lock picking, and boarding and leaving the template car through the HUD.</summary>
public sealed class CarDoorTests
{
    [Fact]
    public void A_locked_car_offers_the_lockpick_and_picking_it_opens_the_door_even_when_unavailable()
    {
        // Locked and unavailable together show that picking overrides availability: the door
        // button becomes usable although isAvailable is still false.
        using var stage = new VehicleStage(car => { car.isLocked = true; car.isAvailable = false; });
        // Two picks are given so that the count of 1 afterwards proves exactly one was used.
        stage.Manager.AddLockPick(2);
        stage.MovePlayer(VehicleStage.AtTheDoor);

        Assert.True(stage.Enter.gameObject.ActiveSelf);
        Assert.True(stage.Pick.gameObject.ActiveSelf);
        Assert.False(stage.Enter.interactable);
        Assert.True(stage.Pick.interactable);

        // No frame runs between the click and the checks below, so the door, the count and the
        // buttons must all change during the click itself.
        stage.Pick.Click();
        Assert.False(stage.Door.isLocked);
        Assert.Equal(1, stage.Manager.lockpickCount);
        Assert.False(stage.Pick.gameObject.ActiveSelf);
        Assert.True(stage.Enter.interactable);
        Assert.True(stage.Door.GetComponent<AudioSource>()!.isPlaying);

        // Walking off hides both; coming back, the car's own availability holds again.
        stage.MovePlayer(new Vector3(-6f, 0f, 0f));
        Assert.False(stage.Enter.gameObject.ActiveSelf);
        Assert.False(stage.Pick.gameObject.ActiveSelf);
        stage.MovePlayer(VehicleStage.AtTheDoor);
        Assert.True(stage.Enter.gameObject.ActiveSelf);
        Assert.False(stage.Enter.interactable);
        Assert.False(stage.Pick.gameObject.ActiveSelf);
    }

    [Fact]
    public void Without_lockpicks_picking_does_nothing()
    {
        using var stage = new VehicleStage(car => car.isLocked = true);
        stage.MovePlayer(VehicleStage.AtTheDoor);
        // No picks were added, so the count stays at 0 instead of going negative, and the pick
        // button stays shown because the door is still locked.
        stage.Pick.Click();
        Assert.True(stage.Door.isLocked);
        Assert.Equal(0, stage.Manager.lockpickCount);
        Assert.True(stage.Pick.gameObject.ActiveSelf);
        Assert.False(stage.Enter.interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unlocked_car_shows_the_door_button_usable_exactly_when_available(bool available)
    {
        using var stage = new VehicleStage(car => car.isAvailable = available);
        stage.MovePlayer(VehicleStage.AtTheDoor);
        Assert.True(stage.Enter.gameObject.ActiveSelf);
        Assert.Equal(available, stage.Enter.interactable);
        Assert.False(stage.Pick.gameObject.ActiveSelf);
        // The hidden pick button must be unusable too, not merely out of sight.
        Assert.False(stage.Pick.interactable);
    }

    [Fact]
    public void Someone_else_at_the_door_is_ignored()
    {
        using var stage = new VehicleStage();
        stage.World.MakeCurrent();
        var guard = new GameObject("Guard") { Tag = "Enemy" };
        // The capsule's centre is left at its default here, so the object itself is raised by 0.9.
        guard.Transform.Position = VehicleStage.AtTheDoor + new Vector3(0f, 0.9f, 0f);
        guard.AddComponent<CapsuleCollider>();
        guard.AddComponent<Rigidbody>().isKinematic = true;
        // A few frames let physics report the overlap; without them the button would be hidden
        // whether or not the guard was ignored.
        stage.Host.RunFrames(3);
        Assert.False(stage.Enter.gameObject.ActiveSelf);
        // The button must not have been handed the car either, since that could go wrong while it
        // is still hidden.
        Assert.Null(stage.Enter.GetComponent<Game.Vehicles.CarDoorButton>()!.currentCar);
    }

    [Fact]
    public void Boarding_and_leaving_each_take_two_steps_of_seven_tenths_behind_the_fade()
    {
        using var stage = new VehicleStage();
        stage.Host.RunSeconds(6f);   // past the HUD's intro, which clears the fade
        Assert.False(stage.Fade.IsShown);
        stage.MovePlayer(VehicleStage.AtTheDoor);
        var driver = stage.Body.Transform.Find("Player Driver")!.gameObject;
        var body = stage.Body.GetComponent<Rigidbody>()!;
        var controller = stage.Body.GetComponent<CarController>()!;

        stage.Enter.Click();
        Assert.Same(stage.Door.gameObject, stage.Manager.currentCar);
        Assert.True(stage.Body.Transform.Find("Doors")!.gameObject.GetComponent<AudioSource>()!.isPlaying);
        // Boarding takes the car out of its holder, and leaving puts it back under Holder.
        Assert.Null(stage.Body.Transform.Parent);
        Assert.False(stage.Minimap.ActiveSelf);
        Assert.True(stage.Fade.IsShown);
        Assert.Equal(0.7f, stage.Fade.duration);

        // Stops at 0.66, just before the first 0.7 step ends, when the player must still be
        // active; the next 0.08 reaches 0.74, just after it.
        stage.Host.RunSeconds(0.66f);
        Assert.True(stage.Player.ActiveSelf);
        stage.Host.RunSeconds(0.08f);
        // Second step: the driver is in, the player rides along hidden, the car is live.
        Assert.True(stage.Minimap.ActiveSelf);
        Assert.False(stage.Fade.IsShown);
        Assert.True(driver.ActiveSelf);
        Assert.False(stage.Player.ActiveSelf);
        // The hidden player is parented to the door, so he travels with the car and can be put
        // down beside it wherever it stops.
        Assert.Same(stage.Door.transform, stage.Player.Transform.Parent);
        Assert.False(stage.Manager.player_Cam!.GetComponent<Camera>()!.Enabled);
        Assert.Same(stage.Body.Transform, stage.CarCam.GetComponent<CarCamera>()!.target);
        Assert.True(stage.CarCam.ActiveSelf);
        Assert.False(stage.Ui.InGameUI!.ActiveSelf);
        Assert.True(stage.Ui.vehicleControls!.ActiveSelf);
        Assert.True(stage.Body.Transform.Find("Engine")!.gameObject.ActiveSelf);
        Assert.False(body.isKinematic);
        Assert.True(controller.Enabled);
        // Straight above the car, looking down, following it.
        Assert.Same(stage.Body.Transform, stage.Map.MiniMapTarget);
        Assert.Same(stage.Body.Transform, stage.Minimap.Transform.Parent);
        Assert.Equal(Vector3.Zero, stage.Minimap.Transform.LocalPosition);
        AssertAngles(new Vector3(90f, 0f, 0f), stage.Minimap.Transform.LocalEulerAngles);
        Assert.Equal(0.7f, stage.Fade.duration);
        // Brings the total to about 1.44 seconds, past both steps of 0.7, when the fade's duration
        // goes from 0.7 to 3.
        stage.Host.RunSeconds(0.7f);
        Assert.Equal(3f, stage.Fade.duration);

        // Drive off on the throttle axis, stop on the brake, then leave through the exit button.
        stage.Ui.ExitCarDoor_UI!.SetActive(true);
        stage.World.Input.SetAxisOverride("Vertical", 1f);
        stage.Host.RunSeconds(2f);
        // Reversing the same axis works as the brake. The override is dropped once the speed falls
        // below 0.3, so the car is not pushed on backwards, and null removes it where 0 would keep
        // the axis overridden.
        stage.World.Input.SetAxisOverride("Vertical", -1f);
        stage.Host.RunUntil(() => controller.ForwardSpeed < 0.3f, 5f, "the car stopped");
        stage.World.Input.SetAxisOverride("Vertical", null);
        stage.Host.RunSeconds(1f);
        var stoppedAt = stage.Body.Transform.Position;
        // Proves that the car really drove, so the exit below is tested away from the place of
        // boarding.
        Assert.True(stoppedAt.Z > 5f, $"the car went to {stoppedAt}");

        stage.Exit.Click();
        Assert.Same(stage.Holder.Transform, stage.Body.Transform.Parent);
        Assert.True(stage.Fade.IsShown);
        // A single run past the first 0.7 step; the player is back and the car is off before the
        // second step ends.
        stage.Host.RunSeconds(0.74f);
        Assert.True(stage.Player.ActiveSelf);
        Assert.Null(stage.Player.Transform.Parent);
        // The player's position is compared with a point 0.9 below the door's origin, read after
        // the drive, with 0.3 of slack for settling.
        Assert.InRange(Vector3.Distance(stage.Player.Transform.Position, stage.Door.transform.Position - new Vector3(0f, 0.9f, 0f)), 0f, 0.3f);
        Assert.False(driver.ActiveSelf);
        Assert.True(body.isKinematic);
        Assert.False(controller.Enabled);
        Assert.False(stage.CarCam.ActiveSelf);
        Assert.True(stage.Ui.InGameUI!.ActiveSelf);
        Assert.False(stage.Ui.vehicleControls!.ActiveSelf);
        Assert.True(stage.Manager.player_Cam!.GetComponent<Camera>()!.Enabled);
        // On foot the minimap hangs under the player's camera again, with its own offset and a
        // tilt of 34 degrees, not the straight-down view used in the car.
        Assert.Same(stage.Manager.player_Cam.Transform, stage.Minimap.Transform.Parent);
        Assert.Same(stage.Player.Transform, stage.Map.MiniMapTarget);
        Assert.Equal(new Vector3(0f, 0f, 15f), stage.Minimap.Transform.LocalPosition);
        AssertAngles(new Vector3(34f, 0f, 0f), stage.Minimap.Transform.LocalEulerAngles);
        stage.Host.RunSeconds(0.7f);
        Assert.Equal(3f, stage.Fade.duration);
        Assert.Equal(0, stage.Log.ErrorCount);
    }

    /// <summary>
    /// Compares each axis by the shortest turn, so 359.995 matches an expected 0 within 0.01, where
    /// plain subtraction would report almost 360.
    /// </summary>
    static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(expected.X, actual.X)), 0f, 0.01f);
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(expected.Y, actual.Y)), 0f, 0.01f);
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(expected.Z, actual.Z)), 0f, 0.01f);
    }
}
