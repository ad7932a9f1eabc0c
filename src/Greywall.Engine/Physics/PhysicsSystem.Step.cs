using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Greywall.Engine.Physics;

public sealed partial class PhysicsSystem
{
    int stepIndex;

    /// <summary>Fixed steps taken so far.</summary>
    public int StepCount => stepIndex;

    protected internal override void FixedStep(float dt)
    {
        FlushPending();
        BuildPendingJoints();
        SyncStatics();
        SyncBodies(dt);
        stepIndex++;
        jworld.Step(dt, false);
        WriteBack();
        DetectTriggers();
        DiffPairs();
        Dispatch();
    }

    /// <summary>Pushes transforms moved since the last step into their bodies now, so queries see them.</summary>
    public void SyncTransforms()
    {
        FlushPending();
        SyncStatics();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.transform.ChangeCount != rb.syncedChange) PlaceBody(rb);
        }
    }

    readonly List<Transform> movedStatics = new();
    int seenLayerChanges = -1, seenBodyLayerChanges = -1;

    void ITransformWatcher.Moved(Transform t)
    {
        if (t.moveQueued) return;
        t.moveQueued = true;
        movedStatics.Add(t);
    }

    /// <summary>
    /// Static colliders whose transforms moved (their transforms say so) go to their new place; after any
    /// layer change every static collider's layer is compared.
    /// </summary>
    void SyncStatics()
    {
        int layerChanges = GameObject.LayerChanges;
        bool layers = layerChanges != seenLayerChanges;
        seenLayerChanges = layerChanges;
        for (int i = 0; i < movedStatics.Count; i++)
        {
            var t = movedStatics[i];
            t.moveQueued = false;
            // Reading the count lets the next move be heard again.
            int count = t.ChangeCount;
            var comps = t.gameObject.components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider { ownBody: not null } c && c.registered && count != c.syncedChange) MoveStatic(c);
        }
        movedStatics.Clear();
        if (layers)
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.ownBody != null && c.gameObject.Layer != c.syncedLayer) RebuildShape(c);
            }
        if (rehome.Count > 0) Rehome();
    }

    readonly List<Collider> rehome = new();

    void Rehome()
    {
        for (int i = 0; i < rehome.Count; i++)
        {
            var c = rehome[i];
            if (!c.registered || c.shape == null) continue;
            Detach(c);
            Home(c);
        }
        rehome.Clear();
    }

    void MoveStatic(Collider c)
    {
        var t = c.transform;
        c.syncedChange = t.ChangeCount;
        // A collider put under a rigid body joins it.
        if (FindOwner(c) != null) { rehome.Add(c); return; }
        if (t.LossyScale != c.syncedScale || c.gameObject.Layer != c.syncedLayer) { RebuildShape(c); return; }
        var b = c.ownBody!;
        // Static bodies do not wake what they move into; kinematic ones do.
        if (b.MotionType == MotionType.Static) b.MotionType = MotionType.Kinematic;
        b.Position = t.Position.ToJ();
        b.Orientation = t.Rotation.ToJ();
        MarkRetest(c);
    }

    void SyncBodies(float dt)
    {
        // Layers are read only after some object's layer changed.
        int layerChanges = GameObject.LayerChanges;
        bool layers = layerChanges != seenBodyLayerChanges;
        seenBodyLayerChanges = layerChanges;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            int count = t.ChangeCount;
            if (rb.isKinematic) DriveKinematic(rb, dt, count != rb.syncedChange);
            else if (rb.hasMoveTarget || rb.hasRotateTarget)
            {
                if (rb.hasMoveTarget) t.Position = rb.movePosition;
                if (rb.hasRotateTarget) t.Rotation = rb.moveRotation;
                rb.hasMoveTarget = rb.hasRotateTarget = false;
                PlaceBody(rb);
                Redepth(rb);
            }
            else if (count != rb.syncedChange)
            {
                PlaceBody(rb);
                Redepth(rb);
            }
            rb.syncedChange = t.ChangeCount;

            var cols = rb.colliders;
            if (cols == null) continue;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (c.transform.ChangeCount != c.syncedChange || (layers && c.gameObject.Layer != c.syncedLayer)) SyncBodyCollider(rb, c);
            }
        }
        if (rehome.Count > 0) Rehome();
    }

    void Redepth(Rigidbody rb)
    {
        int d = DepthOf(rb.transform);
        if (d != rb.depth) { rb.depth = d; orderDirty = true; }
    }

    /// <summary>A collider of a compound body moved relative to it (animated hit volumes), or was re-layered or re-scaled.</summary>
    void SyncBodyCollider(Rigidbody rb, Collider c)
    {
        var t = c.transform;
        c.syncedChange = t.ChangeCount;
        if (c.gameObject.Layer != c.syncedLayer || t.LossyScale != c.syncedScale) { RebuildShape(c); return; }
        var bt = rb.transform;
        if (t == bt) return;
        if (FindOwner(c) != rb) { rehome.Add(c); return; }
        var oldPos = c.relPos;
        var oldRot = c.relRot;
        ComputeRelativePose(c, bt);
        if (Vector3.DistanceSquared(oldPos, c.relPos) < 1e-12f && MathF.Abs(Quaternion.Dot(oldRot, c.relRot)) > 0.9999999f) return;
        // Mass and centre stay as they were: shifting them every frame would break standing contacts.
        c.shape!.Translation = (c.relPos - rb.com).ToJ();
        c.shape.Transformation = c.relRot.ToMatrix();
        c.retest = true;
        // A solid part that moved may now touch something the sleeping body would not notice.
        if (!c.isTrigger && !rb.body!.IsActive) rb.body.SetActivationState(true);
    }

    /// <summary>
    /// Kinematic bodies reach their target pose by velocity over the step, so the solver sees them move
    /// and pushes what they meet; far jumps teleport.
    /// </summary>
    static void DriveKinematic(Rigidbody rb, float dt, bool transformMoved)
    {
        var b = rb.body!;
        var t = rb.transform;
        bool moveTarget = rb.hasMoveTarget || rb.hasRotateTarget;
        if (!moveTarget && !transformMoved && !b.IsActive) return;
        var targetPos = rb.hasMoveTarget ? rb.movePosition : t.Position;
        var targetRot = rb.hasRotateTarget ? rb.moveRotation : t.Rotation;
        var bodyTarget = targetPos + Vector3.Transform(rb.com, targetRot);
        var delta = bodyTarget - b.Position.ToN();
        if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            b.Position = bodyTarget.ToJ();
            b.Orientation = targetRot.ToJ();
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            return;
        }
        var v = delta / dt;
        var dq = targetRot * Quaternion.Conjugate(b.Orientation.ToN());
        if (dq.W < 0f) dq = -dq;
        var xyz = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = xyz.Length();
        var w = Vector3.Zero;
        if (sinHalf > 1e-7f) w = xyz / sinHalf * (2f * MathF.Atan2(sinHalf, dq.W) / dt);
        // Exact zeros let a resting kinematic body fall asleep.
        if (v.LengthSquared() < 1e-10f) v = Vector3.Zero;
        if (w.LengthSquared() < 1e-10f) w = Vector3.Zero;
        b.Velocity = v.ToJ();
        b.AngularVelocity = w.ToJ();
    }

    readonly List<Rigidbody> written = new();

    void WriteBack()
    {
        if (orderDirty) SortBodies();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                if (!rb.hasMoveTarget && !rb.hasRotateTarget) continue;
                if (rb.hasMoveTarget) t.Position = rb.movePosition;
                if (rb.hasRotateTarget) t.Rotation = rb.moveRotation;
                rb.hasMoveTarget = rb.hasRotateTarget = false;
                written.Add(rb);
                continue;
            }
            bool active = b.IsActive;
            if (!active && !rb.wasActive) continue;
            rb.wasActive = active;
            var q = b.Orientation.ToN();
            var p = b.Position.ToN() - Vector3.Transform(rb.com, q);
            if (rb.RotationLocked) t.Position = p;
            else t.SetPositionAndRotation(p, q);
            written.Add(rb);
        }
        // Counts are read after every write: a parent's write moves its children too.
        for (int i = 0; i < written.Count; i++)
        {
            var rb = written[i];
            rb.syncedChange = rb.transform.ChangeCount;
            RecordColliderCounts(rb);
        }
        written.Clear();
    }
}
