using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Physics;
using Greywall.Engine.UI;
using Greywall.Game.Npc;
using Greywall.Game.Platform;
using Greywall.Game.Players;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Level.Missions;

/// <summary>Mission 6, "The Pawn Shop", loaded from the build list and played through recorded input.</summary>
[Collection(FrontEndCollection.Name)]
public sealed class Level06Tests
{
    static readonly string[] Gang = ["Gang Dealer", "Gang Boss", "Gang Lookout"];
    const int Knife = 2, Pistol = 3, Rifle = 4, Blades = 6;

    // The bench plays the script in frames of 1/50 s.
    [Theory]
    [InlineData(60f)]
    [InlineData(50f)]
    public void The_win_script_arms_at_the_counters_breaks_a_crate_works_the_weapon_drawers_reloads_and_defeats_the_gang(float framesPerSecond)
    {
        using var play = new LevelPlay(6, "level06-win.txt", 1f / framesPerSecond);
        var ps = play.At("/Player").GetComponent<PlayerScript>()!;
        var controller = play.At("/Player").GetComponent<ThirdPersonController>()!;
        var weapons = ps.PlayerWeapons;

        // The knife from the melee counter (150 of 500 and the 100 found on the pavement) goes straight to hand,
        // with its inventory button shown.
        play.Host.RunUntil(() => weapons[Knife].W_IsAvailable, 13f, "the knife bought");
        Assert.Equal(450f, play.Manager.cashEarned);
        play.Host.RunSeconds(1.5f);
        Assert.Equal(Knife, ps.CurrentEquippedWeapon);
        Assert.True(weapons[Knife].W_MRT_InventoryButton!.gameObject.ActiveSelf);

        // Five strikes break the crate on the pallet and show the box it hid, which fills the pistol's reserve.
        var crate = play.At("/Stock/Crate Shop").GetComponent<PropHealth>()!;
        var box = play.At("/Stock/Ammo Shop");
        int reserve = weapons[Pistol].RW_TotalAmmo;
        Assert.False(box.ActiveSelf);
        play.Host.RunUntil(() => crate.isDestroyed, 21f, "the crate broken");
        Assert.True(box.ActiveSelf);
        play.Host.RunUntil(() => weapons[Pistol].RW_TotalAmmo == reserve + 24, 2f, "the hidden ammunition picked up");

        // The stars are owned: the throwing counter refills them at half price.
        play.Host.RunUntil(() => weapons[Blades].TW_CurrentAmmo == weapons[Blades].TW_AmmoSlotsLimit, 25f, "the stars refilled");
        Assert.Equal(390f, play.Manager.cashEarned);

        // The rifle from the gun counter, in hand for the store room.
        play.Host.RunUntil(() => weapons[Rifle].W_IsAvailable, 30f, "the rifle bought");
        Assert.Equal(440f - 350f, play.Manager.cashEarned);
        play.Host.RunUntil(() => ps.CurrentEquippedWeapon == Rifle, 2f, "the rifle drawn");

        // The arms drawer (1) opens; the pistol clicked in it comes to hand and the drawer closes.
        var hud = PlayerWeaponButtonManager.PWBM_Instance!;
        var pistol = weapons[Pistol];
        Assert.False(hud.WS_MR_isActive);
        play.Host.RunUntil(() => hud.WS_MR_isActive, 3f, "the arms drawer open");
        play.Host.RunUntil(() => ps.CurrentEquippedWeapon == Pistol, 3f, "the pistol chosen in the drawer");
        Assert.False(hud.WS_MR_isActive);
        Assert.Equal((12, reserve + 24), (pistol.RW_CurrentAmmo, pistol.RW_TotalAmmo));

        // A few shots, then R: the magazine is full again out of the reserve.
        play.Host.RunUntil(() => pistol.RW_CurrentAmmo < 12, 3f, "the pistol fired");
        play.Host.RunSeconds(1.5f);
        int fired = 12 - pistol.RW_CurrentAmmo;
        Assert.InRange(fired, 1, 4);
        play.Host.RunUntil(() => pistol.RW_CurrentAmmo == pistol.RW_AmmoSlotsLimit, 3f, "the pistol reloaded");
        Assert.Equal(reserve + 24 - fired, pistol.RW_TotalAmmo);

        // The throwing drawer (2): the stars go in the throw slot; the arms drawer again for the rifle.
        play.Host.RunUntil(() => hud.WS_T_isActive, 3f, "the throwing drawer open");
        play.Host.RunUntil(() => ps.CurrentEquippedThrowableWeapon == Blades, 2f, "the stars chosen");
        play.Host.RunUntil(() => ps.CurrentEquippedWeapon == Rifle, 4f, "the rifle chosen again");
        Assert.False(hud.WS_MR_isActive || hud.WS_T_isActive);

        // The gang answers with bursts; their rifle shots are logged by kind.
        play.Host.RunUntil(() => controller.currentHealth < controller.maxHealth, 40f, "the player hit by a burst");
        play.Host.RunUntil(() => play.CompleteShown, 50f, "the complete screen");

        Assert.False(play.FailedShown);
        Assert.All(Gang, g => Assert.True(play.At("/" + g).GetComponent<EnemyAI_Alternate>()!.isDead, g));
        Assert.Contains(play.Log.Lines, l => l.EndsWith(" Rifle", StringComparison.Ordinal));
        Assert.Equal("3 / 3", play.Ui.people_text_UI!.GetComponent<Text>()!.text);
        Assert.True(weapons[Rifle].RW_CurrentAmmo < weapons[Rifle].RW_AmmoSlotsLimit);
        Assert.Equal(7, play.World.Settings.GetInt("LevelsUnlocked", 0));
        Assert.Equal(["GamePlayLevelNo:6:Started", "LevelCompletedOnLevelNo:6"], play.CustomEvents());
        Assert.DoesNotContain(play.Log.Lines, l => l.Contains(" ERROR "));
    }

    [Fact]
    public void Walking_into_the_store_room_unarmed_gets_the_player_shot_dead()
    {
        using var play = new LevelPlay(6, "level06-shot.txt");
        var controller = play.At("/Player").GetComponent<ThirdPersonController>()!;

        play.Host.RunUntil(() => play.FailedShown, 25f, "the failed screen");

        Assert.True(controller.currentHealth <= 0f);
        Assert.False(play.CompleteShown);
        Assert.Equal(0, play.Manager.enemiesDefeated);
        Assert.All(Gang, g => Assert.False(play.At("/" + g).GetComponent<EnemyAI_Alternate>()!.isDead, g));
        Assert.Equal(0, play.World.Settings.GetInt("LevelsUnlocked", 0));
        Assert.Equal(["GamePlayLevelNo:6:Started", "LevelFailedOnLevelNo:6"], play.CustomEvents());
    }

    // Each counter's offer as the player walks up with 500 cash, and after buying: what it says, the cash left, and
    // the slot weapon's rounds (magazine, reserve; -1 where the weapon has none).
    public static TheoryData<string, int, string, float, string, int, int> Offers => new()
    {
        // An owned gun short of its full count (a magazine and 60; it comes with 50) refills at half price: a full
        // magazine and the reserve topped up.
        { "Counter ranged Pistol", Pistol, "Refill for 100", 400f, "Rounds Full", 12, 60 },
        // A gun not owned is bought whole and drawn; the offer then asks for its full price again, as for any gun.
        { "Counter ranged Rifle", Rifle, "Buy for 350$", 150f, "Need 350$ to buy", 30, 60 },
        { "Counter melee Knife", Knife, "Buy for 150$", 350f, "Weapon already have", -1, -1 },
        // Two stars of six: half price for the other four.
        { "Counter throwable Stars", Blades, "Refill for 60", 440f, "Rounds Full", 6, -1 },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void A_counter_sells_or_refills_the_slot_weapon_its_record_stands_for(
        string offer, int weapon, string before, float cashAfter, string after, int rounds, int reserve)
    {
        using var play = new LevelPlay(6);
        play.Host.RunSeconds(1f);
        var ps = play.At("/Player").GetComponent<PlayerScript>()!;
        var slot = ps.PlayerWeapons[weapon];

        StandAt(play, play.At("/Shop/" + offer).Transform.Position);
        Assert.Equal(before, BuyText(play));
        Assert.True(play.At("/UIController/InGameUI/Controls/BuyButton").GetComponent<Button>()!.interactable);

        play.Manager.UseItem();
        play.Host.RunSeconds(2.5f);

        Assert.Equal(cashAfter, play.Manager.cashEarned);
        Assert.True(slot.W_IsAvailable);
        Assert.Equal(after, BuyText(play));
        Assert.False(play.At("/UIController/InGameUI/Controls/BuyButton").GetComponent<Button>()!.interactable);
        if (slot.W_Type == PlayerWeaponObject.WeaponType.ThrowableWeapon) Assert.Equal(rounds, slot.TW_CurrentAmmo);
        else if (rounds >= 0) Assert.Equal((rounds, reserve), (slot.RW_CurrentAmmo, slot.RW_TotalAmmo));
        // A weapon bought (not refilled) is in hand.
        if (before.StartsWith("Buy", StringComparison.Ordinal))
            Assert.Equal(weapon, slot.W_Type == PlayerWeaponObject.WeaponType.ThrowableWeapon ? ps.CurrentEquippedThrowableWeapon : ps.CurrentEquippedWeapon);
    }

    [Fact]
    public void A_counter_refuses_a_weapon_the_player_cannot_pay_for()
    {
        using var play = new LevelPlay(6);
        play.Host.RunSeconds(1f);
        play.Manager.RemoveCash(400f);

        StandAt(play, play.At("/Shop/Counter ranged Rifle").Transform.Position);

        Assert.Equal("Need 350$ to buy", BuyText(play));
        Assert.False(play.At("/UIController/InGameUI/Controls/BuyButton").GetComponent<Button>()!.interactable);
        Assert.False(play.At("/Player").GetComponent<PlayerScript>()!.PlayerWeapons[Rifle].W_IsAvailable);
    }

    [Fact]
    public void The_objective_counts_the_gang_and_each_member_has_a_health_bar_and_a_burst_rifle()
    {
        using var play = new LevelPlay(6);
        play.Host.RunFrames(2);

        var guards = play.World.Scenes.ActiveScene.RootObjects.Where(o => o.GetComponent<AiCharacterDriver>() != null).ToList();
        Assert.True(play.Manager.allKilledComplete);
        Assert.Equal(guards.Count, play.Manager.levelEnemies);
        Assert.Equal($"0 / {guards.Count}", play.Ui.people_text_UI!.GetComponent<Text>()!.text);
        Assert.All(guards, g =>
        {
            Assert.NotNull(g.GetComponentInChildren<EnemyHealthBarScript>(true));
            var rifle = g.GetComponentInChildren<WeaponScript>(true)!;
            Assert.True(rifle.attack_Per_Busts > 1);
            Assert.NotNull(rifle.muzzleFlash);
        });
    }

    static void StandAt(LevelPlay play, Vector3 at)
    {
        play.At("/Player").GetComponent<Rigidbody>()!.position = new Vector3(at.X, 0f, at.Z);
        play.Host.RunSeconds(0.5f);
    }

    static string BuyText(LevelPlay play) => play.At("/UIController/InGameUI/Controls/BuyButton/Text").GetComponent<Text>()!.text;
}
