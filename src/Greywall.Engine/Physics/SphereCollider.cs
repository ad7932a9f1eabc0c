/*
 * Gives physics a sphere whose simulated shape, local extents and closest-point query all derive
 * their radius from ScaledRadius, so a change to its scaling rule reaches each of them.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Greywall.Engine.Physics;

/// <summary>A sphere around <see cref="center"/>; the largest axis of the lossy scale scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }

    internal float ScaledRadius(Vector3 lossyScale)
    {
        var a = Vector3.Abs(lossyScale);
        // The largest axis wins: radius 0.5 under scale (1, -3, 2) gives 1.5. Absolute values keep
        // mirrored scales or a negative radius from giving a negative result.
        return MathF.Abs(radiusValue) * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
    }

    /// <summary>World centre and radius, for tools that read static geometry.</summary>
    public void GetWorldSphere(out Vector3 worldCenter, out float worldRadius)
    {
        worldCenter = transform.TransformPoint(centerValue);
        worldRadius = ScaledRadius(transform.LossyScale);
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 absScale) => new SphereShape(Min(ScaledRadius(absScale)));

    internal override Vector3 LocalHalfExtents(Vector3 lossyScale) => new(ScaledRadius(lossyScale));

    public override Vector3 ClosestPoint(Vector3 position)
    {
        GetWorldSphere(out var c, out float r);
        var d = position - c;
        float len = d.Length();
        // Since r is not negative, a position exactly at the centre (len 0) returns unchanged
        // before the division by len.
        return len <= r ? position : c + d / len * r;
    }
}
