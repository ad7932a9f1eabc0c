/*
 * Checks how AdsManager picks, loads and shows ads for a placement, using the simulated networks
 * in AdNetworks. Each test fills the placement table through Manager, calls Initialize, steps
 * frames and then asks for an ad. The results are read from the Loads and Shows records, from the
 * log and from the manager's own state. AdsManager also keeps static state, such as Instance and
 * admobBanner, which some tests read directly.
 */
using Greywall.Engine;
using Greywall.Game.Ads;
using Greywall.Game.Platform.Ads;
using Greywall.Game.Tests.Level;
using static Greywall.Game.Ads.AdPlaceholder;

namespace Greywall.Game.Tests.Ads;

public sealed class AdsManagerTests : FrontEndTest
{
    AdNetworks Networks => world.GetSystem<AdNetworks>();

    /// <summary>
    /// Pads the given entries to nine with default placeholders, so valid placements run from 0 to
    /// 8; entries beyond the ninth are dropped. The table must be in place before Initialize is
    /// called.
    /// </summary>
    AdsManager Manager(params AdPlaceholder[] table)
    {
        var ads = SpawnAds();
        var full = new AdPlaceholder[9];
        for (int i = 0; i < 9; i++) full[i] = i < table.Length ? table[i] : new AdPlaceholder();
        ads.adPlaceholdersList = full;
        return ads;
    }

    /// <summary>
    /// Only the interstitial part varies. Banner and rewarded ads use Admob throughout, so one
    /// table can serve tests that mix formats.
    /// </summary>
    static AdPlaceholder Interstitials(InterstitialAdNetwork fail, params InterstitialAdNetwork[] rotation) =>
        new() { interstitialAds = rotation, interstitialFailAd = fail, bannerAd = BannerAdNetwork.Admob, rewardedAds = [RewardedAdNetwork.Admob] };

    /// <summary>
    /// Matches the end of a line, so whatever the log writes in front of the message does not
    /// matter.
    /// </summary>
    bool Logged(string text) => log.Lines.Any(l => l.EndsWith(text, StringComparison.Ordinal));

    int LoadsOf(AdFormat format) => Networks.Loads.Count(l => l.Format == format);

    [Fact]
    public void A_rotation_with_both_networks_ready_alternates_starting_with_the_first()
    {
        var ads = Manager(Interstitials(InterstitialAdNetwork.Kestrel, InterstitialAdNetwork.Admob, InterstitialAdNetwork.Kestrel));
        ads.Initialize(true);
        host.RunFrames(2);

        ads.ShowInterstitial(0);
        host.RunFrames(2);
        ads.ShowInterstitial(0);
        host.RunFrames(2);
        Assert.Equal([AdFormat.Interstitial, AdFormat.KestrelVideo], Networks.Shows);
        // Two shows have gone through both entries of the rotation, so the call index has wrapped
        // from 1 back to 0.
        Assert.Equal(0, ads.adPlaceholdersList[0].interstitialAdCallIndex);

        // A shown interstitial is spent: the next turn of the first network loads a new one and falls back.
        var loadsBefore = LoadsOf(AdFormat.Interstitial);
        ads.ShowInterstitial(0);
        // No frame has run since the call, so the load must be requested within ShowInterstitial
        // itself.
        Assert.Equal(loadsBefore + 1, LoadsOf(AdFormat.Interstitial));
        host.RunFrames(2);
        Assert.Equal([AdFormat.Interstitial, AdFormat.KestrelVideo, AdFormat.KestrelVideo], Networks.Shows);
    }

    [Fact]
    public void ShowAds_set_blocks_interstitials_and_banners_but_not_rewarded_videos()
    {
        var ads = Manager(Interstitials(InterstitialAdNetwork.None, InterstitialAdNetwork.Admob));
        ads.Initialize(false);
        host.RunFrames(2);
        // Set after Initialize and its frames, so the ads are already loaded and the setting alone
        // must stop them from showing.
        world.Settings.SetInt("ShowAds", 2);
        var loads = Networks.Loads.Count;

        ads.ShowInterstitial(0);
        ads.ShowBanner(0);
        Assert.True(ads.ShowRewardedVideo(0));
        host.RunFrames(2);

        Assert.Equal([AdFormat.RewardedVideo], Networks.Shows);
        // The blocked calls must not request ads either, so the count stays where it was before
        // them.
        Assert.Equal(loads, Networks.Loads.Count);
        Assert.False(AdsManager.admobBanner!.IsShowing);
    }

    [Fact]
    public void With_nothing_loaded_anywhere_one_fresh_load_and_one_fall_back_then_nothing_for_half_a_second()
    {
        // Must be set before Initialize, so that the first loads also come back empty and nothing
        // is in stock.
        world.Settings.SetFloat(AdNetworks.FillRateKey, 0f);
        var ads = Manager(Interstitials(InterstitialAdNetwork.Kestrel, InterstitialAdNetwork.Admob));
        ads.Initialize(false);
        host.RunFrames(2);
        var loads = Networks.Loads.Count;

        ads.ShowInterstitial(0);
        // Only the first network gets a new request. The fall-back network is tried too, but adds
        // no load of its own.
        Assert.Equal(loads + 1, Networks.Loads.Count);
        Assert.Equal(AdFormat.Interstitial, Networks.Loads[^1].Format);
        Assert.True(ads.adfail);

        // At 0.3 s the failure flag still holds, so the second request loads nothing. Another 0.3
        // s makes 0.6 s, past the half second, and the flag has cleared.
        host.RunSeconds(0.3f);
        ads.ShowInterstitial(0);
        Assert.Equal(loads + 1, Networks.Loads.Count);

        host.RunSeconds(0.3f);
        Assert.False(ads.adfail);
        Assert.Empty(Networks.Shows);
        Assert.Equal(0, log.ErrorCount);
    }

    [Theory]
    [InlineData(false, "npa", "1")]
    [InlineData(true, "color_bg", "9B30FF")]
    public void Consent_rides_on_interstitial_and_banner_requests_and_not_on_the_rewarded_load(bool consent, string key, string value)
    {
        var ads = Manager(Interstitials(InterstitialAdNetwork.None, InterstitialAdNetwork.Admob));
        ads.Initialize(consent);
        ads.ShowBanner(0);

        // Single also fails if a format was requested twice. No frame has been stepped, so all
        // three requests must already be on record.
        var interstitial = Networks.Loads.Single(l => l.Format == AdFormat.Interstitial);
        var banner = Networks.Loads.Single(l => l.Format == AdFormat.Banner);
        var rewarded = Networks.Loads.Single(l => l.Format == AdFormat.RewardedVideo);
        // The whole dictionary is compared, so an extra entry beside the expected one would fail
        // as well.
        Assert.Equal(new Dictionary<string, string> { [key] = value }, interstitial.Extras);
        Assert.Equal(new Dictionary<string, string> { [key] = value }, banner.Extras);
        Assert.Empty(rewarded.Extras);
        Assert.True(Logged("FromAds" + (consent ? "True" : "False")));
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_its_rotation()
    {
        var first = Manager(Interstitials(InterstitialAdNetwork.None, InterstitialAdNetwork.Admob, InterstitialAdNetwork.Kestrel));
        first.Initialize(true);
        host.RunFrames(2);
        // One show moves the rotation index from 0 to 1. That value is the mark which proves below
        // that the first manager's table survived the copy.
        first.ShowInterstitial(0);
        host.RunFrames(1);

        var copy = host.Spawn<AdsManager>("AdsManager (copy)");
        host.RunFrames(1);
        Assert.False(copy.gameObject.IsAlive);
        Assert.Same(first, AdsManager.Instance);
        Assert.Equal(1, AdsManager.Instance!.adPlaceholdersList[0].interstitialAdCallIndex);
    }

    /// <summary>
    /// These are the nearest values outside the valid range of 0 to 8.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void A_placement_outside_the_table_is_ignored(int placement)
    {
        var ads = Manager(Interstitials(InterstitialAdNetwork.Kestrel, InterstitialAdNetwork.Admob));
        ads.Initialize(true);
        host.RunFrames(2);
        ads.ShowInterstitial(placement);
        Assert.False(ads.ShowRewardedVideo(placement));
        host.RunFrames(2);
        Assert.Empty(Networks.Shows);
    }

    [Fact]
    public void A_video_network_result_reaches_the_log()
    {
        // With Kestrel alone and no fall-back, the logged result can only come from that network.
        var ads = Manager(new AdPlaceholder { rewardedAds = [RewardedAdNetwork.Kestrel], rewardedFailAd = RewardedAdNetwork.None });
        ads.Initialize(true);
        host.RunFrames(2);
        Assert.True(ads.ShowRewardedVideo(0));
        host.RunFrames(2);
        Assert.True(Logged("rewardedvideo"));
        Assert.True(Logged("Reward Given"));
        Assert.True(Logged("Ad Finished. Rewarding player..."));
    }
}
