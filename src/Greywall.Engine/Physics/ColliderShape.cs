using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Greywall.Engine.Physics;

/// <summary>
/// A collider's shape placed on its Jitter2 body; it knows the collider it came from. It also keeps the
/// core it is sure to contain, for <see cref="TriggerOverlap"/>: every sphere of <see cref="CoreRadius"/>
/// centred on the segment of half length <see cref="CoreHalf"/> along its local <see cref="CoreAxis"/>
/// lies inside it (a capsule's own core; a box's inscribed spheres along its longest side).
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;
    /// <summary>Half extents of a box; zero for round shapes.</summary>
    public readonly JVector HalfExtents;
    public readonly bool IsBox;
    public readonly float CoreRadius, CoreHalf;
    public readonly int CoreAxis;

    // What the library's filters ask about every candidate pair in every step, kept here so they read the
    // two shapes alone and not the colliders and bodies behind them. Set each time the shape goes on a body.
    public int Id, Layer;
    public bool IsTrigger, Solid;
    public Rigidbody? Owner;

    /// <summary>Takes the collider's id, layer, trigger flag and body as they are now.</summary>
    public void Describe()
    {
        var c = Collider;
        Id = c.id;
        Layer = c.syncedLayer;
        IsTrigger = c.isTrigger;
        Owner = c.owner;
        Solid = !c.isTrigger && (c.owner == null || c.owner.DetectsCollisions);
    }

    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Collider = collider;
        CoreAxis = 1;
        switch (inner)
        {
            case BoxShape box:
                IsBox = true;
                HalfExtents = box.Size * 0.5f;
                var h = HalfExtents;
                CoreAxis = h.X >= h.Y && h.X >= h.Z ? 0 : h.Y >= h.Z ? 1 : 2;
                CoreRadius = MathF.Min(h.X, MathF.Min(h.Y, h.Z));
                CoreHalf = MathF.Max(h.X, MathF.Max(h.Y, h.Z)) - CoreRadius;
                break;
            case SphereShape sphere:
                CoreRadius = sphere.Radius;
                break;
            case CapsuleShape capsule:
                CoreRadius = capsule.Radius;
                CoreHalf = capsule.Length * 0.5f;
                break;
        }
    }
}
