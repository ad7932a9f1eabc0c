/*
 * Models a capsule as a segment along local Y plus a radius, and turns it onto the chosen axis
 * through AxisRotation. Scaled is the common step: the physics shape, the half extents and the
 * world segment all take their radius and half length from it. ClosestPoint then works on the
 * world segment alone.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Greywall.Engine.Physics;

/// <summary>
/// A capsule around <see cref="center"/> whose total <see cref="height"/> (caps included) runs along local
/// X, Y or Z (<see cref="direction"/> 0, 1 or 2).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float radiusValue = 0.5f, heightValue = 2f;
    int directionValue = 1;

    /// <summary>
    /// This turns +Y onto -X; the sign does not matter because a capsule is the same from both
    /// ends.
    /// </summary>
    static readonly Quaternion alongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
    static readonly Quaternion alongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }
    public float height { get => heightValue; set { heightValue = value; ShapeChanged(); } }

    /// <summary>The axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction
    {
        get => directionValue;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0, 1 or 2");
            directionValue = value;
            ShapeChanged();
        }
    }

    internal override Quaternion AxisRotation => directionValue switch { 0 => alongX, 2 => alongZ, _ => Quaternion.Identity };

    internal void Scaled(Vector3 lossyScale, out float r, out float halfLength)
    {
        var a = Vector3.Abs(lossyScale);
        float along, across;
        switch (directionValue)
        {
            case 0: along = a.X; across = MathF.Max(a.Y, a.Z); break;
            case 2: along = a.Z; across = MathF.Max(a.X, a.Y); break;
            default: along = a.Y; across = MathF.Max(a.X, a.Z); break;
        }
        r = MathF.Abs(radiusValue) * across;
        // Height includes the caps, so the radius comes off each half: at scale 1, radius 0.5 and
        // height 2 give 0.5. A height of 0.6 would give -0.2 and is held at 0, leaving a sphere.
        halfLength = MathF.Max(0f, MathF.Abs(heightValue) * along * 0.5f - r);
    }

    /// <summary>The segment between the centres of the two caps and the radius, in world space.</summary>
    public void GetWorldSegment(out Vector3 a, out Vector3 b, out float worldRadius)
    {
        GetWorldPose(out var c, out var rot);
        Scaled(transform.LossyScale, out worldRadius, out float half);
        var axis = Vector3.Transform(Vector3.UnitY, rot) * half;
        a = c - axis;
        b = c + axis;
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 absScale)
    {
        Scaled(absScale, out float r, out float half);
        // The pattern fails for not-a-number, which Max lets through, and yields length 0; an
        // infinite length is cut to MaxExtent.
        return new CapsuleShape(Min(r), half * 2f is var length and >= 0f ? MathF.Min(length, MaxExtent) : 0f);
    }

    internal override Vector3 LocalHalfExtents(Vector3 lossyScale)
    {
        Scaled(lossyScale, out float r, out float half);
        // The long side stays in Y for each direction, because callers apply AxisRotation
        // afterwards through GetWorldPose.
        return new Vector3(r, half + r, r);
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        GetWorldSegment(out var a, out var b, out float r);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Projects the point onto the segment, clamped to its ends; a segment of almost no length
        // uses t = 0 to avoid dividing by zero.
        float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(position - a, ab) / len2, 0f, 1f);
        var q = a + ab * t;
        var d = position - q;
        float len = d.Length();
        // Points within the radius return first, so a point on the segment itself, where len is 0,
        // never reaches the division.
        return len <= r ? position : q + d / len * r;
    }
}
