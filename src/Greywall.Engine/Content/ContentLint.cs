using Greywall.Engine.Diagnostics;

namespace Greywall.Engine.Content;

/// <summary>
/// Loads every JSON file below a content root the way the game would: the build list, every scene, every
/// template, asset folders through their loaders, and anything else at least parsed. One line per broken file.
/// </summary>
public static class ContentLint
{
    /// <param name="assetFolders">Top folders whose files are assets of a type ("animators" → the controller type).</param>
    public static IReadOnlyList<string> Check(string contentRoot, IReadOnlyDictionary<string, Type>? assetFolders = null)
    {
        ContentModule.Register();
        var problems = new List<string>();
        var previous = World.CurrentOrNull;
        using var world = new World(new WorldOptions { ContentRoot = contentRoot, Log = Log.Capture() });
        try
        {
            var scenes = new List<string>();
            Try(problems, BuildListFile.Path, () => scenes.AddRange(BuildListFile.Read(contentRoot)));
            var source = new ContentSceneSource(scenes);

            foreach (var path in Files(contentRoot))
            {
                if (path == BuildListFile.Path) continue;
                int slash = path.IndexOf('/');
                var folder = slash < 0 ? "" : path[..slash];
                if (folder == "scenes") Try(problems, path, () => source.Read(world, path));
                else if (folder == "templates") Try(problems, path, () => world.Assets.Load<Template>(path));
                else if (assetFolders != null && assetFolders.TryGetValue(folder, out var type)) Try(problems, path, () => world.Assets.Load(type, path));
                else Try(problems, path, () => ContentJson.ReadFile(contentRoot, path).Dispose());
            }
            // Scenes the build list keeps outside scenes/ are read too.
            foreach (var path in scenes)
                if (!path.StartsWith("scenes/", StringComparison.Ordinal)) Try(problems, path, () => source.Read(world, path));
        }
        finally { previous?.MakeCurrent(); }
        return problems;
    }

    static IEnumerable<string> Files(string root) =>
        Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    static void Try(List<string> problems, string path, Action check)
    {
        try { check(); }
        catch (ContentException e) { problems.Add(e.Message); }
        catch (Exception e) when (e is not OutOfMemoryException) { problems.Add($"{path}: {e.GetType().Name}: {e.Message}"); }
    }
}
