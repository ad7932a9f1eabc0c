/*
 * Checks how the weapon HUD's ammunition ring is built, faded and replaced. Rings come either
 * straight from Instantiate_RWAmmoSlots, given the ring size and then the loaded rounds, or from a
 * pistol that is drawn and fired. The tests then read StartFade, which marks a slot as spent, and
 * the alpha that follows it over the next steps.
 */
using Greywall.Engine;
using Greywall.Game.Players;

namespace Greywall.Game.Tests.Weapons;

/// <summary>The ammunition rings of the weapon HUD, built from the slot template of content/templates/weapons.</summary>
public sealed class AmmoRingTests
{
    /// <summary>
    /// Slot i is turned to 360 - i * 360 / slots degrees: with 4 slots, slot 1 stands at 270. The 0
    /// row skips the loop and checks only that the ring is empty.
    /// </summary>
    public static TheoryData<int, float[]> Rings => new()
    {
        { 6, [360f, 300f, 240f, 180f, 120f, 60f] },
        { 4, [360f, 270f, 180f, 90f] },
        { 1, [360f] },
        { 0, [] },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void A_ring_has_one_slot_per_round_each_95_percent_of_its_share_turned_by_its_share(int slots, float[] angles)
    {
        using var stage = new WeaponStage().Begin();
        var ring = stage.Hud.RW_AmmoSlotHolder!;

        stage.Hud.Instantiate_RWAmmoSlots(slots, slots);
        stage.StepFor(1f);

        Assert.Equal(slots, ring.AmmoSlots.Count);
        Assert.Equal(slots, ring.transform.ChildCount);
        for (int i = 0; i < slots; i++)
        {
            var slot = ring.AmmoSlots[i];
            Assert.Equal(0.95f / slots, slot.SlotImage!.fillAmount, 5);
            Assert.True(Engine.Rotation.Angle(Engine.Rotation.Euler(0f, 0f, angles[i]), slot.SlotTransform!.LocalRotation) < 0.01f, $"slot {i}");
            Assert.False(slot.StartFade);
            Assert.Equal(1f, slot.CG!.alpha);
        }
    }

    [Fact]
    public void After_one_shot_slot_0_fades_to_30_percent_and_stays()
    {
        using var stage = new WeaponStage().Begin();
        stage.Draw(WeaponStage.Pistol);
        var gun = stage.Weapon(WeaponStage.Pistol);
        gun.RW_AmmoSlotsLimit = 6;
        gun.RW_CurrentAmmo = 6;
        gun.Switch(WS_InventoryItem.HandToHandType.None);
        var slots = stage.Hud.RW_AmmoSlotHolder!.AmmoSlots;

        gun.ShootProjectile();
        // FadeSpeed is a rate per second, so its inverse is the length of the whole fade. Halfway
        // from 1 to 0.3 the alpha is about 0.65.
        float fade = 1f / slots[0].FadeSpeed;
        stage.StepFor(fade / 2f);
        Assert.InRange(slots[0].CG!.alpha, 0.6f, 0.7f);
        stage.StepFor(fade);

        Assert.Equal(AmmoSlotObject.SpentAlpha, slots[0].CG!.alpha, 4);
        Assert.All(slots.Skip(1), s => Assert.Equal(1f, s.CG!.alpha));
    }

    [Fact]
    public void Spent_slots_only_grow_until_the_ring_is_rebuilt()
    {
        using var stage = new WeaponStage().Begin();
        var ring = stage.Hud.RW_AmmoSlotHolder!;
        stage.Hud.Instantiate_RWAmmoSlots(5, 2);
        var old = ring.AmmoSlots.ToArray();
        // Size 5 less 2 loaded rounds gives 3 spent slots, marked from slot 0 up.
        Assert.Equal([true, true, true, false, false], old.Select(s => s.StartFade));

        // 5 less 4 asks for only 1 spent slot, and the 3 already marked stay.
        ring.DepleteAmmoSlot(5, 4);
        Assert.Equal([true, true, true, false, false], old.Select(s => s.StartFade));
        ring.DepleteAmmoSlot(5, 5);
        ring.DepleteAmmoSlot(0, 0);
        Assert.Equal(3, old.Count(s => s.StartFade));

        stage.Hud.Instantiate_RWAmmoSlots(3, 3);
        // One step lets the removal of the old slots take effect before IsAlive and ChildCount are
        // read.
        stage.Steps(1);
        Assert.All(old, s => Assert.False(s.IsAlive));
        Assert.Equal(3, ring.transform.ChildCount);
        Assert.All(ring.AmmoSlots, s => Assert.False(s.StartFade));
    }
}
