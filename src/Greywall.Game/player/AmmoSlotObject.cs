using Greywall.Engine;
using Greywall.Engine.UI;

namespace Greywall.Game.Players;

/// <summary>
/// One slot of an ammunition ring: a radially filled image turned to its share of the circle. A spent slot
/// fades to 30 % opacity at <see cref="FadeSpeed"/> of fade progress per second and stays there.
/// </summary>
public class AmmoSlotObject : Behaviour
{
    public Transform? SlotTransform;
    public Image? SlotImage;
    public CanvasGroup? CG;
    public float tParam;
    public float FadeSpeed;
    public bool StartFade;

    /// <summary>Opacity a spent slot fades to.</summary>
    public const float SpentAlpha = 0.3f;

    /// <summary>Fills <paramref name="ImageFillAmount"/> of the circle and turns the slot to <paramref name="Z_RotationValue"/> degrees.</summary>
    public void SetUpAmmoSlot(float ImageFillAmount, float Z_RotationValue)
    {
        if (SlotImage != null) SlotImage.fillAmount = ImageFillAmount;
        if (SlotTransform != null)
        {
            var e = SlotTransform.LocalEulerAngles;
            SlotTransform.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, Z_RotationValue);
        }
    }

    protected override void Update()
    {
        if (!StartFade) return;
        tParam += Time.deltaTime * FadeSpeed;
        if (CG != null) CG.alpha = Mathf.Lerp(1f, SpentAlpha, tParam);
    }
}
