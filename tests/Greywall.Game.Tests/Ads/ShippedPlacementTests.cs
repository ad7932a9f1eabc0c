/*
 * Plays the shipped menu by script until mission 1 is loaded, then fails the mission and opens the
 * exit panel. After each stage it compares the placements asked of AdsManager with the shows
 * recorded by AdNetworks, so a request that never reaches a network is noticed. The stages share
 * one world and must stay in order, because the request list accumulates: [2], then [2, 5], then
 * [2, 5, 7].
 */
using Greywall.Engine.Hosting;
using Greywall.Engine.UI;
using Greywall.Game.Ads;
using Greywall.Game.Frontend;
using Greywall.Game.Level;
using Greywall.Game.Platform.Ads;
using Greywall.Game.Tests.Frontend;
using Greywall.Game.Tests.Level;

namespace Greywall.Game.Tests.Ads;

/// <summary>The shipped menu's ad manager serving the front end's placements, from a first run on.</summary>
public sealed class ShippedPlacementTests : FrontEndTest
{
    [Fact]
    public void A_failed_mission_and_the_exit_panel_each_show_an_interstitial()
    {
        using var cw = new ContentWorld(Path.GetDirectoryName(AnalyticsFile)!);
        var world = cw.World;
        // The first tap waits out the 5 s opening and answers the first-run consent dialog; the
        // two clicks then lead into mission 1.
        var script = InputScript.Parse("5.7 tap Y\n6.0 click 640 340\n10.0 click 640 360\n");
        world.Input.Source = new InputScriptPlayer(world, script);
        world.Scenes.LoadNow(0);

        cw.host.RunUntil(() => world.Scenes.ActiveScene.BuildIndex == 1, 15f, "mission 1 loaded");
        var ads = AdsManager.Instance!;
        Assert.Equal(9, ads.adPlaceholdersList.Length);
        Assert.Equal([2], ads.InterstitialRequests);
        var networks = world.GetSystem<AdNetworks>();
        // Baseline for the later counts, which must each grow by exactly one.
        var shown = networks.Shows.Count;
        Assert.Equal(1, shown);

        var gm = cw.At("/GameManager").GetComponent<GameManager>()!;
        var ui = cw.At("/UIController").GetComponent<UIController>()!;
        cw.host.RunRealSeconds(3f);
        gm.LevelFailed_Direct(0);
        cw.host.RunUntil(() => ui.LevelFailedPanel!.GetComponent<PanelTween>()!.IsShown, 5f, "the failed screen");
        cw.host.RunRealSeconds(1f);
        Assert.Equal([2, 5], ads.InterstitialRequests);
        Assert.Equal(shown + 1, networks.Shows.Count);

        SC_Manager.SC_Instance!.ExitPanelEvent();
        cw.host.RunRealSeconds(1.5f);
        Assert.Equal([2, 5, 7], ads.InterstitialRequests);
        Assert.Equal(shown + 2, networks.Shows.Count);
    }
}
