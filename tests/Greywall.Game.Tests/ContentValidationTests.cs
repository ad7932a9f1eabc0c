using Greywall.Engine.Animation;
using Greywall.Engine.Content;

namespace Greywall.Game.Tests;

/// <summary>Every file shipped in content/ loads with the game's behaviours known: scenes, templates, controllers and the rest.</summary>
public sealed class ContentValidationTests
{
    [Fact]
    public void Every_content_file_loads()
    {
        TestContent.Register();
        var folders = new Dictionary<string, Type> { ["animators"] = typeof(AnimatorController) };

        var problems = ContentLint.Check(TestContent.Root, folders);

        Assert.True(problems.Count == 0, "content problems:\n" + string.Join("\n", problems));
    }
}
