using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Greywall.Engine.Physics;

/// <summary>
/// Puts its object under physics: dynamic bodies move by forces and contacts and write their pose to the
/// transform after each fixed step; kinematic bodies follow their transform (or <see cref="MovePosition"/>)
/// and push dynamic ones. Colliders on the object and below it (down to the next body) make its shape.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float massValue = 1f, dragValue, angularDragValue = 0.05f;
    bool kinematicValue, gravityValue = true, detectValue = true;
    RigidbodyConstraints constraintsValue;
    Vector3 velocityValue, angularVelocityValue;

    [NotCloned] internal PhysicsSystem? system;
    [NotCloned] internal JRigidBody? body;
    /// <summary>The Jitter body kept while this body is switched off, so switching it on again allocates nothing.</summary>
    [NotCloned] internal JRigidBody? parkedBody;
    [NotCloned] internal List<Collider>? colliders;
    [NotCloned] internal List<Rigidbody>? noCollide;
    [NotCloned] internal Vector3 com;
    [NotCloned] internal int syncedChange, depth;
    [NotCloned] internal bool wasActive, hasMoveTarget, hasRotateTarget;
    [NotCloned] internal Vector3 movePosition;
    [NotCloned] internal Quaternion moveRotation;
    // The body's pose when its colliders were last tested for triggers.
    [NotCloned] internal JVector testedPosition;
    [NotCloned] internal JQuaternion testedOrientation;

    /// <summary>Kilograms; values below 1e-4 (or not a number) count as 1e-4.</summary>
    public float mass
    {
        get => massValue;
        set
        {
            massValue = value >= 1e-4f && value < float.PositiveInfinity ? value : (value == float.PositiveInfinity ? 1e9f : 1e-4f);
            if (body != null) system!.RebuildMass(this);
        }
    }

    /// <summary>Linear damping per second: each fixed step velocity is divided by 1 + drag × dt.</summary>
    public float drag { get => dragValue; set { dragValue = ValidDrag(value); ApplyDamping(); } }
    public float angularDrag { get => angularDragValue; set { angularDragValue = ValidDrag(value); ApplyDamping(); } }

    // Negative or not-a-number drags are none; an infinite one stops the body each step.
    static float ValidDrag(float value) => value > 0f ? value : 0f;

    public bool isKinematic
    {
        get => kinematicValue;
        set
        {
            if (kinematicValue == value) return;
            kinematicValue = value;
            if (body == null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            body.AllowedMotion = AllowedMotion;
            if (value) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            // Let go where the transform is now (an animated bone), not where the last step left it.
            else system!.PlaceBody(this);
            body.SetActivationState(true);
            wasActive = true;
        }
    }

    public bool useGravity
    {
        get => gravityValue;
        set
        {
            if (gravityValue == value) return;
            gravityValue = value;
            if (body == null) return;
            body.AffectedByGravity = value;
            body.SetActivationState(true);
        }
    }

    /// <summary>Off: the body's colliders neither collide nor report triggers; the body still moves.</summary>
    public bool detectCollisions
    {
        get => detectValue;
        set
        {
            if (detectValue == value) return;
            detectValue = value;
            if (body != null) system!.RefreshBodyShapes(this);
        }
    }

    /// <summary>Axes (world) the body may not move along or turn about.</summary>
    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set { constraintsValue = value; if (body != null) body.AllowedMotion = AllowedMotion; }
    }

    public bool freezeRotation
    {
        get => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraintsValue | RigidbodyConstraints.FreezeRotation : constraintsValue & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>World velocity in units per second. Setting it on a kinematic body has no effect.</summary>
    public Vector3 velocity
    {
        get => body != null ? body.Velocity.ToN() : velocityValue;
        set
        {
            velocityValue = value;
            if (body != null && !kinematicValue) body.Velocity = value.ToJ();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? body.AngularVelocity.ToN() : angularVelocityValue;
        set
        {
            angularVelocityValue = value;
            if (body != null && !kinematicValue) body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The body's origin (its transform's position); setting it teleports body and transform.</summary>
    public Vector3 position
    {
        get => body != null ? body.Position.ToN() - Vector3.Transform(com, body.Orientation.ToN()) : transform.Position;
        set
        {
            transform.Position = value;
            if (body != null) system!.PlaceBody(this);
        }
    }

    public Quaternion rotation
    {
        get => body != null ? body.Orientation.ToN() : transform.Rotation;
        set
        {
            transform.Rotation = value;
            if (body != null) system!.PlaceBody(this);
        }
    }

    /// <summary>Centre of mass in the object's local space (from the solid colliders, unit density).</summary>
    public Vector3 centerOfMass => com;
    public Vector3 worldCenterOfMass => body != null ? body.Position.ToN() : transform.TransformPoint(com);

    public bool IsSleeping() => body != null && !body.IsActive;
    /// <summary>Puts the body to sleep now, at rest, together with the bodies it touches or is jointed to.</summary>
    public void Sleep()
    {
        if (body != null && !kinematicValue) body.World.ForceSleepIsland(body.Island);
    }

    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>Moves a kinematic body to a pose during the next fixed step, pushing what it meets; teleports a dynamic one.</summary>
    public void MovePosition(Vector3 target) { movePosition = target; hasMoveTarget = true; }
    public void MoveRotation(Quaternion target) { moveRotation = Quaternion.Normalize(target); hasRotateTarget = true; }

    // Forces ---------------------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Movable) return;
        var dv = VelocityChange(force, mode);
        body!.Velocity = (body.Velocity.ToN() + dv).ToJ();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>A force at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!Movable) return;
        var impulse = ImpulseOf(force, mode).ToJ();
        var p = worldPoint.ToJ();
        body!.ApplyImpulse(in impulse, in p, true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Movable) return;
        var b = body!;
        Vector3 dw;
        if (mode is ForceMode.VelocityChange or ForceMode.Acceleration)
            dw = mode == ForceMode.Acceleration ? torque * TimeState.FixedStep : torque;
        else
        {
            var angularImpulse = mode == ForceMode.Force ? torque * TimeState.FixedStep : torque;
            var q = b.Orientation;
            var local = angularImpulse.ToJ();
            local = JVector.ConjugatedTransform(in local, in q);
            var inv = b.InverseInertia;
            local = JVector.Transform(in local, in inv);
            dw = JVector.Transform(in local, in q).ToN();
        }
        b.AngularVelocity = (b.AngularVelocity.ToN() + dw).ToJ();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/> (moved down by <paramref name="upwardsModifier"/>): pushes
    /// from there through the nearest point of the body's solid colliders, fading linearly to nothing at
    /// <paramref name="explosionRadius"/> (no fading when the radius is 0).
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!Movable) return;
        var origin = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var point = worldCenterOfMass;
        float best = float.PositiveInfinity;
        if (colliders != null)
            foreach (var c in colliders)
            {
                if (c.isTrigger) continue;
                var q = c.ClosestPoint(origin);
                float d = Vector3.DistanceSquared(q, origin);
                if (d < best) { best = d; point = q; }
            }
        var dir = point - origin;
        float dist = dir.Length();
        if (explosionRadius > 0f && dist > explosionRadius) return;
        float scale = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        // From inside the body the push goes outward from its centre.
        if (dist < 1e-5f) { dir = worldCenterOfMass - origin; dist = dir.Length(); }
        var n = dist > 1e-5f ? dir / dist : Vector3.UnitY;
        AddForceAtPosition(n * (explosionForce * scale), point, mode);
    }

    bool Movable => body != null && !kinematicValue;

    Vector3 VelocityChange(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v * (TimeState.FixedStep / massValue),
        ForceMode.Acceleration => v * TimeState.FixedStep,
        ForceMode.Impulse => v / massValue,
        _ => v,
    };

    Vector3 ImpulseOf(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v * TimeState.FixedStep,
        ForceMode.Acceleration => v * (TimeState.FixedStep * massValue),
        ForceMode.Impulse => v,
        _ => v * massValue,
    };

    // Engine plumbing --------------------------------------------------------------------------------

    internal void ApplySettings()
    {
        var b = body!;
        b.AffectedByGravity = gravityValue;
        b.AllowedMotion = AllowedMotion;
        ApplyDamping();
        if (!kinematicValue)
        {
            b.Velocity = velocityValue.ToJ();
            b.AngularVelocity = angularVelocityValue.ToJ();
        }
    }

    // Locks hold for dynamic motion only: a kinematic body follows its transform wholly.
    MotionAxes AllowedMotion => kinematicValue ? MotionAxes.All : ToMotionAxes(constraintsValue);

    internal void ClearStoredVelocity()
    {
        velocityValue = Vector3.Zero;
        angularVelocityValue = Vector3.Zero;
    }

    void ApplyDamping()
    {
        if (body == null) return;
        body.Damping = (DampingPerStep(dragValue), DampingPerStep(angularDragValue));
    }

    /// <summary>Jitter2 damps once per step by a factor; this matches dividing by 1 + drag × dt.</summary>
    internal static float DampingPerStep(float drag)
    {
        float x = drag * TimeState.FixedStep;
        if (!(x > 0f)) return 0f;
        return float.IsFinite(x) ? Math.Clamp(x / (1f + x), 0f, 1f) : 1f;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal bool RotationLocked => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
    internal bool DetectsCollisions => detectValue;

    internal bool IgnoresCollisionWith(Rigidbody other)
    {
        var list = noCollide;
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++) if (list[i] == other) return true;
        return false;
    }

    internal override void EngineEnable() => World.GetSystem<PhysicsSystem>().AddBody(this);

    internal override void EngineDisable() => system?.RemoveBody(this);

    internal override void EngineDestroy() => system?.DropParked(this);
}
