using Greywall.Engine;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;

namespace Greywall.Game.Players;

/// <summary>One button of the weapon-selection inventory: pressing it puts its weapon in the slot and moves the marker under it.</summary>
public class WS_InventoryItem : Behaviour
{
    public enum HandToHandType { None = 0, HH_MeleeRanged = 1, HH_Throwable = 2 }

    public HandToHandType HH_Type;
    public PlayerWeaponObject.WeaponType W_Type;
    public int Item_ID;
    public Image? Item_Icon;
    public PlayerWeaponButtonManager? PWBM;
    public PlayerWeaponObject? PWO;

    protected override void Start() => PWBM = PlayerWeaponButtonManager.PWBM_Instance;

    /// <summary>Bound to the button's click.</summary>
    public void OnItemButtonPressed()
    {
        if (!PWBM.Alive()) return;
        PWBM.OnInventoryItemPressed(Item_ID, W_Type, HH_Type);
        PWBM.SetSelectionUI(W_Type, HH_Type, GetComponent<RectTransform>(), true);
    }

    public void InitializeItemButton(int _ID, Sprite? _Icon, PlayerWeaponObject.WeaponType _WType, HandToHandType _HHType, PlayerWeaponObject? _pwo)
    {
        Item_ID = _ID;
        if (Item_Icon != null) Item_Icon.sprite = _Icon;
        W_Type = _WType;
        HH_Type = _HHType;
        PWO = _pwo;
    }
}
