using Greywall.Engine;
using Greywall.Engine.UI;

namespace Greywall.Game.Players;

/// <summary>
/// One button of the weapon-selection inventory; its operations belong to the weapons work that follows.
/// </summary>
public class WS_InventoryItem : Behaviour
{
    public enum HandToHandType { None = 0, HH_MeleeRanged = 1, HH_Throwable = 2 }

    public HandToHandType HH_Type;
    public PlayerWeaponObject.WeaponType W_Type;
    public int Item_ID;
    public Image? Item_Icon;
    public PlayerWeaponButtonManager? PWBM;
    public PlayerWeaponObject? PWO;
}
