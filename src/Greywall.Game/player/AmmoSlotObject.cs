using Greywall.Engine;
using Greywall.Engine.UI;

namespace Greywall.Game.Players;

/// <summary>
/// One slot of an ammunition ring; its operations belong to the weapons work that follows.
/// </summary>
public class AmmoSlotObject : Behaviour
{
    public Transform? SlotTransform;
    public Image? SlotImage;
    public CanvasGroup? CG;
    public float tParam;
    public float FadeSpeed;
    public bool StartFade;
}
