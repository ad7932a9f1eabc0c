/*
 * Builds small physics scenes and checks which trigger calls reach which behaviours, and on which
 * step. A typical test places a trigger zone and a second collider, attaches `Recorder`
 * behaviours, advances fixed steps and compares the `Calls` lists with an exact sequence. The
 * first step of an overlap gives an enter, each later step inside gives a stay, and moving apart
 * gives an exit; switching off, destroying or changing layers ends the overlap with no exit.
 * Recorders hear only what happens after they are attached, so the order of attaching, stepping
 * and clearing is part of each expectation. `TriggerPairCount` at zero shows that the system has
 * let go of an ended overlap. Two further tests count the bytes allocated on the current thread
 * while triggers move.
 */
using System.Numerics;

namespace Greywall.Engine.Tests.PhysicsTests;

using Greywall.Engine.Physics;

public sealed class TriggerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// every theory row starts with its own empty scene.
    /// </summary>
    readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The full log of one visit, in order. `Expected("Mover", 25)` gives 27 entries: one enter, 25
    /// stays and one exit, so the overlap lasted 26 steps.
    /// </summary>
    static string[] Expected(string name, int stays) =>
        [$"enter:{name}", .. Enumerable.Repeat($"stay:{name}", stays), $"exit:{name}"];

    /// <summary>
    /// Runs the same path with a body placed by its transform and with one carried by its velocity,
    /// since both must give the same calls. The zone's half width of 1 plus the sphere's radius of
    /// 0.3 gives the limit of 1.3. Starting at -3.05 keeps positions 0.05 clear of that limit: step
    /// 17 ends at -1.35 and step 18 at -1.25, then step 43 at 1.25 and step 44 at 1.35.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_body_crossing_a_zone_gets_one_enter_a_stay_per_step_inside_and_one_exit(bool kinematic, bool longZone)
    {
        // A long zone spans more of the trigger grid than one cell list holds.
        var zone = scene.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, longZone ? 400 : 2), trigger: true);
        var zoneLog = PhysicsScene.Add<Recorder>(zone);
        // A disabled recorder on the same object as a live one: events must be withheld per
        // behaviour, not per object, so this one has to stay empty while `zoneLog` fills.
        var idle = PhysicsScene.Add<Recorder>(zone);
        idle.Enabled = false;
        var mover = scene.Sphere("Mover", new Vector3(-3.05f, 1, 0), 0.3f);
        var moverLog = PhysicsScene.Add<Recorder>(mover);
        var rb = PhysicsScene.Body(mover, kinematic, gravity: false);
        if (!kinematic) rb.velocity = new Vector3(5f, 0, 0);

        // 0.1 per step: the sphere overlaps the zone on steps 18 to 43 (|x| < 1.3).
        for (int i = 1; i <= 60; i++)
        {
            // Set before the step, so the step already sees the new position. The dynamic body
            // needs no such line because its velocity of 5 covers the same 0.1 per step.
            if (kinematic) mover.transform.Position = new Vector3(-3.05f + 0.1f * i, 1, 0);
            scene.Steps(1);
        }

        Assert.Equal(Expected("Mover", 25), zoneLog.Calls);
        Assert.Equal(Expected("Zone", 25), moverLog.Calls);
        Assert.Empty(idle.Calls);
        // The exit must also remove the stored pair; one left behind would show here even though
        // the call lists are right.
        Assert.Equal(0, scene.System.TriggerPairCount);
    }

    /// <summary>
    /// The body sits on the parent and the collider on a child. The zone hears one enter, named
    /// after the collider's object, while the other side is told twice: once on the child and once
    /// on the object that holds the body.
    /// </summary>
    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_the_body_object()
    {
        var node = scene.Box("Node", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var nodeLog = PhysicsScene.Add<Recorder>(node);
        var player = scene.Object("Player", new Vector3(0, 0, 0));
        var playerLog = player.AddComponent<Recorder>();
        // Gives the child's collider a body to belong to. The player has no collider of its own,
        // so whatever `playerLog` hears came through the child.
        player.AddComponent<Rigidbody>().isKinematic = true;
        var sight = scene.Object("Sight", new Vector3(0, 1, 1), player).AddComponent<SphereCollider>();
        sight.isTrigger = true;
        var sightLog = PhysicsScene.Add<Recorder>(sight);

        scene.Steps(1);

        Assert.Equal(["enter:Sight"], nodeLog.Calls);
        Assert.Equal(["enter:Node"], sightLog.Calls);
        Assert.Equal(["enter:Node"], playerLog.Calls);
        // The collider finds its body by way of its parent, which is what lets the player hear the
        // child's contact.
        Assert.Same(player.GetComponent<Rigidbody>(), sight.attachedRigidbody);
    }

    /// <summary>The trigger grid folds cells 64 apart (256 m) into one bucket; a zone across the fold at the origin is still whole.</summary>
    [Theory]
    [InlineData(256f, 0f, false)]
    [InlineData(0f, -256f, false)]
    [InlineData(255.5f, 255.5f, false)]
    [InlineData(-2.2f, -2.2f, true)]
    [InlineData(1.2f, 1.2f, true)]
    public void A_zone_is_met_where_it_stands_and_not_in_far_cells_sharing_its_bucket(float x, float z, bool meets)
    {
        // Covers -2.5 to 1.5 on x and z, so it lies in cells -1 and 0 on both axes, the cells
        // being 4 m wide (256 / 64). A mover at 256 is in cell 64, which folds onto 0, and one at
        // 255.5 is in cell 63, which folds onto -1. Both share a bucket with the zone yet must not
        // meet it, while -2.2 and 1.2 are truly inside.
        var zone = scene.Box("Zone", new Vector3(-0.5f, 1, -0.5f), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = PhysicsScene.Add<Recorder>(zone);
        var mover = scene.Sphere("Mover", new Vector3(x, 1, z), 0.3f);
        PhysicsScene.Body(mover, kinematic: true, gravity: false);
        scene.Steps(2);
        Assert.Equal(meets ? ["enter:Mover", "stay:Mover"] : [], zoneLog.Calls);
    }

    /// <summary>Hears only bumps, so its object has a physics callback but no stay one.</summary>
    sealed class BumpCounter : Behaviour
    {
        public int Bumps;
        protected internal override void OnCollisionEnter(Collision collision) => Bumps++;
    }

    /// <summary>
    /// The ways in which the recorder under test comes to be listening: created mid-stay,
    /// re-enabled mid-stay, left over after a second recorder is destroyed, or enabled by a
    /// callback during the enter itself.
    /// </summary>
    public enum Listener { AddedInside, SwitchedBackOn, SiblingDestroyed, EnabledByEnter }

    /// <summary>Events skip objects with no live behaviour for them: one that starts listening mid-stay hears every step after.</summary>
    [Theory]
    [InlineData(Listener.AddedInside)]
    [InlineData(Listener.SwitchedBackOn)]
    [InlineData(Listener.SiblingDestroyed)]
    [InlineData(Listener.EnabledByEnter)]
    public void A_behaviour_that_starts_listening_inside_a_zone_hears_every_stay_after(Listener how)
    {
        var zone = scene.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        // Keeps a behaviour with a physics callback on the zone from the start, so in the
        // `AddedInside` case the object is known to physics but has nobody to hear a stay until
        // the recorder arrives.
        PhysicsScene.Add<BumpCounter>(zone);
        var mover = scene.Sphere("Mover", new Vector3(0, 1, 0), 0.3f);
        PhysicsScene.Body(mover, kinematic: true, gravity: false);
        // Stays null through the first steps only for `AddedInside`; the second switch fills it
        // before it is read.
        Recorder? log = null;
        switch (how)
        {
            case Listener.SwitchedBackOn:
                log = PhysicsScene.Add<Recorder>(zone);
                log.Enabled = false;
                break;
            case Listener.SiblingDestroyed:
                log = PhysicsScene.Add<Recorder>(zone);
                PhysicsScene.Add<Recorder>(zone);
                break;
            case Listener.EnabledByEnter:
                log = PhysicsScene.Add<Recorder>(zone);
                log.Enabled = false;
                PhysicsScene.Add<EnableOnEnter>(mover).Target = log;
                break;
        }
        // Step 1 delivers the enter and steps 2 and 3 the first stays, so the changes below come
        // in the middle of a running overlap.
        scene.Steps(3);
        switch (how)
        {
            case Listener.AddedInside: log = PhysicsScene.Add<Recorder>(zone); break;
            case Listener.SwitchedBackOn: log!.Enabled = true; break;
            case Listener.SiblingDestroyed:
                // Destroys the later of the two recorders. The one in `log` must go on hearing
                // stays, and its list is cleared so that only the steps after the destruction
                // count.
                GameObject.Destroy(zone.GetComponents<Recorder>()[1]);
                log!.Calls.Clear();
                break;
        }
        // Seven steps have now run. A recorder that began after step 3 hears the stays of steps 4
        // to 7, which is 4; one enabled during the enter of step 1 hears those of steps 2 to 7,
        // which is 6.
        scene.Steps(4);

        // Switched on from the enter, it missed the zone's side of that enter but hears each stay after.
        Assert.Equal(Enumerable.Repeat("stay:Mover", how == Listener.EnabledByEnter ? 6 : 4), log!.Calls);
    }

    /// <summary>Switches a behaviour on from the mover's own enter, after the zone's side was delivered.</summary>
    sealed class EnableOnEnter : Behaviour
    {
        public Behaviour? Target;
        protected internal override void OnTriggerEnter(Collider other) { if (Target != null) Target.Enabled = true; }
    }

    /// <summary>
    /// Which part of the pair is switched off: the collider, the whole object or, for the mover,
    /// only its body. Without a body the crate is static, and two static colliders do not report to
    /// each other.
    /// </summary>
    public enum Cut { MoverCollider, MoverObject, MoverBody, ZoneCollider, ZoneObject }

    /// <summary>
    /// The flag tells whether steps run between switching off and on. With `false` the pair must be
    /// gone and silent for five steps; with `true` no step sees the gap, and the contact must still
    /// start afresh. `MoverBody` is run only with steps in between.
    /// </summary>
    [Theory]
    [InlineData(Cut.MoverCollider, false)]
    [InlineData(Cut.MoverObject, false)]
    [InlineData(Cut.MoverBody, false)]
    [InlineData(Cut.ZoneCollider, false)]
    [InlineData(Cut.ZoneObject, false)]
    [InlineData(Cut.MoverCollider, true)]
    [InlineData(Cut.MoverObject, true)]
    [InlineData(Cut.ZoneCollider, true)]
    [InlineData(Cut.ZoneObject, true)]
    public void Switching_off_inside_a_zone_ends_the_contact_silently_and_switching_on_enters_again(Cut cut, bool backBeforeNextStep)
    {
        var zone = scene.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = PhysicsScene.Add<Recorder>(zone);
        var crate = scene.Box("Crate", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var crateLog = PhysicsScene.Add<Recorder>(crate);
        var rb = PhysicsScene.Body(crate, kinematic: true);
        scene.Steps(3);
        Assert.Equal(["enter:Crate", "stay:Crate", "stay:Crate"], zoneLog.Calls);
        // Both logs are emptied so that the checks below see only what the switching causes. An
        // exit sent at the moment of switching off would show up as an extra entry.
        zoneLog.Calls.Clear();
        crateLog.Calls.Clear();

        Set(cut, false);
        if (!backBeforeNextStep)
        {
            scene.Steps(5);
            Assert.Empty(zoneLog.Calls);
            Assert.Empty(crateLog.Calls);
            Assert.Equal(0, scene.System.TriggerPairCount);
        }

        Set(cut, true);
        scene.Steps(1);
        // An enter and not a stay, even when off and on came between the same two steps: switching
        // off ends the old pair for good, and nothing of it is carried over.
        Assert.Equal(["enter:Crate"], zoneLog.Calls);
        Assert.Equal(["enter:Zone"], crateLog.Calls);

        // Flips the same switch in both directions, so the part turned back on is the very one
        // that was turned off.
        void Set(Cut which, bool on)
        {
            switch (which)
            {
                case Cut.MoverCollider: crate.Enabled = on; break;
                case Cut.MoverObject: crate.gameObject.SetActive(on); break;
                case Cut.MoverBody: rb.Enabled = on; break;
                case Cut.ZoneCollider: zone.Enabled = on; break;
                default: zone.gameObject.SetActive(on); break;
            }
        }
    }

    /// <summary>
    /// What is done to one side while the crate sleeps. Moves and teleports end in an exit, whereas
    /// changes of layer, matrix or trigger flag drop the pair with no exit, as the expected lists
    /// show.
    /// </summary>
    public enum WhileResting { CrateRelayered, ZoneRelayered, Nothing, ZoneMovedOff, ZoneCarriedOffByParent, ZoneMovedOffAndBack, CrateTeleportedOut, LayersIgnoredAndAllowed, StayHandlerAdded, TriggerFlagFlippedBack }

    /// <summary>
    /// A crate that fell asleep inside a zone keeps its overlap without being tested again; whatever changes
    /// either side (a move, a teleport, the layer matrix, the trigger flag) is decided again at once.
    /// </summary>
    [Theory]
    [InlineData(WhileResting.CrateRelayered, new[] { "enter", "stay", "stay", "stay" })]
    [InlineData(WhileResting.ZoneRelayered, new[] { "enter", "stay", "stay", "stay" })]
    [InlineData(WhileResting.Nothing, new[] { "stay", "stay", "stay", "stay", "stay", "stay" })]
    [InlineData(WhileResting.ZoneMovedOff, new[] { "exit" })]
    [InlineData(WhileResting.ZoneCarriedOffByParent, new[] { "stay", "stay", "exit" })]
    [InlineData(WhileResting.ZoneMovedOffAndBack, new[] { "exit", "enter", "stay", "stay", "stay" })]
    [InlineData(WhileResting.CrateTeleportedOut, new[] { "exit" })]
    [InlineData(WhileResting.LayersIgnoredAndAllowed, new[] { "enter", "stay", "stay", "stay" })]
    [InlineData(WhileResting.StayHandlerAdded, new[] { "stay", "stay", "stay", "stay", "stay", "stay" })]
    [InlineData(WhileResting.TriggerFlagFlippedBack, new[] { "hit", "enter", "stay", "stay", "stay" })]
    public void A_sleeping_body_inside_a_zone_gets_a_stay_every_step_until_something_changes(WhileResting change, string[] expected)
    {
        // Layer `apart` ignores both others, so moving either object to it separates the pair
        // without moving anything. The floor is on neither `crates` nor `zones`, so the crate goes
        // on resting on it.
        const int crates = 8, zones = 9, apart = 10;
        Physics.IgnoreLayerCollision(apart, crates);
        Physics.IgnoreLayerCollision(apart, zones);
        scene.Floor();
        var zone = scene.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        zone.gameObject.Layer = zones;
        var zoneLog = PhysicsScene.Add<Recorder>(zone);
        var crate = scene.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        crate.gameObject.Layer = crates;
        var rb = PhysicsScene.Body(crate);
        // Long enough for the crate to fall asleep, which the next line checks, because the cases
        // below would prove nothing about sleeping bodies otherwise. It starts inside the zone, so
        // 120 steps give 1 enter and 119 stays.
        scene.Steps(120);
        Assert.True(rb.IsSleeping());
        Assert.Equal(["enter:Crate", .. Enumerable.Repeat("stay:Crate", 119)], zoneLog.Calls);
        zoneLog.Calls.Clear();
        Recorder? late = null;

        // Changes are made before step 0 and, where there is a second one, before step 2. In
        // `ZoneMovedOffAndBack`, step 0 gives the exit, step 1 nothing, step 2 the enter and steps
        // 3 to 5 the three stays.
        for (int step = 0; step < 6; step++)
        {
            switch (change)
            {
                case WhileResting.ZoneMovedOff when step == 0:
                case WhileResting.ZoneMovedOffAndBack when step == 0:
                    zone.transform.Position = new Vector3(10, 1, 0);
                    break;
                case WhileResting.ZoneCarriedOffByParent when step == 0:
                    // The holder stands at the origin, so taking it as parent leaves the zone
                    // where it was and steps 0 and 1 still give stays. The move that follows
                    // touches only the holder, never the zone's own transform.
                    zone.transform.SetParent(scene.Object("Holder", Vector3.Zero).Transform);
                    break;
                case WhileResting.ZoneCarriedOffByParent when step == 2:
                    // Moved twice before the next step, through the parent only.
                    zone.transform.Parent!.Position = new Vector3(0, 0, 3);
                    // The zone now spans 8 to 12 on z, far from the crate, whose edge is at 0.5.
                    // Two moves must still give one exit.
                    zone.transform.Parent!.Position = new Vector3(0, 0, 10);
                    break;
                case WhileResting.ZoneMovedOffAndBack when step == 2:
                    zone.transform.Position = new Vector3(0, 1, 0);
                    break;
                case WhileResting.CrateRelayered when step == 0:
                    crate.gameObject.Layer = apart;
                    break;
                case WhileResting.CrateRelayered when step == 2:
                    crate.gameObject.Layer = crates;
                    break;
                case WhileResting.ZoneRelayered when step == 0:
                    zone.gameObject.Layer = apart;
                    break;
                case WhileResting.ZoneRelayered when step == 2:
                    zone.gameObject.Layer = zones;
                    break;
                case WhileResting.CrateTeleportedOut when step == 0:
                    crate.transform.Position = new Vector3(-10, 0.5f, 0);
                    break;
                case WhileResting.LayersIgnoredAndAllowed when step == 0:
                    Physics.IgnoreLayerCollision(crates, zones);
                    break;
                case WhileResting.LayersIgnoredAndAllowed when step == 2:
                    // Passing `false` lets the two layers meet again. Neither object was touched,
                    // so the sleeping crate's pair must be looked at again because of the matrix
                    // alone.
                    Physics.IgnoreLayerCollision(crates, zones, false);
                    break;
                case WhileResting.StayHandlerAdded when step == 0:
                    // The crate had no listener when the overlap began. Added before step 0, this
                    // one must hear all six stays although its body is asleep.
                    late = PhysicsScene.Add<Recorder>(crate);
                    break;
                case WhileResting.TriggerFlagFlippedBack when step == 0:
                    zone.isTrigger = false;
                    zone.isTrigger = true;
                    // Done twice within one step: the pair ends silently and enters again.
                    zone.isTrigger = false;
                    // The flag ends as `false`, so the zone is a solid box for steps 0 and 1,
                    // which account for the single hit. It becomes a trigger again before step 2,
                    // leaving one enter and three stays.
                    break;
                case WhileResting.TriggerFlagFlippedBack when step == 2:
                    zone.isTrigger = true;
                    break;
            }
            scene.Steps(1);
        }

        Assert.Equal(expected.Select(e => e + ":Crate"), zoneLog.Calls);
        if (late != null) Assert.Equal(Enumerable.Repeat("stay:Zone", 6), late.Calls);
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    /// <summary>
    /// What happens to the fist while its collider is off. Only the last three bring it within
    /// reach of the zone.
    /// </summary>
    public enum WhileOff { Nothing, Grown, Moved, ParentScaled }

    [Theory]
    [InlineData(WhileOff.Nothing, false)]
    [InlineData(WhileOff.Grown, true)]
    [InlineData(WhileOff.Moved, true)]
    [InlineData(WhileOff.ParentScaled, true)]
    public void A_strike_volume_switched_back_on_has_the_size_and_place_it_has_then(WhileOff change, bool reaches)
    {
        // The zone's near face is at x = 0.5 and the fist's at 0.25, so they start apart. Grown to
        // 1.4 wide, the fist reaches 0.7; moved by 0.6 it reaches 0.85; under a parent scaled by
        // 2.8 its width becomes 1.4 and it reaches 0.7 again.
        var zone = scene.Box("Zone", new Vector3(1f, 1, 0), Vector3.One, trigger: true);
        var zoneLog = PhysicsScene.Add<Recorder>(zone);
        var arm = scene.Object("Arm", Vector3.Zero);
        arm.AddComponent<Rigidbody>().isKinematic = true;
        var fist = scene.Box("Fist", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true, parent: arm);

        // Two rounds, so the second switch-on reuses what the first switch-off kept.
        for (int round = 0; round < 2; round++)
        {
            scene.Steps(2);
            fist.Enabled = false;
            scene.Steps(1);
            fist.Enabled = true;
        }
        scene.Steps(1);
        Assert.Empty(zoneLog.Calls);

        fist.Enabled = false;
        switch (change)
        {
            case WhileOff.Grown: fist.size = new Vector3(1.4f, 0.5f, 0.5f); break;
            case WhileOff.Moved: fist.transform.LocalPosition = new Vector3(0.6f, 1, 0); break;
            case WhileOff.ParentScaled: arm.Transform.LocalScale = new Vector3(2.8f, 1, 1); break;
        }
        // A step passes with the change made and the fist still off, so the later switch-on has to
        // use the size and place of that moment rather than those kept from the last switch-off.
        scene.Steps(1);
        fist.Enabled = true;
        scene.Steps(1);

        Assert.Equal(reaches ? ["enter:Fist"] : [], zoneLog.Calls);
    }

    /// <summary>
    /// Destruction ends an overlap as silently as switching off does: the log stops at the stay of
    /// step 2, and the three further steps add nothing while the pair is dropped.
    /// </summary>
    [Fact]
    public void Destroying_an_object_inside_a_zone_gives_no_exit()
    {
        var zone = scene.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = PhysicsScene.Add<Recorder>(zone);
        var crate = scene.Box("Crate", new Vector3(0, 1, 0), Vector3.One * 0.5f);
        PhysicsScene.Body(crate, kinematic: true);
        scene.Steps(2);
        GameObject.Destroy(crate.gameObject);
        scene.Steps(3);
        Assert.Equal(["enter:Crate", "stay:Crate"], zoneLog.Calls);
        Assert.Equal(0, scene.System.TriggerPairCount);
    }

    /// <summary>
    /// All three colliders overlap one another, yet none has a body, so ten steps bring no call.
    /// </summary>
    [Fact]
    public void Two_static_colliders_never_report_until_one_gets_a_body()
    {
        var zone = scene.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = PhysicsScene.Add<Recorder>(zone);
        var wall = scene.Box("Wall", new Vector3(0.5f, 1, 0), Vector3.One);
        var wallLog = PhysicsScene.Add<Recorder>(wall);
        var other = scene.Sphere("OtherZone", new Vector3(-0.2f, 1, 0), 0.5f, trigger: true);
        var otherLog = PhysicsScene.Add<Recorder>(other);

        scene.Steps(10);
        Assert.Empty(zoneLog.Calls);
        Assert.Empty(wallLog.Calls);
        Assert.Empty(otherLog.Calls);

        // One body is enough to wake the wall's two pairs. The two zones are still both static, so
        // neither log gains an entry for the other zone.
        PhysicsScene.Body(wall, kinematic: true);
        scene.Steps(1);
        Assert.Equal(["enter:Wall"], zoneLog.Calls);
        Assert.Equal(["enter:Wall"], otherLog.Calls);
        // Sorted before comparing because the wall meets two zones in one step, and the order of
        // those two enters is not part of the check.
        Assert.Equal(["enter:OtherZone", "enter:Zone"], wallLog.Calls.Order().ToArray());
    }

    /// <summary>
    /// Two triggers report to each other as long as one has a body. With radii of 1 and centres 1.5
    /// apart they overlap by 0.5 from the first step.
    /// </summary>
    [Fact]
    public void A_trigger_on_a_kinematic_body_meets_a_static_trigger()
    {
        var node = scene.Sphere("Node", new Vector3(0, 1, 0), 1f, trigger: true);
        var nodeLog = PhysicsScene.Add<Recorder>(node);
        var sight = scene.Sphere("Sight", new Vector3(1.5f, 1, 0), 1f, trigger: true);
        var sightLog = PhysicsScene.Add<Recorder>(sight);
        PhysicsScene.Body(sight, kinematic: true);

        scene.Steps(2);

        Assert.Equal(["enter:Sight", "stay:Sight"], nodeLog.Calls);
        Assert.Equal(["enter:Node", "stay:Node"], sightLog.Calls);
    }

    /// <summary>Deactivates whatever enters, or destroys its own object.</summary>
    sealed class Bouncer : Behaviour
    {
        /// <summary>
        /// Chooses what the enter does: `true` destroys the zone's own object, `false` deactivates
        /// the object that came in.
        /// </summary>
        public bool DestroySelf;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (DestroySelf) GameObject.Destroy(gameObject);
            else other.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Both movers are inside from the first step, so two enters are due in the same dispatch and
    /// the first callback changes the objects that the rest of it concerns.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Callbacks_may_deactivate_or_destroy_objects_during_dispatch(bool destroySelf)
    {
        var zone = scene.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        PhysicsScene.Add<Bouncer>(zone).DestroySelf = destroySelf;
        // On the same object as the bouncer, this recorder must still get the enter that the
        // bouncer reacts to, even though the mover or the zone has just been taken away.
        var zoneLog = PhysicsScene.Add<Recorder>(zone);
        var a = scene.Sphere("A", new Vector3(-1, 1, 0), 0.3f);
        var b = scene.Sphere("B", new Vector3(1, 1, 0), 0.3f);
        var aLog = PhysicsScene.Add<Recorder>(a);
        var bLog = PhysicsScene.Add<Recorder>(b);
        PhysicsScene.Body(a, kinematic: true);
        PhysicsScene.Body(b, kinematic: true);

        scene.Steps(4);

        Assert.Equal(0, scene.System.TriggerPairCount);
        Assert.DoesNotContain(zoneLog.Calls, c => c.StartsWith("exit", StringComparison.Ordinal));
        if (destroySelf)
        {
            // The zone's other behaviours still hear the enter that doomed it; after that nothing reaches it or from it.
            Assert.False(zone.gameObject.IsAlive);
            Assert.Equal(["enter:A"], zoneLog.Calls);
            Assert.Empty(aLog.Calls);
            Assert.Empty(bLog.Calls);
        }
        else
        {
            Assert.False(a.gameObject.ActiveSelf);
            Assert.False(b.gameObject.ActiveSelf);
            // Each mover is deactivated on the zone's side of its enter, before its own side is
            // due, so the zone hears both while the movers hear nothing.
            Assert.Equal(["enter:A", "enter:B"], zoneLog.Calls);
            Assert.Empty(aLog.Calls);
            Assert.Empty(bLog.Calls);
        }
    }

    /// <summary>
    /// Checks the matrix on a solid contact and on a trigger at once: a falling crate on the floor,
    /// and a kinematic probe that stays inside a zone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_layer_matrix_decides_whether_two_layers_meet(bool ignore)
    {
        const int crates = 8, floors = 9;
        if (ignore) Physics.IgnoreLayerCollision(crates, floors);
        // Asks with the layers swapped, since a rule set for one order must hold for the other.
        // Without the rule the answer must be `false`.
        Assert.Equal(ignore, Physics.GetIgnoreLayerCollision(floors, crates));
        var floor = scene.Floor();
        floor.gameObject.Layer = floors;
        var zone = scene.Box("Zone", new Vector3(5, 1, 0), new Vector3(2, 2, 2), trigger: true);
        zone.gameObject.Layer = floors;
        var zoneLog = PhysicsScene.Add<Recorder>(zone);
        var crate = scene.Box("Crate", new Vector3(0, 1, 0), Vector3.One);
        crate.gameObject.Layer = crates;
        PhysicsScene.Body(crate);
        var probe = scene.Sphere("Probe", new Vector3(5, 1, 0), 0.3f);
        probe.gameObject.Layer = crates;
        PhysicsScene.Body(probe, kinematic: true);

        // Time enough for the crate either to settle with its centre near 0.5, half its height
        // above the floor, or to drop through to below -1.
        scene.Steps(50);

        if (ignore)
        {
            Assert.True(crate.transform.Position.Y < -1f, $"crate at {crate.transform.Position}");
            Assert.Empty(zoneLog.Calls);
        }
        else
        {
            Assert.InRange(crate.transform.Position.Y, 0.45f, 0.55f);
            Assert.Equal("enter:Probe", zoneLog.Calls[0]);
        }
    }

    [Trait("Kind", "Allocation")]
    [Fact]
    public void A_trigger_riding_a_body_into_new_ground_allocates_nothing_and_still_meets_what_walks_into_it()
    {
        var sensor = scene.Sphere("Sensor", new Vector3(0, 1, 0), 1f, trigger: true);
        PhysicsScene.Body(sensor, kinematic: true, gravity: false);
        var sensorLog = PhysicsScene.Add<Recorder>(sensor);
        var system = scene.System;
        // Moves the sensor 0.5 on x before every step, so it never stands still while allocations
        // are counted.
        void Drive(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                sensor.transform.Position += new Vector3(0.5f, 0, 0);
                system.FixedStep(TimeState.FixedStep);
            }
        }
        // A warm-up of 20 m that is not measured, so that first-use costs fall before the counting
        // starts.
        Drive(40);

        // Every step from here crosses into cells no trigger has been in before. The quietest of three windows
        // counts, as in the other allocation checks: a per-step allocation shows in every window, a first-use
        // cost another test's thread shares in one.
        long allocated = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            // The counter covers the current thread only, and nothing is built between the two
            // readings except what the driven steps allocate themselves.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Drive(140);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);

        // Standing still, the sensor is found by a body that walks into it: its cells followed it.
        float x = sensor.transform.Position.X;
        // Starts 4 away and comes 0.1 closer per step. The sensor's radius of 1 and the walker's
        // 0.3 meet at a distance of 1.3, after about 27 of the 30 steps, so it ends inside at 1.0.
        var walker = scene.Capsule("Walker", new Vector3(x + 4f, 1, 0), 0.3f, 1.8f);
        PhysicsScene.Body(walker, kinematic: true, gravity: false);
        for (int i = 0; i < 30; i++)
        {
            walker.transform.Position -= new Vector3(0.1f, 0, 0);
            system.FixedStep(TimeState.FixedStep);
        }
        Assert.Contains("enter:Walker", sensorLog.Calls);
    }

    /// <summary>
    /// Counts in plain integers, so listening allocates nothing itself; a `Recorder` keeps a text
    /// entry for every event and would spoil the measurement.
    /// </summary>
    sealed class Tally : Behaviour
    {
        public int Enters, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [Trait("Kind", "Allocation")]
    [Fact]
    public void A_world_whose_first_sweep_meets_a_crowd_of_zones_at_once_allocates_nothing_beyond_the_library_for_its_pairs()
    {
        // Each window is a new world, as every level load is: the pairs, their chains and the step's events
        // must not grow with the first crowd a body meets. What Jitter2 allocates inside its own step (its
        // broad phase meeting new neighbours) is not counted. The quietest of three windows counts.
        long allocated = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            using var fresh = new PhysicsScene();
            var tally = new List<Tally>();
            for (int x = 0; x < 10; x++)
                for (int z = 0; z < 10; z++)
                    tally.Add(PhysicsScene.Add<Tally>(fresh.Box($"Zone {x},{z}", new Vector3(x * 3f, 1, z * 3f), Vector3.One, trigger: true)));
            // Its front edge starts at x = -15, well short of the first zones at -0.5. A radius of
            // 15 around z = 13.5 takes in the whole depth of the grid, including the outer rows at
            // 0 and 27.
            var sweeper = fresh.Sphere("Sweeper", new Vector3(-30f, 1, 13.5f), 15f);
            PhysicsScene.Body(sweeper, kinematic: true, gravity: false);
            var system = fresh.System;
            // The world's first step runs unmeasured while the sweeper still touches nothing, so
            // set-up is left out but the first meeting with the zones is counted.
            system.FixedStep(TimeState.FixedStep);

            long library = 0, stepStart = 0;
            // These handlers bracket the library's own step and add up what it allocates. They are
            // attached before `before` is read, so creating them is not counted.
            system.Simulation.PreStep += _ => stepStart = GC.GetAllocatedBytesForCurrentThread();
            system.Simulation.PostStep += _ => library += GC.GetAllocatedBytesForCurrentThread() - stepStart;
            long before = GC.GetAllocatedBytesForCurrentThread();
            // 160 steps of 0.5 take the sphere's centre from -30 to 50. Its rear edge ends at 35,
            // past the last zones at 27.5, so every pair has been both opened and closed.
            for (int i = 0; i < 160; i++)
            {
                sweeper.transform.Position += new Vector3(0.5f, 0, 0);
                system.FixedStep(TimeState.FixedStep);
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before - library);

            // The sphere crossed every zone, dozens at a time.
            Assert.All(tally, t => Assert.Equal((1, 1), (t.Enters, t.Exits)));
            Assert.Equal(0, system.TriggerPairCount);
        }
        Assert.Equal(0, allocated);
    }
}
