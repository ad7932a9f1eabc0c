/*
 * Checks how slot weapons are switched, drawn, fired and reloaded, and how the HUD buttons follow.
 * The player script keeps two slots, CurrentEquippedWeapon and CurrentEquippedThrowableWeapon, and
 * the Hands id can sit in either. Switching the first slot and reloading lock the weapon buttons
 * and release them after timed waits, so these tests step the stage and watch ButtonsUnlocked; the
 * throwable slot changes without that lock. Most tests reach their starting weapon through
 * stage.Draw and then call the player script directly.
 */
using Greywall.Engine;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Players;

namespace Greywall.Game.Tests.Weapons;

/// <summary>Switching, drawing, firing and reloading the weapons of the slot set, and the HUD buttons that follow.</summary>
public sealed class SlotSwitchTests
{
    const int Hands = WeaponStage.Hands, Baton = WeaponStage.Baton, Pistol = WeaponStage.Pistol, Blades = WeaponStage.Blades;

    /// <summary>
    /// A null object counts as not shown, so asserting false also passes for a widget that is
    /// missing altogether.
    /// </summary>
    static bool Shown(GameObject? go) => go != null && go.ActiveSelf;

    [Fact]
    public void Switching_the_melee_ranged_slot_locks_the_weapon_ui_through_both_waits()
    {
        using var stage = new WeaponStage().Begin();
        var pistol = stage.Weapon(Pistol);
        var hands = stage.Weapon(Hands);
        // Both waits are measured from this moment, so it is taken before the switch is called.
        double start = stage.Now;

        stage.Script.WS_SwitchInventoryWeapon(Pistol, PlayerWeaponObject.WeaponType.RangedWeapon, WS_InventoryItem.HandToHandType.None);
        Assert.False(stage.ButtonsUnlocked);
        Assert.False(stage.Animator.GetBool("W_Equip"));
        // Holstered after 0.3 of the base state's length (Free Movement, 1 s).
        stage.StepUntil(() => !hands.gameObject.ActiveSelf, 1f);
        Assert.InRange(stage.Now - start, 0.28, 0.33);
        // The slot id changes at the holster, while the pistol is still hidden and the buttons are
        // locked. The id alone therefore does not mean that the weapon is in hand.
        Assert.Equal(Pistol, stage.Script.CurrentEquippedWeapon);
        Assert.True(stage.Animator.GetBool("W_Equip"));
        Assert.Equal(pistol.W_Animation_ID, stage.Animator.GetInteger("W_AnimationID"));
        Assert.False(pistol.gameObject.ActiveSelf);
        Assert.False(stage.ButtonsUnlocked);
        // Drawn 0.6 of it later, and only then unlocked.
        stage.StepUntil(() => stage.ButtonsUnlocked, 2f);
        // The waits add up: 0.3 s + 0.6 s = 0.9 s, with a small margin for whole steps.
        Assert.InRange(stage.Now - start, 0.88, 0.93);
        Assert.True(pistol.gameObject.ActiveSelf);

        var hud = stage.Hud;
        Assert.True(Shown(hud.RW_ButtonHolder));
        Assert.False(Shown(hud.HH_Button) || Shown(hud.HH_SpecialAttack) || Shown(hud.MW_ButtonHolder));
        Assert.Same(pistol.W_ButtonSprite, hud.RW_UseButton!.GetComponent<Image>()!.sprite);
        Assert.Equal(pistol.RW_AmmoSlotsLimit, hud.RW_AmmoSlotHolder!.AmmoSlots.Count);
        Assert.Equal("(50)", hud.RW_AmmoCount!.text);
    }

    [Fact]
    public void While_the_ui_is_locked_no_weapon_button_takes_a_press()
    {
        using var stage = new WeaponStage().Begin();
        var hud = stage.Hud;

        hud.SetButtonInteractibility(false);

        // Concat is lazy, so each Assert.All below walks the item lists again and reads the
        // buttons' state at that time.
        var locked = new[] { hud.WeaponSwitcherButton!, hud.HH_Button!.GetComponent<Button>()!, hud.HH_SpecialAttack!.GetComponent<Button>()!,
            hud.MW_UseButton!, hud.RW_UseButton!, hud.RW_ReloadButton!, hud.TW_UseButton! }
            .Concat(hud.WS_MR_IC!.ItemButtons.Concat(hud.WS_T_IC!.ItemButtons).Select(i => i.GetComponent<Button>()!));
        Assert.All(locked, b => Assert.False(b.interactable));
        var useButtons = new[] { hud.MW_UseButton!, hud.RW_UseButton!, hud.TW_UseButton! };
        // The lock has a second half for the three use buttons: their images also stop being
        // raycast targets, so clearing interactable alone would not be enough.
        Assert.All(useButtons, b => Assert.False(b.GetComponent<Image>()!.raycastTarget));
        hud.SetButtonInteractibility(true);
        Assert.All(locked, b => Assert.True(b.interactable));
        Assert.All(useButtons, b => Assert.True(b.GetComponent<Image>()!.raycastTarget));
    }

    [Fact]
    public void WS_TEMP_SWITCH_with_the_bare_hands_id_changes_nothing()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);

        stage.Script.WS_TEMP_SWITCH(Hands);
        Assert.True(stage.ButtonsUnlocked);
        // 1.5 s outlasts the 0.9 s or so of a full switch, so one that had merely been started
        // late would show up below.
        stage.StepFor(1.5f);

        Assert.Equal(Pistol, stage.Script.CurrentEquippedWeapon);
        Assert.True(stage.Weapon(Pistol).gameObject.ActiveSelf);
        Assert.False(stage.Weapon(Hands).gameObject.ActiveSelf);
        Assert.Equal(Hands, stage.Script.CurrentEquippedThrowableWeapon);
    }

    [Fact]
    public void WS_TEMP_SWITCH_puts_a_throwable_in_the_throwable_slot_without_locking()
    {
        using var stage = new WeaponStage().Begin();

        stage.Script.WS_TEMP_SWITCH(Blades);

        // Read without a single step in between: the throwable slot changes within the call
        // itself.
        Assert.Equal(Blades, stage.Script.CurrentEquippedThrowableWeapon);
        Assert.Equal(Hands, stage.Script.CurrentEquippedWeapon);
        Assert.True(stage.ButtonsUnlocked);
        Assert.True(stage.Weapon(Blades).gameObject.ActiveSelf);
        Assert.True(Shown(stage.Hud.TW_ButtonHolder));
        Assert.Equal(6, stage.Hud.TW_AmmoSlotHolder!.AmmoSlots.Count);
    }

    [Fact]
    public void Bare_hands_in_the_throwable_slot_hide_the_throw_button_and_leave_the_other_buttons()
    {
        using var stage = new WeaponStage().Begin();
        // Blades go to the throwable slot and leave bare hands in the other, so the throw button
        // and the hand buttons are shown together.
        stage.Draw(Blades);
        var hud = stage.Hud;
        Assert.True(Shown(hud.TW_ButtonHolder) && Shown(hud.HH_Button) && Shown(hud.HH_SpecialAttack));

        // The Hands id fits either slot, so HH_Throwable is what directs this call to the
        // throwable one.
        stage.Script.WS_SwitchInventoryWeapon(Hands, PlayerWeaponObject.WeaponType.HandToHand, WS_InventoryItem.HandToHandType.HH_Throwable);
        // Two steps are enough here, against about 0.9 s for the other slot.
        stage.Steps(2);

        Assert.Equal(Hands, stage.Script.CurrentEquippedThrowableWeapon);
        Assert.False(Shown(hud.TW_ButtonHolder));
        Assert.False(stage.Weapon(Blades).gameObject.ActiveSelf);
        Assert.True(Shown(hud.HH_Button) && Shown(hud.HH_SpecialAttack));
        Assert.True(stage.Weapon(Hands).gameObject.ActiveSelf);
        Assert.Equal(Hands, stage.Script.CurrentEquippedWeapon);
    }

    [Fact]
    public void A_melee_weapon_runs_its_effects_while_drawn_and_reuses_them()
    {
        using var stage = new WeaponStage().Begin();
        var baton = stage.Weapon(Baton);

        stage.Draw(Baton);
        // The instance is kept so that it can be compared after the baton has been put away and
        // drawn again.
        var sparks = baton.SpawnedLoopParticle!;
        Assert.True(sparks.isPlaying);
        Assert.Same(baton.transform, sparks.transform.Parent);
        Assert.True(System.Numerics.Vector3.Distance(baton.Looped_PFx_SpawnPoint!.Position, sparks.transform.Position) < 1e-4f);
        Assert.True(baton.SP_PointLight!.Enabled);
        Assert.True(baton.W_AudioSource!.loop && baton.W_AudioSource.isPlaying);
        Assert.Same(baton.W_Looped_SFx, baton.W_AudioSource.clip);
        Assert.True(Shown(stage.Hud.MW_ButtonHolder));
        Assert.False(Shown(stage.Hud.HH_Button));

        stage.Draw(Hands);
        Assert.False(baton.gameObject.ActiveSelf);
        Assert.True(Shown(stage.Hud.HH_Button));
        stage.Draw(Baton);

        // The same reference and a count of 1 together rule out both a replaced effect and a
        // second one left behind.
        Assert.Same(sparks, baton.SpawnedLoopParticle);
        Assert.Equal(1, stage.CountObjects("BatonSparks"));
        Assert.True(sparks.isPlaying);
    }

    [Fact]
    public void A_reload_with_a_full_magazine_neither_animates_nor_locks_the_ui()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);

        stage.Script.W_Reload();
        // A few steps give the animator the chance to enter the reload state if the call had asked
        // for it.
        stage.Steps(3);

        Assert.False(stage.Animator.GetBool("W_Reloading"));
        Assert.True(stage.ButtonsUnlocked);
        Assert.NotEqual("WEAPON_RELOAD", stage.BaseState);
    }

    [Fact]
    public void A_reload_locks_the_ui_for_the_length_of_the_state_it_started_in()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);
        var gun = stage.Weapon(Pistol);
        // A part-empty magazine is needed, because a full one makes W_Reload do nothing.
        gun.RW_CurrentAmmo = 3;
        double start = stage.Now;

        stage.Script.W_Reload();
        Assert.True(stage.Animator.GetBool("W_Reloading"));
        Assert.False(stage.ButtonsUnlocked);
        stage.StepUntil(() => stage.ButtonsUnlocked, 2f);

        // Free Movement plays 1 s.
        Assert.InRange(stage.Now - start, 0.98, 1.03);
        // By the time the buttons unlock the flag is down and the magazine has gone from 3 rounds
        // to 12.
        Assert.False(stage.Animator.GetBool("W_Reloading"));
        Assert.Equal(12, gun.RW_CurrentAmmo);
    }

    [Fact]
    public void Holding_fire_aims_and_shoots_the_slot_gun_until_it_is_released()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);
        // The guard stands well off the straight-ahead line, so hitting it takes aiming, and 1000
        // health keeps it alive under several hits.
        var guard = stage.Guard(new System.Numerics.Vector3(4f, 0f, 6f), 180f, health: 1000);
        // The sight list is filled by hand; holding fire takes its target from it.
        stage.Script.enemiesInSight.Add(guard.gameObject);

        stage.Script.W_UseRangedWeapon(true);
        stage.StepFor(1.2f);

        Assert.True(stage.Script.isFiring);
        Assert.Same(guard.gameObject, stage.Script.currentFireTarget);
        Assert.Equal("WEAPON_SHOOT", stage.BaseState);
        // From a magazine of 12, 9 to 11 left means one to three shots in 1.2 s. The range allows
        // for the time spent getting into the shooting state.
        Assert.InRange(stage.Weapon(Pistol).RW_CurrentAmmo, 9, 11);
        // Bullets need time to fly, so health is read half a second after the ammo.
        stage.StepFor(0.5f);
        Assert.True(WeaponStage.Health(guard) < 1000);

        stage.Script.W_UseRangedWeapon(false);
        Assert.False(stage.Script.isFiring);
        Assert.Null(stage.Script.currentFireTarget);
        // The shooting state may still fire once while it blends out.
        stage.StepFor(0.3f);
        // The count is taken after the blend-out, so a last late shot is already included and any
        // further change is a real failure.
        int left = stage.Weapon(Pistol).RW_CurrentAmmo;
        stage.StepFor(1f);
        Assert.Equal(left, stage.Weapon(Pistol).RW_CurrentAmmo);
    }

    [Theory]
    [InlineData(false, false, true)]   // without CanShoot nothing changes, so firing goes on
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]    // carrying stops only the start
    public void Releasing_fire_is_ignored_while_guns_cannot_be_used(bool canShoot, bool carrying, bool firingAfter)
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);
        // Firing has to begin before the two flags are set, since carrying would block the start.
        stage.Script.W_UseRangedWeapon(true);
        Assert.True(stage.Script.isFiring);
        stage.Script.CanShoot = canShoot;
        stage.Script.inDynamicAction = carrying;

        stage.Script.W_UseRangedWeapon(false);

        Assert.Equal(firingAfter, stage.Script.isFiring);
    }

    [Fact]
    public void Firing_does_not_start_while_carrying()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);
        stage.Script.inDynamicAction = true;

        stage.Script.W_UseRangedWeapon(true);
        // The steps let the animator flag rise if firing had begun after all.
        stage.Steps(5);

        Assert.False(stage.Script.isFiring);
        Assert.False(stage.Animator.GetBool("W_Shooting"));
    }

    [Fact]
    public void The_slot_is_re_equipped_half_a_second_after_the_player_is_enabled()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(Pistol);
        stage.Player.SetActive(false);
        // The pistol is hidden by hand, so finding it active at the end proves that the re-equip
        // drew it.
        stage.Weapon(Pistol).gameObject.SetActive(false);
        stage.Player.SetActive(true);

        // The half second is bracketed: buttons still unlocked at 0.45 s, locked at 0.55 s because
        // the re-equip goes through the locking switch.
        stage.StepFor(0.45f);
        Assert.True(stage.ButtonsUnlocked);
        stage.StepFor(0.1f);
        Assert.False(stage.ButtonsUnlocked);
        stage.StepUntil(() => stage.ButtonsUnlocked, 2f);

        Assert.True(stage.Weapon(Pistol).gameObject.ActiveSelf);
        Assert.True(Shown(stage.Hud.RW_ButtonHolder));
    }
}
