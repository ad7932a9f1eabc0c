using Greywall.Engine;
using Greywall.Engine.UI;

namespace Greywall.Game.Platform;

/// <summary>
/// The third-person controller's HUD: a health bar (an image filled to health / 100) and a damage image
/// that flashes when the character is hurt and fades out again. A shop item's health display is one too.
/// Below a controller it is hidden while the controller is frozen (result screens, pause, the exit panel).
/// </summary>
public class ControllerHud : Behaviour
{
    public Image? healthBar;
    public Image? damageImage;
    /// <summary>The damage image's colour at the moment of a hit.</summary>
    public Color flashColour = new(1f, 0f, 0f, 0.35f);
    /// <summary>Alpha the damage image loses per second once the hit is shown.</summary>
    public float flashFadeSpeed = 0.7f;

    /// <summary>Set by a hit; the next frame shows the flash at full strength.</summary>
    public bool damaged;

    ThirdPersonController? controller;
    Canvas? canvas;

    protected override void Start()
    {
        controller = GetComponentInParent<ThirdPersonController>();
        canvas = GetComponent<Canvas>();
    }

    /// <summary>Shows a health value on the bar.</summary>
    public void ShowHealth(float health)
    {
        if (healthBar.Alive()) healthBar.fillAmount = health / 100f;
    }

    protected override void Update()
    {
        if (canvas.Alive() && controller.Alive()) canvas.Enabled = controller.timeScale > 0f;
        var image = damageImage;
        if (!image.Alive()) return;
        if (damaged)
        {
            damaged = false;
            image.Enabled = true;
            image.color = flashColour;
            return;
        }
        if (!image.Enabled) return;
        float a = image.color.a - flashFadeSpeed * Time.deltaTime;
        if (a <= 0f)
        {
            image.color = flashColour.WithAlpha(0f);
            image.Enabled = false;
        }
        else image.color = image.color.WithAlpha(a);
    }
}
