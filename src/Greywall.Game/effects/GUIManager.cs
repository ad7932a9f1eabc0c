using Greywall.Engine;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;

namespace Greywall.Game.Effects;

/// <summary>Draws the minimap camera's picture in the top-right corner of the screen, through its material (the round mask).</summary>
public class GUIManager : GuiBehaviour
{
    public RenderTexture? MiniMapTexture;
    public Material? MiniMapMaterial;

    /// <summary>The minimap's rectangle on a screen of this size, in pixels from the top left.</summary>
    public static Rect MiniMapRect(float screenWidth, float screenHeight) =>
        new(0.8f * screenWidth, 0.05f * screenHeight, 0.18f * screenWidth, 0.28f * screenHeight);

    protected override void OnGUI()
    {
        if (!Gui.IsRepaint) return;
        Gui.DrawTexture(MiniMapRect(Screen.width, Screen.height), MiniMapTexture, MiniMapMaterial);
    }
}
