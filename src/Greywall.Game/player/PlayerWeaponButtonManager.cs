using System.Collections;
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.UI;
using Greywall.Game.Level;

namespace Greywall.Game.Players;

/// <summary>
/// The weapon-selection HUD of the slot weapon set: the two pop-out inventory panels with their markers,
/// the use buttons of the weapon in hand and the two ammunition rings. One per level, held by
/// <see cref="UIController.PWBM"/>; it builds the inventory buttons through the player when it is created.
/// </summary>
public class PlayerWeaponButtonManager : Behaviour
{
    /// <summary>The level's instance, set when it is created. Worlds are current per thread, so the instance is too.</summary>
    [ThreadStatic] public static PlayerWeaponButtonManager? PWBM_Instance;

    public GameManager? GM;
    public PlayerScript? PS;
    public GameObject? AmmoSlotObject_Prefab;
    public Button? WeaponSwitcherButton;
    public RectTransform? WS_MeleeRanged;
    public Button? WS_MR_OC_Button;
    public RectTransform? WS_MR_ArrowIcon;
    public WS_InventoryContent? WS_MR_IC;
    public RectTransform? WS_MR_SelectionUI;
    public RectTransform? WS_Throwable;
    public Button? WS_T_OC_Button;
    public RectTransform? WS_T_ArrowIcon;
    public WS_InventoryContent? WS_T_IC;
    public RectTransform? WS_T_SelectionUI;
    public bool WS_MR_isActive;
    public bool WS_T_isActive;
    public GameObject? WS_ItemButtonPrefab;
    public GameObject? HH_Button;
    public GameObject? HH_SpecialAttack;
    public GameObject? MW_ButtonHolder;
    public Button? MW_UseButton;
    public GameObject? RW_ButtonHolder;
    public AmmoSlotHolder? RW_AmmoSlotHolder;
    public Button? RW_UseButton;
    public Button? RW_ReloadButton;
    public Text? RW_AmmoCount;
    public GameObject? TW_ButtonHolder;
    public AmmoSlotHolder? TW_AmmoSlotHolder;
    public Button? TW_UseButton;

    /// <summary>Duration of the panel move that follows a choice in an open panel.</summary>
    public const float ChoiceCloseTime = 0.2f;

    // Panel offsets (min, max) and arrow angles at the two ends of each move.
    static readonly Vector2 MR_ClosedMin = new(0, 50), MR_ClosedMax = new(0, 0), MR_OpenMin = new(-350, 0), MR_OpenMax = new(-350, 0);
    static readonly Vector2 MR_PushedMin = new(0, 100), MR_PushedMax = new(0, 50);
    static readonly Vector2 T_ClosedMin = new(0, 0), T_ClosedMax = new(0, -50), T_OpenMin = new(-350, 0), T_OpenMax = new(-350, 0);
    static readonly Vector2 T_PushedMin = new(0, -50), T_PushedMax = new(0, -100);
    const float ArrowClosed = 0f, ArrowOpen = 180f;

    protected override void Awake()
    {
        PWBM_Instance = this;
        GM = GameObject.Find("GameManager")?.GetComponent<GameManager>();
        var player = GM != null ? GM.player : null;
        PS = player.LiveComponent<PlayerScript>();
        PS?.InitializeWeaponsInventory();
    }

    protected override void OnDestroy()
    {
        if (PWBM_Instance == this) PWBM_Instance = null;
    }

    // Buttons ----------------------------------------------------------------------------------------

    /// <summary>Hides the hand-to-hand, special-attack, melee and gun buttons; the throw group stays as it is.</summary>
    public void DisableAllButtons()
    {
        HH_Button.SetActiveIfAlive(false);
        HH_SpecialAttack.SetActiveIfAlive(false);
        MW_ButtonHolder.SetActiveIfAlive(false);
        RW_ButtonHolder.SetActiveIfAlive(false);
    }

    /// <summary>Locks or unlocks the weapon UI while a weapon is switched or reloaded.</summary>
    public void SetButtonInteractibility(bool isInteractable)
    {
        WeaponSwitcherButton.SetInteractable(isInteractable);
        HH_Button.SetInteractable(isInteractable);
        HH_SpecialAttack.SetInteractable(isInteractable);
        MW_UseButton.SetInteractable(isInteractable);
        RW_UseButton.SetInteractable(isInteractable);
        RW_ReloadButton.SetInteractable(isInteractable);
        TW_UseButton.SetInteractable(isInteractable);
        SetItems(WS_MR_IC, isInteractable);
        SetItems(WS_T_IC, isInteractable);
        SetCatchesTouches(MW_UseButton, isInteractable);
        SetCatchesTouches(RW_UseButton, isInteractable);
        SetCatchesTouches(TW_UseButton, isInteractable);
    }

    static void SetItems(WS_InventoryContent? list, bool isInteractable)
    {
        if (!list.Alive()) return;
        var items = list.ItemButtons;
        for (int i = 0; i < items.Count; i++)
            items[i].OrNull()?.GetComponent<Button>().SetInteractable(isInteractable);
    }

    static void SetCatchesTouches(Button? b, bool value)
    {
        if (!b.Alive()) return;
        var image = b.GetComponent<Image>();
        if (image != null) image.raycastTarget = value;
    }

    // Ammunition rings -------------------------------------------------------------------------------------

    public void Instantiate_RWAmmoSlots(int MaxAmmoSlots, int CurrentAmmo)
    {
        if (RW_AmmoSlotHolder.Alive()) RW_AmmoSlotHolder.AddAmmoSlots(AmmoSlotObject_Prefab, MaxAmmoSlots, CurrentAmmo);
    }

    public void Instantiate_TWAmmoSlots(int MaxAmmoSlots, int CurrentAmmo)
    {
        if (TW_AmmoSlotHolder.Alive()) TW_AmmoSlotHolder.AddAmmoSlots(AmmoSlotObject_Prefab, MaxAmmoSlots, CurrentAmmo);
    }

    public void Deplete_RWAmmoSlot(int MaxAmmoSlots, int CurrentAmmo)
    {
        if (RW_AmmoSlotHolder.Alive()) RW_AmmoSlotHolder.DepleteAmmoSlot(MaxAmmoSlots, CurrentAmmo);
    }

    public void Deplete_TWAmmoSlot(int MaxAmmoSlots, int CurrentAmmo)
    {
        if (TW_AmmoSlotHolder.Alive()) TW_AmmoSlotHolder.DepleteAmmoSlot(MaxAmmoSlots, CurrentAmmo);
    }

    // Inventory --------------------------------------------------------------------------------------------

    /// <summary>An inventory button was pressed: its weapon goes into its slot.</summary>
    public void OnInventoryItemPressed(int _ID, PlayerWeaponObject.WeaponType _WType, WS_InventoryItem.HandToHandType _HHType)
    {
        if (PS.Alive()) PS.WS_SwitchInventoryWeapon(_ID, _WType, _HHType);
    }

    /// <summary>
    /// Moves the marker of the slot the button belongs to under the button; after a press the panel moves
    /// too, which closes it.
    /// </summary>
    public void SetSelectionUI(PlayerWeaponObject.WeaponType _WType, WS_InventoryItem.HandToHandType _HHType, RectTransform? _RTransform, bool wasButtonPressed)
    {
        bool meleeRanged;
        switch (_WType)
        {
            case PlayerWeaponObject.WeaponType.MeleeWeapon:
            case PlayerWeaponObject.WeaponType.RangedWeapon:
                meleeRanged = true;
                break;
            case PlayerWeaponObject.WeaponType.ThrowableWeapon:
                meleeRanged = false;
                break;
            case PlayerWeaponObject.WeaponType.HandToHand when _HHType == WS_InventoryItem.HandToHandType.HH_MeleeRanged:
                meleeRanged = true;
                break;
            case PlayerWeaponObject.WeaponType.HandToHand when _HHType == WS_InventoryItem.HandToHandType.HH_Throwable:
                meleeRanged = false;
                break;
            default:
                return;
        }
        var marker = meleeRanged ? WS_MR_SelectionUI : WS_T_SelectionUI;
        if (marker.Alive() && _RTransform.Alive())
        {
            var own = marker.transform.LocalPosition;
            marker.transform.LocalPosition = new Vector3(_RTransform.transform.LocalPosition.X, own.Y, own.Z);
        }
        if (!wasButtonPressed) return;
        if (meleeRanged) StartRoutine(WS_OC_MR(ChoiceCloseTime));
        else StartRoutine(WS_OC_T(ChoiceCloseTime));
    }

    // Panels -------------------------------------------------------------------------------------------------

    /// <summary>The melee/ranged panel's open/close button.</summary>
    public void WS_OpenClose_MeleeRanged(float LerpTime) => StartRoutine(WS_OC_MR(LerpTime));

    /// <summary>The throwable panel's open/close button.</summary>
    public void WS_OpenClose_Throwable(float LerpTime) => StartRoutine(WS_OC_T(LerpTime));

    /// <summary>Opens or closes the melee/ranged panel; with the other panel open it closes that one first.</summary>
    public IEnumerator WS_OC_MR(float LerpTime)
    {
        if (WS_MR_isActive && WS_T_isActive) yield break;
        if (!WS_MR_isActive && WS_T_isActive)
        {
            StartRoutine(WS_OC_T(LerpTime));
            StartRoutine(WS_OC_MR_R(LerpTime));
            yield break;
        }
        bool opening = !WS_MR_isActive;
        WS_MR_OC_Button.SetInteractable(false);
        WS_T_OC_Button.SetInteractable(false);
        var ownFrom = opening ? (MR_ClosedMin, MR_ClosedMax) : (MR_OpenMin, MR_OpenMax);
        var ownTo = opening ? (MR_OpenMin, MR_OpenMax) : (MR_ClosedMin, MR_ClosedMax);
        var otherFrom = opening ? (T_ClosedMin, T_ClosedMax) : (T_PushedMin, T_PushedMax);
        var otherTo = opening ? (T_PushedMin, T_PushedMax) : (T_ClosedMin, T_ClosedMax);
        float arrowFrom = opening ? ArrowClosed : ArrowOpen, arrowTo = opening ? ArrowOpen : ArrowClosed;
        double e = 0;
        while (!Reached(e, LerpTime))
        {
            Blend(WS_MeleeRanged, WS_Throwable, WS_MR_ArrowIcon, ownFrom, ownTo, otherFrom, otherTo, arrowFrom, arrowTo, (float)(e / LerpTime));
            e += Time.deltaTime;
            yield return null;
        }
        Finish(WS_MeleeRanged, WS_Throwable, WS_MR_ArrowIcon, ownTo, otherTo, arrowTo);
        WS_MR_isActive = opening;
        WS_MR_OC_Button.SetInteractable(true);
        WS_T_OC_Button.SetInteractable(true);
    }

    /// <summary>Opens or closes the throwable panel; with the other panel open it closes that one first.</summary>
    public IEnumerator WS_OC_T(float LerpTime)
    {
        if (WS_MR_isActive && WS_T_isActive) yield break;
        if (!WS_T_isActive && WS_MR_isActive)
        {
            StartRoutine(WS_OC_MR(LerpTime));
            StartRoutine(WS_OC_T_R(LerpTime));
            yield break;
        }
        bool opening = !WS_T_isActive;
        var ownFrom = opening ? (T_ClosedMin, T_ClosedMax) : (T_OpenMin, T_OpenMax);
        var ownTo = opening ? (T_OpenMin, T_OpenMax) : (T_ClosedMin, T_ClosedMax);
        var otherFrom = opening ? (MR_ClosedMin, MR_ClosedMax) : (MR_PushedMin, MR_PushedMax);
        var otherTo = opening ? (MR_PushedMin, MR_PushedMax) : (MR_ClosedMin, MR_ClosedMax);
        float arrowFrom = opening ? ArrowClosed : ArrowOpen, arrowTo = opening ? ArrowOpen : ArrowClosed;
        double e = 0;
        while (!Reached(e, LerpTime))
        {
            Blend(WS_Throwable, WS_MeleeRanged, WS_T_ArrowIcon, ownFrom, ownTo, otherFrom, otherTo, arrowFrom, arrowTo, (float)(e / LerpTime));
            e += Time.deltaTime;
            yield return null;
        }
        Finish(WS_Throwable, WS_MeleeRanged, WS_T_ArrowIcon, ownTo, otherTo, arrowTo);
        WS_T_isActive = opening;
    }

    /// <summary>Runs the melee/ranged routine again once the other panel has had <paramref name="LerpTime"/> to close.</summary>
    public IEnumerator WS_OC_MR_R(float LerpTime)
    {
        yield return new WaitForSeconds(LerpTime);
        StartRoutine(WS_OC_MR(LerpTime));
    }

    public IEnumerator WS_OC_T_R(float LerpTime)
    {
        yield return new WaitForSeconds(LerpTime);
        StartRoutine(WS_OC_T(LerpTime));
    }

    // The elapsed time sums frame deltas, so "reached" allows for their rounding: a move of n whole frames
    // ends on its n-th frame, the same frame as a delayed start waiting for it.
    static bool Reached(double elapsed, float duration) => elapsed >= duration - 1e-6;

    static void Blend(RectTransform? own, RectTransform? other, RectTransform? arrow,
        (Vector2 min, Vector2 max) ownFrom, (Vector2 min, Vector2 max) ownTo,
        (Vector2 min, Vector2 max) otherFrom, (Vector2 min, Vector2 max) otherTo,
        float arrowFrom, float arrowTo, float t)
    {
        if (own.Alive()) own.SetOffsets(Vector2.Lerp(ownFrom.min, ownTo.min, t), Vector2.Lerp(ownFrom.max, ownTo.max, t));
        if (other.Alive()) other.SetOffsets(Vector2.Lerp(otherFrom.min, otherTo.min, t), Vector2.Lerp(otherFrom.max, otherTo.max, t));
        if (arrow.Alive())
        {
            var e = arrow.transform.LocalEulerAngles;
            arrow.transform.LocalEulerAngles = new Vector3(e.X, e.Y, Mathf.LerpUnclamped(arrowFrom, arrowTo, t));
        }
    }

    static void Finish(RectTransform? own, RectTransform? other, RectTransform? arrow,
        (Vector2 min, Vector2 max) ownTo, (Vector2 min, Vector2 max) otherTo, float arrowTo)
    {
        if (own.Alive()) own.SetOffsets(ownTo.min, ownTo.max);
        if (other.Alive()) other.SetOffsets(otherTo.min, otherTo.max);
        if (arrow.Alive()) arrow.transform.LocalRotation = Engine.Rotation.Euler(0f, 0f, arrowTo);
    }
}
