using Greywall.Engine.Rendering;

namespace Greywall.Engine.UI;

/// <summary>How immediate-mode labels and boxes look.</summary>
public sealed class GuiStyle
{
    public int fontSize = 14;
    public Color textColor = Color.White;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool bold;
    public bool wordWrap;
    /// <summary>Fill behind the text; clear draws none.</summary>
    public Color background = Color.Clear;

    public GuiStyle() { }
    public GuiStyle(GuiStyle other)
    {
        fontSize = other.fontSize; textColor = other.textColor; alignment = other.alignment;
        bold = other.bold; wordWrap = other.wordWrap; background = other.background;
    }
}

/// <summary>Styles for the immediate-mode GUI, loadable from content.</summary>
public sealed class GuiSkin : Asset
{
    public GuiStyle label = new();
    public GuiStyle box = new() { background = new Color(0f, 0f, 0f, 0.6f), alignment = TextAnchor.UpperCenter };
}

public enum GuiCommandKind { Label, Box, Texture }

/// <summary>One thing the GUI pass asked to draw, in screen pixels (origin top left), in call order.</summary>
public struct GuiCommand
{
    public GuiCommandKind kind;
    public Rect rect;
    public string text;
    public int fontSize;
    public Color textColor;
    public Color background;
    public TextAnchor alignment;
    public bool bold;
    public bool wordWrap;
    public Texture? texture;
    public Material? material;
    /// <summary>The GUI colour when the call was made, multiplying everything it draws.</summary>
    public Color tint;
}

/// <summary>
/// A behaviour with an immediate-mode GUI pass: <see cref="OnGUI"/> runs once a frame after LateUpdate, and
/// what it draws with <see cref="Gui"/> is recorded for the window to draw over the canvas.
/// </summary>
public abstract class GuiBehaviour : Behaviour
{
    protected virtual void OnGUI() { }

    internal void RunGui() => OnGUI();

    internal override void EngineEnable() => UISystem.Of(World).GuiBehaviours.Add(this);
    internal override void EngineDisable() => UISystem.Of(World).GuiBehaviours.Remove(this);
}

/// <summary>Immediate-mode drawing for <see cref="GuiBehaviour.OnGUI"/>, in screen pixels of the 1280 × 720 canvas, origin top left.</summary>
public static class Gui
{
    static UISystem S => UISystem.Of(World.Current);

    /// <summary>The skin of the current pass; each pass starts with the default one.</summary>
    public static GuiSkin skin { get => S.guiSkin ?? S.defaultSkin; set => S.guiSkin = value; }
    /// <summary>Multiplies everything drawn after it in this pass; each pass starts white.</summary>
    public static Color color { get => S.guiColor; set => S.guiColor = value; }
    /// <summary>Every pass is a drawing pass.</summary>
    public static bool IsRepaint => true;

    public static void Label(Rect rect, string text, GuiStyle? style = null) => S.Record(GuiCommandKind.Label, rect, text, style ?? skin.label, null, null);
    public static void Box(Rect rect, string text = "", GuiStyle? style = null) => S.Record(GuiCommandKind.Box, rect, text, style ?? skin.box, null, null);

    /// <summary>Draws a texture (a render texture included) stretched over the rectangle, through a material when given.</summary>
    public static void DrawTexture(Rect rect, Texture? texture, Material? material = null)
    {
        if (texture == null) return;
        S.Record(GuiCommandKind.Texture, rect, "", null, texture, material);
    }
}
