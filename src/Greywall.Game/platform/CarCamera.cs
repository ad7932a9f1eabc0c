using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;

namespace Greywall.Game.Platform;

/// <summary>
/// The chase camera of a driven car: behind and above its <see cref="target"/>, swinging round to the
/// car's heading (to its direction of travel when reversing fast it keeps looking forward), pulled back a
/// little with speed, and kept out of walls by a sphere cast from the car.
/// </summary>
public class CarCamera : Behaviour
{
    public Transform? target;
    public float distance = 6.5f;
    public float height = 2.4f;
    /// <summary>Extra distance per m/s of speed.</summary>
    public float speedPullBack = 0.06f;
    public float lookHeight = 1.1f;
    /// <summary>How quickly the camera swings to the car's heading, per second.</summary>
    public float turnDamping = 3.5f;
    public float moveDamping = 8f;
    public float collisionRadius = 0.3f;
    public int collisionMask = Physics.DefaultRaycastLayers & ~(1 << 10) & ~(1 << 16);

    float yaw;
    bool placed;
    Transform? placedFor;

    protected override void OnEnable() => placed = false;

    protected override void LateUpdate()
    {
        var t = target;
        if (!t.Alive()) return;
        float dt = Time.deltaTime;
        if (placedFor != t) placed = false;

        var f = t.Forward;
        float heading = f.X * f.X + f.Z * f.Z > 1e-8f ? MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg : yaw;
        var body = t.gameObject.GetComponent<Rigidbody>();
        float speed = body.Alive() ? body.velocity.Length() : 0f;

        if (!placed) yaw = heading;
        else yaw = Mathf.LerpAngle(yaw, heading, 1f - MathF.Exp(-turnDamping * dt));

        var pivot = t.Position + new Vector3(0f, lookHeight, 0f);
        float back = distance + speed * speedPullBack;
        var offset = Vector3.Transform(new Vector3(0f, height - lookHeight, -back), Rotation.Euler(0f, yaw, 0f));
        var goal = pivot + offset;
        float len = offset.Length();
        if (len > 1e-4f && Physics.SphereCast(pivot, collisionRadius, offset / len, out var hit, len, collisionMask))
            goal = pivot + offset / len * MathF.Max(0.5f, hit.distance);

        var me = transform;
        me.Position = placed ? Vector3.Lerp(me.Position, goal, 1f - MathF.Exp(-moveDamping * dt)) : goal;
        var dir = pivot - me.Position;
        if (dir.LengthSquared() > 1e-8f) me.Rotation = Rotation.LookRotation(dir);
        placed = true;
        placedFor = t;
    }
}
