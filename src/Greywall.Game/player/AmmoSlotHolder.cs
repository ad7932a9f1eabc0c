using Greywall.Engine;

namespace Greywall.Game.Players;

/// <summary>
/// One ammunition ring of the HUD; its operations belong to the weapons work that follows.
/// </summary>
public class AmmoSlotHolder : Behaviour
{
    public List<AmmoSlotObject> AmmoSlots = new();
}
