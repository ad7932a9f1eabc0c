using Greywall.Engine;

namespace Greywall.Game.Players;

/// <summary>
/// The button list of one inventory panel; its operations belong to the weapons work that follows.
/// </summary>
public class WS_InventoryContent : Behaviour
{
    public PlayerWeaponButtonManager? PWBM;
    public List<WS_InventoryItem> ItemButtons = new();
}
