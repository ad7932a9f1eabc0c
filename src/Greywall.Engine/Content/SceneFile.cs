using System.Text.Json;

namespace Greywall.Engine.Content;

/// <summary>
/// Reads a scene file, <c>{ "formatVersion": 1, "name": "...", "title": "...", "objects": [ ... ] }</c>, into
/// detached root objects: every object exists and every field is bound, but nothing has woken. The title is
/// what a menu calls the scene ("Lights Out").
/// </summary>
internal static class SceneFile
{
    public static (string Name, IReadOnlyList<GameObject> Roots) Read(World world, string path)
    {
        ContentModule.Register();
        using var doc = ContentJson.ReadFile(world.Assets.ContentRoot, path);
        var top = ContentUpgrader.Default.Upgrade(doc.RootElement, path);
        var name = Path.GetFileNameWithoutExtension(path);
        JsonElement? objects = null;
        foreach (var p in ContentJson.Members(top, (k, why) => new ContentException(path, "", k, why)))
            switch (p.Name)
            {
                case "formatVersion": break;
                case "name":
                    name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new ContentException(path, "", "name", "expects a text");
                    break;
                case "title":
                    if (p.Value.ValueKind != JsonValueKind.String) throw new ContentException(path, "", "title", $"expects a text, got {ContentJson.Describe(p.Value)}");
                    break;
                case "objects":
                    objects = p.Value.ValueKind == JsonValueKind.Array ? p.Value : throw new ContentException(path, "", "objects", $"expects a list, got {ContentJson.Describe(p.Value)}");
                    break;
                default: throw new ContentException(path, "", p.Name, $"unknown key '{p.Name}' (scenes take formatVersion, name, title, objects)");
            }
        if (objects == null) throw new ContentException(path, "", "objects", "a scene needs a list of objects");

        var reader = new ContentReader(world, path, ReadMode.Scene);
        int i = 0;
        foreach (var e in objects.Value.EnumerateArray()) reader.ReadRoot(e, $"objects[{i++}]");
        reader.BindAll();
        return (name, reader.Roots);
    }

    /// <summary>The scene's "title", without reading its objects; null when it has none.</summary>
    public static string? ReadTitle(string contentRoot, string path)
    {
        using var doc = ContentJson.ReadFile(contentRoot, path);
        var top = ContentUpgrader.Default.Upgrade(doc.RootElement, path);
        return top.ValueKind == JsonValueKind.Object && top.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
    }
}

/// <summary>A scene that has been read completely; building hands over its objects.</summary>
internal sealed class ContentScene : SceneBlueprint
{
    readonly string path;
    IReadOnlyList<GameObject>? roots;

    public ContentScene(string path, string name, IReadOnlyList<GameObject> roots)
    {
        this.path = path;
        Name = name;
        this.roots = roots;
    }

    public override string Name { get; }

    public override IReadOnlyList<GameObject> Build(World world)
    {
        // The objects read go to the first build; a blueprint built again reads its file again.
        var built = roots ?? SceneFile.Read(world, path).Roots;
        roots = null;
        return built;
    }
}
