/*
 * Tests a trigger zone that counts delivered bodies and fires an event at a required number, and a
 * component that switches off the renderers below it. The nested Stage sets up the zone at the
 * origin and counts its events in Fired; Thing makes bodies far outside, and Move carries them in
 * or out and runs frames so that the triggers are noticed. The last test needs no zone and uses
 * the plain testing stage.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Game.Level;

namespace Greywall.Game.Tests.Level;

public sealed class DeliveryZoneTests
{
    sealed class Stage : Greywall.Testing.Stage
    {
        public readonly DynamicObjectsZone Zone;
        public int Fired;

        /// <summary>
        /// One frame lasts one fixed step, so frames and physics steps keep pace and a short run of
        /// frames is enough for Move.
        /// </summary>
        public Stage(int required) : base(TestContent.Registered(), frameDelta: TimeState.FixedStep)
        {
            var zone = new GameObject("Truck Bed");
            var box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // Centred on the origin, the zone reaches 2 units on X and Z; things parked at X 20
            // are well outside.
            box.size = new Vector3(4f, 2f, 4f);
            Zone = zone.AddComponent<DynamicObjectsZone>();
            Zone.Requiredcrates = required;
            Zone.TriggerEnterEvents.AddListener(() => Fired++);
        }

        public GameObject Thing(string name, string tag = "Untagged")
        {
            Host.World.MakeCurrent();
            var go = new GameObject(name) { Tag = tag };
            go.Transform.Position = new Vector3(20f, 0f, 0f);
            go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
            var body = go.AddComponent<Rigidbody>();
            // A kinematic body does not fall, so it stays where Move puts it.
            body.isKinematic = true;
            return go;
        }

        public void Move(GameObject go, bool inside)
        {
            go.GetComponent<Rigidbody>()!.position = inside ? Vector3.Zero : new Vector3(20f, 0f, 0f);
            Host.RunFrames(2);
        }
    }

    [Fact]
    public void Three_crates_fire_the_goal_once_a_fourth_does_not_and_one_leaving_and_coming_back_fires_it_again()
    {
        using var s = new Stage(required: 3);
        var crates = Enumerable.Range(1, 4).Select(i => s.Thing("D_Crate" + i)).ToArray();
        var barrel = s.Thing("Barrel");
        s.Host.RunFrames(2);

        s.Move(crates[0], true);
        // The barrel has neither the D_ name of the crates nor the Human tag, so it must not
        // count. If it did, the second crate would make three and fire too early.
        s.Move(barrel, true);
        s.Move(crates[1], true);
        Assert.Equal(0, s.Fired);
        s.Move(crates[2], true);
        Assert.Equal(1, s.Fired);
        s.Move(crates[3], true);
        Assert.Equal((1, 4), (s.Fired, s.Zone.crates.Count));

        // The count drops from 4 through 3 to 2. Passing 3 on the way down must not fire; only an
        // arrival that brings the count to 3 does.
        s.Move(crates[3], false);
        s.Move(crates[0], false);
        Assert.Equal(1, s.Fired);
        Assert.Equal(2, s.Count("Remove Crates"));
        // Back from 2 to 3, so the goal fires a second time.
        s.Move(crates[0], true);
        Assert.Equal(2, s.Fired);
        Assert.DoesNotContain(barrel, s.Zone.crates);
    }

    [Fact]
    public void A_body_counts_once_for_all_its_colliders_and_with_isremove_a_delivery_vanishes_but_stays_counted()
    {
        using var s = new Stage(required: 2);
        s.Zone.isrmve(true);
        var body = s.Thing("Guard", tag: "Human");
        // With two colliders the body can touch the trigger twice. Counted per collider it would
        // reach the required 2 by itself.
        body.AddComponent<BoxCollider>().center = new Vector3(0f, 0.6f, 0f);
        // The guard counts by its tag and the sack by its name, so the two together meet the goal.
        var crate = s.Thing("D_Sack");
        s.Host.RunFrames(2);

        s.Move(body, true);
        Assert.Single(s.Zone.crates);
        Assert.False(body.ActiveSelf);
        s.Move(crate, true);

        Assert.Equal(1, s.Fired);
        // Switching a delivered object off must not take it out of the list, or the count would
        // fall back after each delivery.
        Assert.Equal(2, s.Zone.crates.Count);
        Assert.False(crate.ActiveSelf);
    }

    [Fact]
    public void Hiding_all_meshes_at_start_reaches_nested_renderers_of_active_objects_and_keeps_colliders()
    {
        TestContent.Register();
        using var stage = new Greywall.Testing.Stage();
        var host = stage.Host;
        var root = new GameObject("Hidden Wall");
        var own = root.AddComponent<MeshRenderer>();
        var child = new GameObject("Panel");
        child.Transform.SetParent(root.Transform);
        var grandchild = new GameObject("Bolt");
        grandchild.Transform.SetParent(child.Transform);
        var deep = grandchild.AddComponent<MeshRenderer>();
        var sprite = child.AddComponent<SpriteRenderer>();
        var collider = child.AddComponent<BoxCollider>();
        var asleep = new GameObject("Spare");
        asleep.Transform.SetParent(root.Transform);
        asleep.SetActive(false);
        var spare = asleep.AddComponent<MeshRenderer>();
        // Added last, when the whole tree is in place; the frame below lets it act.
        root.AddComponent<DisableAllMeshes>();

        host.Frame();

        Assert.All(new Renderer[] { own, deep, sprite }, r => Assert.False(r.Enabled));
        // The inactive branch is skipped, so its renderer would show again once that object is
        // activated.
        Assert.True(spare.Enabled);
        Assert.True(collider.Enabled);
        Assert.True(child.ActiveSelf && grandchild.ActiveSelf);
    }
}
