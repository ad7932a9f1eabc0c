/*
 * Runs throws on a headless WeaponStage and checks what leaves the player's hand, what it costs
 * and when control returns. Some tests call ThrowBladesFire or ThrowProjectile directly and read
 * the launch before another frame runs. The others start ThrowWeaponAttack_Start and step frames,
 * so the animator state decides whether and when an item is released. Blades must first be drawn,
 * because a new stage has bare hands in the slot. The blades start with six items, the baseline
 * for the ammo checks.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Game.Npc;
using Greywall.Game.Players;
using Greywall.Game.Tests.Weapons.Doubles;

namespace Greywall.Game.Tests.Weapons;

/// <summary>Throwing the slot set's throwables: the attack, the release window and the flight of what is thrown.</summary>
public sealed class ThrowTests
{
    const int Blades = WeaponStage.Blades;

    /// <summary>An explosive of a kind to throw instead of the blades: a ball of mass 1 with a long fuse.</summary>
    static GameObject Explosive(WeaponStage stage, GenericExplosion.ItemType kind)
    {
        // The name stays "Grenade" whatever the kind, because the tests find the thrown copy by
        // it.
        var go = stage.World.CreateDetached("Grenade");
        go.AddComponent<Rigidbody>().mass = 1f;
        go.AddComponent<SphereCollider>().radius = 0.1f;
        var explosive = go.AddComponent<GenericExplosion>();
        explosive.itemType = kind;
        explosive.detonateDelay = 60f;
        return go;
    }

    /// <summary>A guard straight ahead of the player at a distance, aimed at.</summary>
    static void TargetAt(WeaponStage stage, float distance)
    {
        // Yaw 180 turns the guard back towards the player. The target is then set by hand, so
        // CheckDistance plays no part in these launches.
        var guard = stage.Guard(new Vector3(0f, 0f, distance), 180f);
        stage.Script.currentFireTarget = guard.gameObject;
    }

    /// <summary>
    /// On a 45 degree arc the range is v²/g, so the speed is the square root of (distance - 1.5) *
    /// 9.8. A guard at 4 leaves 2.5, about 4.95. At 1.2 the difference is negative, and the
    /// expected speed is 0, not the NaN a bare square root would give.
    /// </summary>
    public static TheoryData<GenericExplosion.ItemType, float?, float> Launches => new()
    {
        // explosive, guard aimed at (distance, null: none), launch speed
        { GenericExplosion.ItemType.Grenade, 11.5f, MathF.Sqrt(10f * 9.8f) },   // about 9.9
        { GenericExplosion.ItemType.Grenade, null, MathF.Sqrt(8.5f * 9.8f) },   // no target: 10
        { GenericExplosion.ItemType.C4, 4f, MathF.Sqrt(2.5f * 9.8f) },
        { GenericExplosion.ItemType.Moltov, 1.5f, 0f },                         // nothing left of the arc
        { GenericExplosion.ItemType.Grenade, 1.2f, 0f },                        // closer than 1.5: dropped
        { GenericExplosion.ItemType.SmokeBomb, 11.5f, 0f },                     // smoke only falls
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void An_explosive_leaves_on_a_45_degree_arc_for_its_distance_less_1_5(GenericExplosion.ItemType kind, float? target, float speed)
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Blades);
        var throwable = stage.Weapon(Blades);
        throwable.ThrowablePrefab = Explosive(stage, kind);
        if (target is { } d) TargetAt(stage, d);

        // Called without the animation, and no frame follows before the velocity is read, so
        // gravity has not yet bent the launch.
        stage.Script.ThrowBladesFire();

        var copy = stage.World.Find("Grenade")!;
        var v = copy.GetComponent<Rigidbody>()!.velocity;
        Assert.Equal(speed, v.Length(), 3);
        // A dropped item has no direction to compare, so its zero length is the whole check.
        if (speed > 0f)
        {
            // Along the release point's forward turned 45 degrees up: the player faces +Z.
            Assert.Equal(0f, v.X, 3);
            // Half of the squared speed goes up and half forward: a grenade for 11.5 leaves at
            // about 9.9, which is 7 on Y and 7 on Z.
            Assert.Equal(speed * MathF.Sqrt(0.5f), v.Y, 3);
            Assert.Equal(speed * MathF.Sqrt(0.5f), v.Z, 3);
        }
        // The release point must be level again after the throw, or its tilt would carry over into
        // the next one. This holds for dropped items too.
        Assert.Equal(Quaternion.Identity, throwable.ThrowableDirection!.LocalRotation);
        Assert.Equal(5, throwable.TW_CurrentAmmo);
    }

    [Fact]
    public void Blades_fly_straight_from_the_release_point_and_spend_a_slot_of_the_ring()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Blades);
        var throwable = stage.Weapon(Blades);

        throwable.ThrowProjectile(10f);

        var blade = stage.World.Find("NinjaBlade")!;
        // Exact equality works because no frame has moved the blade since its release.
        Assert.Equal(throwable.ThrowableDirection!.Position, blade.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, PlayerWeaponObject.BladeSpeed), blade.GetComponent<Rigidbody>()!.velocity);
        Assert.Equal(5, throwable.TW_CurrentAmmo);
        var ring = stage.Hud.TW_AmmoSlotHolder!;
        Assert.Equal(6, ring.AmmoSlots.Count);
        // The spent slot stays in the ring, which keeps its six entries, and is marked by
        // StartFade. The first slot goes first.
        Assert.Equal([true, false, false, false, false, false], ring.AmmoSlots.Select(s => s.StartFade));
    }

    [Fact]
    public void A_throw_attack_releases_one_blade_in_its_window_then_hands_movement_back()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Blades);
        // About 20 degrees off the player's +Z axis, so a blade thrown without turning first would
        // miss.
        var guard = stage.Guard(new Vector3(3f, 0f, 8f), 180f, health: 500);
        stage.Script.enemiesInSight.Add(guard.gameObject);

        stage.Script.ThrowWeaponAttack_Start();
        Assert.False(stage.Controller.leftStickInput);
        stage.StepUntil(() => stage.Script.isAttacking, 1.5f, "the release");
        Assert.Equal(1, stage.CountObjects("NinjaBlade"));
        // The state name alone is not enough: during a blend the current state can still be the
        // one being left.
        stage.StepUntil(() => stage.BaseState == "Free Movement" && !stage.Animator.IsInTransition(0), 2f, "the attack over");

        Assert.True(stage.Controller.leftStickInput);
        Assert.False(stage.Script.isAttacking);
        Assert.Equal(5, stage.Weapon(Blades).TW_CurrentAmmo);
        // Turned to the guard at the start, so the blade finds it.
        stage.StepUntil(() => stage.CountObjects("NinjaBlade") == 0, 1f, "the blade gone");
        Assert.Equal(500 - NinjaBlades.UnawareDamage, WeaponStage.Health(guard));
    }

    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.3f, 0)]   // one frame jumps from before the window to after it
    public void A_throw_state_releases_only_on_a_frame_inside_its_window(float frameSeconds, int thrown)
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Blades);
        stage.Script.ThrowWeaponAttack_Start();
        // The state is entered on the next animator step, at its start.
        stage.World.Frame(0.02f);
        // With no blend running the next state has no name, so the current state is checked
        // instead.
        Assert.Equal("ThrowBlades", stage.Animator.GetNextAnimatorStateInfo(0).name ?? stage.BaseState);

        // The loop ends when isJumping clears. The cap of 40 frames, 0.8 s at the short step and
        // 12 s at the long one, stops a stuck attack from looping for good.
        for (int i = 0; i < 40 && stage.Script.vtdc!.isJumping; i++) stage.World.Frame(frameSeconds);

        Assert.Equal(thrown, stage.CountObjects("NinjaBlade"));
        // A missed window costs nothing (6 - 0 = 6), yet the attack must still end and give the
        // stick back.
        Assert.Equal(6 - thrown, stage.Weapon(Blades).TW_CurrentAmmo);
        Assert.False(stage.Script.isAttacking);
        Assert.True(stage.Controller.leftStickInput);
    }

    [Fact]
    public void A_throw_state_of_a_guard_does_nothing()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Blades);
        // Changes the behaviour on the player's own animator, so the same state plays but treats
        // its owner as a guard.
        stage.Animator.GetBehaviour<RangeThrowAttack_StateScript>()!.characterType = RangeThrowAttack_StateScript.CharacterType.EnemyAlternate_AI;

        stage.Script.ThrowWeaponAttack_Start();
        stage.StepFor(1f);

        Assert.Equal(0, stage.CountObjects("NinjaBlade"));
        Assert.False(stage.Weapon(Blades).W_AudioSource!.isPlaying);
        Assert.False(stage.Controller.leftStickInput);
        // Only the attack's own timeout hands movement back.
        stage.StepFor(1.05f);
        // Movement was still locked after 1 s and is free after 2.05 s, so the timeout must fall
        // between the two.
        Assert.True(stage.Controller.leftStickInput);
    }

    [Fact]
    public void No_throw_starts_without_items_or_with_bare_hands_in_the_slot()
    {
        using var stage = new WeaponStage().Begin();
        // Nothing has been drawn yet, so this call meets bare hands. The second call below meets
        // drawn blades with a count of zero.
        stage.Script.ThrowWeaponAttack_Start();
        Assert.True(stage.Controller.leftStickInput);

        stage.Draw(Blades);
        stage.Weapon(Blades).TW_CurrentAmmo = 0;
        stage.Script.ThrowWeaponAttack_Start();
        stage.StepFor(1f);

        Assert.True(stage.Controller.leftStickInput);
        Assert.False(stage.Animator.GetBool("throwBlades"));
    }

    [Fact]
    public void A_dead_guard_met_by_the_aiming_rule_leaves_no_target_so_the_throw_goes_10()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Blades);
        stage.Weapon(Blades).ThrowablePrefab = Explosive(stage, GenericExplosion.ItemType.Grenade);
        var near = stage.Guard(new Vector3(0f, 0f, 4f), 180f, name: "Near");
        // The dead guard is the nearer one, at about 3.6 against 4, so the aiming rule meets it as
        // the closest.
        var dead = stage.Guard(new Vector3(2f, 0f, 3f), 180f, name: "Dead");
        dead.isDead = true;
        stage.Script.enemiesInSight.AddRange([near.gameObject, dead.gameObject]);

        // This call removes the dead guard from the list but does not fall back to the living one,
        // which stays listed.
        stage.Script.CheckDistance();
        Assert.Null(stage.Script.currentFireTarget);
        stage.Script.ThrowBladesFire();

        var v = stage.World.Find("Grenade")!.GetComponent<Rigidbody>()!.velocity;
        // The default distance gives about 9.13. Aiming at the near guard would give about 4.95,
        // so the speed shows which distance was used.
        Assert.Equal(MathF.Sqrt((PlayerScript.DefaultThrowDistance - 1.5f) * 9.8f), v.Length(), 3);
        Assert.Equal([near.gameObject], stage.Script.enemiesInSight);
    }
}
