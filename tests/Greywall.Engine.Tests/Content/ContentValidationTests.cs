using Greywall.Engine.Content;

namespace Greywall.Engine.Tests.Content;

/// <summary>The shipped build list; the game's test project loads every shipped file with the game's behaviours known.</summary>
public sealed class ContentValidationTests
{
    static readonly string ContentRoot = Repo.Content;

    [Fact]
    public void The_build_list_holds_the_menu_then_the_ten_levels()
    {
        var list = ContentSceneSource.FromContent(ContentRoot).BuildList;

        Assert.Equal(["scenes/menu.json", .. Enumerable.Range(1, 10).Select(i => $"scenes/level{i:00}.json")], list);
    }
}
