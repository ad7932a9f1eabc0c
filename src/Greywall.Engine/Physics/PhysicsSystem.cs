using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Greywall.Engine.Physics;

/// <summary>
/// The physics of one world on a single-threaded Jitter2 world: bodies and colliders register here when
/// they become enabled and active; each fixed step syncs moved transforms in, steps (two substeps of
/// 0.01 s), writes dynamic bodies back to their transforms, then reports triggers and collisions.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem, IBroadPhaseFilter, INarrowPhaseFilter, ITransformWatcher, IDisposable
{
    /// <summary>Substeps of every 0.02 s fixed step; Jitter2 wants steps of at most 1/60 s.</summary>
    public const int Substeps = 2;
    /// <summary>A kinematic body asked to jump farther than this in one step is teleported, not swept.</summary>
    public const float TeleportDistance = 5f;
    /// <summary>Friction of every body (no physic materials yet).</summary>
    public const float DefaultFriction = 0.6f;

    internal readonly JWorld jworld;
    readonly INarrowPhaseFilter? defaultNarrowPhase;
    readonly uint[] layerCollides = new uint[32];

    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> pendingHome = new();
    readonly List<CharacterJoint> joints = new();
    readonly List<CharacterJoint> pendingJoints = new();
    readonly List<Collider> scratchColliders = new();
    int nextColliderId = 1;
    bool orderDirty;

    public PhysicsSystem()
    {
        // Jitter's regular solver takes contacts in the order of its pair hash set, whose hash is seeded anew in
        // every process: the same replay then ends in different states from one run of the program to the next.
        jworld = new JWorld { SubstepCount = Substeps, SolveMode = Jitter2.SolveMode.Deterministic };
        defaultNarrowPhase = jworld.NarrowPhaseFilter;
        jworld.NarrowPhaseFilter = this;
        jworld.BroadPhaseFilter = this;
        jworld.ConstraintRemoved += OnConstraintRemoved;
        Array.Fill(layerCollides, uint.MaxValue);
        rayPre = RayPre;
        rayPost = RayPost;
        rayAllPost = RayAllPost;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    /// <summary>After the other systems' fixed steps (navigation is 100), so agents and drivers set velocities first.</summary>
    public override int Order => 200;

    /// <summary>Frees the Jitter2 world's unmanaged memory; the world calls it when it is disposed.</summary>
    public void Dispose() => jworld.Dispose();

    /// <summary>The Jitter2 world, for the bench and tests.</summary>
    internal JWorld Simulation => jworld;

    public Vector3 Gravity
    {
        get => jworld.Gravity.ToN();
        set => jworld.Gravity = value.ToJ();
    }

    /// <summary>Number of colliders and rigid bodies taking part.</summary>
    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;

    // Layers --------------------------------------------------------------------------------------------

    /// <summary>Stops (or restarts) contacts and trigger reports between two layers; existing contacts between them end.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        if (ignore)
        {
            layerCollides[layer1] &= ~(1u << layer2);
            layerCollides[layer2] &= ~(1u << layer1);
            // Standing contacts would otherwise persist; rebuilding the shapes drops them.
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.shape != null && (c.syncedLayer == layer1 || c.syncedLayer == layer2)) RebuildShape(c);
            }
        }
        else
        {
            layerCollides[layer1] |= 1u << layer2;
            layerCollides[layer2] |= 1u << layer1;
            // Pairs that stood still may meet now.
            for (int i = 0; i < colliders.Count; i++) MarkRetest(colliders[i]);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is < 0 or > 31 || layer2 is < 0 or > 31
            ? throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31")
            : (layerCollides[layer1] & (1u << layer2)) == 0;

    internal bool LayersCollide(int a, int b) => (layerCollides[a] & (1u << b)) != 0;

    /// <summary>Copies the colliders without a rigid body (static geometry) into a list.</summary>
    public void GetStaticColliders(List<Collider> results)
    {
        FlushPending();
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].ownBody != null) results.Add(colliders[i]);
    }

    // Colliders ------------------------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (c.registered) return;
        c.system = this;
        c.registered = true;
        if (c.id == 0) c.id = nextColliderId++;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        Home(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        Detach(c);
        if (c.pendingHome) { c.pendingHome = false; pendingHome.Remove(c); }
        int last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[c.listIndex] = moved;
        moved.listIndex = c.listIndex;
        colliders.RemoveAt(last);
        c.registered = false;
        triggerGrid.Remove(c);
        EndPairsSilently(c);
    }

    /// <summary>Geometry or trigger flag changed: a new shape replaces the old one.</summary>
    internal void RefreshCollider(Collider c)
    {
        if (c.shape != null) RebuildShape(c);
    }

    /// <summary>The nearest enabled rigid body on the collider's object or above it.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        if (c.destroyed) return null;
        for (var t = c.transform; t != null; t = t.Parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.body != null && !rb.destroyed) return rb;
        }
        return null;
    }

    void Home(Collider c)
    {
        var rb = FindOwner(c);
        if (rb != null) AttachToBody(c, rb, rebuildMass: true);
        else if (BodyAboutToWake(c))
        {
            // Its object is being switched on and its body comes next: homing it as static first would make
            // a throwaway static body. The body takes it when it wakes; a later flush homes it otherwise.
            if (!c.pendingHome) { c.pendingHome = true; pendingHome.Add(c); }
        }
        else AttachStatic(c);
    }

    /// <summary>An enabled rigid body on the collider's object or above, active but not yet in the simulation.</summary>
    static bool BodyAboutToWake(Collider c)
    {
        for (var t = c.transform; t != null; t = t.Parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.destroyed && rb.body == null && rb.Enabled && rb.gameObject.ActiveInHierarchy)
                    return true;
        }
        return false;
    }

    void AttachStatic(Collider c)
    {
        var t = c.transform;
        var body = jworld.CreateRigidBody();
        body.Tag = c;
        body.Friction = DefaultFriction;
        body.MotionType = MotionType.Static;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        c.ownBody = body;
        c.owner = null;
        t.Watch(this);
        ComputeRelativePose(c, t);
        c.syncedScale = t.LossyScale;
        c.syncedChange = t.ChangeCount;
        c.syncedLayer = c.gameObject.Layer;
        c.shape = MakeShape(c, c.relPos);
        body.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
    }

    void AttachToBody(Collider c, Rigidbody rb, bool rebuildMass)
    {
        var t = c.transform;
        c.owner = rb;
        c.ownBody = null;
        ComputeRelativePose(c, rb.transform);
        c.syncedScale = t.LossyScale;
        c.syncedChange = t.ChangeCount;
        c.syncedLayer = c.gameObject.Layer;
        c.shape = MakeShape(c, c.relPos - rb.com);
        rb.body!.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
        (rb.colliders ??= new List<Collider>()).Add(c);
        if (rebuildMass) RebuildMass(rb);
    }

    /// <summary>Takes the collider's shape out of the simulation, keeping its registration and pairs.</summary>
    void Detach(Collider c)
    {
        if (c.shape == null) return;
        var rb = c.owner;
        if (rb != null)
        {
            if (rb.body != null)
            {
                rb.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                c.spareShape = c.shape;
                c.spareScale = c.syncedScale;
                c.spareUnitMass = c.unitMass;
                rb.colliders!.Remove(c);
                RebuildMass(rb);
            }
        }
        else if (c.ownBody != null)
        {
            jworld.Remove(c.ownBody);
            c.transform.Unwatch();
        }
        c.shape = null;
        c.owner = null;
        c.ownBody = null;
    }

    void RebuildShape(Collider c)
    {
        var rb = c.owner;
        if (rb != null)
        {
            var body = rb.body!;
            body.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
            ComputeRelativePose(c, rb.transform);
            c.syncedScale = c.transform.LossyScale;
            c.syncedLayer = c.gameObject.Layer;
            c.shape = MakeShape(c, c.relPos - rb.com);
            body.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
            RebuildMass(rb);
        }
        else
        {
            Detach(c);
            AttachStatic(c);
        }
    }

    ColliderShape MakeShape(Collider c, Vector3 translation)
    {
        MarkRetest(c);
        var spare = c.spareShape;
        c.spareShape = null;
        if (spare != null && spare.RigidBody == null && spare.Collider == c && c.spareScale == c.syncedScale)
        {
            spare.Translation = translation.ToJ();
            spare.Transformation = c.relRot.ToMatrix();
            c.unitMass = c.spareUnitMass;
            spare.Describe();
            return spare;
        }
        var inner = c.CreateBaseShape(Vector3.Abs(c.syncedScale));
        inner.CalculateMassInertia(out _, out _, out float unitMass);
        c.unitMass = unitMass;
        var shape = new ColliderShape(c, inner, translation.ToJ(), c.relRot.ToMatrix());
        shape.Describe();
        return shape;
    }

    /// <summary>Where the collider's centre and axes sit in the frame of the body's transform (unscaled).</summary>
    static void ComputeRelativePose(Collider c, Transform bodyTransform)
    {
        var t = c.transform;
        var inv = Quaternion.Inverse(bodyTransform.Rotation);
        c.relPos = Vector3.Transform(t.TransformPoint(c.centerValue) - bodyTransform.Position, inv);
        c.relRot = Quaternion.Normalize(inv * t.Rotation * c.AxisRotation);
    }

    // Rigid bodies ----------------------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (rb.body != null) return;
        rb.system = this;
        var t = rb.transform;
        // A body switched off and on again (pooled characters and vehicles) takes back its parked body.
        var body = rb.parkedBody ?? jworld.CreateRigidBody();
        rb.parkedBody = null;
        body.Tag = rb;
        body.Friction = DefaultFriction;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.com = Vector3.Zero;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        rb.body = body;
        rb.ApplySettings();
        rb.syncedChange = t.ChangeCount;
        rb.wasActive = true;
        rb.depth = DepthOf(t);
        bodies.Add(rb);
        orderDirty = true;

        // Colliders below that now belong to this body move into it.
        scratchColliders.Clear();
        rb.gameObject.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
        {
            if (!c.registered || FindOwner(c) != rb) continue;
            if (c.pendingHome) { c.pendingHome = false; pendingHome.Remove(c); }
            Detach(c);
            AttachToBody(c, rb, rebuildMass: false);
        }
        scratchColliders.Clear();
        RebuildMass(rb);
        foreach (var j in joints) if (j.connectedBody == rb || j.gameObject == rb.gameObject) RequestJointRebuild(j);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null) return;
        // A body that comes back starts at rest.
        rb.ClearStoredVelocity();
        if (rb.colliders != null)
        {
            foreach (var c in rb.colliders)
            {
                // The shape is kept for the collider's return, as a collider switched off keeps its own.
                if (c.shape != null)
                {
                    body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                    c.spareShape = c.shape;
                    c.spareScale = c.syncedScale;
                    c.spareUnitMass = c.unitMass;
                }
                c.shape = null;
                c.owner = null;
                if (!c.pendingHome) { c.pendingHome = true; pendingHome.Add(c); }
            }
            rb.colliders.Clear();
        }
        rb.body = null;
        // Parked without shapes and static, the body takes no part in the simulation until it comes back.
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.MotionType = MotionType.Static;
        body.Tag = null;
        rb.parkedBody = body;
        int idx = bodies.IndexOf(rb);
        if (idx >= 0) bodies.RemoveAt(idx);
        orderDirty = true;
        foreach (var j in joints) if (j.builtOwn == rb || j.builtConnected == rb) RequestJointRebuild(j);
    }

    /// <summary>A body's parked Jitter body leaves the simulation for good when the body is destroyed.</summary>
    internal void DropParked(Rigidbody rb)
    {
        var parked = rb.parkedBody;
        if (parked == null) return;
        rb.parkedBody = null;
        jworld.Remove(parked);
    }

    /// <summary>The shapes of a body are rebuilt (after detect-collisions changes), dropping its contacts.</summary>
    internal void RefreshBodyShapes(Rigidbody rb)
    {
        if (rb.colliders == null) return;
        scratchColliders.Clear();
        scratchColliders.AddRange(rb.colliders);
        foreach (var c in scratchColliders) RebuildShape(c);
        scratchColliders.Clear();
    }

    /// <summary>Puts the body where its transform is now (teleport), keeping velocities.</summary>
    internal void PlaceBody(Rigidbody rb)
    {
        var b = rb.body!;
        var t = rb.transform;
        var q = t.Rotation;
        var p = t.Position + Vector3.Transform(rb.com, q);
        // Each set drops the body's cached contacts: a turn made by code leaves the position alone.
        var jq = q.ToJ();
        if (b.Orientation != jq) b.Orientation = jq;
        if (Vector3.DistanceSquared(b.Position.ToN(), p) > 1e-10f) b.Position = p.ToJ();
        rb.syncedChange = t.ChangeCount;
    }

    /// <summary>
    /// Mass stays the body's own; the centre of mass and the inertia come from its solid colliders at
    /// uniform density. The transform's origin stays where it is.
    /// </summary>
    internal void RebuildMass(Rigidbody rb)
    {
        var b = rb.body!;
        var cols = rb.colliders;
        float total = 0f;
        var weighted = Vector3.Zero;
        if (cols != null)
            foreach (var c in cols)
            {
                if (c.isTrigger || c.shape == null) continue;
                total += c.unitMass;
                weighted += c.relPos * c.unitMass;
            }
        var newCom = total > 0f ? weighted / total : Vector3.Zero;
        var q = b.Orientation.ToN();
        var origin = b.Position.ToN() - Vector3.Transform(rb.com, q);
        bool comMoved = newCom != rb.com;
        rb.com = newCom;

        var inertia = JSymmetricMatrix.Zero;
        if (cols != null)
            foreach (var c in cols)
            {
                if (c.shape == null) continue;
                c.shape.Translation = (c.relPos - newCom).ToJ();
                c.retest = true;
                if (c.isTrigger) continue;
                c.shape.CalculateMassInertia(out var shapeInertia, out _, out _);
                inertia = JSymmetricMatrix.Add(in inertia, in shapeInertia);
            }
        float m = rb.mass;
        if (total > 0f) inertia = JSymmetricMatrix.Multiply(in inertia, m / total);
        if (total <= 0f || !(inertia.Determinant() > 1e-12f))
            // No solid shape: a ball of radius 0.5.
            inertia = JSymmetricMatrix.CreateScale(0.1f * m, 0.1f * m, 0.1f * m);
        b.SetMassInertia(in inertia, m, false);
        if (comMoved) b.Position = (origin + Vector3.Transform(newCom, q)).ToJ();
    }

    static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    void SortBodies()
    {
        // Parents before children, so a child's world pose is written last. Insertion sort: the list is nearly sorted.
        for (int i = 1; i < bodies.Count; i++)
        {
            var x = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].depth > x.depth) { bodies[j + 1] = bodies[j]; j--; }
            bodies[j + 1] = x;
        }
        orderDirty = false;
    }

    /// <summary>Re-homes colliders whose rigid body went away.</summary>
    internal void FlushPending()
    {
        if (pendingHome.Count == 0) return;
        for (int i = 0; i < pendingHome.Count; i++)
        {
            var c = pendingHome[i];
            if (!c.pendingHome) continue;
            c.pendingHome = false;
            if (c.registered && c.shape == null) Home(c);
        }
        pendingHome.Clear();
    }

    void RecordColliderCounts(Rigidbody rb)
    {
        var cols = rb.colliders;
        if (cols == null) return;
        for (int i = 0; i < cols.Count; i++) cols[i].syncedChange = cols[i].transform.ChangeCount;
    }

    // Joints ------------------------------------------------------------------------------------------------

    internal void AddJoint(CharacterJoint j)
    {
        if (j.registered) return;
        j.system = this;
        j.registered = true;
        joints.Add(j);
        RequestJointRebuild(j);
    }

    internal void RemoveJoint(CharacterJoint j)
    {
        if (!j.registered) return;
        TearDown(j);
        j.registered = false;
        j.pending = false;
        joints.Remove(j);
        pendingJoints.Remove(j);
    }

    internal void RequestJointRebuild(CharacterJoint j)
    {
        if (j.pending || !j.registered) return;
        j.pending = true;
        pendingJoints.Add(j);
    }

    void OnConstraintRemoved(Constraint c)
    {
        if (c.Tag is CharacterJoint j && j.registered) RequestJointRebuild(j);
    }

    void BuildPendingJoints()
    {
        if (pendingJoints.Count == 0) return;
        for (int i = pendingJoints.Count - 1; i >= 0; i--)
        {
            var j = pendingJoints[i];
            if (TryBuild(j)) { j.pending = false; pendingJoints.RemoveAt(i); }
        }
    }

    void TearDown(CharacterJoint j)
    {
        RemoveConstraint(j.twist);
        RemoveConstraint(j.cone);
        RemoveConstraint(j.socket);
        j.socket = null; j.cone = null; j.twist = null;
        if (j.builtOwn != null && j.builtConnected != null)
        {
            j.builtOwn.noCollide?.Remove(j.builtConnected);
            j.builtConnected.noCollide?.Remove(j.builtOwn);
            MarkRetest(j.builtOwn);
        }
        j.builtOwn = null;
        j.builtConnected = null;
    }

    void RemoveConstraint(Constraint? c)
    {
        if (c == null || !c.IsValid) return;
        // Untagged first: removing it on purpose must not queue a rebuild.
        c.Tag = null;
        jworld.Remove(c);
    }

    /// <summary>Builds the joint once its own body (and the connected one, when set) take part.</summary>
    bool TryBuild(CharacterJoint j)
    {
        TearDown(j);
        var own = j.GetComponent<Rigidbody>();
        if (own?.body == null) return false;
        var other = j.connectedBody;
        JRigidBody body1;
        if (other == null) body1 = jworld.NullBody;
        else
        {
            if (!other.IsAlive || other.body == null || other == own) return false;
            body1 = other.body;
        }
        var t = j.transform;
        var anchor = t.TransformPoint(j.anchor).ToJ();
        var axis = t.TransformDirection(j.axis).Normalized();
        if (axis == Vector3.Zero) axis = t.Right;
        var jaxis = axis.ToJ();

        j.builtOwn = own;
        j.builtConnected = other;
        if (other != null && !j.enableCollision)
        {
            (own.noCollide ??= new List<Rigidbody>()).Add(other);
            (other.noCollide ??= new List<Rigidbody>()).Add(own);
            MarkRetest(own);
        }
        var socket = jworld.CreateConstraint<BallSocket>(body1, own.body);
        socket.Initialize(anchor);
        socket.Tag = j;
        j.socket = socket;

        // Cone limits must lie strictly between 0 and 180 degrees.
        float swing = Math.Clamp(MathF.Max(j.swing1Limit, j.swing2Limit), 0.5f, 179f);
        var cone = jworld.CreateConstraint<ConeLimit>(body1, own.body);
        cone.Initialize(jaxis, AngularLimit.FromDegree(0f, swing));
        cone.Tag = j;
        j.cone = cone;

        var twist = jworld.CreateConstraint<TwistAngle>(body1, own.body);
        twist.Initialize(jaxis, jaxis, AngularLimit.FromDegree(j.lowTwistLimit, j.highTwistLimit));
        twist.Tag = j;
        j.twist = twist;
        own.body.SetActivationState(true);
        return true;
    }
}
