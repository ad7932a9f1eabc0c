namespace Greywall.Game.Ads;

/// <summary>One ad placement of the manager's table: which networks serve it, in what rotation, and the fall-back.</summary>
public sealed class AdPlaceholder
{
    public enum AdScene { Mainmenu = 0, Loading1 = 1, Loading2 = 2, Pause = 3, Complete = 4, Fail = 5, Rewarded = 6, AppExit = 7, SelectionScene = 8 }

    public enum InterstitialAdNetwork { None = 0, Admob = 1, Ironsource = 2, Kestrel = 3, Applovin = 4 }

    public enum RewardedAdNetwork { None = 0, Admob = 1, Kestrel = 2, Ironsource = 3, Applovin = 4 }

    public enum BannerAdNetwork { None = 0, Admob = 1 }

    public enum BigBannerAdNetwork { None = 0, Admob = 1 }

    /// <summary>A label for the editor; the table is indexed by position, not by this.</summary>
    public AdScene adScene;
    public InterstitialAdNetwork[] interstitialAds = [];
    public InterstitialAdNetwork interstitialFailAd;
    public int interstitialAdCallIndex;
    public RewardedAdNetwork[] rewardedAds = [];
    public RewardedAdNetwork rewardedFailAd;
    public int rewardedAdCallIndex;
    public BannerAdNetwork bannerAd;
    public BigBannerAdNetwork bigBannerAd;
}
