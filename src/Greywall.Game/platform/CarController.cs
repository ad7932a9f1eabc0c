using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;

namespace Greywall.Game.Platform;

/// <summary>
/// A car on four ray-cast wheels, on the car's rigid body: each fixed step every wheel casts down from its
/// mount, pushes the body up by a damped spring, grips sideways, and drives or brakes along its heading,
/// its tyre force held inside the friction circle of its load. Inputs (<see cref="throttle"/>,
/// <see cref="steer"/>, <see cref="brake"/>) are written by <see cref="CarInput"/> or by code.
/// docs/vehicles.md says what each handling value does.
/// </summary>
public class CarController : Behaviour
{
    /// <summary>One wheel: its mount in the car's local space and what it does.</summary>
    public class Wheel
    {
        /// <summary>Top of the suspension's travel, local to the car; keep it inside the body's collider.</summary>
        public Vector3 mount;
        public bool steers;
        public bool driven;
        /// <summary>Drawn wheel (optional): placed at the hub, turned with the steering and rolled.</summary>
        public Transform? visual;

        // Run time.
        public bool grounded;
        public float compression, spin;
        public Vector3 contact, normal;
    }

    public List<Wheel> wheels = new();

    // Suspension.
    public float wheelRadius = 0.34f;
    public float suspensionLength = 0.3f;
    public float springRate = 35000f;
    public float damperRate = 3500f;

    // Tyres.
    public float friction = 1.0f;
    public float frontGrip = 0.9f;
    public float rearGrip = 0.8f;
    /// <summary>Height above the contact at which tyre forces act: nearer the centre of mass rolls the body less.</summary>
    public float forceHeight = 0.5f;
    /// <summary>Newtons per metre of difference in compression across an axle, pushing the two sides level.</summary>
    public float antiRoll = 12000f;

    // Drive.
    public float engineForce = 8000f;
    public float reverseForce = 4000f;
    public float maxSpeed = 35f;
    public float brakeForce = 12000f;
    public float rollingResistance = 0.015f;
    public float airDrag = 0.45f;

    // Steering.
    public float maxSteerAngle = 34f;
    public float steerSpeed = 120f;
    /// <summary>Share of the lock left at top speed, so the car stays drivable when fast.</summary>
    public float highSpeedSteer = 0.35f;

    /// <summary>What the wheels stand on: not people (player, guards, pedestrians), whom the body pushes aside.</summary>
    public int groundMask = Physics.DefaultRaycastLayers & ~(1 << 10) & ~(1 << 11) & ~(1 << 17);

    // Inputs, -1..1 (brake 0..1).
    public float throttle;
    public float steer;
    public float brake;

    // Run time.
    public float steerAngle;
    Rigidbody? body;

    /// <summary>Speed along the car's heading, m/s (negative when reversing).</summary>
    public float ForwardSpeed => body != null ? Vector3.Dot(body.velocity, transform.Forward) : 0f;

    public int GroundedWheels
    {
        get
        {
            int n = 0;
            foreach (var w in wheels) if (w.grounded) n++;
            return n;
        }
    }

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        var rb = body;
        if (!rb.Alive() || rb.isKinematic || wheels.Count == 0) return;
        float dt = Time.fixedDeltaTime;
        var t = transform;
        var up = t.Up;
        var v = rb.velocity;
        float speed = Vector3.Dot(v, t.Forward);

        float lockShare = Mathf.Lerp(1f, highSpeedSteer, Mathf.Clamp01(MathF.Abs(speed) / maxSpeed));
        float wanted = Math.Clamp(steer, -1f, 1f) * maxSteerAngle * lockShare;
        steerAngle = Mathf.MoveTowards(steerAngle, wanted, steerSpeed * dt);
        if (throttle != 0f || steer != 0f || brake != 0f) rb.WakeUp();
        // A parked car that has gone to sleep stays put; its velocity reads as it was when it fell asleep.
        else if (rb.IsSleeping()) return;

        int driven = 0;
        foreach (var w in wheels) if (w.driven) driven++;
        float wheelMass = rb.mass / wheels.Count;
        var com = rb.worldCenterOfMass;
        var w0 = rb.angularVelocity;

        foreach (var w in wheels)
        {
            var mount = t.TransformPoint(w.mount);
            float reach = suspensionLength + wheelRadius;
            float last = w.compression;
            if (!Physics.Raycast(mount, -up, out var hit, reach, groundMask) || Vector3.Dot(hit.normal, up) < 0.3f)
            {
                w.grounded = false;
                w.compression = 0f;
                w.spin += speed / wheelRadius * dt;
                Place(w, mount - up * suspensionLength);
                continue;
            }
            w.grounded = true;
            w.contact = hit.point;
            w.normal = hit.normal;
            w.compression = reach - hit.distance;
            float load = springRate * w.compression + damperRate * (w.compression - last) / dt + AntiRoll(w);
            if (load < 0f) load = 0f;
            rb.AddForceAtPosition(up * load, hit.point);

            // The wheel's heading on the ground.
            var heading = w.steers ? Vector3.Transform(t.Forward, Quaternion.CreateFromAxisAngle(up, steerAngle * Mathf.Deg2Rad)) : t.Forward;
            var fwd = heading - hit.normal * Vector3.Dot(heading, hit.normal);
            if (fwd.LengthSquared() < 1e-6f) continue;
            fwd = Vector3.Normalize(fwd);
            var side = Vector3.Normalize(Vector3.Cross(hit.normal, fwd));
            var pv = v + Vector3.Cross(w0, hit.point - com);
            float vLong = Vector3.Dot(pv, fwd), vLat = Vector3.Dot(pv, side);

            // Sideways: take out the slip in one step, scaled by the grip.
            float grip = w.steers ? frontGrip : rearGrip;
            float fLat = -vLat * wheelMass / dt * grip;

            // Along: engine, brakes, rolling resistance; braking never pushes backwards past a stop.
            float fLong = 0f;
            if (w.driven && driven > 0)
            {
                if (throttle > 0f) fLong += throttle * engineForce / driven * Mathf.Clamp01(1f - vLong / maxSpeed);
                else if (throttle < 0f && vLong < 0.5f) fLong += throttle * reverseForce / driven * Mathf.Clamp01(1f + vLong / (maxSpeed * 0.3f));
            }
            float braking = brake * brakeForce / wheels.Count;
            if (throttle < 0f && vLong > 0.5f) braking += -throttle * brakeForce / wheels.Count;
            float stopping = MathF.Abs(vLong) * wheelMass / dt;
            fLong -= MathF.Sign(vLong) * MathF.Min(braking + rollingResistance * load, stopping);

            // The friction circle of this wheel's load.
            float limit = friction * load;
            float total = MathF.Sqrt(fLat * fLat + fLong * fLong);
            if (total > limit && total > 0f)
            {
                fLat *= limit / total;
                fLong *= limit / total;
            }
            rb.AddForceAtPosition(side * fLat + fwd * fLong, hit.point + up * forceHeight);

            w.spin += vLong / wheelRadius * dt;
            Place(w, mount - up * (hit.distance - wheelRadius));
        }

        if (airDrag > 0f) rb.AddForce(-v * v.Length() * airDrag);
    }

    /// <summary>The anti-roll bar's share for this wheel: the wheel across the same axle (same mount z, other side).</summary>
    float AntiRoll(Wheel w)
    {
        foreach (var o in wheels)
            if (o != w && MathF.Abs(o.mount.Z - w.mount.Z) < 0.05f && MathF.Sign(o.mount.X) != MathF.Sign(w.mount.X))
                return (w.compression - o.compression) * antiRoll;
        return 0f;
    }

    void Place(Wheel w, Vector3 hub)
    {
        var vis = w.visual;
        if (!vis.Alive()) return;
        vis.Position = hub;
        float yaw = w.steers ? steerAngle : 0f;
        vis.Rotation = transform.Rotation * Rotation.Euler(w.spin * Mathf.Rad2Deg % 360f, yaw, 0f);
    }
}
