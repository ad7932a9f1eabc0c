using System.Text.Json;

namespace Greywall.Engine.Content;

/// <summary>
/// Reads a template file, <c>{ "formatVersion": 1, "root": { object } }</c>, into a detached object tree that
/// belongs to no scene. A template may place instances of other templates, but never of itself.
/// </summary>
internal static class TemplateFile
{
    [ThreadStatic] static List<string>? open;

    /// <summary>"a → b → a" when reading <paramref name="path"/> now would read a template inside itself.</summary>
    public static string? Cycle(string path)
    {
        int at = open?.IndexOf(path) ?? -1;
        return at < 0 ? null : string.Join(" → ", open!.Skip(at).Append(path));
    }

    public static Template Load(AssetDatabase db, string path)
    {
        using var doc = ContentJson.ReadFile(db.ContentRoot, path);
        var top = ContentUpgrader.Default.Upgrade(doc.RootElement, path);
        JsonElement? root = null;
        foreach (var p in ContentJson.Members(top, (k, why) => new ContentException(path, "", k, why)))
            switch (p.Name)
            {
                case "formatVersion": break;
                case "root": root = p.Value; break;
                default: throw new ContentException(path, "", p.Name, $"unknown key '{p.Name}' (templates take formatVersion, root)");
            }
        if (root == null) throw new ContentException(path, "", "root", "a template needs a root object");

        (open ??= new List<string>()).Add(path);
        try
        {
            var reader = new ContentReader(db.World, path, ReadMode.Template);
            var go = reader.ReadRoot(root.Value, "root");
            reader.BindAll();
            return new Template(go);
        }
        finally { open.RemoveAt(open.Count - 1); }
    }
}
