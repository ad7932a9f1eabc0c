/*
 * Builds each street object from bare components and steps the world at 1/60 s, so expected
 * distances and times can be worked out by hand. Body, Traffic and PathCar make the walkers, the
 * vehicle pool and the path car. Tests then write positions directly and run a few frames, so that
 * triggers notice who came or went. Clock-driven parts are run for game seconds, or for real
 * seconds where the time scale is changed.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Hosting;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Game.Platform;
using Greywall.Game.Vehicles;

namespace Greywall.Game.Tests.Vehicles;

/// <summary>The traffic stream, path cars, street lamps and movers on a bare headless world.</summary>
public sealed class StreetTests : IDisposable
{
    readonly HeadlessHost host = new(frameDelta: 1f / 60f);

    /// <summary>
    /// The pool instance is static and would outlive a test. xUnit makes a new object of this class
    /// for each test, so clearing it here and in Dispose keeps one test's pool out of the next.
    /// </summary>
    public StreetTests() => TrafficPool.SharedInstance = null;

    public void Dispose()
    {
        host.Dispose();
        TrafficPool.SharedInstance = null;
    }

    /// <summary>
    /// A kinematic body stays where its position is written, with no falling or pushing. The tag is
    /// what the zones tell visitors apart by.
    /// </summary>
    static GameObject Body(string name, string tag, Vector3 at)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1.8f, 0.6f);
        return go;
    }

    (TrafficPool pool, GameObject car) Traffic(int cars, int speed)
    {
        var world = host.World;
        var kind = world.CreateDetached("Van");
        kind.AddComponent<PooledTrack>().trackSpeed = speed;
        var start = new GameObject("PoolStart");
        start.Transform.Position = new Vector3(0f, 0.25f, 0f);
        var poolObj = new GameObject("Traffic");
        var pool = poolObj.AddComponent<TrafficPool>();
        pool.objectsToPool.Add(kind);
        pool.amountToPool = cars;
        pool.poolStartPos = start;
        // The pool's settings must be in place before this frame, because pooledObjects is read
        // right after it.
        host.Frame();
        return (pool, pool.pooledObjects[0]);
    }

    [Fact]
    public void A_vehicle_passing_the_end_re_enters_the_same_lane_carrying_its_overshoot()
    {
        // At speed 120 a frame of 1/60 s covers 2 units, so a car at 99.7 passes the end at 100
        // and comes back in at 1.7. The second, idle car would show up if the pool picked the
        // wrong one.
        var (pool, car) = Traffic(2, 120);
        car.Transform.LocalPosition = new Vector3(3.5f, 0.25f, 99.7f);
        car.SetActive(true);

        host.Frame();

        // 2 units in the frame: 1.7 past the end. The first free vehicle in pool order is the one that left.
        Assert.True(car.ActiveInHierarchy);
        var p = car.Transform.LocalPosition;
        Assert.Equal(3.5f, p.X, 3);
        Assert.Equal(0.25f, p.Y, 3);
        Assert.Equal(1.7f, p.Z, 2);
        Assert.Equal(1.7f, car.GetComponent<PooledTrack>()!.moveDelta, 2);
        Assert.False(pool.pooledObjects[1].ActiveInHierarchy);
    }

    [Fact]
    public void With_every_vehicle_driving_nothing_re_enters_and_the_initial_spread_stops_at_the_pool_size()
    {
        // Speed 0 keeps the vehicles exactly where the initial spread puts them, 50 apart.
        var (pool, _) = Traffic(3, 0);
        pool.InitialTracks();
        Assert.Equal(3, pool.pooledObjects.Count(c => c.ActiveInHierarchy));
        Assert.Equal([50f, 100f, 150f], pool.pooledObjects.Select(c => c.Transform.Position.X));

        // With all three out there is no free vehicle, so this call must change nothing.
        pool.Shoot(1f, 0f);
        Assert.Null(pool.GetPooledObject());
        Assert.Equal(3, pool.pooledObjects.Count(c => c.ActiveInHierarchy));

        pool.pooledObjects[1].SetActive(false);
        // The first argument becomes the local Z and the second the X, while the height of 0.25
        // comes from the pool's start object.
        pool.Shoot(0.5f, -2f);
        Assert.Equal(new Vector3(-2f, 0.25f, 0.5f), pool.pooledObjects[1].Transform.LocalPosition);
    }

    (PathMover mover, AudioSource horn) PathCar()
    {
        var car = new GameObject("Path Car");
        var mover = car.AddComponent<PathMover>();
        mover.speed = 3f;
        for (int i = 0; i < 2; i++)
        {
            var p = new GameObject("P" + i);
            p.Transform.Position = new Vector3(0f, 0f, 40f * i);
            mover.points.Add(p.Transform);
        }
        var front = new GameObject("Front");
        front.Transform.SetParent(car.Transform, false);
        front.Transform.LocalPosition = new Vector3(0f, 1f, 3f);
        var box = front.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Centred 3 ahead and 3 deep, the trigger reaches from 1.5 to 4.5 in front of the car, so
        // bodies placed at Z 4 and 4.5 both touch it.
        box.size = new Vector3(2f, 2f, 3f);
        var horn = front.AddComponent<AudioSource>();
        horn.Enabled = false;
        front.AddComponent<CarAIBehaviour>();
        host.Frame();
        return (mover, horn);
    }

    [Fact]
    public void A_path_car_waits_until_the_last_of_two_in_front_has_gone()
    {
        var (mover, horn) = PathCar();
        var walker = Body("Walker", "Pedestrian", new Vector3(0f, 1f, 4f));
        var player = Body("Player", "Player", new Vector3(0.5f, 1f, 4.5f));
        host.RunFrames(4);
        Assert.True(mover.IsPaused);
        Assert.True(horn.Enabled);

        // Only one of the two leaves, so a car that drove on at the first exit would fail here.
        walker.Transform.Position = new Vector3(30f, 1f, -30f);
        host.RunFrames(4);
        Assert.True(mover.IsPaused);

        player.Transform.Position = new Vector3(-30f, 1f, -30f);
        host.RunFrames(4);
        Assert.False(mover.IsPaused);
        Assert.False(horn.Enabled);
    }

    [Fact]
    public void A_path_car_drives_on_when_what_stood_in_front_is_switched_off()
    {
        var (mover, _) = PathCar();
        var walker = Body("Walker", "Pedestrian", new Vector3(0f, 1f, 4f));
        host.RunFrames(4);
        Assert.True(mover.IsPaused);
        // Noted while the car is paused, so any gain afterwards shows that it is driving again and
        // not just unpaused.
        var z = mover.transform.Position.Z;

        // A pooled pedestrian leaves no exit when it is switched off.
        walker.SetActive(false);
        host.RunFrames(10);
        Assert.False(mover.IsPaused);
        Assert.True(mover.transform.Position.Z > z);
    }

    /// <summary>
    /// The expected distance is 3 units a second × time scale × 1 real second, so a scale of 0.5
    /// gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(0f, 0f)]
    public void MoveMe_follows_the_game_clock(float timeScale, float metres)
    {
        var go = new GameObject("Mover");
        var move = go.AddComponent<MoveMe>();
        move.translate = true;
        move.translation = new Vector3(0f, 0f, 3f);
        // Lets the mover start up before its position is read, so that frame isn't counted.
        host.Frame();
        host.World.Time.TimeScale = timeScale;
        var z = go.Transform.Position.Z;
        host.RunRealSeconds(1f);
        Assert.Equal(metres, go.Transform.Position.Z - z, 1);
    }

    [Fact]
    public void A_street_lamp_is_lit_while_the_player_is_within_its_reach_and_dark_beyond()
    {
        var lampObj = new GameObject("Lamp");
        var light = lampObj.AddComponent<Light>();
        var reach = lampObj.AddComponent<SphereCollider>();
        reach.isTrigger = true;
        reach.radius = 12f;
        lampObj.AddComponent<streetLight>();
        var player = Body("Player", "Player", new Vector3(30f, 1f, 0f));
        host.RunFrames(3);
        Assert.False(light.Enabled);

        player.Transform.Position = new Vector3(10f, 1f, 0f);
        host.RunFrames(3);
        Assert.True(light.Enabled);

        // The body is 0.6 wide, so at X 13 its near side is at 12.7, just outside the reach of 12.
        player.Transform.Position = new Vector3(13f, 1f, 0f);
        host.RunFrames(3);
        Assert.False(light.Enabled);
    }

    [Fact]
    public void The_police_lights_blink_in_game_time_and_stop_while_paused()
    {
        var car = new GameObject("Police Car");
        var red = new GameObject("Red");
        var blue = new GameObject("Blue");
        var siren = car.AddComponent<policesiren>();
        siren.redlight = red;
        siren.bluelight = blue;
        // The checks fall at 0.35, 0.65 and 0.95 s of game time and must find red, blue and red.
        host.RunSeconds(0.35f);
        Assert.True(red.ActiveSelf);
        Assert.False(blue.ActiveSelf);
        host.RunSeconds(0.3f);
        Assert.False(red.ActiveSelf);
        Assert.True(blue.ActiveSelf);
        host.RunSeconds(0.3f);
        Assert.True(red.ActiveSelf);
        Assert.False(blue.ActiveSelf);

        host.World.Time.TimeScale = 0f;
        host.RunRealSeconds(1f);
        Assert.True(red.ActiveSelf);
    }

    [Trait("Kind", "Allocation")]
    [Fact]
    public void The_police_lights_blink_on_without_allocating()
    {
        var car = new GameObject("Police Car");
        var siren = car.AddComponent<policesiren>();
        siren.redlight = new GameObject("Red");
        siren.bluelight = new GameObject("Blue");
        // Runs through the first blinks beforehand, so start-up allocations stay out of the
        // measurement.
        host.RunSeconds(1f);

        // Each window of 90 frames holds several blinks.
        Assert.Equal(0, Allocations.PerFrame(host.RunFrames, 90));
    }

    [Fact]
    public void A_car_explodes_its_delay_after_each_enabling()
    {
        var car = new GameObject("Car Bomb");
        // Kept inactive until the delay is set, so that the first enabling already counts down
        // from 2 s.
        car.SetActive(false);
        var bomb = car.AddComponent<carexplode>();
        bomb.tme = 2f;
        int blasts = 0;
        bomb.Active.AddListener(() => blasts++);

        car.SetActive(true);
        // 1.9 s is just short of the delay of 2 s, and the next 0.2 s takes the clock just past
        // it.
        host.RunSeconds(1.9f);
        Assert.Equal(0, blasts);
        host.RunSeconds(0.2f);
        Assert.Equal(1, blasts);

        // Switching off and on must start a new full countdown, which ends in a second blast.
        car.SetActive(false);
        car.SetActive(true);
        host.RunSeconds(2.1f);
        Assert.Equal(2, blasts);
    }

    [Fact]
    public void A_stop_zone_offers_the_door_button_only_while_the_players_car_stands_in_it()
    {
        var button = new GameObject("CarDoorButton");
        button.SetActive(false);
        var zone = new GameObject("Garage Stop");
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4f, 2f, 6f);
        zone.AddComponent<CarStop>().carDoorButton = button;
        var walker = Body("Walker", "Player", new Vector3(0f, 1f, 0f));
        host.RunFrames(3);
        Assert.False(button.ActiveSelf);

        // The walker leaves before the car takes the same spot, so only the car's tag can explain
        // the button appearing.
        walker.Transform.Position = new Vector3(40f, 1f, 0f);
        var car = Body("Car", "PlayerCar", new Vector3(0f, 1f, 0f));
        host.RunFrames(3);
        Assert.True(button.ActiveSelf);
        // The zone reaches 3 units along Z, so 20 is well outside it.
        car.Transform.Position = new Vector3(0f, 1f, 20f);
        host.RunFrames(3);
        Assert.False(button.ActiveSelf);
    }
}
