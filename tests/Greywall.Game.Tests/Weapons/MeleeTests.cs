/*
 * Checks when a melee volume may hurt what it touches, and how animator state hooks open and close
 * that strike window. The first tests set meleeHitting by hand, move a guard, crate or tree into
 * the volume through its rigidbody, and read health or recorded hits. The later ones leave the
 * flag to MeleeAttack_StateScript and sample the attack state frame by frame. PlayerAttackCheck
 * volumes belong to the mesh player's weapons, while slot weapons such as the bare hands bring
 * their own collider.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Physics;
using Greywall.Game.Npc;
using Greywall.Game.Players;
using Greywall.Game.Tests.Weapons.Doubles;

namespace Greywall.Game.Tests.Weapons;

/// <summary>Melee hits of both weapon sets and the animator state hooks that time strikes.</summary>
public sealed class MeleeTests
{
    /// <summary>Puts the guard's body where the volume is, as a swing that reaches it would, and lets physics see it.</summary>
    static void Touch(WeaponStage stage, EnemyAI_Alternate guard, Collider volume)
    {
        // Bodies of the player and the guard pass through each other here; the weapon volume still meets the guard.
        Physics.IgnoreLayerCollision(Layers.NameToLayer("Player"), Layers.NameToLayer("Enemy"));
        var body = guard.GetComponent<Rigidbody>()!;
        // A kinematic body stays where it is put, so neither gravity nor contacts move the guard
        // out of the volume.
        body.isKinematic = true;
        var at = volume.bounds.center;
        // Only X and Z follow the volume. Y stays 0, which keeps the guard on the ground whatever
        // the height of the weapon.
        body.position = new Vector3(at.X, 0f, at.Z + 0.25f);
        stage.Steps(2);
    }

    /// <summary>
    /// Ends the contact, so that the next Touch counts as a new one. Call it after Touch, which has
    /// made the body kinematic, so the guard stays at this spot.
    /// </summary>
    static void Away(WeaponStage stage, EnemyAI_Alternate guard)
    {
        guard.GetComponent<Rigidbody>()!.position = new Vector3(0f, 0f, 6f);
        stage.Steps(2);
    }

    /// <summary>
    /// Makes the first mesh weapon owned and active, then runs one step so that physics knows its
    /// volume before a test reads the bounds.
    /// </summary>
    static PlayerAttackCheck MeshBaton(WeaponStage stage)
    {
        var baton = stage.Script.MeleeWeaponMeshes[0];
        baton.isAvailable = true;
        baton.gameObject.SetActive(true);
        stage.Steps(1);
        return baton;
    }

    /// <summary>
    /// The four limb rows keep the window open, so only the kind of volume can be what spares the
    /// guard. The last row has the right kind with the window closed.
    /// </summary>
    [Theory]
    [InlineData(PlayerAttackCheck.HittingObject.rightHand, true, false)]
    [InlineData(PlayerAttackCheck.HittingObject.leftHand, true, false)]
    [InlineData(PlayerAttackCheck.HittingObject.rightFoot, true, false)]
    [InlineData(PlayerAttackCheck.HittingObject.leftFoot, true, false)]
    [InlineData(PlayerAttackCheck.HittingObject.specialMelee, true, true)]
    [InlineData(PlayerAttackCheck.HittingObject.specialMelee, false, false)]
    public void Only_a_special_melee_volume_hurts_and_only_in_the_strike_window(PlayerAttackCheck.HittingObject part, bool window, bool hurts)
    {
        using var stage = new WeaponStage(player: WeaponStage.MeshPlayer).Begin();
        var baton = MeshBaton(stage);
        baton.hittingObject = part;
        var guard = stage.Guard(new Vector3(0f, 0f, 6f), 180f);
        stage.Script.meleeHitting = window;

        Touch(stage, guard, baton.GetComponent<Collider>()!);

        Assert.Equal(hurts ? 100 - baton.damage : 100, WeaponStage.Health(guard));
        // A hit clears canBeHit, so the flag shows whether a hit was taken independently of the
        // health.
        Assert.Equal(!hurts, guard.canBeHit);
    }

    [Fact]
    public void A_guard_hit_by_a_melee_volume_cannot_be_hit_again_for_0_4_s_and_a_miss_does_not_restart_that()
    {
        using var stage = new WeaponStage(player: WeaponStage.MeshPlayer).Begin();
        var baton = MeshBaton(stage);
        var volume = baton.GetComponent<Collider>()!;
        // With 500 health the guard survives both hits of 50 and can still be touched afterwards.
        var guard = stage.Guard(new Vector3(0f, 0f, 6f), 180f, health: 500);
        stage.Script.meleeHitting = true;

        Touch(stage, guard, volume);
        // The hit lands on the first of Touch's two steps.
        double hitAt = stage.Now - TimeState.FixedStep;
        Assert.Equal(450, WeaponStage.Health(guard));
        Away(stage, guard);
        // This touch falls inside the 0.4 s and must cost no health.
        Touch(stage, guard, volume);
        Assert.Equal(450, WeaponStage.Health(guard));
        Assert.False(guard.canBeHit);

        stage.StepUntil(() => guard.canBeHit, 1f);
        // Measured from the first hit: if the refused touch had restarted the wait, the time would
        // run past the upper bound.
        Assert.InRange(stage.Now - hitAt, 0.39, 0.42);
        Away(stage, guard);
        Touch(stage, guard, volume);
        Assert.Equal(400, WeaponStage.Health(guard));
    }

    [Fact]
    public void A_melee_volume_breaks_props_it_touches()
    {
        using var stage = new WeaponStage(player: WeaponStage.MeshPlayer).Begin();
        var baton = MeshBaton(stage);
        // The volume acts on the tags in its list, so the crate's tag has to be added before the
        // touch.
        baton.targetTags.Add("Crate");
        stage.World.MakeCurrent();
        // The crate borrows the Enemy layer, so with this pair ignored it passes through the
        // player's body and only the weapon volume meets it.
        Physics.IgnoreLayerCollision(Layers.NameToLayer("Player"), Layers.NameToLayer("Enemy"));
        var crate = new GameObject("Crate") { Tag = "Crate", Layer = Layers.NameToLayer("Enemy") };
        crate.Transform.Position = new Vector3(0f, 0f, 8f);
        crate.AddComponent<Rigidbody>().isKinematic = true;
        crate.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var prop = crate.AddComponent<PropHealth>();
        stage.Script.meleeHitting = true;
        stage.Steps(1);

        crate.GetComponent<Rigidbody>()!.position = baton.GetComponent<Collider>()!.bounds.center;
        stage.Steps(2);

        Assert.Equal(75f, prop.propHealth);
    }

    /// <summary>
    /// A hit costs 25 of the guard's 100 health. Video mode changes only the blood: the third row
    /// loses the same health but spawns none.
    /// </summary>
    [Theory]
    [InlineData(true, false, 75, 1)]
    [InlineData(false, false, 100, 0)]
    [InlineData(true, true, 75, 0)]   // a recording keeps blood out, for good
    public void A_slot_weapon_hurts_a_guard_its_volume_touches_only_in_the_strike_window(bool window, bool videoMode, int healthAfter, int blood)
    {
        using var stage = new WeaponStage().Begin();
        stage.Manager.GameVideoMode = videoMode;
        var hands = stage.Weapon(WeaponStage.Hands);
        var guard = stage.Guard(new Vector3(0f, 0f, 6f), 180f, blood: stage.BloodTemplate());
        stage.Script.meleeHitting = window;

        Touch(stage, guard, hands.GetComponent<Collider>()!);

        Assert.Equal(healthAfter, WeaponStage.Health(guard));
        Assert.Equal(blood, stage.CountObjects("Blood"));
        Assert.Equal(!window, guard.canBeHit);
        // Video mode also turns off the weapon's own blood flag, which is what makes the change
        // last.
        Assert.Equal(!videoMode, hands.W_ShowBlood);
    }

    [Fact]
    public void A_slot_weapon_hits_a_resource_with_its_own_transform_in_the_strike_window()
    {
        using var stage = new WeaponStage().Begin();
        var hands = stage.Weapon(WeaponStage.Hands);
        hands.TargetTags.Add("Tree");
        stage.World.MakeCurrent();
        Physics.IgnoreLayerCollision(Layers.NameToLayer("Player"), Layers.NameToLayer("Enemy"));
        var tree = new GameObject("Tree") { Tag = "Tree", Layer = Layers.NameToLayer("Enemy") };
        tree.Transform.Position = new Vector3(0f, 0f, 8f);
        tree.AddComponent<Rigidbody>().isKinematic = true;
        tree.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        var resource = tree.AddComponent<ResourceCollectionItem>();
        stage.Steps(1);

        // The closed window comes first and both passes make the same contact, so the single
        // recorded hit must come from the open one. Moving the tree away after each pass makes the
        // next touch a new contact.
        foreach (bool window in new[] { false, true })
        {
            stage.Script.meleeHitting = window;
            tree.GetComponent<Rigidbody>()!.position = hands.GetComponent<Collider>()!.bounds.center;
            stage.Steps(2);
            tree.GetComponent<Rigidbody>()!.position = new Vector3(0f, 0f, 8f);
            stage.Steps(2);
        }

        // The resource is given the transform of the weapon itself, not that of the player who
        // holds it.
        Assert.Equal([hands.transform], resource.hits);
    }

    // The state hooks ---------------------------------------------------------------------------------------

    /// <summary>Starts a melee attack and records, after each frame, the attack state's time and whether the strike window was open.</summary>
    static List<(float nt, bool open, bool moving)> Swing(WeaponStage stage)
    {
        stage.Script.MeleeAttack_Start();
        var frames = new List<(float, bool, bool)>();
        for (int i = 0; i < 100; i++)
        {
            stage.Step();
            var current = stage.Animator.GetCurrentAnimatorStateInfo(0);
            var next = stage.Animator.GetNextAnimatorStateInfo(0);
            // During a blend into the attack, AttackB is still the next state and not the current
            // one, so both are searched. If neither matches, the default value is not valid.
            var attack = current.IsName("AttackB") ? current : next.IsName("AttackB") ? next : default;
            // Frames before the attack begins are skipped, and the first frame without it after
            // that ends the recording.
            if (!attack.isValid) { if (frames.Count > 0) break; continue; }
            frames.Add((attack.normalizedTime, stage.Script.meleeHitting, stage.Controller.leftStickInput));
        }
        return frames;
    }

    [Theory]
    [InlineData(0.75f, 0.6f)]
    [InlineData(0.4f, 0.4f)]   // movement back before the window would close ends the attack there
    public void The_melee_state_opens_the_window_from_startDamage_and_ends_the_attack_after_allowMovementAt(float allowMovementAt, float closesAfter)
    {
        using var stage = new WeaponStage().Begin();
        var hook = stage.Animator.GetBehaviour<MeleeAttack_StateScript>()!;
        // Set before the swing starts, because the hook compares the state's time with it while
        // the attack plays.
        hook.allowMovementAt = allowMovementAt;

        var frames = Swing(stage);

        Assert.NotEmpty(frames);
        foreach (var (nt, open, moving) in frames)
        {
            // The window closes at 0.6 or at allowMovementAt, whichever comes first. With 0.4, a
            // frame at 0.5 must already be closed and have movement back.
            Assert.Equal(nt >= hook.startDamage && nt <= closesAfter, open);
            Assert.Equal(nt > allowMovementAt, moving);
        }
        // Without an open frame the loop could pass on samples that all missed the window.
        Assert.Contains(frames, f => f.open);
        Assert.Equal(0, stage.Animator.GetInteger("MeleeAttackID"));
    }

    [Fact]
    public void No_melee_attack_starts_while_carrying_or_swimming()
    {
        using var stage = new WeaponStage().Begin();
        stage.Script.inDynamicAction = true;
        stage.Script.MeleeAttack_Start();
        // The first block is lifted before the second is set, so each refused start rests on one
        // condition alone.
        stage.Script.inDynamicAction = false;
        stage.Script.swimAnimatorValue = 0.3f;
        stage.Script.MeleeAttack_Start();
        // Gives a wrongly started attack time to leave the free movement state before that state
        // is checked.
        stage.Steps(10);

        Assert.Equal("Free Movement", stage.BaseState);
        Assert.True(stage.Controller.leftStickInput);
    }

    [Fact]
    public void A_melee_attack_the_animation_never_ends_ends_after_2_s()
    {
        using var stage = new WeaponStage().Begin();
        // A normalized time of 5 lies far beyond one play of the state, so the hook doesn't end
        // the attack and only the time limit can.
        stage.Animator.GetBehaviour<MeleeAttack_StateScript>()!.allowMovementAt = 5f;

        stage.Script.MeleeAttack_Start();
        stage.StepFor(1.9f);
        // Movement is still held at 1.9 s and is back by 2.05 s, which places the limit between
        // the two.
        Assert.False(stage.Controller.leftStickInput);
        stage.StepFor(0.15f);

        Assert.True(stage.Controller.leftStickInput);
        Assert.False(stage.Script.meleeHitting);
    }

    [Fact]
    public void A_guard_s_attack_state_opens_and_closes_its_strike_window()
    {
        using var stage = new WeaponStage().Begin();
        var guard = stage.Guard(new Vector3(0f, 0f, 6f), 180f);
        var controller = new AnimatorController("guard attack");
        // The controller has a single state, so the guard is in PunchA from the start. The
        // character type makes the hook drive the guard's hitting flag instead of the player's.
        controller.AddLayer("Base Layer").AddState("PunchA", length: 1f).AddBehaviour(new MeleeAttack_StateScript
        {
            startDamage = 0.3f, endDamage = 0.6f, allowMovementAt = 0.8f, characterType = MeleeAttack_StateScript.CharacterType.EnemyAlternate_AI,
        });
        guard.animator!.runtimeAnimatorController = controller;
        var forearm = guard.rightforearm!.GetComponent<Collider>()!;

        var seen = new List<(float nt, bool hitting, bool collider)>();
        for (int i = 0; i < 60; i++)
        {
            stage.Step();
            seen.Add((guard.animator.GetCurrentAnimatorStateInfo(0).normalizedTime, guard.hitting, forearm.Enabled));
        }

        Assert.All(seen, f => Assert.Equal(f.nt >= 0.3f && f.nt <= 0.6f, f.hitting));
        // The forearm's collider is on exactly while the guard is hitting, so outside the window
        // there is no volume to touch the player.
        Assert.All(seen, f => Assert.Equal(f.hitting, f.collider));
        // Makes sure some samples fell inside the window, as the checks above would also pass if
        // none had.
        Assert.Contains(seen, f => f.hitting);
    }
}
