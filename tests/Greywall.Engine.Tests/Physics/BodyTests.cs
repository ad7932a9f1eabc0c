/*
 * Checks how rigid bodies, their colliders and their transforms act together in the physics
 * simulation. A test builds objects through its own PhysicsScene, gives some of them a body,
 * advances the simulation by fixed steps and then compares poses, velocities, callbacks or counts
 * with values worked out by hand. Order matters: changes made to a transform or a body between
 * steps are what the next step has to pick up. AssertNear serves most vector comparisons, and the
 * allocation tests run their scene for a while before they count.
 */
using System.Numerics;

namespace Greywall.Engine.Tests.PhysicsTests;

using Greywall.Engine.Physics;

public sealed class BodyTests : IDisposable
{
    readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_dynamic_box_falls_onto_a_static_floor_rests_there_and_its_transform_follows()
    {
        scene.Floor();
        var box = scene.Box("Box", new Vector3(0.3f, 3, -0.2f), Vector3.One);
        var rb = PhysicsScene.Body(box);
        var log = PhysicsScene.Add<Recorder>(box);

        scene.Steps(10);
        Assert.True(box.transform.Position.Y < 2.9f, "the transform follows the falling body");
        scene.Steps(140);

        var p = box.transform.Position;
        // A box 1 high rests with its centre at 0.5. The range reaches further below than above,
        // which allows for a slight sinking into the floor.
        Assert.InRange(p.Y, 0.47f, 0.51f);
        Assert.InRange(p.X, 0.29f, 0.31f);
        Assert.InRange(p.Z, -0.21f, -0.19f);
        Assert.True(rb.velocity.Length() < 0.05f);
        // One entry after 150 steps: resting on the floor does not report the hit again.
        Assert.Equal(["hit:Floor"], log.Calls);
        Assert.Equal(p, rb.position);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.Impulse, 2.5f)]
    [InlineData(ForceMode.Impulse, 100f)]
    [InlineData(ForceMode.VelocityChange, 7f)]
    [InlineData(ForceMode.Force, 3f)]
    [InlineData(ForceMode.Acceleration, 3f)]
    public void A_push_gives_the_velocity_its_mode_promises(ForceMode mode, float mass)
    {
        var ball = scene.Sphere("Ball", new Vector3(0, 5, 0), 0.5f);
        var rb = PhysicsScene.Body(ball, gravity: false, mass: mass);
        var v = new Vector3(2f, 0.5f, -1f);
        // Each push is scaled so that one step should end at v whatever the mode. An impulse is
        // divided by the mass: at mass 2.5, (5, 1.25, -2.5) gives (2, 0.5, -1). Force and
        // Acceleration act over the step's time, so they are divided by it here.
        var push = mode switch
        {
            ForceMode.Impulse => v * mass,
            ForceMode.VelocityChange => v,
            ForceMode.Force => v * mass / TimeState.FixedStep,
            _ => v / TimeState.FixedStep,
        };

        rb.AddForce(push, mode);
        scene.Steps(1);

        AssertNear(v, rb.velocity, 1e-4f);
        // The ball has already moved by the new velocity, so a step updates the velocity before
        // the position.
        AssertNear(new Vector3(0, 5, 0) + v * TimeState.FixedStep, ball.transform.Position, 1e-4f);
    }

    [Fact]
    public void A_relative_force_follows_the_body_axes_and_drag_slows_by_its_rule()
    {
        var ball = scene.Sphere("Ball", Vector3.Zero, 0.5f);
        ball.transform.Rotation = Rotation.Euler(0, 90, 0);
        var rb = PhysicsScene.Body(ball, gravity: false, mass: 2f);
        rb.drag = 1.5f;

        // An impulse of 4 on a mass of 2 gives the starting speed of 2 that the drag then wears
        // down.
        rb.AddRelativeForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        scene.Steps(10);

        // Local forward is world +X after a quarter turn; each step divides by 1 + drag × dt.
        float expected = 2f / MathF.Pow(1f + 1.5f * TimeState.FixedStep, 10);
        AssertNear(new Vector3(expected, 0, 0), rb.velocity, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_torque_impulse_spins_a_ball_by_its_inertia(bool relative)
    {
        var ball = scene.Sphere("Ball", Vector3.Zero, 0.5f);
        ball.transform.Rotation = Rotation.Euler(90, 0, 0);
        var rb = PhysicsScene.Body(ball, gravity: false, mass: 2f);
        // Without this, drag would take a little off the spin within the one step and the exact 5
        // would not hold.
        rb.angularDrag = 0f;

        // A solid ball: I = 2/5 m r² = 0.2. Local +Z is world -Y after the tilt.
        if (relative) rb.AddRelativeTorque(new Vector3(0, 0, -1), ForceMode.Impulse);
        else rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        scene.Steps(1);

        // An impulse of 1 over an inertia of 0.2 gives 5. Both cases expect the same spin, since
        // local -Z is world +Y after the tilt.
        AssertNear(new Vector3(0, 5, 0), rb.angularVelocity, 1e-3f);
        Assert.True(Rotation.Angle(Rotation.Euler(90, 0, 0), ball.transform.Rotation) > 5f, "the transform turns");
    }

    [Fact]
    public void An_explosion_pushes_away_and_fades_with_distance()
    {
        var near = PhysicsScene.Body(scene.Sphere("Near", new Vector3(2, 0, 0), 0.5f), gravity: false);
        var far = PhysicsScene.Body(scene.Sphere("Far", new Vector3(0, 0, 3.5f), 0.5f), gravity: false);
        // Its nearest surface point is 5.5 away, outside the radius of 5, so its velocity must
        // stay exactly zero.
        var outside = PhysicsScene.Body(scene.Sphere("Outside", new Vector3(-6, 0, 0), 0.5f), gravity: false);

        // No step follows: a velocity change shows in the velocity at once.
        foreach (var rb in new[] { near, far, outside })
            rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.VelocityChange);

        // Measured to the nearest surface point: 1.5 and 3 away from the blast of radius 5.
        AssertNear(new Vector3(10f * (1f - 1.5f / 5f), 0, 0), near.velocity, 1e-3f);
        // The strength falls off in a straight line with distance: 10 × (1 - 0.3) = 7 for the near
        // ball and 10 × (1 - 0.6) = 4 for the far one.
        AssertNear(new Vector3(0, 0, 10f * (1f - 3f / 5f)), far.velocity, 1e-3f);
        Assert.Equal(Vector3.Zero, outside.velocity);
    }

    [Fact]
    public void Letting_go_of_a_kinematic_body_drops_it_from_where_its_transform_is_and_gravity_wakes_sleepers()
    {
        scene.Floor();
        var bone = scene.Box("Bone", new Vector3(0, 2, 0), Vector3.One * 0.3f);
        var rb = PhysicsScene.Body(bone, kinematic: true);
        scene.Steps(2);
        // The transform moves with no step before the release, so the body's last simulated place
        // is still (0, 2, 0). Letting go has to take the transform's place instead.
        bone.transform.Position = new Vector3(1, 3, 0);
        rb.isKinematic = false;
        AssertNear(new Vector3(1, 3, 0), rb.position, 1e-4f);
        scene.Steps(100);
        // A box 0.3 high rests with its centre near 0.15, within the tolerance around 0.14.
        AssertNear(new Vector3(1, 0.14f, 0), bone.transform.Position, 0.02f);

        var floater = scene.Sphere("Floater", new Vector3(5, 2, 0), 0.5f);
        var fb = PhysicsScene.Body(floater, gravity: false);
        scene.Steps(1);
        // With gravity off nothing disturbs the sleeper. Switching gravity on has to wake it, or
        // it would hang at height 2.
        fb.Sleep();
        scene.Steps(5);
        Assert.True(fb.IsSleeping());
        fb.useGravity = true;
        scene.Steps(25);
        Assert.True(floater.transform.Position.Y < 1.5f, $"floater at {floater.transform.Position}");
    }

    [Fact]
    public void A_rotation_locked_capsule_stays_upright_when_struck_off_centre()
    {
        scene.Floor();
        var guard = scene.Capsule("Guard", Vector3.Zero, 0.3f, 1.8f);
        // The centre is half the height of 1.8, so the transform sits at the capsule's foot and
        // should stay near y 0.
        guard.center = new Vector3(0, 0.9f, 0);
        var rb = PhysicsScene.Body(guard, mass: 70f);
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        scene.Steps(20);

        // The blow lands at 1.7, which is 0.8 above the centre, so it would topple a capsule that
        // was free to turn. An impulse of 300 on a mass of 70 gives about 4.3 of speed.
        rb.AddForceAtPosition(new Vector3(300, 0, 0), guard.transform.Position + new Vector3(0, 1.7f, 0), ForceMode.Impulse);
        scene.Steps(20);

        // A dot product above 0.9999 allows less than one degree of lean.
        Assert.True(Vector3.Dot(guard.transform.Up, Vector3.UnitY) > 0.9999f);
        Assert.True(guard.transform.Position.X > 0.5f, "the blow still moves it");
        Assert.InRange(guard.transform.Position.Y, -0.03f, 0.03f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_box()
    {
        scene.Floor();
        var crate = scene.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        PhysicsScene.Body(crate, mass: 5f);
        // The pusher's front face starts at x -1.1 and the crate's near face at -0.5, so the first
        // 0.6 of the way is free.
        var pusher = scene.Box("Pusher", new Vector3(-1.6f, 0.5f, 0), new Vector3(1, 1, 2));
        var pusherBody = PhysicsScene.Body(pusher, kinematic: true);
        scene.Steps(20);

        // 50 moves of 0.04 carry the pusher 2 units, from -1.6 to 0.4. That puts its front face at
        // 0.9, so the crate's centre must have been driven beyond that.
        for (int i = 0; i < 50; i++)
        {
            pusher.transform.Position += new Vector3(0.04f, 0, 0);
            scene.Steps(1);
        }

        Assert.True(crate.transform.Position.X > 0.9f, $"crate at {crate.transform.Position}");
        // The crate does not push back: a kinematic body ends where its transform was put.
        Assert.InRange(pusher.transform.Position.X, 0.39f, 0.41f);
        AssertNear(pusher.transform.Position, pusherBody.position, 1e-3f);
    }

    [Fact]
    public void Collision_callbacks_report_the_floor_from_below_and_the_parting()
    {
        scene.Floor();
        var box = scene.Box("Box", new Vector3(0, 2, 0), Vector3.One);
        var rb = PhysicsScene.Body(box);
        var probe = PhysicsScene.Add<CollisionProbe>(box);
        scene.Steps(60);
        Assert.Equal(1, probe.Enters);
        // The normal points up, from the floor towards the box that owns the probe.
        Assert.True(Vector3.Dot(probe.Normal, Vector3.UnitY) > 0.99f, $"normal {probe.Normal}");
        // The relative velocity is positive on Y although the box itself is falling, so it is the
        // floor's motion as seen from the box.
        Assert.True(probe.RelativeVelocity.Y > 3f, $"relative velocity {probe.RelativeVelocity}");
        // The floor has no Rigidbody, so the collision reports none.
        Assert.Null(probe.Body);
        Assert.InRange(probe.Point.Y, -0.05f, 0.05f);

        // The upward throw breaks the contact. The exit then comes once and carries no contact
        // points.
        rb.velocity = new Vector3(0, 6, 0);
        scene.Steps(10);
        Assert.Equal(1, probe.Exits);
        Assert.Equal(0, probe.ExitContacts);
    }

    /// <summary>
    /// Copies the values out of each callback so that the test can read them after the steps. A
    /// second enter would overwrite the first, which is why the test also checks that the count is
    /// 1.
    /// </summary>
    sealed class CollisionProbe : Behaviour
    {
        public int Enters, Exits, ExitContacts;
        public Vector3 Normal, RelativeVelocity, Point;
        public Rigidbody? Body;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Enters++;
            var c = collision.GetContact(0);
            Normal = c.normal;
            Point = c.point;
            RelativeVelocity = collision.relativeVelocity;
            Body = collision.rigidbody;
        }

        protected internal override void OnCollisionExit(Collision collision)
        {
            Exits++;
            ExitContacts = collision.contactCount;
        }
    }

    [Fact]
    public void A_joint_chain_falls_onto_the_floor_and_stays_connected()
    {
        scene.Floor();
        const int links = 5;
        var bodies = new Rigidbody[links];
        // Links 0.4 long along a slanted line, joined end to end, so the chain folds as it lands.
        var along = Vector3.Normalize(new Vector3(1, 0.5f, 0));
        // The capsules are built along X (direction 0), so this turn lays each of them along the
        // slanted line.
        var tilt = Rotation.FromToRotation(Vector3.UnitX, along);
        for (int i = 0; i < links; i++)
        {
            // The centres are 0.4 apart and each link is 0.4 long, so the end at +0.2 of one link
            // meets the end at -0.2 of the next.
            var link = scene.Capsule("Link" + i, new Vector3(0, 3, 0) + along * (0.4f * i), 0.08f, 0.4f, direction: 0);
            link.transform.Rotation = tilt;
            bodies[i] = PhysicsScene.Body(link, mass: 1.27f);
            // The first link has no neighbour before it. Each later joint needs the body made in
            // the round before, so the links are built in order.
            if (i == 0) continue;
            var joint = PhysicsScene.Add<CharacterJoint>(link);
            joint.connectedBody = bodies[i - 1];
            joint.anchor = new Vector3(-0.2f, 0, 0);
        }

        scene.Steps(150);

        for (int i = 1; i < links; i++)
        {
            var joint = bodies[i].GetComponent<CharacterJoint>()!;
            Assert.True(joint.IsConnected);
            var mine = bodies[i].transform.TransformPoint(new Vector3(-0.2f, 0, 0));
            var theirs = bodies[i - 1].transform.TransformPoint(new Vector3(0.2f, 0, 0));
            // Both points should be the same joint in the world; up to 0.03 of drift is allowed
            // after the fall.
            Assert.True(Vector3.Distance(mine, theirs) < 0.03f, $"link {i} is {Vector3.Distance(mine, theirs)} from its neighbour");
        }
        foreach (var b in bodies)
        {
            Assert.InRange(b.transform.Position.Y, 0f, 0.3f);
            Assert.True(b.velocity.Length() < 0.2f);
        }
    }

    [Fact]
    public void Colliders_below_a_body_join_it_and_leave_it_when_the_body_goes()
    {
        scene.Floor();
        var root = scene.Object("Root", new Vector3(0, 2, 0));
        var child = scene.Box("Child", new Vector3(1, 2, 0), Vector3.One, parent: root);
        // The body is added after the child's collider exists, so it has to take in colliders that
        // are already below it.
        var rb = root.AddComponent<Rigidbody>();
        Assert.Same(rb, child.attachedRigidbody);
        // The child is the one collider, so the centre of mass lies at its offset from the root.
        // The box therefore falls and lands flat under its own centre.
        AssertNear(new Vector3(1, 0, 0), rb.centerOfMass, 1e-5f);

        scene.Steps(60);
        Assert.InRange(child.transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(child.transform.Position.X, 0.9f, 1.1f);

        GameObject.Destroy(rb);
        // The colliders are checked after a step, once the destroyed body has left the simulation.
        scene.Steps(1);
        Assert.Null(child.attachedRigidbody);
        var rest = child.transform.Position;
        scene.Steps(30);
        // Without a body the collider is static, so 30 steps must leave it exactly in place.
        Assert.Equal(rest, child.transform.Position);
        // The ray shows that the collider outlived its body and can still be hit.
        Assert.True(Physics.Raycast(new Vector3(1, 5, 0), Vector3.UnitY * -1f, out var hit));
        Assert.Same(child, hit.collider);
    }

    [Fact]
    public void Kinematic_move_position_arrives_in_one_step_and_sleep_wake_round_trip()
    {
        var box = scene.Box("Box", Vector3.Zero, Vector3.One);
        var rb = PhysicsScene.Body(box, kinematic: true);
        // A move on a kinematic body is a target for the next step, which has to reach it in full.
        rb.MovePosition(new Vector3(1, 2, 3));
        rb.MoveRotation(Rotation.Euler(0, 45, 0));
        scene.Steps(1);
        AssertNear(new Vector3(1, 2, 3), box.transform.Position, 1e-4f);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 45, 0), box.transform.Rotation) < 0.01f);

        var ball = scene.Sphere("Ball", new Vector3(5, 0, 0), 0.5f);
        var dyn = PhysicsScene.Body(ball, gravity: false);
        scene.Steps(1);
        dyn.Sleep();
        scene.Steps(1);
        Assert.True(dyn.IsSleeping());
        dyn.WakeUp();
        scene.Steps(1);
        Assert.False(dyn.IsSleeping());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_sleeping_body_set_where_it_already_is_sleeps_on_and_a_real_turn_wakes_it(bool turn, bool wakes)
    {
        scene.Floor();
        var crate = scene.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = PhysicsScene.Body(crate);
        // The crate needs time to settle and fall asleep by itself; the rest of the test depends
        // on that.
        scene.Steps(120);
        Assert.True(rb.IsSleeping());

        // A driver writing the same pose every step (as a turn toward where it already faces does).
        var t = crate.transform;
        for (int i = 0; i < 5; i++)
        {
            // The turn is written in the first round alone. The later rounds write back the pose
            // the crate already has, which must not count as a change.
            t.SetPositionAndRotation(t.Position, turn && i == 0 ? Rotation.Euler(0, 30, 0) : t.Rotation);
            scene.Steps(1);
        }
        Assert.Equal(wakes, !rb.IsSleeping());
        AssertNear(new Vector3(0, 0.5f, 0), t.Position, 0.01f);
    }

    [Trait("Kind", "Allocation")]
    [Fact]
    public void Stepping_with_stays_and_resting_contacts_allocates_nothing()
    {
        scene.Floor();
        var zone = scene.Box("Zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true);
        // The recorder is switched off because the list of calls it keeps could allocate inside
        // the measured windows.
        PhysicsScene.Add<Recorder>(zone).Enabled = false;
        for (int i = 0; i < 4; i++)
        {
            // The boxes are 0.8 wide and 1 apart, so they rest on the floor without touching each
            // other.
            var box = scene.Box("Box" + i, new Vector3(i - 1.5f, 0.5f, 0), Vector3.One * 0.8f);
            PhysicsScene.Body(box).WakeUp();
        }
        var walker = scene.Capsule("Walker", new Vector3(0, 1, 2), 0.3f, 1.8f);
        var wb = PhysicsScene.Body(walker, kinematic: true);
        scene.Steps(30);
        var system = scene.System;
        // The warm-up uses the same direct calls as the windows below. With the 150 measured moves
        // the walker goes 1.7 in all, so it stays inside the zone, which reaches to x 3.
        for (int i = 0; i < 20; i++) { walker.transform.Position += new Vector3(0.01f, 0, 0); system.FixedStep(TimeState.FixedStep); }
        // Four boxes and the walker inside the zone make the five pairs.
        Assert.True(system.TriggerPairCount >= 5);

        // The quietest of three windows counts, as in the other allocation checks: a per-step allocation shows
        // in every window, a first-use cost another test's thread shares in one.
        long allocated = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++)
            {
                walker.transform.Position += new Vector3(0.01f, 0, 0);
                system.FixedStep(TimeState.FixedStep);
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // The walker moved in every step, so it must be awake; a sleeping one would have made the
        // measurement too easy.
        Assert.True(wb.IsSleeping() == false);
    }

    [Fact]
    public void A_body_switched_off_and_on_comes_back_where_its_transform_is_collides_again_and_leaves_with_its_object()
    {
        scene.Floor();
        var zone = scene.Box("Zone", new Vector3(6, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = PhysicsScene.Add<Recorder>(zone);
        var box = scene.Box("Walker", new Vector3(0, 0.5f, 0), Vector3.One * 0.8f);
        var rb = PhysicsScene.Body(box);
        scene.Steps(20);
        // This count is the reference for the rounds below: a body added twice would raise it and
        // one that did not come back would lower it.
        int bodies = scene.System.Simulation.RigidBodies.Count;

        // Pooled characters go off and on many times; each time the same body comes back.
        for (int round = 0; round < 3; round++)
        {
            box.gameObject.SetActive(false);
            scene.Steps(2);
            // The transform is moved while the object is off, and the body has to come back there.
            // The last round puts it above the zone at x 6, where the fall must also trigger an
            // enter.
            box.transform.Position = new Vector3(round == 2 ? 6f : 0f, 2f, 0f);
            box.gameObject.SetActive(true);
            scene.Steps(60);
            Assert.Equal(bodies, scene.System.Simulation.RigidBodies.Count);
            // A box 0.8 high rests with its centre at 0.4, so it met the floor again and did not
            // fall through.
            Assert.InRange(box.transform.Position.Y, 0.36f, 0.44f);
            Assert.True(rb.velocity.Length() < 0.05f);
        }
        Assert.Contains("enter:Walker", zoneLog.Calls);

        GameObject.Destroy(box.gameObject);
        scene.Steps(2);
        Assert.Equal(bodies - 1, scene.System.Simulation.RigidBodies.Count);
    }

    [Trait("Kind", "Allocation")]
    [Fact]
    public void Switching_a_body_off_and_on_again_allocates_nothing()
    {
        scene.Floor();
        var box = scene.Box("Walker", new Vector3(0, 0.5f, 0), Vector3.One * 0.8f);
        PhysicsScene.Body(box);
        var sensor = scene.Sphere("Sensor", new Vector3(0, 1, 0), 0.3f, trigger: true);
        // The sensor hangs below the body, so each switch takes a trigger out and brings it back
        // along with the box.
        sensor.transform.SetParent(box.transform, true);
        // There is a step after each switch, so that both the leaving and the return pass through
        // the simulation within one round.
        void Round()
        {
            box.gameObject.SetActive(false);
            scene.Step();
            box.gameObject.SetActive(true);
            scene.Step();
        }
        // The first rounds pay for first use and for buffers that grow; the 20 counted ones must
        // then cost nothing at all.
        for (int i = 0; i < 5; i++) Round();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Compares the length of the difference, so the tolerance covers all three axes together and
    /// not each one.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>
/// Checks that copying an object with a body and child colliders gives a second, separate body,
/// with its own colliders tied to it.
/// </summary>
public sealed class CopyTests : IDisposable
{
    readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void An_instantiated_copy_gets_its_own_body_and_colliders()
    {
        scene.Floor();
        var root = scene.Object("Crate", new Vector3(0, 3, 0));
        root.AddComponent<Rigidbody>().mass = 4f;
        // The lid spans y 3.4 to 3.6 and the base 2.5 to 3.5, so the base touches the floor first
        // and the root comes to rest near 0.5.
        var lid = scene.Box("Lid", new Vector3(0, 3.5f, 0), new Vector3(1, 0.2f, 1), parent: root);
        scene.Box("Base", new Vector3(0, 3, 0), Vector3.One, parent: root);

        var copy = GameObject.Instantiate(root, new Vector3(5, 6, 0), Quaternion.Identity);
        var copyBody = copy.GetComponent<Rigidbody>()!;
        var copyLid = copy.Transform.Find("Lid")!.gameObject.GetComponent<BoxCollider>()!;
        // The copied lid must belong to the copy's body. If it still pointed to the first crate's
        // body, the two crates would not move apart from each other.
        Assert.Same(copyBody, copyLid.attachedRigidbody);
        Assert.NotSame(lid.attachedRigidbody, copyLid.attachedRigidbody);
        Assert.Equal(4f, copyBody.mass);

        scene.Steps(100);

        Assert.InRange(root.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(copy.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(copy.Transform.Position.X, 4.9f, 5.1f);
        Assert.Equal(2, scene.System.BodyCount);
        // The floor and two crates of two colliders each make five. The floor has no body, so the
        // body count is 2.
        Assert.Equal(5, scene.System.ColliderCount);
    }
}
