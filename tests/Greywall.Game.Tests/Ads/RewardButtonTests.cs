/*
 * Plays shipped levels through LevelPlay to check which of them carry the rewarded-video button
 * and that its key pays out. AdsManager.Instance and RewardedAdManager.isAdAvailable are static
 * and outlive a level, so they are cleared before and after each test.
 */
using Greywall.Engine.Input;
using Greywall.Game.Ads;
using Greywall.Game.Platform.Ads;
using Greywall.Game.Tests.Level;
using Greywall.Game.Tests.Level.Missions;

namespace Greywall.Game.Tests.Ads;

/// <summary>The rewarded-video button on the shipped levels' HUD.</summary>
[Collection(FrontEndCollection.Name)]
public sealed class RewardButtonTests : IDisposable
{
    public RewardButtonTests()
    {
        AdsManager.Instance = null;
        RewardedAdManager.isAdAvailable = false;
    }

    public void Dispose()
    {
        AdsManager.Instance = null;
        RewardedAdManager.isAdAvailable = false;
    }

    /// <summary>
    /// Levels 5 and 6 sit on either side of the boundary.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(10, true)]
    public void Levels_six_to_ten_offer_a_video_for_cash(int level, bool offered)
    {
        using var play = new LevelPlay(level);
        var buttons = play.World.FindObjectsOfType<RewardedAdManager>();
        Assert.Equal(offered ? 1 : 0, buttons.Length);
        if (offered) Assert.Equal("/UIController/InGameUI/Controls/RewardedAd", buttons[0].transform.Path);
    }

    [Fact]
    public void The_button_key_plays_a_video_and_pays_fifty_cash_once_it_is_watched()
    {
        using var play = new LevelPlay(6);
        // The test creates the ad manager from its template and initialises it, so that a video
        // can be ready by the time the key is pressed.
        var ads = play.World.Assets.Load<Greywall.Engine.Template>("templates/ads/ads-manager.json");
        Greywall.Engine.GameObject.Instantiate(ads).GetComponent<AdsManager>()!.Initialize(true);
        play.Host.RunSeconds(6f);
        // The tutorial panel is closed first, or it takes the keys.
        play.Host.Tap(Key.Enter);
        play.Host.RunSeconds(1f);
        // Read just before the key press, so cash earned earlier in the level does not affect the
        // result.
        var cash = play.Manager.cashEarned;

        play.Host.Tap(Key.V);
        play.Host.RunSeconds(1.5f);

        Assert.Equal([AdFormat.RewardedVideo], play.World.GetSystem<AdNetworks>().Shows);
        Assert.Equal(cash + 50, play.Manager.cashEarned);
    }
}
