/*
 * Turns a JSON skin into a GuiSkin: Register hooks LoadSkin into the asset database, and LoadSkin
 * hands each section it finds to Style, which writes into the styles the new skin already holds.
 */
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
        // Exchange returns the previous value, so only the first caller sees 0 and adds the
        // loader, even when threads race; RenderModule.Register above runs on every call.
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        AssetDatabase.RegisterLoader(static (db, path) => RenderModule.Guard(path, () => LoadSkin(db, path)));
    }

    static GuiSkin LoadSkin(AssetDatabase db, string path)
    {
        using var doc = AssetJson.Open(db, path);
        var root = doc.RootElement;
        AssetJson.OnlyFields(root, "$type", "label", "box");
        var skin = new GuiSkin();
        // A missing section leaves that style as GuiSkin built it. The prefix completes field
        // paths, so "fontSize" here becomes "label.fontSize".
        if (root.TryGetProperty("label", out var l)) Style(l, skin.label, "label.");
        if (root.TryGetProperty("box", out var b)) Style(b, skin.box, "box.");
        return skin;
    }

    static void Style(JsonElement e, GuiStyle s, string at)
    {
        AssetJson.OnlyFieldsAt(e, at, "fontSize", "textColor", "alignment", "bold", "wordWrap", "background");
        // Only fields present are assigned; the rest keep the value s came with.
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "fontSize": s.fontSize = AssetJson.Int(p.Value, at + p.Name); break;
                // ColorOf takes no path, so In receives it alongside the call.
                case "textColor": s.textColor = AssetJson.In(at + p.Name, () => AssetJson.ColorOf(p.Value)); break;
                case "alignment": s.alignment = AssetJson.In(at + p.Name, () => AssetJson.ParseEnum<TextAnchor>(AssetJson.Text(p.Value, at + p.Name), "alignment")); break;
                case "bold": s.bold = AssetJson.Bool(p.Value, at + p.Name); break;
                case "wordWrap": s.wordWrap = AssetJson.Bool(p.Value, at + p.Name); break;
                case "background": s.background = AssetJson.In(at + p.Name, () => AssetJson.ColorOf(p.Value)); break;
            }
        }
    }
}
