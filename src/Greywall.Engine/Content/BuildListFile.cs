/*
 * Turns the build list into scene paths in file order, where a path's position is its index. Read
 * parses the file, passes it through the content upgrader, then walks the top-level keys and
 * checks each scene path as it meets it. The first problem throws a ContentException naming the
 * key or entry, so a caller gets a complete list or none. Scene files must exist but are not
 * opened here.
 */
using System.Text.Json;

namespace Greywall.Engine.Content;

/// <summary>Reads content/build.json: <c>{ "formatVersion": 1, "scenes": [ "scenes/menu.json", ... ] }</c>, in build-index order.</summary>
public static class BuildListFile
{
    public const string Path = "build.json";

    public static IReadOnlyList<string> Read(string contentRoot)
    {
        using var doc = ContentJson.ReadFile(contentRoot, Path);
        var top = ContentUpgrader.Default.Upgrade(doc.RootElement, Path);
        var scenes = new List<string>();
        bool listed = false;
        foreach (var p in ContentJson.Members(top, (k, why) => new ContentException(Path, "", k, why)))
            switch (p.Name)
            {
                case "formatVersion": break;
                case "scenes":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                        throw new ContentException(Path, "", "scenes", $"expects a list of scene paths, got {ContentJson.Describe(p.Value)}");
                    listed = true;
                    int i = 0;
                    foreach (var s in p.Value.EnumerateArray())
                    {
                        var field = $"scenes[{i++}]";
                        if (s.ValueKind != JsonValueKind.String || s.GetString() is not { Length: > 0 } scene)
                            throw new ContentException(Path, "", field, $"expects a scene path, got {ContentJson.Describe(s)}");
                        // The comparison is exact, so paths that differ only in case count as two
                        // scenes.
                        if (scenes.Contains(scene)) throw new ContentException(Path, "", field, $"'{scene}' is listed twice");
                        // System.IO is spelled out because the constant Path hides the framework
                        // class here.
                        if (!File.Exists(System.IO.Path.Combine(contentRoot, scene)))
                            throw new ContentException(Path, "", field, $"'{scene}': file not found");
                        scenes.Add(scene);
                    }
                    break;
                default: throw new ContentException(Path, "", p.Name, $"unknown key '{p.Name}' (the build list takes formatVersion, scenes)");
            }
        // An absent key and an empty list both end here.
        if (!listed || scenes.Count == 0) throw new ContentException(Path, "", "scenes", "the build list needs at least one scene");
        return scenes;
    }
}
