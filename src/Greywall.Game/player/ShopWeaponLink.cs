using Greywall.Engine;
using Greywall.Game.Level;

namespace Greywall.Game.Players;

/// <summary>
/// Lets the shop sell the slot weapon set. The shop's counters and purchases work on the player's mesh-set records
/// (<see cref="PlayerScript.MeleeWeaponMeshes"/>, <see cref="PlayerScript.RangedWeaponMeshes"/>,
/// <see cref="PlayerScript.ThrowWeaponPrefabs"/>); a level that arms the player with the slot set puts each record
/// on the slot weapon it stands for (the same object, never drawn as a weapon of its own), and this behaviour on
/// the player keeps the two in step: a record shows whether the slot weapon is owned and how many of its rounds
/// are left, and a sale (a record made available, or its rounds set to full) gives the slot weapon, fills it and
/// draws a weapon that was just bought.
/// </summary>
public class ShopWeaponLink : Behaviour
{
    public PlayerScript? PS;

    /// <summary>Seconds after a purchase when the inventory's markers are placed again: past the 0.9 s switch.</summary>
    public const float MarkerAfterSwitch = 1.2f;

    // Per record: the rounds last written into it, so a sale that sets them to full shows as a change.
    [NotCloned] readonly Dictionary<PlayerWeaponScript, int> written = new();

    protected override void Start()
    {
        PS ??= GetComponent<PlayerScript>();
        Sync();
    }

    protected override void LateUpdate() => Sync();

    /// <summary>Applies the sales made since the last call, then writes the slot weapons' state into the records.</summary>
    public void Sync()
    {
        var ps = PS;
        if (!ps.Alive()) return;
        foreach (var record in ps.MeleeWeaponMeshes)
        {
            var slot = SlotOf(record);
            if (slot == null) continue;
            if (record.isAvailable && !slot.W_IsAvailable) Give(ps, slot);
            record.isAvailable = slot.W_IsAvailable;
        }
        foreach (var record in ps.RangedWeaponMeshes) SyncRounds(ps, record);
        foreach (var record in ps.ThrowWeaponPrefabs) SyncRounds(ps, record);
    }

    void SyncRounds(PlayerScript ps, PlayerWeaponScript record)
    {
        var slot = SlotOf(record);
        if (slot == null) return;
        bool gun = slot.W_Type == PlayerWeaponObject.WeaponType.RangedWeapon;
        bool bought = record.isAvailable && !slot.W_IsAvailable;
        bool refilled = written.TryGetValue(record, out int last) && record.roundLeft != last;
        if (bought || refilled)
        {
            if (gun) FillGun(ps, slot, record.maxRounds);
            else FillThrowable(ps, slot);
            if (bought) Give(ps, slot);
        }
        record.isAvailable = slot.W_IsAvailable;
        if (gun) record.roundLeft = Math.Min(slot.RW_CurrentAmmo + slot.RW_TotalAmmo, record.maxRounds);
        else
        {
            record.maxRounds = slot.TW_AmmoSlotsLimit;
            record.roundLeft = slot.TW_CurrentAmmo;
        }
        written[record] = record.roundLeft;
    }

    /// <summary>
    /// A gun's sale: a full magazine and a reserve of at least what the record's full count leaves beyond it; a gun
    /// that keeps its rounds between levels stores them at once, drawn or not.
    /// </summary>
    static void FillGun(PlayerScript ps, PlayerWeaponObject gun, int fullRounds)
    {
        gun.RW_CurrentAmmo = gun.RW_AmmoSlotsLimit;
        gun.RW_TotalAmmo = Math.Max(gun.RW_TotalAmmo, fullRounds - gun.RW_AmmoSlotsLimit);
        if (gun.isPlayerPrefActive && gun.PlayerPref_ID is { } id && id != PlayerWeaponObject.NotPersisted)
        {
            gun.World.Settings.SetInt(gun.TotalAmmoKey, gun.RW_TotalAmmo);
            gun.World.Settings.SetInt(gun.CurrentAmmoKey, gun.RW_CurrentAmmo);
        }
        if (ps.CurrentEquippedWeapon != gun.W_ID || !gun.gameObject.ActiveSelf) return;
        gun.UpdateTotalAmmoCount();
        ps.PWBM.OrNull()?.Instantiate_RWAmmoSlots(gun.RW_AmmoSlotsLimit, gun.RW_CurrentAmmo);
    }

    static void FillThrowable(PlayerScript ps, PlayerWeaponObject thrown)
    {
        thrown.TW_CurrentAmmo = thrown.TW_AmmoSlotsLimit;
        if (ps.CurrentEquippedThrowableWeapon == thrown.W_ID)
            ps.PWBM.OrNull()?.Instantiate_TWAmmoSlots(thrown.TW_AmmoSlotsLimit, thrown.TW_CurrentAmmo);
    }

    /// <summary>Owns the weapon, shows its inventory button and takes it in hand (a throwable into the throwable slot).</summary>
    static void Give(PlayerScript ps, PlayerWeaponObject slot)
    {
        slot.SetWeaponAvailability(true);
        if (slot.W_Type == PlayerWeaponObject.WeaponType.ThrowableWeapon)
            ps.WS_SwitchInventoryWeapon(slot.W_ID, slot.W_Type, WS_InventoryItem.HandToHandType.None);
        else ps.WS_TEMP_SWITCH(slot.W_ID);
        // The inventory places its markers once the switch has put the weapon in the slot.
        ps.Invoke(nameof(PlayerScript.ReInitializeWeaponsInventory), MarkerAfterSwitch);
    }

    static PlayerWeaponObject? SlotOf(Behaviour? record) => record.Alive() ? record.GetComponent<PlayerWeaponObject>() : null;
}
