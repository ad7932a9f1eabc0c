using System.Numerics;
using Greywall.Engine;

namespace Greywall.Game.Platform;

/// <summary>
/// A camera that trails a target: it keeps an offset behind and above the target in the target's own heading,
/// catches up smoothly after the frame's motion and looks at a point a little above the target.
/// </summary>
public class FollowCamera : Behaviour
{
    public Transform? target;
    /// <summary>Where the camera sits, in the target's heading frame (x right, y up, z forward).</summary>
    public Vector3 offset = new(0f, 3f, -6f);
    /// <summary>Height above the target the camera looks at.</summary>
    public float lookHeight = 1.2f;
    /// <summary>How fast the camera catches up with its place, per second (0: it jumps there).</summary>
    public float moveSpeed = 5f;
    /// <summary>How fast it turns toward the target, per second (0: at once).</summary>
    public float turnSpeed = 8f;
    /// <summary>Follow the target's heading (true) or keep the offset in world axes.</summary>
    public bool followHeading = true;

    bool placed;

    protected override void OnEnable() => placed = false;

    protected override void LateUpdate()
    {
        var t = target;
        if (!t.Alive()) return;
        float dt = Time.deltaTime;

        var f = t.Forward;
        float yaw = followHeading && f.X * f.X + f.Z * f.Z > 1e-8f ? MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg : 0f;
        var goal = t.Position + Vector3.Transform(offset, Rotation.Euler(0f, yaw, 0f));
        var me = transform;
        var look = t.Position + new Vector3(0f, lookHeight, 0f);

        if (!placed)
        {
            me.Position = goal;
            me.LookAt(look);
            placed = true;
            return;
        }
        me.Position = moveSpeed <= 0f ? goal : Vector3.Lerp(me.Position, goal, 1f - MathF.Exp(-moveSpeed * dt));
        var dir = look - me.Position;
        if (dir.LengthSquared() < 1e-8f) return;
        var wanted = Rotation.LookRotation(dir);
        me.Rotation = turnSpeed <= 0f ? wanted : Quaternion.Slerp(me.Rotation, wanted, 1f - MathF.Exp(-turnSpeed * dt));
    }
}
