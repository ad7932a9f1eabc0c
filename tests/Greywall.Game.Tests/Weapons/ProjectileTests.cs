/*
 * Checks what bullets, stun darts and thrown blades do on contact: damage, blood, stun effects,
 * breaking on walls and expiry. Gun tests draw a slot weapon and fire with W_ShootProjectile,
 * mostly through ShootAt, which also sets the target and waits for the projectile to vanish. Blade
 * tests leave out the throw and use Blade to put an instance straight into flight between two
 * points. The stage must be stepped between launch and assertion, since hits come from the
 * simulated flight and not from the launch call.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Game.Npc;
using Greywall.Game.Players;

namespace Greywall.Game.Tests.Weapons;

/// <summary>What fired projectiles and thrown blades do to what they touch.</summary>
public sealed class ProjectileTests
{
    const int Pistol = WeaponStage.Pistol, StunGun = WeaponStage.StunGun;

    /// <summary>Fires the slot gun in hand at the guard and runs until the bullet is gone.</summary>
    static void ShootAt(WeaponStage stage, EnemyAI_Alternate guard, string projectile = "Bullet")
    {
        // The shot takes no target argument, so the target is handed over in this field
        // beforehand.
        stage.Script.currentFireTarget = guard.gameObject;
        stage.Script.W_ShootProjectile();
        // A projectile also vanishes when its time runs out, so the end of this wait does not
        // prove a hit; callers check the guard's state.
        stage.StepUntil(() => stage.CountObjects(projectile) == 0, 2f, "the projectile gone");
        stage.Steps(2);
    }

    [Theory]
    [InlineData(PlayerWeaponObject.Bullettype.Bullet, true, false)]
    [InlineData(PlayerWeaponObject.Bullettype.Bullet, false, false)]
    [InlineData(PlayerWeaponObject.Bullettype.teaser, true, true)]
    [InlineData(PlayerWeaponObject.Bullettype.teaser, false, false)]
    public void Only_stun_projectiles_of_a_weapon_that_shows_blood_show_blood(PlayerWeaponObject.Bullettype kind, bool showBlood, bool blood)
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);
        var gun = stage.Weapon(Pistol);
        // Both settings are overwritten on the same drawn pistol, so nothing else differs between
        // the rows.
        gun.BT = kind;
        gun.W_ShowBlood = showBlood;
        var guard = stage.Guard(new Vector3(0f, 0f, 5f), 180f, blood: stage.BloodTemplate());

        ShootAt(stage, guard);

        // The full W_DamageAmount comes off in each row; blood and damage are independent.
        Assert.Equal(100 - gun.W_DamageAmount, WeaponStage.Health(guard));
        Assert.Equal(blood ? 1 : 0, stage.CountObjects("Blood"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_stun_shot_downs_the_partners_only_of_a_guard_that_had_not_detected_the_player(bool detected, bool partnersDown)
    {
        // Without poses the downed guard's hips stay where the hit found them.
        using var stage = new WeaponStage(poses: false).Begin();
        stage.Draw(StunGun);
        var guard = stage.Guard(new Vector3(0f, 0f, 6f), 180f, name: "Target");
        // The partners stand 4 units to either side of the dart's line and 3 behind the target, so
        // the dart does not reach them and their fall has to come through TaserEffectPartner.
        var partners = new[] { stage.Guard(new Vector3(4f, 0f, 9f), name: "PartnerA"), stage.Guard(new Vector3(-4f, 0f, 9f), name: "PartnerB") };
        guard.TaserEffectPartner.AddRange(partners.Select(p => p.gameObject));
        stage.World.MakeCurrent();
        var road = new GameObject("RoadEffect");
        // Starting inactive, the road effect can only be found active later if the hit switched it
        // on.
        road.SetActive(false);
        guard.RoadEffect = road;
        // Detection has to come before the shot, because the guard's state at the hit decides
        // whether the partners fall.
        if (detected) guard.PlayerDetected();

        ShootAt(stage, guard, "StunDart");

        Assert.True(guard.isDead);
        // Deadtype 1 marks the stun death; partners left standing keep 0.
        Assert.Equal(1, guard.animator!.GetInteger("Deadtype"));
        Assert.NotNull(StunEffectOn(guard));
        Assert.True(road.ActiveSelf);
        foreach (var p in partners)
        {
            Assert.Equal(partnersDown, p.isDead);
            Assert.Equal(partnersDown ? 1 : 0, p.animator!.GetInteger("Deadtype"));
            Assert.Equal(partnersDown, StunEffectOn(p) != null);
        }
        // The effect sits on the hips, placed from the guard's own position.
        var effect = StunEffectOn(guard)!;
        // The offset is added along world axes, unrotated, even though the guard is turned by 180
        // degrees and the effect is a child of its hips.
        var expected = guard.transform.Position + ProjectilePrefab.TeaserOffset;
        Assert.True(Vector3.Distance(expected, effect.Position) < 0.01f, $"stun effect at {effect.Position}, expected {expected}");
    }

    /// <summary>
    /// Gives null when no effect hangs under the hips, which the tests read as not stunned.
    /// </summary>
    static Transform? StunEffectOn(EnemyAI_Alternate guard) => guard.transform.Find("mixamorig:Hips/StunEffect");

    [Fact]
    public void A_projectile_deals_the_damage_and_kind_of_the_weapon_in_the_slot_when_it_arrives()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);
        stage.Weapon(StunGun).W_IsAvailable = true;
        var guard = stage.Guard(new Vector3(0f, 0f, 8f), 180f);
        stage.Script.currentFireTarget = guard.gameObject;

        stage.Script.W_ShootProjectile();
        Assert.Equal(1, stage.CountObjects("Bullet"));
        // The slot is changed directly in mid-flight, without the timed switch. The object already
        // fired keeps the name Bullet, so the wait below still looks for that.
        stage.Script.CurrentEquippedWeapon = StunGun;
        stage.StepUntil(() => stage.CountObjects("Bullet") == 0, 2f);

        // Death with a stun effect shows that the hit read the stun gun's values although the
        // pistol fired.
        Assert.True(guard.isDead);
        Assert.NotNull(StunEffectOn(guard));
    }

    [Theory]
    [InlineData(14, false)]
    [InlineData(0, true)]
    public void Layer_14_stops_projectiles_and_nothing_else_does(int wallLayer, bool guardHurt)
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);
        var guard = stage.Guard(new Vector3(0f, 0f, 8f), 180f);
        stage.World.MakeCurrent();
        var wall = new GameObject("Wall") { Layer = wallLayer };
        // The wall stands halfway to the guard and is 6 wide and 3 high, so the bullet cannot pass
        // beside or over it.
        wall.Transform.Position = new Vector3(0f, 1f, 4f);
        wall.AddComponent<BoxCollider>().size = new Vector3(6f, 3f, 0.3f);
        stage.Steps(1);

        ShootAt(stage, guard);

        Assert.Equal(guardHurt, WeaponStage.Health(guard) < 100);
    }

    [Fact]
    public void A_projectile_that_meets_nothing_goes_after_its_time()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);
        stage.Script.W_ShootProjectile();
        var bullet = stage.World.Find("Bullet")!;
        float lifetime = bullet.GetComponent<ProjectilePrefab>()!.DestroyTime;

        // The lifetime is read from the bullet and bracketed: still alive 0.05 s before it ends,
        // gone 0.05 s after.
        stage.StepFor(lifetime - 0.05f);
        Assert.True(bullet.IsAlive);
        // Straight ahead at 20 units a second.
        Assert.True(bullet.Transform.Position.Z > 15f * (lifetime - 0.1f));
        stage.StepFor(0.1f);
        Assert.False(bullet.IsAlive);
    }

    // Blades ------------------------------------------------------------------------------------------------

    /// <summary>A blade from the template flying from a point toward another at blade speed.</summary>
    static GameObject Blade(WeaponStage stage, Vector3 from, Vector3 to, int damage = 50)
    {
        stage.World.MakeCurrent();
        var blade = GameObject.Instantiate(stage.World.Assets.Load<Template>("templates/weapons/ninja-blades.json"),
            from, Engine.Rotation.LookRotation(to - from));
        blade.GetComponent<NinjaBlades>()!.damageAmnt = damage;
        // Normalising keeps the speed the same for any distance. The two points must differ, since
        // a zero vector normalises to NaN.
        blade.GetComponent<Rigidbody>()!.velocity = Vector3.Normalize(to - from) * PlayerWeaponObject.BladeSpeed;
        return blade;
    }

    [Theory]
    [InlineData(true, 250, 200)]   // a guard hunting the player takes the blade's own damage
    [InlineData(false, 250, 50)]   // one that has not seen it takes 200
    public void A_blade_hurts_a_guard_more_when_it_has_not_detected_the_player(bool detected, int health, int healthAfter)
    {
        using var stage = new WeaponStage().Begin();
        // 250 health outlasts either amount, so the rest tells which one was dealt: 250 - 50 = 200
        // or 250 - 200 = 50.
        var guard = stage.Guard(new Vector3(0f, 0f, 6f), 180f, health);
        if (detected) guard.PlayerDetected();

        var blade = Blade(stage, new Vector3(0f, 1.2f, 2f), new Vector3(0f, 1.2f, 6f));
        stage.StepUntil(() => !blade.IsAlive, 1f, "the blade gone");

        Assert.Equal(healthAfter, WeaponStage.Health(guard));
    }

    [Fact]
    public void A_blade_on_a_dead_guard_deals_nothing_and_breaks()
    {
        using var stage = new WeaponStage().Begin();
        var guard = stage.Guard(new Vector3(0f, 0f, 6f), 180f);
        // The flag is set without any damage, so health is still 100 and a blade that dealt some
        // would show.
        guard.isDead = true;

        var blade = Blade(stage, new Vector3(0f, 1.2f, 2f), new Vector3(0f, 1.2f, 6f));
        stage.StepUntil(() => !blade.IsAlive, 1f, "the blade gone");

        Assert.Equal(100, WeaponStage.Health(guard));
    }

    [Fact]
    public void A_blade_on_the_player_deals_20_and_breaks()
    {
        using var stage = new WeaponStage().Begin();
        float before = stage.Controller.currentHealth;

        var blade = Blade(stage, new Vector3(0f, 1.2f, 5f), new Vector3(0f, 1.2f, 0f));
        stage.StepUntil(() => !blade.IsAlive, 1f, "the blade gone");

        // The blade carries the helper's default damage of 50, but the player loses PlayerDamage
        // instead.
        Assert.Equal(before - NinjaBlades.PlayerDamage, stage.Controller.currentHealth);
    }

    [Theory]
    [InlineData("IgnoreWallClipping", true)]
    [InlineData("Default", false)]
    public void Blades_break_on_the_wall_layer_only(string layer, bool breaks)
    {
        using var stage = new WeaponStage().Begin();
        stage.World.MakeCurrent();
        var wall = new GameObject("Wall") { Layer = Layers.NameToLayer(layer) };
        wall.Transform.Position = new Vector3(0f, 1f, 5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(6f, 3f, 0.3f);
        stage.Steps(1);

        var blade = Blade(stage, new Vector3(0f, 1.2f, 2f), new Vector3(0f, 1.2f, 10f));
        // The wall's near face is about 3 units from the start. The breaking row shows that half a
        // second is enough to reach it, which gives the surviving row its meaning.
        stage.StepFor(0.5f);

        Assert.Equal(!breaks, blade.IsAlive);
    }
}
