/*
 * Checks the raft's physics, boarding and level completion by running headless frames and
 * comparing the results with numbers worked out by hand. The paddling test builds a bare raft from
 * components in its own host, so that force and torque can be read back from one frame's change in
 * velocity. The other tests call Launch, which sets the shipped template over a made river in a
 * VehicleStage, and then run the stage's clock so that the raft can settle or drift before they
 * assert. The paddler object's active state decides whether the stick moves the raft.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Content;
using Greywall.Engine.Hosting;
using Greywall.Engine.Physics;
using Greywall.Game.Platform;
using Greywall.Game.Vehicles;

namespace Greywall.Game.Tests.Vehicles;

/// <summary>Paddling, floating, boarding and the landing of the raft (templates/vehicles/raft.json).</summary>
public sealed class RaftTests
{
    /// <summary>
    /// The controller applies forces, which can't be read directly, so the test works back from
    /// velocity: force = change × mass / fixedDeltaTime. Dividing by one fixedDeltaTime counts the
    /// whole change as the work of a single physics step, so each measurement spans just one frame.
    /// </summary>
    [Fact]
    public void Paddling_pushes_and_turns_by_frame_time_input_and_multiplier()
    {
        TestContent.Register();
        using var host = new HeadlessHost(new WorldOptions { ContentRoot = TestContent.Root }, frameDelta: 1f / 60f);
        host.World.MakeCurrent();
        var raft = new GameObject("Raft");
        var body = raft.AddComponent<Rigidbody>();
        body.mass = 2f;
        body.useGravity = false;
        // Angular drag would take some of the spin away and make the torque worked out below come
        // out too small.
        body.angularDrag = 0f;
        var paddler = new GameObject("Paddler");
        paddler.AddComponent<Animator>().runtimeAnimatorController = host.World.Assets.Load<AnimatorController>("animators/paddler.json");
        var stick = new GameObject("Stick").AddComponent<VirtualStick>();
        var controller = raft.AddComponent<RaftController>();
        controller.player = paddler;
        controller.leftStick = stick;
        host.RunFrames(3);
        Assert.Equal(100, controller.inputMultiplier);

        // One 1/60 s frame at (0.5, 0): 1/60 × 0.5 × 120 × 100 = 100 along the raft's forward axis.
        host.World.Input.SetAxisOverride("Vertical", 0.5f);
        // Read right before the frame so that only this frame's push counts. With mass 2, a force
        // of 100 shows up as a change of 50 × fixedDeltaTime.
        var before = body.velocity;
        host.Frame();
        float force = (body.velocity - before).Z * body.mass / Time.fixedDeltaTime;
        Assert.InRange(force, 99.9f, 100.1f);
        Assert.Equal(0.5f, controller.speed);
        Assert.Equal(0.5f, paddler.GetComponent<Animator>()!.GetFloat("Speed"));

        // Steering 1: 1/60 × 1 × 25 × 100 ≈ 41.7 about the raft's up axis. A body with no solid collider
        // turns like a ball of radius 0.5: inertia 0.1 × mass.
        host.World.Input.SetAxisOverride("Vertical", 0f);
        host.World.Input.SetAxisOverride("Horizontal", 1f);
        // The inertia is 0.1 × 2 = 0.2, so a torque of 41.67 changes the spin by about 208 ×
        // fixedDeltaTime.
        var spin = body.angularVelocity;
        host.Frame();
        float torque = (body.angularVelocity - spin).Y * 0.1f * body.mass / Time.fixedDeltaTime;
        Assert.InRange(torque, 41.6f, 41.7f);

        // Nobody aboard: nothing moves it.
        paddler.SetActive(false);
        // The raft still carries the speed from the first push, so the check is for an unchanged
        // velocity, not for zero.
        var still = body.velocity;
        host.World.Input.SetAxisOverride("Vertical", 1f);
        host.Frame();
        Assert.Equal(still, body.velocity);
    }

    /// <summary>
    /// Builds a river centred under the launch point and drops the raft onto it. Callers must run
    /// some seconds before they check how it floats.
    /// </summary>
    static (GameObject Raft, WaterSurface Water) Launch(VehicleStage stage, Vector3 at, Vector3 flow)
    {
        // New objects are given no world, so the stage's world has to be current before they are
        // made.
        stage.World.MakeCurrent();
        var river = new GameObject("River");
        river.Tag = "Water";
        river.Transform.Position = new Vector3(at.X, 0f, at.Z);
        var slab = river.AddComponent<BoxCollider>();
        slab.size = new Vector3(30f, 0.1f, 60f);
        // The slab is 0.1 thick and centred at -0.05, so its top face lies at 0, level with the
        // river's own origin.
        slab.center = new Vector3(0f, -0.05f, 0f);
        var water = river.AddComponent<WaterSurface>();
        water.surfaceHeight = 0.45f;
        water.flow = flow;
        var raft = GameObject.Instantiate(stage.World.Assets.Load<Template>("templates/vehicles/raft.json"), at + new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
        var boarding = raft.Transform.Find("Boarding")!.gameObject.GetComponent<EnterRaft>()!;
        // The UI and the manager belong to the stage, not to the template, so they are wired by
        // hand after the raft is made.
        boarding.uicontroller = stage.Ui;
        boarding.gm = stage.Manager;
        raft.GetComponent<RaftController>()!.leftStick = new GameObject("Stick").AddComponent<VirtualStick>();
        return (raft, water);
    }

    [Fact]
    public void The_raft_floats_at_the_surface_glides_when_paddled_and_drifts_with_the_current()
    {
        using var stage = new VehicleStage();
        var (raft, water) = Launch(stage, new Vector3(60f, 0f, 0f), new Vector3(0f, 0f, 0.5f));
        stage.Host.RunSeconds(6f);
        var buoyancy = raft.GetComponent<Buoyancy>()!;
        Assert.True(buoyancy.Floating);
        float y = raft.Transform.Position.Y;
        // The raft's origin rides at most 0.2 below the surface and not above it.
        Assert.InRange(y, water.SurfaceY - 0.2f, water.SurfaceY);
        Assert.True(raft.Transform.Up.Y > 0.99f);
        // Drifting downstream with nobody paddling, close to the current's speed.
        var drift = raft.GetComponent<Rigidbody>()!.velocity;
        Assert.InRange(drift.Z, 0.4f, 0.55f);

        // The paddler aboard and the stick forward: it glides ahead, level, at a paddling pace.
        raft.Transform.Find("Player Paddler")!.gameObject.SetActive(true);
        // Taken after six seconds of drifting, so the distance below covers only the paddled
        // stretch.
        var start = raft.Transform.Position;
        stage.World.Input.SetAxisOverride("Vertical", 1f);
        stage.Host.RunSeconds(8f);
        stage.World.Input.SetAxisOverride("Vertical", null);
        float moved = raft.Transform.Position.Z - start.Z;
        // In 8 s the current alone would carry the raft about 0.5 × 8 = 4 units, so the lower
        // bound of 12 can only be met by paddling.
        Assert.InRange(moved, 12f, 40f);
        Assert.InRange(raft.Transform.Position.Y, water.SurfaceY - 0.2f, water.SurfaceY);
        // An Up.Y of 0.98 allows about 11 degrees of lean, a little more than the 8 degrees
        // allowed at rest.
        Assert.True(raft.Transform.Up.Y > 0.98f);
        Assert.Equal(0, stage.Log.ErrorCount);
    }

    [Fact]
    public void Boarding_the_raft_hands_the_view_to_the_follow_camera_and_leaving_gives_it_back()
    {
        using var stage = new VehicleStage();
        // Still water keeps the raft in place while the player is set beside it.
        var (raft, _) = Launch(stage, new Vector3(-40f, 0f, 0f), Vector3.Zero);
        stage.Host.RunSeconds(6f);
        var boarding = raft.Transform.Find("Boarding")!.gameObject;
        stage.MovePlayer(raft.Transform.Position + new Vector3(1.4f, -0.3f, 0f));
        Assert.True(stage.Enter.gameObject.ActiveSelf);
        Assert.Same(boarding, stage.Enter.GetComponent<CarDoorButton>()!.currentCar);
        Assert.Same(boarding, stage.Exit.GetComponent<CarDoorButton>()!.currentCar);
        Assert.False(stage.Pick.gameObject.ActiveSelf);

        var orbit = stage.Manager.player_Cam!.GetComponent<ThirdPersonCamera>()!;
        var follow = stage.CarCam.GetComponent<FollowCamera>()!;
        var paddler = raft.Transform.Find("Player Paddler")!.gameObject;
        var point = raft.Transform.Find("CameraFollowTransform")!;
        // True boards and false leaves. The fade shows at once, while the swap of player, paddler
        // and cameras is checked 0.74 s later.
        boarding.GetComponent<EnterRaft>()!.EnterExitRaft(true);
        Assert.True(stage.Fade.IsShown);
        stage.Host.RunSeconds(0.74f);
        Assert.False(stage.Player.ActiveSelf);
        Assert.Same(boarding.Transform, stage.Player.Transform.Parent);
        Assert.True(paddler.ActiveSelf);
        Assert.False(orbit.Enabled);
        Assert.True(follow.Enabled);
        Assert.Same(point, follow.target);
        Assert.Same(raft.Transform, stage.Minimap.Transform.Parent);
        Assert.Same(point, stage.Map.MiniMapTarget);
        Assert.Equal(Vector3.Zero, stage.Minimap.Transform.LocalPosition);
        // The HUD stays as it is on a raft.
        Assert.True(stage.Ui.InGameUI!.ActiveSelf);
        Assert.False(stage.Ui.vehicleControls!.ActiveSelf);
        stage.Host.RunSeconds(0.7f);
        Assert.Equal(3f, stage.Fade.duration);

        boarding.GetComponent<EnterRaft>()!.EnterExitRaft(false);
        // The same 0.74 + 0.7 s as boarding was given, run in one go, so the swap back and the
        // fade's duration are checked together.
        stage.Host.RunSeconds(1.44f);
        Assert.True(stage.Player.ActiveSelf);
        Assert.Null(stage.Player.Transform.Parent);
        Assert.False(paddler.ActiveSelf);
        Assert.True(orbit.Enabled);
        Assert.False(follow.Enabled);
        Assert.Same(stage.Manager.player_Cam.Transform, stage.Minimap.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, 15f), stage.Minimap.Transform.LocalPosition);
        Assert.Same(stage.Player.Transform, stage.Map.MiniMapTarget);
        Assert.Equal(3f, stage.Fade.duration);
    }

    [Fact]
    public void Reaching_the_landing_completes_the_level_once_and_the_landing_is_gone()
    {
        using var stage = new VehicleStage();
        // Nobody paddles here: a current of 1 along Z carries the raft to the landing, whose
        // trigger spans Z 5 to 7.
        var (raft, _) = Launch(stage, new Vector3(60f, 0f, 0f), new Vector3(0f, 0f, 1f));
        stage.World.MakeCurrent();
        var landing = new GameObject("Landing");
        landing.Tag = "LevelCompleteTarget";
        landing.Transform.Position = new Vector3(60f, 0.5f, 6f);
        var zone = landing.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vector3(8f, 2f, 2f);
        stage.Host.RunUntil(() => !landing.ActiveSelf, 30f, "the raft at the landing");
        var complete = stage.Ui.LevelCompletePanel!.GetComponent<Engine.UI.PanelTween>()!;
        // The landing goes first and the panel follows later, so it must still be hidden in the
        // frame where the wait ends.
        Assert.False(complete.IsShown);
        stage.Host.RunRealSeconds(1.2f);
        Assert.True(complete.IsShown);
        Assert.True(stage.Ui.ResultShown);
        // The raft floats on through where the landing was: it is gone, so nothing more happens.
        Assert.False(landing.ActiveSelf);
        Assert.Equal(0, stage.Log.ErrorCount);
    }
}
