/*
 * Checks the melee/ranged and throwable panels of the weapon HUD: their contents, their slides and
 * the marker under the chosen weapon. WS_OpenClose_MeleeRanged and WS_OpenClose_Throwable toggle a
 * panel over a given time, and the tests step the stage through that time and read offsets, arrow
 * angles and the isActive flags. Opening one panel also moves the other, so both are compared. The
 * last tests follow a choice from a button, or from SetSelectionUI, to the marker and the weapon
 * in hand.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.UI;
using Greywall.Game.Players;

namespace Greywall.Game.Tests.Weapons;

/// <summary>The two pop-out inventory panels of the weapon HUD, their buttons and selection markers.</summary>
public sealed class InventoryPanelTests
{
    /// <summary>
    /// Slide time in seconds. Tests that need a finished slide step a little further, so that the
    /// last frame has set the end pose.
    /// </summary>
    const float Lerp = 0.2f;

    static (Vector2 min, Vector2 max) Offsets(RectTransform r) => (r.offsetMin, r.offsetMax);

    /// <summary>
    /// The arrow's turn in degrees: 0 for a closed panel, 180 for an open one.
    /// </summary>
    static float ArrowZ(RectTransform arrow) => arrow.transform.LocalEulerAngles.Z;

    [Fact]
    public void Both_panels_start_closed_with_the_inventory_built_from_the_player_s_weapons()
    {
        using var stage = new WeaponStage().Begin();
        var hud = stage.Hud;

        Assert.Equal(((new Vector2(0, 50), Vector2.Zero)), Offsets(hud.WS_MeleeRanged!));
        Assert.Equal(((Vector2.Zero, new Vector2(0, -50))), Offsets(hud.WS_Throwable!));
        // Bare hands, then the melee weapons and guns; bare hands again, then the throwables.
        Assert.Equal([0, 1, 2, 3, 4, 5], hud.WS_MR_IC!.ItemButtons.Select(b => b.Item_ID));
        // In the melee/ranged panel a button's index equals its Item_ID, which lets other tests
        // index it by WeaponStage.Pistol. That doesn't hold here, where index 1 has Item_ID 6.
        Assert.Equal([0, 6], hud.WS_T_IC!.ItemButtons.Select(b => b.Item_ID));
        Assert.Equal(WS_InventoryItem.HandToHandType.HH_MeleeRanged, hud.WS_MR_IC.ItemButtons[0].HH_Type);
        Assert.Equal(WS_InventoryItem.HandToHandType.HH_Throwable, hud.WS_T_IC.ItemButtons[0].HH_Type);
        var hands = stage.Weapon(WeaponStage.Hands);
        // Bare hands belong to both panels, so this weapon keeps a button reference for each,
        // while other weapons use W_MRT_InventoryButton.
        Assert.Same(hud.WS_MR_IC.ItemButtons[0], hands.W_HH_MR_InventoryButton);
        Assert.Same(hud.WS_T_IC.ItemButtons[0], hands.W_HH_T_InventoryButton);
        Assert.Same(hud.WS_T_IC.ItemButtons[1], stage.Weapon(WeaponStage.Blades).W_MRT_InventoryButton);
        Assert.Same(stage.Weapon(WeaponStage.Knife).W_Icon, hud.WS_MR_IC.ItemButtons[2].Item_Icon!.sprite);
        // Only the weapons the player owns have a visible button.
        Assert.Equal([true, true, false, true, false, false], hud.WS_MR_IC.ItemButtons.Select(b => b.gameObject.ActiveSelf));
        // Both markers sit under bare hands, the weapon of both slots.
        Assert.Equal(hud.WS_MR_IC.ItemButtons[0].transform.LocalPosition.X, hud.WS_MR_SelectionUI!.transform.LocalPosition.X);
        Assert.Equal(hud.WS_T_IC.ItemButtons[0].transform.LocalPosition.X, hud.WS_T_SelectionUI!.transform.LocalPosition.X);
    }

    [Fact]
    public void Opening_the_melee_ranged_panel_slides_it_left_and_pushes_the_other_down_with_its_buttons_locked()
    {
        using var stage = new WeaponStage().Begin();
        var hud = stage.Hud;

        hud.WS_OpenClose_MeleeRanged(Lerp);
        stage.StepFor(Lerp / 2f);
        // Both buttons are locked during a slide, so neither panel can be toggled from the HUD
        // until the offsets have settled.
        Assert.False(hud.WS_MR_OC_Button!.interactable);
        Assert.False(hud.WS_T_OC_Button!.interactable);
        var (min, _) = Offsets(hud.WS_MeleeRanged!);
        // Halfway through, the panel has covered about 175 of its 350 units and the arrow about 90
        // of its 180 degrees. The ranges leave room for the step size.
        Assert.InRange(min.X, -200f, -150f);
        Assert.InRange(ArrowZ(hud.WS_MR_ArrowIcon!), 70f, 110f);
        stage.StepFor(Lerp / 2f + 0.02f);

        Assert.True(hud.WS_MR_isActive);
        // The open panel also grows by 50, as its lower offset goes from 50 to 0, and the other
        // panel moves down by the same 50.
        Assert.Equal((new Vector2(-350, 0), new Vector2(-350, 0)), Offsets(hud.WS_MeleeRanged!));
        Assert.Equal((new Vector2(0, -50), new Vector2(0, -100)), Offsets(hud.WS_Throwable!));
        Assert.Equal(180f, ArrowZ(hud.WS_MR_ArrowIcon!), 3);
        Assert.True(hud.WS_MR_OC_Button.interactable && hud.WS_T_OC_Button.interactable);

        // The same call closes an open panel and must bring both panels back to their starting
        // offsets.
        hud.WS_OpenClose_MeleeRanged(Lerp);
        stage.StepFor(Lerp + 0.02f);
        Assert.False(hud.WS_MR_isActive);
        Assert.Equal((new Vector2(0, 50), Vector2.Zero), Offsets(hud.WS_MeleeRanged!));
        Assert.Equal((Vector2.Zero, new Vector2(0, -50)), Offsets(hud.WS_Throwable!));
        Assert.Equal(0f, ArrowZ(hud.WS_MR_ArrowIcon!), 3);
    }

    [Fact]
    public void The_throwable_panel_closes_the_open_panel_first_and_opens_LerpTime_later()
    {
        using var stage = new WeaponStage().Begin();
        var hud = stage.Hud;
        hud.WS_OpenClose_MeleeRanged(Lerp);
        stage.StepFor(Lerp + 0.02f);
        Assert.True(hud.WS_MR_isActive);

        hud.WS_OpenClose_Throwable(Lerp);
        double closed = stage.StepUntil(() => !hud.WS_MR_isActive, 1f);
        Assert.False(hud.WS_T_isActive);
        // The second wait starts where the first ended, so the two are added to give the time
        // since the call: about 0.2 s to close and 0.4 s until open.
        double opened = stage.StepUntil(() => hud.WS_T_isActive, 1f) + closed;

        Assert.InRange(closed, Lerp - 0.03, Lerp + 0.03);
        Assert.InRange(opened, 2 * Lerp - 0.03, 2 * Lerp + 0.03);
        Assert.Equal((new Vector2(-350, 0), new Vector2(-350, 0)), Offsets(hud.WS_Throwable!));
        // The melee/ranged panel is pushed up by 50 from its closed offsets, where the throwable
        // panel would have been pushed down.
        Assert.Equal((new Vector2(0, 100), new Vector2(0, 50)), Offsets(hud.WS_MeleeRanged!));
        Assert.Equal(180f, ArrowZ(hud.WS_T_ArrowIcon!), 3);
        Assert.Equal(0f, ArrowZ(hud.WS_MR_ArrowIcon!), 3);
    }

    [Fact]
    public void Pressing_a_button_in_the_open_panel_switches_the_weapon_moves_the_marker_and_closes_the_panel()
    {
        using var stage = new WeaponStage().Begin();
        var hud = stage.Hud;
        hud.WS_OpenClose_MeleeRanged(Lerp);
        stage.StepFor(Lerp + 0.02f);
        var pistolButton = hud.WS_MR_IC!.ItemButtons[WeaponStage.Pistol];

        Assert.True(pistolButton.GetComponent<Button>()!.Click());

        Assert.Equal(pistolButton.transform.LocalPosition.X, hud.WS_MR_SelectionUI!.transform.LocalPosition.X);
        // Backs up the assert above: if both buttons had the same X, a marker that never moved
        // would pass as well.
        Assert.NotEqual(hud.WS_MR_IC.ItemButtons[0].transform.LocalPosition.X, pistolButton.transform.LocalPosition.X);
        // A choice closes the panel in ChoiceCloseTime, not in the Lerp time it was opened with.
        stage.StepFor(PlayerWeaponButtonManager.ChoiceCloseTime + 0.02f);
        Assert.False(hud.WS_MR_isActive);
        // The weapon change outlasts the click, so the test waits until the pistol's object is
        // active before it reads the equipped id.
        stage.StepUntil(() => stage.Weapon(WeaponStage.Pistol).gameObject.ActiveSelf, 2f, "the pistol drawn");
        Assert.Equal(WeaponStage.Pistol, stage.Script.CurrentEquippedWeapon);
    }

    [Fact]
    public void A_hand_to_hand_button_of_kind_None_moves_no_marker_and_toggles_no_panel()
    {
        using var stage = new WeaponStage().Begin();
        var hud = stage.Hud;
        var pistolButton = hud.WS_MR_IC!.ItemButtons[WeaponStage.Pistol];
        var markers = (hud.WS_MR_SelectionUI!.transform.LocalPosition, hud.WS_T_SelectionUI!.transform.LocalPosition);

        // The pistol button's rectangle is passed so that a marker wrongly moved to it would leave
        // its place under bare hands.
        hud.SetSelectionUI(PlayerWeaponObject.WeaponType.HandToHand, WS_InventoryItem.HandToHandType.None, pistolButton.GetComponent<RectTransform>(), true);
        // The isActive flags change at the end of a slide, so they are read only after a slide of
        // Lerp would have finished.
        stage.StepFor(Lerp + 0.1f);

        Assert.Equal(markers, (hud.WS_MR_SelectionUI.transform.LocalPosition, hud.WS_T_SelectionUI.transform.LocalPosition));
        Assert.False(hud.WS_MR_isActive || hud.WS_T_isActive);
    }

    [Fact]
    public void Owning_a_weapon_shows_its_button_and_keeps_the_markers_under_the_weapons_in_hand()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(WeaponStage.Pistol);
        var rifle = stage.Weapon(WeaponStage.Rifle);

        rifle.SetWeaponAvailability(true);
        stage.StepFor(PlayerScript.MarkerDelay + 0.05f);

        var hud = stage.Hud;
        Assert.True(rifle.W_MRT_InventoryButton!.gameObject.ActiveSelf);
        // The button's position is read after MarkerDelay, so the check holds even if the rifle's
        // new button shifts the row.
        Assert.Equal(stage.Weapon(WeaponStage.Pistol).W_MRT_InventoryButton!.transform.LocalPosition.X, hud.WS_MR_SelectionUI!.transform.LocalPosition.X);
    }
}
