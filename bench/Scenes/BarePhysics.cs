using System.Diagnostics;
using Greywall.Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Greywall.Bench;

/// <summary>
/// A bare Jitter2 world holding the same bodies as the engine's, with default filters and no triggers, so
/// the engine's step can be compared with what the library alone costs on the same scene. At the start of
/// every engine step (its pre-step event) it takes the engine's velocities and activation, so the bare step
/// that follows the frame starts where the engine's did. Awake bodies take the engine's pose as it is (a
/// pushing crowd amplifies rounding); a body the engine teleported is teleported too, which drops its contacts.
/// The time spent copying is kept apart so the caller can take it out of the engine's frame.
/// </summary>
public sealed class BarePhysics : IDisposable
{
    sealed class Mirror
    {
        public JRigidBody Source = null!, Copy = null!;
        public int ShapeCount;
    }

    readonly JWorld source;
    readonly JWorld bare;
    readonly Dictionary<JRigidBody, Mirror> map = new();
    readonly List<Mirror> mirrors = new();
    readonly List<RigidBodyShape> scratch = new();

    /// <summary>Bodies teleported onto the engine's pose since the start.</summary>
    public long Resyncs { get; private set; }

    readonly JWorld.WorldStep onPreStep;
    long copyTicks;

    public BarePhysics(PhysicsSystem physics)
    {
        source = physics.Simulation;
        bare = new JWorld
        {
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
            Gravity = source.Gravity,
            AllowDeactivation = source.AllowDeactivation,
            // The same solver as the engine's (deterministic contact order), or the ratio compares two solvers.
            SolveMode = source.SolveMode,
            EnableAuxiliaryContactPoints = source.EnableAuxiliaryContactPoints,
            PersistentContactManifold = source.PersistentContactManifold,
            CcdIterations = source.CcdIterations,
            CcdRelaxationFactor = source.CcdRelaxationFactor,
            CcdVelocityThreshold = source.CcdVelocityThreshold,
        };
        Sync();
        onPreStep = _ =>
        {
            long t = Stopwatch.GetTimestamp();
            Sync();
            copyTicks += Stopwatch.GetTimestamp() - t;
        };
        // Subscribed before any timing of the engine's inner step, so the copy falls outside it.
        source.PreStep += onPreStep;
    }

    /// <summary>Milliseconds spent copying the engine's state since the last call.</summary>
    public double TakeCopyMs()
    {
        double ms = copyTicks * 1000.0 / Stopwatch.Frequency;
        copyTicks = 0;
        return ms;
    }

    /// <summary>Times one bare step in milliseconds, from the state copied at the start of the engine's last step.</summary>
    public double Step(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        bare.Step(dt, false);
        return (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }

    void Sync()
    {
        var bodies = source.RigidBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b == source.NullBody) continue;
            if (!map.TryGetValue(b, out var m))
            {
                m = new Mirror { Source = b, Copy = bare.CreateRigidBody() };
                map.Add(b, m);
                mirrors.Add(m);
                Build(m);
            }
            else if (SolidShapes(b) != m.ShapeCount) Build(m);
            Match(m);
        }
        // Bodies the engine removed leave the bare world too.
        for (int i = mirrors.Count - 1; i >= 0; i--)
        {
            var m = mirrors[i];
            if (m.Source.IsValid) continue;
            bare.Remove(m.Copy);
            map.Remove(m.Source);
            mirrors.RemoveAt(i);
        }
    }

    static int SolidShapes(JRigidBody b)
    {
        int n = 0;
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++) if (shapes[i] is not ColliderShape { Collider.isTrigger: true }) n++;
        return n;
    }

    /// <summary>The solid shapes and settings of the engine's body; a bare world has no use for triggers.</summary>
    void Build(Mirror m)
    {
        var s = m.Source;
        var c = m.Copy;
        scratch.Clear();
        for (int i = 0; i < c.Shapes.Count; i++) scratch.Add(c.Shapes[i]);
        foreach (var old in scratch) c.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        int n = 0;
        for (int i = 0; i < s.Shapes.Count; i++)
        {
            var shape = s.Shapes[i];
            if (shape is ColliderShape { Collider.isTrigger: true }) continue;
            RigidBodyShape copy = shape is TransformedShape t
                ? new TransformedShape(t.OriginalShape, t.Translation, t.Transformation)
                : shape;
            c.AddShape(copy, MassInertiaUpdateMode.Preserve);
            n++;
        }
        m.ShapeCount = n;
        c.MotionType = s.MotionType;
        c.Friction = s.Friction;
        c.Restitution = s.Restitution;
        c.Damping = s.Damping;
        c.AffectedByGravity = s.AffectedByGravity;
        // Sleeping and the integrator's options as the engine's body has them.
        c.DeactivationThreshold = s.DeactivationThreshold;
        c.DeactivationTime = s.DeactivationTime;
        c.EnableGyroscopicForces = s.EnableGyroscopicForces;
        c.EnableCcd = s.EnableCcd;
        if (s.MotionType == MotionType.Dynamic)
        {
            var inverse = s.InverseInertia;
            c.SetMassInertia(in inverse, 1f / s.Mass, true);
        }
        c.AllowedMotion = s.AllowedMotion;
        c.Position = s.Position;
        c.Orientation = s.Orientation;
    }

    void Match(Mirror m)
    {
        var s = m.Source;
        var c = m.Copy;
        if (c.MotionType != s.MotionType) c.MotionType = s.MotionType;
        var dp = c.Position - s.Position;
        float dq = MathF.Abs(JQuaternion.Dot(c.Orientation, s.Orientation));
        if (dp.LengthSquared() > 0.25f || dq < 0.99f || (!s.IsActive && (dp.LengthSquared() > 0f || dq < 1f)))
        {
            // A teleport (or a sleeping body moved): the engine dropped its contacts as well.
            c.Position = s.Position;
            c.Orientation = s.Orientation;
            Resyncs++;
        }
        else if (s.IsActive)
        {
            // Rounding in a pushing crowd: put the awake body on the engine's pose as its own step would, keeping its contacts.
            ref var data = ref c.Data;
            data.Position = s.Position;
            data.Orientation = s.Orientation;
        }
        if (s.MotionType == MotionType.Static) return;
        // Settings the game changes at run time (drag, gravity, locks, mass) follow too.
        if (c.Damping != s.Damping) c.Damping = s.Damping;
        if (c.AffectedByGravity != s.AffectedByGravity) c.AffectedByGravity = s.AffectedByGravity;
        if (c.AllowedMotion != s.AllowedMotion) c.AllowedMotion = s.AllowedMotion;
        if (s.MotionType == MotionType.Dynamic && (MathF.Abs(c.Mass - s.Mass) > 1e-6f * s.Mass || c.InverseInertia != s.InverseInertia))
        {
            var inverse = s.InverseInertia;
            c.SetMassInertia(in inverse, 1f / s.Mass, true);
        }
        if (c.Velocity != s.Velocity) c.Velocity = s.Velocity;
        if (c.AngularVelocity != s.AngularVelocity) c.AngularVelocity = s.AngularVelocity;
        if (c.IsActive != s.IsActive) c.SetActivationState(s.IsActive);
    }

    public void Dispose()
    {
        source.PreStep -= onPreStep;
        bare.Dispose();
    }
}
