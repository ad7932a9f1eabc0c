/*
 * Supplies box geometry to the collider base class, which places it in the world; both setters
 * report through ShapeChanged so a registered collider is refreshed.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Greywall.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public Vector3 size { get => sizeValue; set { sizeValue = value; ShapeChanged(); } }

    internal override RigidBodyShape CreateBaseShape(Vector3 absScale)
    {
        var s = Vector3.Abs(sizeValue) * absScale;
        // Min raises a zero side to 0.0001, so a size of (2, 0, 2) still gives a solid, very thin
        // box.
        return new BoxShape(Min(s.X), Min(s.Y), Min(s.Z));
    }

    internal override Vector3 LocalHalfExtents(Vector3 lossyScale) => Vector3.Abs(sizeValue * lossyScale) * 0.5f;

    public override Vector3 ClosestPoint(Vector3 position)
    {
        GetWorldPose(out var c, out var r);
        var h = LocalHalfExtents(transform.LossyScale);
        var local = Vector3.Transform(position - c, Quaternion.Inverse(r));
        var clamped = Vector3.Clamp(local, -h, h);
        // An unchanged clamp means the point is inside, so the input is returned without
        // round-trip rounding error.
        return clamped == local ? position : c + Vector3.Transform(clamped, r);
    }
}
