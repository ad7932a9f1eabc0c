/*
 * Covers what damage does around guards: props that wear down and break, explosives that go off
 * after a fuse, and a trigger zone that destroys a van. Each test opens its own GuardStage and
 * calls Begin, so the level has started before objects are added, then advances time through the
 * stage's step methods and checks the state. World.MakeCurrent runs before objects are created so
 * that they land in this stage's world. Breaking, detonation and removal are read from flags,
 * collider states and IsAlive rather than from private state.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Audio;
using Greywall.Engine.Content;
using Greywall.Engine.Physics;
using Greywall.Engine.UI;
using Greywall.Game.Npc;

namespace Greywall.Game.Tests.Npc;

/// <summary>Props that break under blows, explosives and their blasts, and the trigger that removes the van.</summary>
public sealed class DamageTests
{
    /// <summary>Marks the copies of a hit effect, so they can be counted.</summary>
    public sealed class Effect : Behaviour
    {
    }

    /// <summary>
    /// A damaging hit takes 25. From 100 the first four calls leave 75, 50, 25 and 0, and the fifth
    /// finds nothing left and breaks the prop, so the breaking call comes one after the call that
    /// empties it.
    /// </summary>
    public static TheoryData<float, int?> Breaks => new()
    {
        // starting health, the call that breaks it (null: none ever does)
        { 100f, 5 },
        { 30f, 3 },    // 30, then 5, then -20, then the break
        { 0.5f, null }, // above 0 and at most 1: neither branch applies
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_prop_breaks_on_the_hit_that_finds_it_spent_with_no_effect_or_sound_of_its_own(float health, int? breakingCall)
    {
        using var stage = new GuardStage().Begin();
        // The source is created detached from the level, so hits add copies of it to the scene
        // while the source itself stays out of the way.
        var effect = stage.World.CreateDetached("Splinters");
        effect.AddComponent<Effect>();
        stage.World.MakeCurrent();
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(2f, 0f, 2f);
        var source = crate.AddComponent<AudioSource>();
        var tween = crate.AddComponent<RotationTween>();
        // Switched off by hand, so that finding it enabled at the end can only be the work of the
        // break.
        tween.Enabled = false;
        var prop = crate.AddComponent<PropHealth>();
        prop.propHealth = health;
        prop.hitParticle = effect;
        prop.particleOffset = new Vector3(0f, 0.6f, 0f);
        prop.hitSound = stage.World.Assets.Load<AudioClip>("sounds/weapons/wood-hit.json");
        int broken = 0;
        prop.AfterDestroyed.AddListener(() => broken++);

        int? brokeAt = null;
        // Eight calls run well past the latest expected break, the fifth. The extra ones show that
        // a broken prop does not raise AfterDestroyed again, and that 0.5 health holds out.
        for (int call = 1; call <= 8; call++)
        {
            int effectsBefore = stage.World.FindObjectsOfType<Effect>().Length;
            int soundsBefore = source.OneShots.Length;
            prop.GetDamage();
            // A new effect is taken as the sign of a damaging hit, and the sound has to agree with
            // it: both appear or neither does.
            bool damaging = stage.World.FindObjectsOfType<Effect>().Length > effectsBefore;
            Assert.Equal(damaging, source.OneShots.Length > soundsBefore);
            if (prop.isDestroyed && brokeAt == null)
            {
                brokeAt = call;
                // The breaking call must not splinter as well, because it takes a different branch
                // from a damaging hit.
                Assert.False(damaging);
            }
        }

        Assert.Equal(breakingCall, brokeAt);
        Assert.Equal(breakingCall != null ? 1 : 0, broken);
        Assert.Equal(breakingCall != null, tween.Enabled);
        // Breaking resets the health to exactly 0, which shows in the 30 case, where it stood at
        // -20 just before.
        if (breakingCall != null) Assert.Equal(0f, prop.propHealth);
        var copy = stage.World.FindObjectsOfType<Effect>().FirstOrDefault(e => e.gameObject != effect);
        // The crate's position plus particleOffset gives (2, 0.6, 2). With 0.5 health no hit does
        // damage, so there is no copy to check.
        if (copy != null) Assert.Equal(new Vector3(2f, 0.6f, 2f), copy.transform.Position);
    }

    [Fact]
    public void The_breakable_crate_splinters_under_four_blows_and_tips_over_on_the_fifth()
    {
        using var stage = new GuardStage().Begin();
        stage.World.MakeCurrent();
        var crate = GameObject.Instantiate(stage.World.Assets.Load<Template>("templates/props/breakable-crate.json"), new Vector3(3f, 0f, 3f), Quaternion.Identity);
        var prop = crate.GetComponent<PropHealth>()!;

        // Four hits use up the template's health without breaking it. The half second that follows
        // would let a tipping tween show itself if one had started too early.
        for (int i = 0; i < 4; i++) prop.GetDamage();
        stage.StepFor(0.5f);
        Assert.False(prop.isDestroyed);
        Assert.Equal(0f, crate.Transform.EulerAngles.Z, 0.01f);
        Assert.Equal(4, stage.World.FindObjectsOfType<Engine.Rendering.ParticleSystem>().Count(p => p.gameObject.Name == "Splinters"));

        prop.GetDamage();
        // The tween needs time to play, so the 90 degree tilt is read 0.6 s after the breaking
        // hit, not straight away.
        stage.StepFor(0.6f);
        Assert.True(prop.isDestroyed);
        Assert.Equal(90f, crate.Transform.EulerAngles.Z, 0.5f);
        // The splinters clear away by themselves.
        stage.StepFor(1f);
        Assert.DoesNotContain(stage.World.FindObjectsOfType<Engine.Rendering.ParticleSystem>(), p => p.gameObject.Name == "Splinters");
    }

    public static TheoryData<string, bool, bool> Blasts => new()
    {
        // explosive, the guard in it dies, the guard in it loses the player
        { "templates/weapons/grenade.json", true, false },
        { "templates/weapons/c4.json", true, false },
        { "templates/weapons/smoke-bomb.json", false, true },
        { "templates/weapons/molotov.json", false, false },
    };

    /// <summary>
    /// One guard stands 1.5 m from the explosive and another 12 m away. The player and a crate are
    /// also close, at about 1.5 m and 1 m, and must come through unharmed, so the test covers both
    /// the reach of the blast and what it leaves alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blasts))]
    public void An_explosive_goes_off_after_its_fuse_and_reaches_only_the_guards_in_its_blast(string template, bool kills, bool losesPlayer)
    {
        using var stage = new GuardStage(playerAt: new Vector3(0f, 0f, -1.5f)).Begin();
        var inBlast = stage.Place(GuardStage.Hands, new Vector3(1.5f, 0f, 0f), yaw: 180f);
        var farAway = stage.Place(GuardStage.Hands, new Vector3(12f, 0f, 0f), yaw: 180f);
        stage.Step();
        // Hunting, as far as a blast can tell, without walking over to punch the player during the fuse.
        inBlast.playerDetected = true;
        var prop = new GameObject("Crate");
        prop.Transform.Position = new Vector3(-1f, 0f, 0f);
        prop.AddComponent<BoxCollider>().size = Vector3.One;
        var crate = prop.AddComponent<PropHealth>();
        // Kept for comparison afterwards. The stage sets healthRecovery to 0, so damage could not
        // heal unnoticed before the check.
        float playerHealth = stage.Controller.currentHealth;

        stage.World.MakeCurrent();
        var explosive = GameObject.Instantiate(stage.World.Assets.Load<Template>(template), new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        var fuse = explosive.GetComponent<GenericExplosion>()!;
        // Read from the template, so the timing below follows the content when the fuse is
        // retuned.
        float delay = fuse.detonateDelay;
        // The trigger sphere is the blast volume. It starts disabled, and its being enabled marks
        // the moment of detonation. Single also fails the test if a template has no trigger sphere
        // or more than one.
        var blast = explosive.GetComponents<SphereCollider>().Single(s => s.isTrigger);
        Assert.False(blast.Enabled);

        stage.StepFor(delay - 0.05f);
        Assert.True(explosive.IsAlive);
        Assert.Equal(100, inBlast.hm!.health);
        double blew = stage.StepUntil(() => blast.Enabled, 0.2f, "the blast");
        // Timed from the moment the blast was switched on: the explosive stays for about a tenth
        // of a second, then is destroyed.
        double gone = stage.StepUntil(() => !explosive.IsAlive, 0.5f, "the explosive gone");
        Assert.InRange(gone, 0.08, 0.14);

        Assert.Equal(kills, inBlast.isDead);
        // For the grenade and the C4 this also requires playerDetected to stay true on the guard
        // they kill.
        Assert.Equal(losesPlayer, !inBlast.playerDetected);
        Assert.False(farAway.isDead);
        Assert.Equal(100, farAway.hm!.health);
        Assert.Equal(playerHealth, stage.Controller.currentHealth);
        Assert.Equal(100f, crate.propHealth);

        // Walking into the spot after the blast is harmless.
        var late = stage.Place(GuardStage.Hands, new Vector3(0.5f, 0f, 0f), yaw: 180f);
        stage.StepFor(0.5f);
        Assert.Equal(100, late.hm!.health);
        Assert.False(late.isDead);
        // The wait began 0.05 s before the fuse ran out, so this allows the blast to be at most
        // 0.05 s late.
        Assert.True(blew < 0.1);
    }

    /// <summary>
    /// Touching a guard's trigger box must not count as a blast. The explosive is put inside the
    /// box, 0.25 m off its centre where the box reaches 0.3 m, so the overlap lasts for the whole
    /// fuse.
    /// </summary>
    [Theory]
    [InlineData("templates/weapons/grenade.json")]
    [InlineData("templates/weapons/smoke-bomb.json")]
    public void An_explosive_lying_against_a_guards_carry_box_does_nothing_before_its_blast(string template)
    {
        using var stage = new GuardStage(playerAt: new Vector3(0f, 0f, -6f)).Begin();
        var guard = stage.Place(GuardStage.Hands, new Vector3(1.5f, 0f, 0f), yaw: 180f);
        // The low trigger box levels give guards so their bodies can be carried.
        var box = guard.gameObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 0.35f, 0f);
        box.size = new Vector3(0.6f, 0.7f, 0.6f);
        stage.Step();
        // Set by hand so that the smoke bomb has a detection to clear; otherwise its early or late
        // effect would not show.
        guard.playerDetected = true;

        stage.World.MakeCurrent();
        var explosive = GameObject.Instantiate(stage.World.Assets.Load<Template>(template), new Vector3(1.5f, 0.2f, -0.25f), Quaternion.Identity);
        float delay = explosive.GetComponent<GenericExplosion>()!.detonateDelay;
        stage.StepFor(delay - 0.1f);

        Assert.Equal(100, guard.hm!.health);
        Assert.True(guard.playerDetected);
        // The blast itself still reaches him.
        stage.StepFor(0.3f);
        // The clock now stands 0.2 s past the fuse. Smoke makes the guard lose the player, while
        // the grenade kills him.
        Assert.True(template.Contains("smoke") ? !guard.playerDetected : guard.isDead);
    }

    [Fact]
    public void The_crusher_removes_the_van_that_drives_in_and_only_once()
    {
        using var stage = new GuardStage().Begin();
        var zone = stage.Wall("Crusher", new Vector3(0f, 1f, 8f), new Vector3(3f, 2f, 3f));
        zone.isTrigger = true;
        zone.gameObject.AddComponent<DestroyObjectCollision>();

        // Builds vehicles that differ only by name. They start at z 14, clear of the zone, which
        // spans z 6.5 to 9.5, and are kinematic, so they move only when the test sets the body's
        // position.
        GameObject Vehicle(string name)
        {
            stage.World.MakeCurrent();
            var v = new GameObject(name);
            v.Transform.Position = new Vector3(0f, 1f, 14f);
            v.AddComponent<BoxCollider>().size = new Vector3(1.5f, 1.5f, 3f);
            v.AddComponent<Rigidbody>().isKinematic = true;
            return v;
        }

        // The truck sits in the middle of the zone and survives, so being a moving body with a
        // collider is not enough to be removed.
        var truck = Vehicle("Truck");
        truck.GetComponent<Rigidbody>()!.position = new Vector3(0f, 1f, 8f);
        stage.Steps(3);
        Assert.True(truck.IsAlive);

        var van = Vehicle("Van");
        van.GetComponent<Rigidbody>()!.position = new Vector3(0f, 1f, 8.5f);
        stage.Steps(3);
        Assert.False(van.IsAlive);
        // The zone's collider is switched off with the first van, which is why the second one
        // below can stand in the same spot unharmed.
        Assert.False(zone.Enabled);

        var second = Vehicle("Van");
        second.GetComponent<Rigidbody>()!.position = new Vector3(0f, 1f, 8.5f);
        stage.Steps(3);
        Assert.True(second.IsAlive);
    }
}
