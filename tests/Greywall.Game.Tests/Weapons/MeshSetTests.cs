/*
 * Drives the player's mesh weapons on a WeaponStage and checks the player script, the HUD widgets
 * and the guards' health afterwards. The tests get their stage from MeshStage, mark weapons as
 * owned through isAvailable, call one of the Next... switches and then compare the script's
 * current weapon with what the HUD shows. The shooting tests go on to WeaponFire, with a guard
 * placed on the line of the gun's raycast origin. Ownership is set before the switch that should
 * find the weapon, because unowned ones are passed over.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Players;

namespace Greywall.Game.Tests.Weapons;

/// <summary>The mesh weapon set: switching its meshes with the HUD buttons, its raycast guns and its throwables.</summary>
public sealed class MeshSetTests
{
    /// <summary>The stage with the HUD's mesh-set buttons wired to the player and the level HUD's weapon icons and counts.</summary>
    static WeaponStage MeshStage()
    {
        var stage = new WeaponStage(player: WeaponStage.MeshPlayer).Begin();
        // The objects built below name no world, so the stage's world has to be the current one
        // first.
        stage.World.MakeCurrent();
        var mesh = stage.HudRoot.Transform.Find("MeshWeapons")!.gameObject;
        mesh.SetActive(true);
        var ps = stage.Script;
        // The button fields are filled from children found by exact name; a renamed child fails
        // here with a null reference, before any assertion runs.
        ps.Attack_Button = mesh.Transform.Find("Attack_Button")!.gameObject;
        ps.MeleeAttack_Butt = mesh.Transform.Find("MeleeAttack_Butt")!.gameObject;
        ps.FireGun_Butt = mesh.Transform.Find("FireGun_Butt")!.gameObject;
        ps.ThrowAttack_Butt = mesh.Transform.Find("ThrowAttack_Butt")!.gameObject;
        var ui = stage.Ui;
        ui.gunAmmo_Count_UI = new GameObject("GunAmmo").AddComponent<Text>();
        ui.throw_Count_UI = new GameObject("ThrowCount").AddComponent<Text>();
        // The tests read index 0 as the melee icon and index 1 as the ranged icon, so at least two
        // entries are needed.
        for (int i = 0; i < 3; i++) ui.Detail_Section.Add(new GameObject("Detail" + i).AddComponent<Image>());
        // A sprite instance of its own lets Assert.Same tell the empty icon from a weapon's
        // sprite.
        ui.noWeaponImage = Sprite.CreateShape(SpriteShape.Ring);
        stage.Steps(1);
        return stage;
    }

    /// <summary>
    /// A missing object or Button throws here, so a wiring mistake does not pass for a disabled
    /// button.
    /// </summary>
    static bool Interactable(GameObject? go) => go!.GetComponent<Button>()!.interactable;

    [Fact]
    public void With_one_gun_owned_the_ranged_switch_alternates_between_that_gun_and_none()
    {
        using var stage = MeshStage();
        var ps = stage.Script;
        var pistol = ps.RangedWeaponMeshes[0];
        pistol.isAvailable = true;
        var ui = stage.Ui;

        // The sequence is pistol, none, pistol, none; the second round proves that putting the gun
        // away leaves it selectable again.
        for (int round = 0; round < 2; round++)
        {
            ps.NextRangedWeapon();
            Assert.Same(pistol, ps.currentRangedWeapon);
            Assert.True(pistol.gameObject.ActiveSelf);
            Assert.True(Interactable(ps.FireGun_Butt));
            Assert.Equal("24", ui.gunAmmo_Count_UI!.text);
            Assert.Same(pistol.weaponSprite, ui.Detail_Section[1].sprite);

            ps.NextRangedWeapon();
            Assert.Null(ps.currentRangedWeapon);
            // Index 0 goes with an empty hand here although the pistol is RangedWeaponMeshes[0],
            // so the null weapon is what marks the empty state.
            Assert.Equal(0, ps.currentRangedWeaponsIndex);
            Assert.False(pistol.gameObject.ActiveSelf);
            Assert.False(Interactable(ps.FireGun_Butt));
            Assert.Equal("0", ui.gunAmmo_Count_UI.text);
            Assert.Same(ui.noWeaponImage, ui.Detail_Section[1].sprite);
            Assert.True(ps.Attack_Button!.ActiveSelf);
        }
    }

    [Fact]
    public void Taking_a_melee_mesh_puts_the_gun_away_and_the_other_way_round()
    {
        using var stage = MeshStage();
        var ps = stage.Script;
        var pistol = ps.RangedWeaponMeshes[0];
        var baton = ps.MeleeWeaponMeshes[0];
        pistol.isAvailable = baton.isAvailable = true;
        // The gun is taken first so that the melee switch has something to put away.
        ps.NextRangedWeapon();

        ps.NextMeleeWeapon();

        Assert.Same(baton, ps.currentMeleeWeapon);
        Assert.True(baton.gameObject.ActiveSelf && ps.MeleeAttack_Butt!.ActiveSelf);
        Assert.False(ps.Attack_Button!.ActiveSelf);
        Assert.Null(ps.currentRangedWeapon);
        Assert.False(pistol.gameObject.ActiveSelf);
        Assert.False(Interactable(ps.FireGun_Butt));
        Assert.Same(baton.weaponSprite, stage.Ui.Detail_Section[0].sprite);
        Assert.Same(stage.Ui.noWeaponImage, stage.Ui.Detail_Section[1].sprite);

        // The ranged switch must now undo the melee side: weapon null, index 0, mesh hidden, and
        // Attack_Button back in place of MeleeAttack_Butt.
        ps.NextRangedWeapon();

        Assert.Null(ps.currentMeleeWeapon);
        Assert.Equal(0, ps.currentMeleeIndex);
        Assert.False(baton.gameObject.ActiveSelf || ps.MeleeAttack_Butt.ActiveSelf);
        Assert.True(ps.Attack_Button.ActiveSelf);
        Assert.Same(pistol, ps.currentRangedWeapon);
    }

    [Fact]
    public void The_throwable_switch_skips_unowned_throwables_and_leaves_the_other_kinds()
    {
        using var stage = MeshStage();
        var ps = stage.Script;
        var blades = ps.ThrowWeaponPrefabs[0];

        // With the blades not yet owned the switch ends on no weapon, and the throw button stays
        // disabled.
        ps.NextThrowableWeapon();
        Assert.Null(ps.currentThrowWeapon);
        Assert.False(Interactable(ps.ThrowAttack_Butt));

        blades.isAvailable = true;
        ps.NextThrowableWeapon();
        Assert.Same(blades, ps.currentThrowWeapon);
        Assert.True(Interactable(ps.ThrowAttack_Butt));
        Assert.Equal("8", stage.Ui.throw_Count_UI!.text);
        Assert.True(ps.Attack_Button!.ActiveSelf);
    }

    /// <summary>A box in the shot's way, on the player's right-hand line.</summary>
    static void Bystander(WeaponStage stage, string tag, float z)
    {
        stage.World.MakeCurrent();
        var go = new GameObject(tag) { Tag = tag };
        // Taking X from the raycast origin centres the box on the shot's line. At z = 4 it spans
        // 3.7 to 4.3, well before the guard at 8.
        go.Transform.Position = new Vector3(stage.Script.RangedWeaponMeshes[0].fireRaycastOrigin!.Position.X, 1f, z);
        go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 2f, 0.6f);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("Pedestrian", false)]   // a listed tag that is not a guard stops the shot
    [InlineData("NPC", false)]
    [InlineData("Untagged", false)]
    public void A_raycast_shot_hurts_a_guard_only_when_the_guard_is_the_first_thing_it_meets(string? inTheWay, bool guardHurt)
    {
        using var stage = MeshStage();
        var ps = stage.Script;
        var pistol = ps.RangedWeaponMeshes[0];
        pistol.isAvailable = true;
        ps.NextRangedWeapon();
        var origin = pistol.fireRaycastOrigin!.Position;
        var guard = stage.Guard(new Vector3(origin.X, 0f, 8f), 180f, blood: stage.BloodTemplate());
        if (inTheWay != null) Bystander(stage, inTheWay, 4f);
        stage.Steps(2);

        ps.WeaponFire();

        Assert.Equal(guardHurt ? 100 - pistol.damage : 100, WeaponStage.Health(guard));
        // The count is 0 when the guard is unhurt, so the template handed to the guard is not
        // itself counted as Blood.
        Assert.Equal(guardHurt ? 1 : 0, stage.CountObjects("Blood"));
        Assert.True(pistol.muzzleFlash!.ActiveSelf);
        // The round is spent whatever the ray meets: 24 - 1 = 23 in all four cases.
        Assert.Equal(23, pistol.roundLeft);
    }

    [Fact]
    public void The_last_round_fires_and_then_nothing_does()
    {
        using var stage = MeshStage();
        var ps = stage.Script;
        var pistol = ps.RangedWeaponMeshes[0];
        pistol.isAvailable = true;
        ps.NextRangedWeapon();
        // With 1000 health the guard outlives the first hit, so a second shot would show as
        // further damage.
        var guard = stage.Guard(new Vector3(pistol.fireRaycastOrigin!.Position.X, 0f, 8f), 180f, health: 1000);
        pistol.roundLeft = 1;

        ps.WeaponFire();
        ps.WeaponFire();

        Assert.Equal(1000 - pistol.damage, WeaponStage.Health(guard));
        Assert.Equal(0, pistol.roundLeft);
        Assert.Equal("0", stage.Ui.gunAmmo_Count_UI!.text);
    }

    [Fact]
    public void A_mesh_throwable_sends_its_blade_from_its_release_point_and_counts_down()
    {
        using var stage = MeshStage();
        var blades = stage.Script.ThrowWeaponPrefabs[0];
        blades.isAvailable = true;
        stage.Script.NextThrowableWeapon();
        stage.Steps(1);

        blades.ThrowBladeAttack(10f);

        var blade = stage.World.Find("NinjaBlade")!;
        // No step runs after the throw, so the blade is still exactly at its release point.
        Assert.Equal(blades.fireRaycastOrigin!.Position, blade.Transform.Position);
        // The launch speed is BladeSpeed along the release point's forward; the 10f passed to the
        // throw does not enter it.
        Assert.Equal(blades.fireRaycastOrigin.Forward * PlayerWeaponObject.BladeSpeed, blade.GetComponent<Rigidbody>()!.velocity);
        Assert.Equal(7, blades.roundLeft);
        Assert.Equal("7", stage.Ui.throw_Count_UI!.text);
    }
}
