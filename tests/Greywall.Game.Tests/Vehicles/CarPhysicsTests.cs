using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Content;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Hosting;
using Greywall.Engine.Physics;
using Greywall.Game.Platform;

namespace Greywall.Game.Tests.Vehicles;

/// <summary>The shipped car (templates/vehicles/car.json) driven by code on a flat road, 50 physics steps a second.</summary>
public sealed class CarPhysicsTests : IDisposable
{
    readonly HeadlessHost host;
    readonly CarController car;
    readonly Rigidbody body;
    readonly Log log = Log.Capture();

    public CarPhysicsTests()
    {
        TestContent.Register();
        host = new HeadlessHost(new WorldOptions { ContentRoot = TestContent.Root, Log = log }, frameDelta: 0.02f);
        host.World.MakeCurrent();
        StageParts.Floor(2000f);
        var root = GameObject.Instantiate(host.World.Assets.Load<Template>("templates/vehicles/car.json"), Vector3.Zero, Quaternion.Identity);
        var bodyObject = root.Transform.Find("Body")!.gameObject;
        body = bodyObject.GetComponent<Rigidbody>()!;
        car = bodyObject.GetComponent<CarController>()!;
        body.isKinematic = false;
        car.Enabled = true;
        // Settle on the springs.
        host.RunSeconds(2f);
    }

    public void Dispose() => host.Dispose();

    Vector3 Position => body.transform.Position;

    void Drive(float seconds, float throttle, float steer = 0f, float brake = 0f, Action? everyStep = null)
    {
        car.throttle = throttle;
        car.steer = steer;
        car.brake = brake;
        int steps = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < steps; i++)
        {
            host.Frame();
            everyStep?.Invoke();
        }
    }

    [Fact]
    public void Full_throttle_from_rest_reaches_a_road_speed_and_the_brakes_stop_it()
    {
        Assert.Equal(4, car.GroundedWheels);
        var parked = Position;
        Drive(1f, 0f);
        Assert.InRange(Vector3.Distance(parked, Position), 0f, 0.01f);

        Drive(4f, 1f);
        float after4 = car.ForwardSpeed;
        Drive(6f, 1f);
        float after10 = car.ForwardSpeed;
        // About 0 to 100 km/h in ten seconds, straight ahead, still gaining but short of the top speed.
        Assert.InRange(after4, 9f, 20f);
        Assert.InRange(after10, 20f, car.maxSpeed);
        Assert.True(after10 > after4);
        Assert.InRange(MathF.Abs(Position.X), 0f, 0.5f);

        var start = Position;
        Drive(6f, 0f, brake: 1f);
        var stopped = Position;
        Drive(1f, 0f, brake: 1f);
        Assert.InRange(Vector3.Distance(stopped, Position), 0f, 0.05f);
        // From about 90 km/h: a firm stop, not a wall.
        float stoppingDistance = Vector3.Distance(start, stopped);
        Assert.InRange(stoppingDistance, 15f, 60f);
        Assert.Equal(4, car.GroundedWheels);
    }

    [Fact]
    public void Reverse_brakes_first_then_backs_up()
    {
        Drive(2f, 1f);
        float moving = car.ForwardSpeed;
        Assert.True(moving > 5f);
        // Held back while rolling forward, it brakes (by more than 4 m/s² here) rather than pushing in reverse.
        Drive(0.5f, -1f);
        Assert.InRange(car.ForwardSpeed, 0.1f, moving - 2f);
        Drive(4f, -1f);
        Assert.InRange(car.ForwardSpeed, -12f, -2f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void At_full_lock_it_drives_a_steady_circle(float steer)
    {
        Drive(4f, 0.2f, steer);
        // One whole turn of the heading: the points of that lap lie on one circle of a car's turning size.
        var points = new List<Vector3>();
        float turned = 0f, last = Yaw();
        for (int i = 0; i < 1500 && MathF.Abs(turned) < 360f; i++)
        {
            Drive(0.02f, 0.2f, steer);
            points.Add(Position);
            float now = Yaw();
            turned += Mathf.DeltaAngle(last, now);
            last = now;
        }
        Assert.True(MathF.Abs(turned) >= 360f, $"turned only {turned} degrees");
        // Steering right (positive) turns clockwise seen from above, which is a growing yaw.
        Assert.Equal(MathF.Sign(steer), MathF.Sign(turned));
        var centre = points.Aggregate(Vector3.Zero, (a, p) => a + p) / points.Count;
        var radii = points.Select(p => new Vector2(p.X - centre.X, p.Z - centre.Z).Length()).ToArray();
        Assert.InRange(radii.Average(), 4f, 12f);
        Assert.InRange(radii.Max() - radii.Min(), 0f, 1.5f);
        Assert.Equal(4, car.GroundedWheels);
    }

    float Yaw()
    {
        var f = body.transform.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    [Fact]
    public void Thirty_seconds_of_hard_driving_never_sinks_into_or_leaves_the_road()
    {
        float restHeight = Position.Y;
        float low = float.MaxValue, high = float.MinValue, leastUp = 1f;
        int fewestWheels = 4;
        void Watch()
        {
            low = MathF.Min(low, Position.Y);
            high = MathF.Max(high, Position.Y);
            leastUp = MathF.Min(leastUp, body.transform.Up.Y);
            fewestWheels = Math.Min(fewestWheels, car.GroundedWheels);
        }
        // Launch, weave at speed, brake hard while turning, reverse, a handbrake turn, coast.
        Drive(6f, 1f, 0f, 0f, Watch);
        for (int i = 0; i < 6; i++) Drive(1f, 1f, i % 2 == 0 ? 0.6f : -0.6f, 0f, Watch);
        Drive(3f, 0f, 0.5f, 1f, Watch);
        Drive(4f, -1f, -0.3f, 0f, Watch);
        Drive(3f, 1f, 1f, 0f, Watch);
        Drive(2f, 0.5f, -1f, 1f, Watch);
        Drive(6f, 0f, 0f, 0f, Watch);

        Assert.InRange(low, restHeight - 0.12f, restHeight + 0.1f);
        Assert.InRange(high, restHeight - 0.1f, restHeight + 0.12f);
        Assert.True(leastUp > 0.94f, $"tilted to {leastUp}");
        Assert.True(fewestWheels >= 3, $"only {fewestWheels} wheels on the road at one point");
        Assert.Equal(0, log.ErrorCount);
    }
}
