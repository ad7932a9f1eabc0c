/*
 * Checks how a gun's magazine and reserve change through shots, reloads, pickups and level
 * changes, and how they reach the HUD and the settings store. A test that needs stored values
 * fills an in-memory store first and passes it to WeaponStage, because the guns read their keys
 * when the level starts. The optional callback sets the gun's own fields before that point. After
 * Begin the test draws or uses the gun, then compares three places that should agree: the gun's
 * fields, the HUD's count and ring, and the TotalAmmo_ and CurrentAmmo_ keys that end in the gun's
 * id.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Persistence;
using Greywall.Engine.Rendering;
using Greywall.Game.Players;

namespace Greywall.Game.Tests.Weapons;

/// <summary>Magazines, reserves, reloads and the persisted gun ammunition of the slot weapon set.</summary>
public sealed class AmmunitionTests
{
    const int Pistol = WeaponStage.Pistol, Rifle = WeaponStage.Rifle;

    /// <summary>
    /// Counts the rounds missing from the magazine, since each one marks a slot: a magazine of 12
    /// that holds 4 gives 8.
    /// </summary>
    static int Spent(AmmoSlotHolder ring) => ring.AmmoSlots.Count(s => s.StartFade);

    /// <summary>
    /// When the reserve covers a whole magazine, only the missing rounds leave it: 3 of 10 loaded
    /// with 30 in reserve takes 7 and leaves 23.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 5, 5, 0)]      // a short reserve replaces the magazine; the 3 rounds in it are lost
    [InlineData(3, 10, 30, 10, 23)]
    [InlineData(0, 10, 10, 10, 0)]
    [InlineData(9, 10, 1, 1, 0)]      // even when that leaves fewer rounds than before
    [InlineData(10, 10, 30, 10, 30)]  // full: nothing changes
    [InlineData(3, 10, 0, 3, 0)]      // no reserve: nothing changes
    public void A_reload_refills_the_magazine_half_a_second_later(int loaded, int magazine, int reserve, int loadedAfter, int reserveAfter)
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);
        var gun = stage.Weapon(Pistol);
        gun.RW_AmmoSlotsLimit = magazine;
        gun.RW_CurrentAmmo = loaded;
        gun.RW_TotalAmmo = reserve;

        gun.ReloadWeapon();
        // The two waits lie on either side of the half second: nothing has moved at 0.46 s, and
        // the rounds are in by 0.52 s.
        stage.StepFor(0.46f);
        Assert.Equal((loaded, reserve), (gun.RW_CurrentAmmo, gun.RW_TotalAmmo));
        stage.StepFor(0.06f);

        Assert.Equal((loadedAfter, reserveAfter), (gun.RW_CurrentAmmo, gun.RW_TotalAmmo));
        // The two rows that change nothing end here, as they have no new HUD text, keys or ring to
        // compare.
        if (loadedAfter == loaded && reserveAfter == reserve) return;
        // The reserve is shown and saved, and the magazine ring is rebuilt full to the new load.
        Assert.Equal($"({reserveAfter})", stage.Hud.RW_AmmoCount!.text);
        // The default of -1 matches no expected value, so a key that was never written fails the
        // test.
        Assert.Equal(reserveAfter, stage.World.Settings.GetInt("TotalAmmo_Pistol", -1));
        Assert.Equal(loadedAfter, stage.World.Settings.GetInt("CurrentAmmo_Pistol", -1));
        Assert.Equal(magazine, stage.Hud.RW_AmmoSlotHolder!.AmmoSlots.Count);
        Assert.Equal(magazine - loadedAfter, Spent(stage.Hud.RW_AmmoSlotHolder));
    }

    public static TheoryData<int?, int?, int, int> StoredAmmunition => new()
    {
        // stored reserve, stored magazine (null: no key), what the drawn pistol holds
        { null, null, 50, 12 },
        { 17, 4, 17, 4 },
        { 0, 0, 0, 0 },
        { 80, null, 80, 12 },
    };

    /// <summary>
    /// The two keys are read independently: with 80 stored and no magazine key, the pistol holds 80
    /// and a full 12. A stored 0 counts as a value, not as a missing key.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredAmmunition))]
    public void A_persisted_gun_starts_from_its_keys_or_from_50_and_a_full_magazine(int? storedTotal, int? storedCurrent, int total, int current)
    {
        var settings = SettingsStore.InMemory();
        if (storedTotal is { } t) settings.SetInt("TotalAmmo_Pistol", t);
        if (storedCurrent is { } c) settings.SetInt("CurrentAmmo_Pistol", c);
        using var stage = new WeaponStage(settings, ps =>
        {
            // 3 and 1 appear in no expected row, so a gun that kept these fields instead of
            // loading would fail every case.
            var gun = ps.PlayerWeapons[Pistol];
            gun.RW_TotalAmmo = 3;
            gun.RW_CurrentAmmo = 1;
        }).Begin();

        stage.Draw(Pistol);

        var pistol = stage.Weapon(Pistol);
        Assert.Equal((total, current), (pistol.RW_TotalAmmo, pistol.RW_CurrentAmmo));
        Assert.Equal($"({total})", stage.Hud.RW_AmmoCount!.text);
        Assert.Equal(12 - current, Spent(stage.Hud.RW_AmmoSlotHolder!));
    }

    [Fact]
    public void A_reset_keeps_the_editor_ammunition_while_the_keys_hold_50_and_the_magazine_size_until_the_gun_saves()
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt("TotalAmmo_Pistol", 7);
        settings.SetInt("CurrentAmmo_Pistol", 2);
        using var stage = new WeaponStage(settings, ps =>
        {
            var gun = ps.PlayerWeapons[Pistol];
            gun.ResetPlayerPref = true;
            gun.RW_TotalAmmo = 40;
            gun.RW_CurrentAmmo = 9;
        }).Begin();
        var pistol = stage.Weapon(Pistol);

        // The object is switched on directly because Switch would save the gun's 40 / 9 over the
        // reset keys before they are read.
        pistol.gameObject.SetActive(true);

        Assert.False(pistol.ResetPlayerPref);
        Assert.Equal((40, 9), (pistol.RW_TotalAmmo, pistol.RW_CurrentAmmo));
        Assert.Equal((50, 12), (settings.GetInt("TotalAmmo_Pistol"), settings.GetInt("CurrentAmmo_Pistol")));

        // Drawing it saves what it holds.
        pistol.Switch(WS_InventoryItem.HandToHandType.None);
        Assert.Equal((40, 9), (settings.GetInt("TotalAmmo_Pistol"), settings.GetInt("CurrentAmmo_Pistol")));
    }

    [Theory]
    [InlineData(false, 44, 5)]   // stored 20 / 5 loaded with the level, the pickup's 24 added and kept
    [InlineData(true, 74, 12)]   // reset with the level: keys 50 / 12 at once, then the pickup
    public void A_holstered_gun_loads_or_resets_its_keys_with_the_level_so_a_pickup_before_the_first_draw_is_kept(bool reset, int reserve, int loaded)
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt("TotalAmmo_Pistol", 20);
        settings.SetInt("CurrentAmmo_Pistol", 5);
        using var stage = new WeaponStage(settings, ps =>
        {
            var gun = ps.PlayerWeapons[Pistol];
            // The pistol must be owned for the pickup to fill it, though it stays holstered and
            // inactive until Draw.
            gun.W_IsAvailable = true;
            gun.ResetPlayerPref = reset;
            gun.RW_TotalAmmo = 50;
            gun.RW_CurrentAmmo = 12;
        }).Begin();
        var pistol = stage.Weapon(Pistol);
        Assert.False(pistol.gameObject.ActiveSelf);
        // Read before the pickup and the draw, so these values can only come from the reset at
        // level start.
        if (reset) Assert.Equal((50, 12), (settings.GetInt("TotalAmmo_Pistol"), settings.GetInt("CurrentAmmo_Pistol")));

        // The box is placed on the player so that they touch within the next steps. This has to
        // come before Draw: if drawing loaded the keys again, the 24 rounds picked up would be
        // lost.
        var box = GameObject.Instantiate(stage.World.Assets.Load<Template>("templates/weapons/ammo-pickup.json"),
            stage.Player.Transform.Position + new Vector3(0f, 0.15f, 0f), Quaternion.Identity);
        stage.Steps(3);
        stage.Draw(Pistol);

        Assert.Equal((reserve, loaded), (pistol.RW_TotalAmmo, pistol.RW_CurrentAmmo));
        Assert.Equal(reserve, settings.GetInt("TotalAmmo_Pistol"));
    }

    [Fact]
    public void Gun_ammunition_carries_over_to_the_next_level_with_a_gun_of_the_same_id()
    {
        // The store is all that the two stages share, and the first stage is disposed before the
        // second one starts.
        var settings = SettingsStore.InMemory();
        using (var first = new WeaponStage(settings).Begin())
        {
            first.Draw(Pistol);
            first.Weapon(Pistol).ShootProjectile();
            first.Weapon(Pistol).ShootProjectile();
            first.Weapon(Pistol).AmmoIncrement(Pistol, 5);
        }
        using var next = new WeaponStage(settings).Begin();
        next.Draw(Pistol);

        // From the default 50 / 12, two shots leave 10 in the magazine and the increment of 5
        // brings the reserve to 55.
        Assert.Equal((55, 10), (next.Weapon(Pistol).RW_TotalAmmo, next.Weapon(Pistol).RW_CurrentAmmo));
    }

    /// <summary>
    /// Each row breaks one condition only: the first has the id Null with saving on, the second a
    /// usable id with saving off.
    /// </summary>
    [Theory]
    [InlineData("Null", true)]
    [InlineData("Pistol", false)]
    public void Ammunition_is_not_persisted_under_Null_nor_without_isPlayerPrefActive(string id, bool active)
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt("TotalAmmo_" + id, 7);
        using var stage = new WeaponStage(settings, ps =>
        {
            var gun = ps.PlayerWeapons[Pistol];
            gun.PlayerPref_ID = id;
            gun.isPlayerPrefActive = active;
            gun.RW_TotalAmmo = 30;
        }).Begin();

        stage.Draw(Pistol);
        // A persisted gun saves its magazine on a shot, so the missing CurrentAmmo key below shows
        // that nothing was written. The stored 7 must also be neither loaded over the gun's 30 nor
        // replaced by it.
        stage.Weapon(Pistol).ShootProjectile();

        Assert.Equal(30, stage.Weapon(Pistol).RW_TotalAmmo);
        Assert.Equal(7, settings.GetInt("TotalAmmo_" + id));
        Assert.False(settings.HasKey("CurrentAmmo_" + id));
    }

    [Fact]
    public void A_shot_with_an_empty_magazine_asks_for_a_reload_instead()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);
        var gun = stage.Weapon(Pistol);
        gun.RW_CurrentAmmo = 0;
        gun.RW_TotalAmmo = 20;

        gun.ShootProjectile();

        // No bullet appears, and the same call has already set the animator flag and locked the
        // buttons, as no step has run yet.
        Assert.Equal(0, stage.CountObjects("Bullet"));
        Assert.True(stage.Animator.GetBool("W_Reloading"));
        Assert.False(stage.ButtonsUnlocked);
        stage.StepFor(0.52f);
        // The reload takes a full magazine of 12 from the reserve of 20, which leaves 8.
        Assert.Equal((12, 8), (gun.RW_CurrentAmmo, gun.RW_TotalAmmo));
    }

    [Fact]
    public void A_shot_spends_a_round_fades_its_slot_and_saves_the_magazine()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);
        var gun = stage.Weapon(Pistol);

        gun.ShootProjectile();

        // No step runs after the shot, so the count, bullet, key and slot mark must all be in
        // place when ShootProjectile returns.
        Assert.Equal(11, gun.RW_CurrentAmmo);
        Assert.Equal(1, stage.CountObjects("Bullet"));
        Assert.Equal(11, stage.World.Settings.GetInt("CurrentAmmo_Pistol"));
        var ring = stage.Hud.RW_AmmoSlotHolder!;
        Assert.True(ring.AmmoSlots[0].StartFade);
        Assert.Equal(1, Spent(ring));
    }

    public static TheoryData<bool, bool, int, int> Pickups => new()
    {
        // pistol owned, rifle owned, reserves after the pickup (both from 50: the stored default, loaded with the level)
        { true, false, 74, 50 },
        { true, true, 74, 80 },
        { false, false, 50, 50 },
    };

    /// <summary>
    /// The box holds 24 rounds for the pistol and 30 for the rifle, and ownership is checked for
    /// each gun separately. With neither owned both reserves stay at 50, yet the box is still used
    /// up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pickups))]
    public void A_pickup_fills_the_owned_weapons_it_names_and_is_used_up_either_way(bool pistolOwned, bool rifleOwned, int pistolReserve, int rifleReserve)
    {
        using var stage = new WeaponStage().Begin();
        var pistol = stage.Weapon(Pistol);
        var rifle = stage.Weapon(Rifle);
        if (pistolOwned) stage.Draw(Pistol);
        pistol.W_IsAvailable = pistolOwned;
        pistol.RW_TotalAmmo = 50;
        rifle.W_IsAvailable = rifleOwned;

        // GameObject.Instantiate takes no world, so the stage's world is made the current one
        // first.
        stage.World.MakeCurrent();
        var box = GameObject.Instantiate(stage.World.Assets.Load<Template>("templates/weapons/ammo-pickup.json"),
            stage.Player.Transform.Position + new Vector3(0f, 0.15f, 0f), Quaternion.Identity);
        stage.Steps(3);

        Assert.Equal((pistolReserve, rifleReserve), (pistol.RW_TotalAmmo, rifle.RW_TotalAmmo));
        if (pistolOwned) Assert.Equal($"({pistolReserve})", stage.Hud.RW_AmmoCount!.text);
        // The box is hidden and can't be touched again at once, but its object lives on for about
        // 2 s while the sound plays. The two waits below lie on either side of that time.
        Assert.True(box.GetComponent<Greywall.Engine.Audio.AudioSource>()!.isPlaying);
        Assert.False(box.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(box.GetComponent<Greywall.Engine.Physics.Collider>()!.Enabled);
        stage.StepFor(1.9f);
        Assert.True(box.IsAlive);
        stage.StepFor(0.1f);
        Assert.False(box.IsAlive);
    }

    [Fact]
    public void AmmoIncrement_fills_only_an_owned_weapon_of_that_id()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);
        var pistol = stage.Weapon(Pistol);
        pistol.RW_TotalAmmo = 10;

        // The id passed in must match the gun's own, so a pistol ignores rounds meant for the
        // rifle.
        pistol.AmmoIncrement(Rifle, 5);
        Assert.Equal(10, pistol.RW_TotalAmmo);
        pistol.AmmoIncrement(Pistol, 5);
        Assert.Equal(15, pistol.RW_TotalAmmo);
        Assert.Equal("(15)", stage.Hud.RW_AmmoCount!.text);
        // The id matches this time, so only the lost ownership can be what refuses the rounds.
        pistol.W_IsAvailable = false;
        pistol.AmmoIncrement(Pistol, 5);
        Assert.Equal(15, pistol.RW_TotalAmmo);
    }
}
