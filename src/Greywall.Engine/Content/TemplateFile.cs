using System.Text.Json;

namespace Greywall.Engine.Content;

/// <summary>
/// Reads a template file, <c>{ "formatVersion": 1, "root": { object } }</c>, into a detached object tree that
/// belongs to no scene. A template may place instances of other templates, but never of itself. A group
/// template, <c>{ "formatVersion": 1, "objects": [ ... ] }</c>, is a piece of a scene: its objects are written
/// as a scene's (paths starting '/' name them), and an instance places them side by side where it stands.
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
        JsonElement? root = null, objects = null;
        foreach (var p in ContentJson.Members(top, (k, why) => new ContentException(path, "", k, why)))
            switch (p.Name)
            {
                case "formatVersion": break;
                case "root": root = p.Value; break;
                case "objects":
                    objects = p.Value.ValueKind == JsonValueKind.Array ? p.Value : throw new ContentException(path, "", "objects", $"expects a list, got {ContentJson.Describe(p.Value)}");
                    break;
                default: throw new ContentException(path, "", p.Name, $"unknown key '{p.Name}' (templates take formatVersion, root or objects)");
            }
        if (root != null && objects != null) throw new ContentException(path, "", "objects", "a template has a root or a list of objects, not both");
        if (root == null && objects == null) throw new ContentException(path, "", "root", "a template needs a root object (or a list of objects)");

        (open ??= new List<string>()).Add(path);
        try
        {
            if (objects != null) return ReadGroup(db, path, objects.Value);
            var reader = new ContentReader(db.World, path, ReadMode.Template);
            var go = reader.ReadRoot(root!.Value, "root");
            reader.BindAll();
            return new Template(go);
        }
        finally { open.RemoveAt(open.Count - 1); }
    }

    /// <summary>The objects are read as a scene's, then kept under one holder the instances unpack.</summary>
    static Template ReadGroup(AssetDatabase db, string path, JsonElement objects)
    {
        var reader = new ContentReader(db.World, path, ReadMode.Scene);
        int i = 0;
        foreach (var e in objects.EnumerateArray()) reader.ReadRoot(e, $"objects[{i++}]");
        reader.BindAll();
        var holder = db.World.CreateDetached(Path.GetFileNameWithoutExtension(path));
        foreach (var go in reader.Roots) go.Transform.SetParentRaw(holder.Transform, worldPositionStays: false);
        return new Template(holder) { IsGroup = true };
    }
}
