using System.Reflection;
using Greywall.Engine.Content;

namespace Greywall.Engine.Tests.Content;

/// <summary>Every file shipped in content/ loads: the build list, scenes, templates, animator controllers and the rest.</summary>
public sealed class ContentValidationTests
{
    static readonly string ContentRoot = Path.Combine(FindRepoRoot(), "content");

    [Fact]
    public void Every_content_file_loads()
    {
        RegisterGameTypes();
        RegisterEngineModules();
        var folders = new Dictionary<string, Type>();
        if (FindType("Greywall.Engine.Animation.AnimatorController") is { } controller) folders["animators"] = controller;

        var problems = ContentLint.Check(ContentRoot, folders);

        Assert.True(problems.Count == 0, "content problems:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_build_list_holds_the_menu_then_the_ten_levels()
    {
        var list = ContentSceneSource.FromContent(ContentRoot).BuildList;

        Assert.Equal(["scenes/menu.json", .. Enumerable.Range(1, 10).Select(i => $"scenes/level{i:00}.json")], list);
    }

    static Type? FindType(string fullName) => typeof(World).Assembly.GetType(fullName);

    /// <summary>Every engine module's Register() (render, audio, UI, animation...), found by name so this compiles whichever exist.</summary>
    static void RegisterEngineModules()
    {
        foreach (var t in typeof(World).Assembly.GetExportedTypes())
            if (t.IsAbstract && t.IsSealed && t.Name.EndsWith("Module", StringComparison.Ordinal))
                t.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)?.Invoke(null, null);
    }

    /// <summary>
    /// Scenes name the game's behaviours. This project does not reference the game, so its assembly is taken
    /// from the game's build output of the same configuration when it is there.
    /// </summary>
    static void RegisterGameTypes()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == "Greywall.Game");
        if (loaded == null)
        {
            var here = Path.GetDirectoryName(typeof(ContentValidationTests).Assembly.Location)!;
            var config = new DirectoryInfo(here).Parent?.Name ?? "Debug";
            var tfm = new DirectoryInfo(here).Name;
            var dll = Path.Combine(FindRepoRoot(), "src", "Greywall.Game", "bin", config, tfm, "Greywall.Game.dll");
            if (File.Exists(dll)) loaded = Assembly.LoadFrom(dll);
        }
        if (loaded != null) ContentTypes.Register(loaded);
    }

    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Greywall.sln"))) return dir.FullName;
        throw new InvalidOperationException("Greywall.sln not found above " + AppContext.BaseDirectory);
    }
}
