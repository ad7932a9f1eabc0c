using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Greywall.Engine.Physics;

/// <summary>
/// A collision volume. It belongs to the nearest enabled <see cref="Rigidbody"/> on its object or above it
/// (a compound body); without one it is static. Trigger colliders report overlaps instead of pushing back.
/// Sizes follow the object's lossy scale.
/// </summary>
public abstract class Collider : Behaviour
{
    bool triggerValue;
    internal Vector3 centerValue;

    // Run-time state; a copy starts unregistered.
    [NotCloned] internal PhysicsSystem? system;
    [NotCloned] internal ColliderShape? shape;
    [NotCloned] internal Rigidbody? owner;
    [NotCloned] internal JRigidBody? ownBody;
    [NotCloned] internal int id, listIndex, syncedChange, syncedLayer;
    [NotCloned] internal bool registered, pendingHome;
    [NotCloned] internal Vector3 syncedScale, relPos;
    [NotCloned] internal Quaternion relRot;
    [NotCloned] internal float unitMass;
    // The newest of this collider's pairs; each pair links on to the next one of each of its two colliders.
    [NotCloned] internal PairRecord? firstPair;
    // Trigger detection tests a collider again only when it may have changed: the step it was last found
    // changed, and whether its shape, place on its body or rules changed since the last test.
    [NotCloned] internal int changedStep = -1;
    [NotCloned] internal bool retest, staticQueued;
    // Where the collider stands in the physics system's trigger grid, while it is a trigger.
    [NotCloned] internal bool gridPlaced;
    [NotCloned] internal int gridSlot, gridX0, gridZ0, gridX1, gridZ1;
    // The shape taken off a body when the collider was last disabled, kept so switching a strike volume
    // on and off does not build a new one each time; any change of geometry or scale makes it stale.
    [NotCloned] internal ColliderShape? spareShape;
    [NotCloned] internal Vector3 spareScale;
    [NotCloned] internal float spareUnitMass;

    /// <summary>A trigger reports enter, stay and exit instead of colliding.</summary>
    public bool isTrigger
    {
        get => triggerValue;
        set
        {
            if (triggerValue == value) return;
            triggerValue = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider belongs to, or null when it is static.</summary>
    public Rigidbody? attachedRigidbody => registered && !pendingHome ? owner : PhysicsSystem.FindOwner(this);

    /// <summary>The world-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            GetWorldPose(out var c, out var r);
            return FromLocalHalfExtents(c, r, LocalHalfExtents(transform.LossyScale));
        }
    }

    /// <summary>The point on or in the collider nearest to <paramref name="position"/>; the point itself when inside.</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <summary>Casts a ray against this collider alone (triggers included).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (shape == null || shape.RigidBody == null) return false;
        var o = ray.origin.ToJ();
        var d = ray.direction.ToJ();
        if (!shape.RayCast(in o, in d, out var n, out float lambda) || n.LengthSquared() == 0f || lambda > maxDistance) return false;
        hit = new RaycastHit { collider = this, point = ray.GetPoint(lambda), normal = n.ToN(), distance = lambda };
        return true;
    }

    // Geometry the derived shapes provide --------------------------------------------------------------

    /// <summary>The Jitter2 shape at the given absolute scale, centred on its own origin.</summary>
    internal abstract RigidBodyShape CreateBaseShape(Vector3 absScale);

    /// <summary>Turns the base shape's own axes into the collider's (capsules along X or Z).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Half extents along the collider's axes (after <see cref="AxisRotation"/>) at a lossy scale.</summary>
    internal abstract Vector3 LocalHalfExtents(Vector3 lossyScale);

    /// <summary>World position of the centre and world rotation of the collider's axes.</summary>
    internal void GetWorldPose(out Vector3 worldCenter, out Quaternion worldRotation)
    {
        var t = transform;
        worldCenter = t.TransformPoint(centerValue);
        worldRotation = t.Rotation * AxisRotation;
    }

    internal static Bounds FromLocalHalfExtents(Vector3 c, Quaternion r, Vector3 h)
    {
        var m = Matrix4x4.CreateFromQuaternion(r);
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return new Bounds(c, e * 2f);
    }

    /// <summary>Called by the derived setters when the geometry changes.</summary>
    protected void ShapeChanged()
    {
        spareShape = null;
        if (registered) system!.RefreshCollider(this);
    }

    internal override void EngineEnable() => World.GetSystem<PhysicsSystem>().AddCollider(this);

    internal override void EngineDisable() => system?.RemoveCollider(this);

    /// <summary>The largest extent a shape takes, metres; bigger (or infinite) sizes from content are held to it.</summary>
    internal const float MaxExtent = 1e5f;

    /// <summary>A shape dimension the physics can take: from 0.1 mm to <see cref="MaxExtent"/>; not-a-number is the smallest.</summary>
    internal static float Min(float value) => value >= 1e-4f ? MathF.Min(value, MaxExtent) : 1e-4f;
}
