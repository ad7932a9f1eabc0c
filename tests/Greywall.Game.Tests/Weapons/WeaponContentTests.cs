/*
 * Checks the shipped weapon data against rules that other code leans on, using the stage's loaded
 * player and HUD. Tests that read only stored values build the stage without Begin, while those
 * that need the HUD or the icons in place run it first. The pictogram tests share Coverage, which
 * turns a sprite into alpha values, and Difference compares two such arrays.
 */
using Greywall.Engine;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Players;

namespace Greywall.Game.Tests.Weapons;

/// <summary>The shipped weapon content: the armed player's inventory, the HUD's keys and the pictograms.</summary>
public sealed class WeaponContentTests
{
    [Fact]
    public void Every_slot_weapon_of_the_armed_player_has_its_position_as_its_id_and_bare_hands_come_first()
    {
        using var stage = new WeaponStage();

        var weapons = stage.Script.PlayerWeapons;
        // Ids double as list indexes: WeaponStage.Weapon looks a weapon up by position and Draw
        // passes the same number to the inventory switch, so a gap or swap would draw the wrong
        // weapon.
        Assert.Equal(Enumerable.Range(0, weapons.Count), weapons.Select(w => w.W_ID));
        Assert.Equal(PlayerWeaponObject.WeaponType.HandToHand, weapons[0].W_Type);
        Assert.DoesNotContain(weapons.Skip(1), w => w.W_Type == PlayerWeaponObject.WeaponType.HandToHand);
        // Only the weapon in hand is out.
        Assert.Equal(weapons.Select((w, i) => i == 0), weapons.Select(w => w.gameObject.ActiveSelf));
        Assert.Contains(weapons, w => w.BT == PlayerWeaponObject.Bullettype.teaser && w.TeaserEffect != null);
        Assert.All(weapons.Where(w => w.W_Type == PlayerWeaponObject.WeaponType.RangedWeapon), w =>
        {
            Assert.NotNull(w.ProjectilePrefab!.GetComponent<ProjectilePrefab>());
            Assert.NotEqual(PlayerWeaponObject.NotPersisted, w.PlayerPref_ID);
            // A ranged weapon must start with at least one round and no more than its slots can
            // show.
            Assert.InRange(w.RW_CurrentAmmo, 1, w.RW_AmmoSlotsLimit);
        });
    }

    [Fact]
    public void Every_button_of_the_weapon_hud_has_a_key()
    {
        using var stage = new WeaponStage().Begin();
        var bindings = stage.World.Input.Bindings.Buttons;
        // The item buttons of both inventory panels are exempt from the key rule, so they are
        // collected here and filtered out below.
        var items = stage.Hud.WS_MR_IC!.ItemButtons.Concat(stage.Hud.WS_T_IC!.ItemButtons).Select(i => i.GetComponent<Button>()).ToHashSet();

        var buttons = stage.HudRoot.GetComponentsInChildren<Button>(includeInactive: true).Where(b => !items.Contains(b)).ToList();

        // Assert.All passes on an empty list, so without this a HUD that lost its buttons would go
        // unnoticed.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.True(bindings.ContainsKey(b.bindButton), $"{b.transform.Path} has no key ('{b.bindButton}')"));
    }

    [Theory]
    [InlineData(WeaponStage.SlotPlayer)]
    [InlineData(WeaponStage.MeshPlayer)]
    public void Every_weapon_shows_a_pictogram_of_its_own(string player)
    {
        using var stage = new WeaponStage(player: player).Begin();
        var ps = stage.Script;
        var sprites = ps.PlayerWeapons.Select(w => w.W_Icon)
            .Concat(ps.MeleeWeaponMeshes.Select(w => w.weaponSprite))
            .Concat(ps.RangedWeaponMeshes.Select(w => w.weaponSprite))
            .Concat(ps.ThrowWeaponPrefabs.Select(w => w.weaponSprite))
            .ToList();

        Assert.NotEmpty(sprites);
        var atlas = stage.World.Assets.Load<Texture>(WeaponIcons.AtlasPath);
        Assert.All(sprites, s => Assert.Same(atlas, s!.texture));
        var icons = sprites.Select(s => Coverage(s!)).ToList();
        // Counts pixels more than half opaque. The bounds reject a nearly blank icon as well as
        // one that is mostly a filled block.
        Assert.All(icons, c => Assert.InRange(c.Count(p => p > 0.5f), 200, 3500));
        // Starting j at i + 1 compares each pair once and no icon with itself.
        for (int i = 0; i < icons.Count; i++)
            for (int j = i + 1; j < icons.Count; j++)
                Assert.True(Difference(icons[i], icons[j]) > 150, $"weapons {i} and {j} look alike");
    }

    [Fact]
    public void Every_pictogram_has_a_sprite_file_on_its_place_in_the_atlas()
    {
        using var stage = new WeaponStage();

        foreach (var icon in WeaponIcons.All)
        {
            var sprite = stage.World.Assets.Load<Sprite>(WeaponIcons.SpritePath(icon));
            Assert.Equal(WeaponIcons.AtlasRect(icon), sprite.rect);
            Assert.Contains(Coverage(sprite), p => p > 0.5f);
        }
    }

    /// <summary>The alpha of each pixel of a sprite's rectangle.</summary>
    static float[] Coverage(Sprite s)
    {
        var r = s.rect;
        var a = new float[(int)(r.width * r.height)];
        // Stored row by row from the sprite's own corner: in a sprite 64 wide, x 3 and y 2 land at
        // index 131.
        for (int y = 0; y < (int)r.height; y++)
            for (int x = 0; x < (int)r.width; x++)
                a[y * (int)r.width + x] = s.texture!.GetPixel((int)r.x + x, (int)r.y + y).a;
        return a;
    }

    /// <summary>
    /// Counts pixels solid in one icon but not in the other: 0.6 against 0.4 counts, 0.6 against 1
    /// does not. Zip stops at the shorter array, so pixels beyond it are not compared.
    /// </summary>
    static int Difference(float[] a, float[] b) => a.Zip(b).Count(p => (p.First > 0.5f) != (p.Second > 0.5f));
}
