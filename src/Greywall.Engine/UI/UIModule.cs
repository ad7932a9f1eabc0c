using System.Text.Json;
using Greywall.Engine.Rendering;

namespace Greywall.Engine.UI;

/// <summary>
/// Registers the render asset loaders and the GUI skin loader: JSON { "label": style, "box": style }, a style
/// being { "fontSize", "textColor", "alignment", "bold", "wordWrap", "background" }.
/// </summary>
public static class UIModule
{
    static int registered;

    public static void Register()
    {
        RenderModule.Register();
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        AssetDatabase.RegisterLoader(static (db, path) => RenderModule.Guard(path, () => LoadSkin(db, path)));
    }

    static GuiSkin LoadSkin(AssetDatabase db, string path)
    {
        using var doc = AssetJson.Open(db, path);
        var root = doc.RootElement;
        AssetJson.OnlyFields(root, "$type", "label", "box");
        var skin = new GuiSkin();
        if (root.TryGetProperty("label", out var l)) Style(l, skin.label);
        if (root.TryGetProperty("box", out var b)) Style(b, skin.box);
        return skin;
    }

    static void Style(JsonElement e, GuiStyle s)
    {
        AssetJson.OnlyFields(e, "fontSize", "textColor", "alignment", "bold", "wordWrap", "background");
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "fontSize": s.fontSize = p.Value.GetInt32(); break;
                case "textColor": s.textColor = AssetJson.ColorOf(p.Value); break;
                case "alignment": s.alignment = AssetJson.ParseEnum<TextAnchor>(p.Value.GetString() ?? "", "alignment"); break;
                case "bold": s.bold = p.Value.GetBoolean(); break;
                case "wordWrap": s.wordWrap = p.Value.GetBoolean(); break;
                case "background": s.background = AssetJson.ColorOf(p.Value); break;
            }
        }
    }
}
