using Greywall.Engine.Content;

namespace Greywall.Engine.Tests.Content;

/// <summary>The shipped build list; the game's test project loads every shipped file with the game's behaviours known.</summary>
public sealed class ContentValidationTests
{
    static readonly string ContentRoot = Path.Combine(FindRepoRoot(), "content");

    [Fact]
    public void The_build_list_holds_the_menu_then_the_ten_levels()
    {
        var list = ContentSceneSource.FromContent(ContentRoot).BuildList;

        Assert.Equal(["scenes/menu.json", .. Enumerable.Range(1, 10).Select(i => $"scenes/level{i:00}.json")], list);
    }

    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Greywall.sln"))) return dir.FullName;
        throw new InvalidOperationException("Greywall.sln not found above " + AppContext.BaseDirectory);
    }
}
