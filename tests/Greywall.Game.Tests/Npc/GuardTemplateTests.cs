/*
 * Checks that the guard and camera templates come up correctly wired once the level has started.
 * Each test places its characters first and calls Begin afterwards, so their start-up code runs
 * during Begin's frames and the checks read references and settings it has filled in. The player
 * waits 15 m behind them, so that start-up is seen without a chase. Two of the tests also require
 * a log free of errors and warnings, which catches wiring faults that are reported but do not
 * throw.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Animation;
using Greywall.Engine.Navigation;
using Greywall.Engine.Physics;
using Greywall.Game.Npc;
using Greywall.Game.Platform;

namespace Greywall.Game.Tests.Npc;

public sealed class GuardTemplateTests
{
    /// <summary>
    /// The stopping distance follows the attack kind: fists need 0.7 m, a melee weapon 1.1 m, and
    /// the rifle guard halts 10 m away. The forearm layer differs for the rifle guard too.
    /// </summary>
    public static TheoryData<string, EnemyAI_Alternate.ATTACK_TYPE, int, float> Guards => new()
    {
        // template, attack kind, layer of the forearms, stopping distance once started
        { GuardStage.Hands, EnemyAI_Alternate.ATTACK_TYPE.HandToHand, 9, 0.7f },
        { GuardStage.Melee, EnemyAI_Alternate.ATTACK_TYPE.MeleeWeapon, 9, 1.1f },
        { GuardStage.Rifle, EnemyAI_Alternate.ATTACK_TYPE.RangedWeapon, 2, 10f },
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void Each_guard_starts_wired_and_armed(string template, EnemyAI_Alternate.ATTACK_TYPE kind, int forearmLayer, float stop)
    {
        using var stage = new GuardStage(new Vector3(0f, 0f, -15f));
        var ai = stage.Place(template, Vector3.Zero);
        stage.Begin();

        Assert.Equal(("Enemy", kind), (ai.tag, ai.Current_Attack_Type));
        Assert.Same(stage.Manager, ai.gameManager);
        Assert.NotNull(ai.hm);
        Assert.NotNull(ai.aicc);
        Assert.NotNull(ai.hand2handCombat);
        Assert.Same(ai.GetComponent<NavMeshAgent>(), ai.nma);
        Assert.Equal(stop, ai.nma!.stoppingDistance, 3);
        // With updatePosition off the agent works out the path but does not move the transform
        // itself.
        Assert.False(ai.nma.updatePosition);
        Assert.Equal(forearmLayer, ai.rightforearm!.Layer);
        Assert.Equal(forearmLayer, ai.leftforearm!.Layer);
        Assert.Equal("mixamorig:RightForeArm", ai.rightforearm.Name);
        // The forearm collider must be off at the start, before any attack has begun.
        Assert.False(ai.rightforearm.GetComponent<Collider>()!.Enabled);
        Assert.NotNull(ai.animator!.GetBoneTransform(HumanBodyBones.Hips));
        Assert.Equal("Locomotion", ai.animator.GetCurrentAnimatorStateInfo(0).name);

        var vision = ai.EnemyVision!;
        Assert.Equal("EnemyVision", vision.Name);
        var zones = vision.GetComponentsInChildren<PlayerDetected>();
        // The order counts as well as the contents: HitTests takes the first zone to be the front
        // one.
        Assert.Equal(new[] { PlayerDetected.VisionType.FrontVision, PlayerDetected.VisionType.RearVision }, zones.Select(z => z.visionType));
        Assert.All(zones, z => Assert.Same(ai.transform, z.parentEnemyObject));
        Assert.Equal("EnemyVisionFront", zones[0].name);
        Assert.All(zones, z => Assert.True(z.GetComponent<BoxCollider>()!.isTrigger));

        var bar = ai.HealthBarRoot!.GetComponentInChildren<EnemyHealthBarScript>()!;
        // The bar must watch this guard's own health object, or it would not follow the damage he
        // takes.
        Assert.Same(ai.hm, bar.hm);
        Assert.Equal(100, bar.maxHealth);
        Assert.Equal(0, stage.Log.ErrorCount + stage.Log.WarningCount);
    }

    /// <summary>
    /// Each weapon guard must own exactly one weapon, with that same object equipped and active in
    /// the scene rather than a second copy of it. The melee guard still has a ranged weapon
    /// component, but its list is empty.
    /// </summary>
    [Fact]
    public void The_weapon_guards_hold_what_they_own()
    {
        using var stage = new GuardStage(new Vector3(0f, 0f, -15f));
        var melee = stage.Place(GuardStage.Melee, new Vector3(-3f, 0f, 0f));
        var rifle = stage.Place(GuardStage.Rifle, new Vector3(3f, 0f, 0f));
        stage.Begin();

        var baton = Assert.Single(melee.meleeWeapons!.AvailableMeleeWeapon);
        Assert.Same(baton, melee.meleeWeapons.Current_Equipped_Weapon);
        Assert.True(baton.gameObject.ActiveInHierarchy);
        Assert.Equal(new[] { "SwingA", "SwingB" }, baton.MeleeWeapon_Animation);
        Assert.Empty(melee.rangedWeapons!.AvailableRangedWeapons);

        var gun = Assert.Single(rifle.rangedWeapons!.AvailableRangedWeapons);
        Assert.Same(gun, rifle.rangedWeapons.Current_Equipped_Weapon);
        Assert.True(gun.gameObject.ActiveInHierarchy);
        Assert.Equal("Muzzle", rifle.rangedWeapons.RayCast_Pos!.Name);
        Assert.Contains("Player", rifle.rangedWeapons.enemyTags);
    }

    /// <summary>
    /// The camera shares the guards' AI component, which is why Place can build it, but it has no
    /// character driver and carries a single Camera zone in place of the front and rear pair.
    /// </summary>
    [Fact]
    public void The_security_camera_watches_without_a_driver()
    {
        using var stage = new GuardStage(new Vector3(0f, 0f, -15f));
        var cam = stage.Place(GuardStage.SecurityCamera, Vector3.Zero);
        stage.Begin();

        Assert.Null(cam.GetComponent<AiCharacterDriver>());
        var zone = Assert.Single(cam.EnemyVision!.GetComponentsInChildren<PlayerDetected>());
        Assert.Equal(PlayerDetected.VisionType.Camera, zone.visionType);
        Assert.Same(cam.transform, zone.parentEnemyObject);
        Assert.Equal(0, stage.Log.ErrorCount + stage.Log.WarningCount);
    }
}
