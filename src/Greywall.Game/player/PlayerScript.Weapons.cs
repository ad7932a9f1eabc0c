using System.Collections;
using System.Globalization;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using Greywall.Game.Platform;

namespace Greywall.Game.Players;

// The player's two weapon sets: the mesh set cycled by three switch buttons, and the slot set of weapon
// objects shown by the weapon-selection HUD, with its magazines, reloads, melee strikes and throws.
public partial class PlayerScript
{
    /// <summary>Distance a throw is aimed at when no guard is targeted.</summary>
    public const float DefaultThrowDistance = 10f;
    /// <summary>Seconds after which an attack ends if its animation has not ended it.</summary>
    public const float AttackTimeout = 2f;
    public const float InventoryRefreshDelay = 0.5f;
    public const float MarkerDelay = 0.2f;

    static readonly WaitForSeconds markerWait = new(MarkerDelay);

    // Mesh set -----------------------------------------------------------------------------------------

    /// <summary>The next available gun mesh, or none after the last.</summary>
    public void NextRangedWeapon()
    {
        var found = NextAvailable(RangedWeaponMeshes, ref currentRangedWeaponsIndex, static w => w.isAvailable);
        if (found == null)
        {
            HideAll(RangedWeaponMeshes);
            if (currentMeleeWeapon == null) Attack_Button.SetActiveIfAlive(true);
            FireGun_Butt.SetInteractable(false);
            currentRangedWeapon = null;
            currentRangedWeaponsIndex = 0;
            uicontroller?.gunAmmo_Count_UI.SetTextIfAlive("0");
            SetDetail(1, uicontroller?.noWeaponImage);
            return;
        }
        if (found == currentRangedWeapon) return;
        HideAll(RangedWeaponMeshes);
        if (currentMeleeWeapon != null)
        {
            currentMeleeWeapon.gameObject.SetActiveIfAlive(false);
            MeleeAttack_Butt.SetActiveIfAlive(false);
            Attack_Button.SetActiveIfAlive(true);
            currentMeleeIndex = 0;
            currentMeleeWeapon = null;
            SetDetail(0, uicontroller?.noWeaponImage);
        }
        found.gameObject.SetActiveIfAlive(true);
        currentRangedWeapon = found;
        FireGun_Butt.SetInteractable(true);
        uicontroller?.gunAmmo_Count_UI.SetTextIfAlive(found.roundLeft.ToString(CultureInfo.InvariantCulture));
        SetDetail(1, found.weaponSprite);
    }

    /// <summary>The next available melee mesh, or none after the last.</summary>
    public void NextMeleeWeapon()
    {
        var found = NextAvailable(MeleeWeaponMeshes, ref currentMeleeIndex, static w => w.isAvailable);
        if (found == null)
        {
            HideAll(MeleeWeaponMeshes);
            Attack_Button.SetActiveIfAlive(true);
            MeleeAttack_Butt.SetActiveIfAlive(false);
            currentMeleeWeapon = null;
            currentMeleeIndex = 0;
            SetDetail(0, uicontroller?.noWeaponImage);
            return;
        }
        if (found == currentMeleeWeapon) return;
        HideAll(MeleeWeaponMeshes);
        Attack_Button.SetActiveIfAlive(false);
        if (currentRangedWeapon != null)
        {
            currentRangedWeapon.gameObject.SetActiveIfAlive(false);
            FireGun_Butt.SetInteractable(false);
            currentRangedWeapon = null;
            currentRangedWeaponsIndex = 0;
            uicontroller?.gunAmmo_Count_UI.SetTextIfAlive("0");
            SetDetail(1, uicontroller?.noWeaponImage);
        }
        found.gameObject.SetActiveIfAlive(true);
        currentMeleeWeapon = found;
        MeleeAttack_Butt.SetActiveIfAlive(true);
        SetDetail(0, found.weaponSprite);
    }

    /// <summary>The next available throwable of the mesh set, or none after the last; the other kinds stay.</summary>
    public void NextThrowableWeapon()
    {
        var found = NextAvailable(ThrowWeaponPrefabs, ref currentThrowWeaponIndex, static w => w.isAvailable);
        if (found == null)
        {
            HideAll(ThrowWeaponPrefabs);
            ThrowAttack_Butt.SetInteractable(false);
            uicontroller?.throw_Count_UI.SetTextIfAlive("0");
            currentThrowWeapon = null;
            currentThrowWeaponIndex = 0;
            SetDetail(2, uicontroller?.noWeaponImage);
            return;
        }
        if (found == currentThrowWeapon) return;
        HideAll(ThrowWeaponPrefabs);
        found.gameObject.SetActiveIfAlive(true);
        currentThrowWeapon = found;
        ThrowAttack_Butt.SetInteractable(true);
        SetDetail(2, found.weaponSprite);
        uicontroller?.throw_Count_UI.SetTextIfAlive(found.roundLeft.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>From <paramref name="index"/> on, the first available element; the index ends just past it (or at the end).</summary>
    static T? NextAvailable<T>(List<T> list, ref int index, Func<T, bool> available) where T : Behaviour
    {
        while (index < list.Count)
        {
            var w = list[index++];
            if (w.Alive() && available(w)) return w;
        }
        return null;
    }

    static void HideAll<T>(List<T> list) where T : Behaviour
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Alive()) list[i].gameObject.SetActive(false);
    }

    /// <summary>Puts the first gun mesh away or takes it out, with the HUD that goes with it.</summary>
    public void Equip_Unequip_Gun()
    {
        isGunEquipped = !isGunEquipped;
        var gun = RangedWeaponMeshes.Count > 0 ? RangedWeaponMeshes[0] : null;
        if (!isGunEquipped)
        {
            SpecialAttack_Button.SetActiveIfAlive(true);
            Attack_Button.SetActiveIfAlive(true);
            CrouchButton.SetActiveIfAlive(true);
            switchMelee.SetActiveIfAlive(true);
            currentMeleeIndex = 0;
            FireGun_Butt.SetActiveIfAlive(false);
            if (gun.Alive()) gun.gameObject.SetActive(false);
        }
        else
        {
            SpecialAttack_Button.SetActiveIfAlive(false);
            Attack_Button.SetActiveIfAlive(false);
            switchMelee.SetActiveIfAlive(false);
            HideAll(MeleeWeaponMeshes);
            MeleeAttack_Butt.SetActiveIfAlive(false);
            FireGun_Butt.SetActiveIfAlive(true);
            CrouchButton.SetActiveIfAlive(false);
            if (gun.Alive()) gun.gameObject.SetActive(true);
            if (vtdc != null) vtdc.isCrouching = false;
        }
    }

    /// <summary>The fire control went down: aim and shoot with the gun mesh in hand.</summary>
    public void Firing()
    {
        if (inDynamicAction || currentRangedWeapon == null) return;
        isFiring = true;
        vtdc?.SetFiringStart(currentRangedWeapon.WeaponShootAnim_ID);
    }

    public void StopFiring()
    {
        isFiring = false;
        closestDistance = 100f;
        currentFireTarget = null;
        vtdc?.SetFiringStop();
        animator?.SetInteger("WeaponShootID", 0);
    }

    /// <summary>One shot of the gun mesh in hand (animation event of the shooting states).</summary>
    public void WeaponFire() => currentRangedWeapon?.Fire();

    // Slot set: the inventory -------------------------------------------------------------------------------

    /// <summary>Adds one inventory button per weapon (bare hands get one in each list), then shows the owned ones 0.5 s later.</summary>
    public void InitializeWeaponsInventory()
    {
        var hud = PWBM.Alive() ? PWBM : PlayerWeaponButtonManager.PWBM_Instance;
        if (hud != null)
        {
            var template = hud.WS_ItemButtonPrefab;
            foreach (var w in PlayerWeapons)
            {
                if (w == null) continue;
                switch (w.W_Type)
                {
                    case PlayerWeaponObject.WeaponType.HandToHand:
                        hud.WS_MR_IC?.AddItemButton(w.W_ID, w.W_Icon, w.W_Type, template, WS_InventoryItem.HandToHandType.HH_MeleeRanged, w);
                        hud.WS_T_IC?.AddItemButton(w.W_ID, w.W_Icon, w.W_Type, template, WS_InventoryItem.HandToHandType.HH_Throwable, w);
                        break;
                    case PlayerWeaponObject.WeaponType.MeleeWeapon:
                    case PlayerWeaponObject.WeaponType.RangedWeapon:
                        hud.WS_MR_IC?.AddItemButton(w.W_ID, w.W_Icon, w.W_Type, template, WS_InventoryItem.HandToHandType.None, w);
                        break;
                    case PlayerWeaponObject.WeaponType.ThrowableWeapon:
                        hud.WS_T_IC?.AddItemButton(w.W_ID, w.W_Icon, w.W_Type, template, WS_InventoryItem.HandToHandType.None, w);
                        break;
                }
            }
        }
        Invoke(nameof(ReInitializeWeaponsInventory), InventoryRefreshDelay);
    }

    public void ReInitializeWeaponsInventory() => StartRoutine(ReInitializeWS());

    /// <summary>Shows the buttons of owned weapons, hides the others, then places both selection markers.</summary>
    public IEnumerator ReInitializeWS()
    {
        var hud = Hud;
        if (hud != null)
        {
            ShowOwned(hud.WS_MR_IC);
            ShowOwned(hud.WS_T_IC);
        }
        yield return markerWait;
        hud = Hud;
        if (hud == null) yield break;
        var slot = Weapon(CurrentEquippedWeapon);
        if (slot != null)
            PlaceMarker(hud, slot, slot.W_Type != PlayerWeaponObject.WeaponType.HandToHand ? slot.W_MRT_InventoryButton : slot.W_HH_MR_InventoryButton);
        var thrown = Weapon(CurrentEquippedThrowableWeapon);
        if (thrown != null)
            PlaceMarker(hud, thrown, thrown.W_Type != PlayerWeaponObject.WeaponType.HandToHand ? thrown.W_MRT_InventoryButton : thrown.W_HH_T_InventoryButton);
    }

    static void ShowOwned(WS_InventoryContent? list)
    {
        if (!list.Alive()) return;
        foreach (var item in list.ItemButtons)
            if (item.Alive()) item.gameObject.SetActive(item.PWO != null && item.PWO.W_IsAvailable);
    }

    static void PlaceMarker(PlayerWeaponButtonManager hud, PlayerWeaponObject weapon, WS_InventoryItem? button)
    {
        if (!button.Alive()) return;
        hud.SetSelectionUI(weapon.W_Type, button.HH_Type, button.GetComponent<RectTransform>(), false);
    }

    PlayerWeaponButtonManager? Hud => PWBM.OrNull();

    PlayerWeaponObject? Weapon(int id) => id >= 0 && id < PlayerWeapons.Count ? PlayerWeapons[id] : null;

    // Slot set: switching ------------------------------------------------------------------------------------

    /// <summary>Re-equips the melee/ranged slot after the player is enabled, when it holds more than bare hands.</summary>
    public void ResetPlayerWeaponSystem()
    {
        var w = Weapon(CurrentEquippedWeapon);
        if (CurrentEquippedWeapon > 0 && w != null) WS_SwitchInventoryWeapon(CurrentEquippedWeapon, w.W_Type, WS_InventoryItem.HandToHandType.None);
    }

    /// <summary>Switches the slot the weapon type (and for bare hands the button kind) names.</summary>
    public void WS_SwitchInventoryWeapon(int _ID, PlayerWeaponObject.WeaponType _WType, WS_InventoryItem.HandToHandType _HHType)
    {
        switch (_WType)
        {
            case PlayerWeaponObject.WeaponType.MeleeWeapon:
            case PlayerWeaponObject.WeaponType.RangedWeapon:
                StartRoutine(WS_Switch_MeleeRanged(_ID));
                break;
            case PlayerWeaponObject.WeaponType.ThrowableWeapon:
                StartRoutine(WS_Switch_Throwable(_ID));
                break;
            case PlayerWeaponObject.WeaponType.HandToHand when _HHType == WS_InventoryItem.HandToHandType.HH_MeleeRanged:
                StartRoutine(WS_Switch_MeleeRanged(_ID));
                break;
            case PlayerWeaponObject.WeaponType.HandToHand when _HHType == WS_InventoryItem.HandToHandType.HH_Throwable:
                StartRoutine(WS_Switch_Throwable(_ID));
                break;
        }
    }

    /// <summary>Switches by ID alone; bare hands are never switched to this way.</summary>
    public void WS_TEMP_SWITCH(int _ID)
    {
        var w = Weapon(_ID);
        if (w != null) WS_SwitchInventoryWeapon(_ID, w.W_Type, WS_InventoryItem.HandToHandType.None);
    }

    /// <summary>Holsters the weapon in the melee/ranged slot and draws another, with the weapon UI locked meanwhile.</summary>
    public IEnumerator WS_Switch_MeleeRanged(int _ID)
    {
        vtdc?.W_SetDeEquipWeapon();
        Hud?.SetButtonInteractibility(false);
        yield return new WaitForSeconds(0.3f * BaseStateLength());
        var old = Weapon(CurrentEquippedWeapon);
        if (old != null)
        {
            old.gameObject.SetActive(false);
            if (old.SP_DimDL) gm?.DimDirectionalLight();
        }
        CurrentEquippedWeapon = _ID;
        var drawn = Weapon(_ID);
        vtdc?.W_SetEquipWeapon(drawn != null ? drawn.W_Animation_ID : 0);
        yield return new WaitForSeconds(0.6f * BaseStateLength());
        if (drawn != null)
        {
            drawn.gameObject.SetActive(true);
            if (drawn.SP_DimDL) gm?.DimDirectionalLight();
            drawn.Switch(WS_InventoryItem.HandToHandType.None);
        }
        Hud?.SetButtonInteractibility(true);
    }

    /// <summary>Puts another throwable (or bare hands, meaning none) in the throwable slot; the UI stays usable.</summary>
    public IEnumerator WS_Switch_Throwable(int _ID)
    {
        var old = Weapon(CurrentEquippedThrowableWeapon);
        if (old != null && old.W_Type != PlayerWeaponObject.WeaponType.HandToHand)
        {
            old.gameObject.SetActive(false);
            old.Switch(WS_InventoryItem.HandToHandType.None);
        }
        CurrentEquippedThrowableWeapon = _ID;
        var chosen = Weapon(_ID);
        if (chosen != null)
        {
            if (chosen.W_Type != PlayerWeaponObject.WeaponType.HandToHand)
            {
                chosen.gameObject.SetActive(true);
                chosen.Switch(WS_InventoryItem.HandToHandType.None);
            }
            else chosen.Switch(WS_InventoryItem.HandToHandType.HH_Throwable);
        }
        yield return null;
    }

    /// <summary>Seconds of the controller animator's current base-layer state.</summary>
    float BaseStateLength()
    {
        var a = vtdc.Alive() ? vtdc.animator : null;
        return a.Alive() ? a.GetCurrentAnimatorStateInfo(0).length : 0f;
    }

    // Slot set: guns ------------------------------------------------------------------------------------------

    /// <summary>The fire button pressed (true) or released (false): the aim and fire stance of the slot gun.</summary>
    public void W_UseRangedWeapon(bool isUsing)
    {
        if (!CanShoot) return;
        if (isUsing)
        {
            if (inDynamicAction) return;
            isFiring = true;
            vtdc?.W_SetUseWeapon(true, CurrentEquippedWeapon);
        }
        else
        {
            isFiring = false;
            closestDistance = 100f;
            currentFireTarget = null;
            vtdc?.W_SetUseWeapon(false, 0);
        }
    }

    /// <summary>One shot of the slot gun at the aimed guard, or straight ahead (animation event of the shooting state).</summary>
    public void W_ShootProjectile()
    {
        var gun = Weapon(CurrentEquippedWeapon);
        if (gun == null) return;
        if (currentFireTarget.Alive()) gun.ShootProjectile(currentFireTarget.Transform);
        else gun.ShootProjectile();
    }

    /// <summary>Reloads the slot gun unless its magazine is full; the weapon UI stays locked for the current state's length.</summary>
    public void W_Reload()
    {
        var gun = Weapon(CurrentEquippedWeapon);
        if (gun == null || gun.RW_CurrentAmmo >= gun.RW_AmmoSlotsLimit) return;
        vtdc?.W_SetReloadWeapon(CurrentEquippedWeapon);
        gun.ReloadWeapon();
        HudOfUi()?.SetButtonInteractibility(false);
        Invoke(nameof(W_Reload_End), BaseStateLength());
    }

    public void W_Reload_End()
    {
        vtdc?.W_SetReloadWeapon_End(CurrentEquippedWeapon);
        HudOfUi()?.SetButtonInteractibility(true);
    }

    PlayerWeaponButtonManager? HudOfUi()
    {
        var hud = uicontroller.Alive() ? uicontroller.PWBM : null;
        return hud.OrNull();
    }

    public void W_PlayerCanShoot(bool val) => CanShoot = val;

    // Slot set: melee -------------------------------------------------------------------------------------------

    /// <summary>A melee attack with the weapon in the melee/ranged slot, turned to the nearest guard in sight.</summary>
    public void MeleeAttack_Start()
    {
        if (swimAnimatorValue != 0f || inDynamicAction) return;
        CheckDistance();
        if (!BaseStateIs(ThirdPersonController.FreeMovement, ThirdPersonController.FreeCrouch, "AttackB")) return;
        if (vtdc != null) vtdc.leftStickInput = false;
        var w = Weapon(CurrentEquippedWeapon);
        vtdc?.SetMeleeAttack_Start(w != null ? w.W_MeleeAttackID : 0);
        Invoke(nameof(MeleeAttack_End), AttackTimeout);
    }

    /// <summary>A melee attack while alive and not throwing.</summary>
    public void SpecialMeleeAttack()
    {
        if (vtdc != null && vtdc.currentHealth > 0f && !isAttacking) MeleeAttack_Start();
    }

    /// <summary>Ends the attack: strike window closed and movement back.</summary>
    public void MeleeAttack_End()
    {
        CancelInvoke(nameof(MeleeAttack_End));
        meleeHitting = false;
        if (vtdc == null) return;
        vtdc.SetMeleeAttack_End();
        vtdc.leftStickInput = true;
    }

    public void SetMeleeHittingTrue() => meleeHitting = true;

    public void SetMeleeHittingFalse() => meleeHitting = false;

    /// <summary>The swing-sound hook of the weapon in the melee/ranged slot.</summary>
    public void W_MeleeWeaponSwing_SFx() => Weapon(CurrentEquippedWeapon)?.MeleeWeaponSwingSFx();

    // Slot set: throwing -----------------------------------------------------------------------------------------

    /// <summary>Starts a throw of the throwable slot's weapon while it has items left and the character stands free.</summary>
    public void ThrowWeaponAttack_Start()
    {
        if (isAttacking) return;
        var w = Weapon(CurrentEquippedThrowableWeapon);
        if (w == null || w.TW_CurrentAmmo <= 0) return;
        if (!BaseStateIs(ThirdPersonController.FreeMovement, ThirdPersonController.FreeCrouch)) return;
        if (vtdc != null) vtdc.leftStickInput = false;
        vtdc?.ThrowBladesAnimationStart(w.W_ThrowAttackID);
        CheckDistance();
        Invoke(nameof(ThrowWeaponAttack_End), AttackTimeout);
    }

    /// <summary>Releases the throwable once per attack, at the aimed guard's distance or 10 without one.</summary>
    public void ThrowBladesFire()
    {
        if (isAttacking) return;
        isAttacking = true;
        var self = _transform ?? transform;
        float d = currentFireTarget.Alive()
            ? Vector3.Distance(self.Position, currentFireTarget.Transform.Position)
            : DefaultThrowDistance;
        Weapon(CurrentEquippedThrowableWeapon)?.ThrowProjectile(d);
    }

    public void ThrowWeaponAttack_End()
    {
        CancelInvoke(nameof(ThrowWeaponAttack_End));
        isAttacking = false;
        if (vtdc == null) return;
        vtdc.ThrowBladesAnimationEnd();
        vtdc.leftStickInput = true;
    }

    // Helpers ------------------------------------------------------------------------------------------------------

    bool BaseStateIs(string a, string b, string? c = null)
    {
        var anim = animator;
        if (!anim.Alive()) return false;
        var s = anim.GetCurrentAnimatorStateInfo(0);
        return s.IsName(a) || s.IsName(b) || (c != null && s.IsName(c));
    }

    void SetDetail(int index, Sprite? sprite)
    {
        var details = uicontroller.Alive() ? uicontroller.Detail_Section : null;
        if (details == null || index >= details.Count) return;
        var image = details[index];
        if (image.Alive()) image.sprite = sprite;
    }
}
