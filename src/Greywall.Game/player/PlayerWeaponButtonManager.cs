using Greywall.Engine;
using Greywall.Engine.UI;
using Greywall.Game.Level;

namespace Greywall.Game.Players;

/// <summary>
/// The weapon-selection HUD of the slot weapon set; its operations belong to the weapons work that follows.
/// </summary>
public class PlayerWeaponButtonManager : Behaviour
{
    public static PlayerWeaponButtonManager? PWBM_Instance;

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
}
