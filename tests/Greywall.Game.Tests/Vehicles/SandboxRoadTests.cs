/*
 * Plays a whole sandbox mission in one headless run, with the player's input coming from a script
 * file and not from the test. The test only watches: each RunUntil waits for the next milestone
 * within a time limit, and the assertions after it check the state at that moment. The waits
 * follow the order in which the script plays, so a change to the script or the scene can call for
 * changes here too.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Hosting;
using Greywall.Engine.Physics;
using Greywall.Game.Level;
using Greywall.Game.Tests.Level.Missions;
using Greywall.Game.Tests.Level;
using Greywall.Game.Vehicles;

namespace Greywall.Game.Tests.Vehicles;

/// <summary>The road sandbox (scenes/sandbox-road.json) played through its input script.</summary>
[Collection(FrontEndCollection.Name)]
public sealed class SandboxRoadTests
{
    [Fact]
    public void The_script_picks_the_lock_boards_drives_a_hundred_metres_and_gets_out()
    {
        var log = Log.Capture();
        TestContent.Register();
        using var host = new HeadlessHost(new WorldOptions { ContentRoot = TestContent.Root, Log = log });
        ContentSceneSource.Install(host.World);
        // Set before the scene loads, so the script is already the input source when the scene's
        // first frame runs.
        host.World.Input.Source = new InputScriptPlayer(host.World, InputScript.Load(LevelPlay.ScriptPath("sandbox-road.txt")));
        host.World.Scenes.LoadNow("scenes/sandbox-road.json");
        var world = host.World;
        var manager = world.Find("GameManager")!.GetComponent<GameManager>()!;
        var locked = world.Find("Locked Car")!;
        var body = locked.Transform.Find("Body")!;
        var door = body.Find("Doors/Door")!.gameObject.GetComponent<EnterCar>()!;
        var player = world.Find("Player")!;
        // Read before any frame has run, so the distance at the end covers the whole drive.
        var start = body.Position;
        Assert.True(door.isLocked);
        Assert.Equal(1, manager.lockpickCount);
        Assert.False(world.Find("Open Car")!.Transform.Find("Body/Doors/Door")!.gameObject.GetComponent<EnterCar>()!.isLocked);

        host.RunUntil(() => !door.isLocked, 10f, "the lock picked");
        Assert.Equal(0, manager.lockpickCount);
        host.RunUntil(() => !player.ActiveSelf, 10f, "the player in the car");
        Assert.Same(door.gameObject, manager.currentCar);
        // Stops the clock in mid-drive, so that the camera, the driver figure and the exit button
        // are checked with the player still aboard.
        host.RunUntil(() => body.Position.Z > 50f, 10f, "half way up the road");
        Assert.True(world.Find("CarCamera")!.ActiveSelf);
        Assert.True(body.Find("Player Driver")!.gameObject.ActiveSelf);
        Assert.True(manager.uicontroller!.ExitCarDoor_UI!.ActiveSelf);
        // Waits for all three signs of having left: the player is active, has no parent and the
        // car's body is kinematic again.
        host.RunUntil(() => player.ActiveSelf && player.Transform.Parent == null && body.gameObject.GetComponent<Rigidbody>()!.isKinematic, 20f, "out of the car again");

        var driven = body.Position - start;
        Assert.InRange(driven.Z, 100f, 160f);
        Assert.InRange(MathF.Abs(driven.X), 0f, 2f);
        Assert.InRange(Vector3.Distance(player.Transform.Position, body.Position), 0f, 3f);
        Assert.Same(locked.Transform, body.Parent);
        Assert.Equal(0, log.ErrorCount);
    }
}
