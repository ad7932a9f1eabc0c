using Greywall.Engine;
using Greywall.Engine.UI;
using Greywall.Game.Frontend;
using Greywall.Game.Level;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Frontend;

public sealed class FrontEndContentTests : FrontEndTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(10)]
    public void The_menu_and_level_scenes_load_with_their_behaviours_wired(int buildIndex)
    {
        using var cw = new ContentWorld(Path.GetDirectoryName(AnalyticsFile)!);
        cw.World.Scenes.LoadNow(buildIndex);
        cw.host.RunFrames(3);
        Assert.DoesNotContain(cw.log.Lines, l => l.Contains(" ERROR ") || l.Contains(" WARN "));
        if (buildIndex == 0)
        {
            var mmc = cw.At("/MainMenuController").GetComponent<MainMenuController>()!;
            Assert.Equal(10, mmc.allLevels.Count);
            Assert.Equal(5, mmc.star_Img.Count);
            Assert.NotNull(mmc.lowQ);
            Assert.NotNull(cw.At("/Canvas/Loading/hints").GetComponent<hintLoading>());
        }
        else
        {
            var gm = cw.At("/GameManager").GetComponent<GameManager>()!;
            var ui = cw.At("/UIController").GetComponent<UIController>()!;
            Assert.Same(ui, gm.uicontroller);
            Assert.Same(gm, ui.gm);
            Assert.Equal("500$", ui.cash_text_UI!.GetComponent<Text>()!.text);
            Assert.NotNull(ui.LevelCompletePanel!.GetComponent<PanelTween>());
            Assert.Equal(3, ui.Detail_Section.Count);
        }
    }
}
