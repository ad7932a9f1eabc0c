/*
 * Plays two level interactions through physics and time: a tree that takes hits until it falls,
 * and a workbench that fills a bar while the player holds the action. Tree and Station build the
 * objects in a GuardStage's world before Begin starts it; the tests then step the stage and watch
 * health, bodies, events and the player's movement lock. The stage is disposed with each test, so
 * nothing carries over.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Engine.UI;
using Greywall.Game.Level;
using Greywall.Game.Tests.Npc;

namespace Greywall.Game.Tests.Level;

/// <summary>Trees felled by hits and the crafting station, on a headless level with the real player.</summary>
public sealed class CraftingAndResourceTests
{
    static ResourceCollectionItem Tree(GuardStage stage, Vector3 at, int health, int damage)
    {
        // A new GameObject joins the current world, so the stage's own world must be current
        // first.
        stage.World.MakeCurrent();
        var tree = new GameObject("Tree") { Tag = "Tree" };
        tree.Transform.Position = at;
        var box = tree.AddComponent<BoxCollider>();
        // Centre 2 and height 4 stand the trunk on its base, from 0 to 4.
        box.center = new Vector3(0f, 2f, 0f);
        box.size = new Vector3(0.5f, 4f, 0.5f);
        var item = tree.AddComponent<ResourceCollectionItem>();
        item.ResourceHealth = health;
        item.DamageAmount = damage;
        item.ObjectDisableTime = 3f;
        return item;
    }

    [Fact]
    public void A_tree_of_three_falls_on_the_third_hit_away_from_the_player_once_and_goes_later()
    {
        using var stage = new GuardStage(playerAt: Vector3.Zero);
        var tree = Tree(stage, new Vector3(0f, 0f, 2f), health: 3, damage: 1);
        stage.Begin();
        var axe = stage.Marker("Axe", new Vector3(0f, 1f, 1.5f));
        int fallen = 0;
        tree.OnCompletionEvents.AddListener(() => fallen++);

        // Health goes from 3 to 1 with these two hits, so the tree must still have no body and
        // keep its tag.
        tree.ApplyHitDamage(axe);
        tree.ApplyHitDamage(axe);
        Assert.Null(tree.GetComponent<Rigidbody>());
        Assert.Equal("Tree", tree.gameObject.Tag);

        // Health reaches 0: the tree gets its body, loses its tag, changes layer and fires its
        // event, all within this call.
        tree.ApplyHitDamage(axe);
        var body = tree.GetComponent<Rigidbody>()!;
        Assert.Equal((100f, 1.5f, 0.1f), (body.mass, body.drag, body.angularDrag));
        Assert.Equal(("Untagged", 24, 1), (tree.gameObject.Tag, tree.gameObject.Layer, fallen));

        // A later hit takes points only: no second fall.
        tree.ApplyHitDamage(axe);
        // The fourth hit takes 0 to -1, and the fall does not start again.
        Assert.Equal(-1, tree.ResourceHealth);
        Assert.Single(tree.GetComponents<Rigidbody>());
        // It leans and moves away from the player, who stands to its south.
        stage.StepFor(0.5f);
        var up = tree.transform.Up;
        // The player is at Z 0 and the tree at Z 2, so away is +Z. An up vector with Z above 0.3
        // leans more than about 17 degrees.
        Assert.True(up.Z > 0.3f && up.Z > MathF.Abs(up.X), $"tree up {up}");
        stage.StepFor(1f);
        Assert.Equal(1, fallen);
        Assert.True(tree.transform.Position.Z > 2.3f, $"tree at {tree.transform.Position}");

        // Steps of 0.5, 1 and 1.6 add up to 3.1 seconds, just past the ObjectDisableTime of 3.
        stage.StepFor(1.6f);
        Assert.False(tree.gameObject.ActiveSelf);
    }

    (MakingThings station, Image bar) Station(GuardStage stage, Vector3 at)
    {
        stage.World.MakeCurrent();
        var go = new GameObject("Workbench");
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        // The trigger reaches one unit from the bench on X and Z, so a player starting at X -6 is
        // outside until moved.
        box.isTrigger = true;
        box.center = new Vector3(0f, 1f, 0f);
        box.size = new Vector3(2f, 2f, 2f);
        var station = go.AddComponent<MakingThings>();
        var bar = new GameObject("Bar").AddComponent<Image>();
        bar.fillAmount = 0f;
        station.slider = bar;
        station.animationPlay = "Working";
        station.MeshObject.Add(new GameObject("Planks"));
        return (station, bar);
    }

    [Fact]
    public void A_station_needs_ten_seconds_held_and_keeps_its_progress_across_a_release()
    {
        using var stage = new GuardStage(playerAt: new Vector3(-6f, 0f, 0f));
        var (station, bar) = Station(stage, new Vector3(0f, 0f, 0f));
        stage.Begin();
        int done = 0, entered = 0;
        station.OnSliderComplete.AddListener(() => done++);
        station.OnTrigger.AddListener(() => entered++);

        stage.MovePlayer(new Vector3(0f, 0f, 0f));
        Assert.Equal(1, entered);
        Assert.True(stage.Controller.lockMovement);
        // Entering registers the station with the manager, which is how the Do calls below reach
        // it.
        Assert.Same(station.gameObject, stage.Manager.Dothings);

        stage.Manager.Do(true);
        stage.StepFor(4f);
        stage.Manager.Do(false);
        // Four of ten seconds give 0.4. The three idle seconds after the release neither add to it
        // nor drain it.
        Assert.Equal(0.4f, bar.fillAmount, 2);
        stage.StepFor(3f);
        Assert.Equal(0.4f, bar.fillAmount, 2);
        Assert.True(stage.Controller.lockMovement);

        stage.Manager.Do(true);
        // 4 + 5.9 = 9.9 seconds held, so the bar stands at 0.99 and the mesh has shrunk to about
        // 0.01 of its size.
        stage.StepFor(5.9f);
        Assert.Equal(0, done);
        Assert.Equal(0.99f, bar.fillAmount, 2);
        Assert.InRange(station.MeshObject[0].Transform.LocalScale.X, 0f, 0.02f);
        double more = stage.StepUntil(() => done > 0, 1f, "the station completing");

        // About 0.1 seconds remain; the range leaves room for whole steps.
        Assert.InRange(more, 0f, 0.2f);
        Assert.Equal(1, done);
        Assert.False(station.gameObject.ActiveSelf);
        Assert.False(station.active);
        Assert.Equal(0f, bar.fillAmount);
        // Completion must release the player, who would otherwise stay locked beside a bench that
        // is gone.
        Assert.False(stage.Controller.lockMovement);
    }
}
