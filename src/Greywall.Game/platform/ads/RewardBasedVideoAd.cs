namespace Greywall.Game.Platform.Ads;

/// <summary>
/// The mobile SDK's single rewarded-video object. A video watched to the end raises <see cref="OnAdRewarded"/>
/// before <see cref="OnAdClosed"/>; one closed early raises only the close.
/// </summary>
public sealed class RewardBasedVideoAd
{
    readonly AdNetworks networks;
    bool loading;
    bool loaded;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    public event Action<Reward>? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    /// <summary>The reward every filled video grants.</summary>
    public Reward Reward { get; set; } = new("coins", 50);

    internal RewardBasedVideoAd(AdNetworks networks) => this.networks = networks;

    /// <summary>The one rewarded-video object of this run.</summary>
    public static RewardBasedVideoAd Instance => AdNetworks.Current.RewardedVideo;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        if (loading || loaded) return;
        loading = true;
        networks.Load(AdNetworkName.MobileAds, AdFormat.RewardedVideo, adUnitId ?? "", request, filled =>
        {
            loading = false;
            if (filled)
            {
                loaded = true;
                OnAdLoaded?.Invoke();
            }
            else OnAdFailedToLoad?.Invoke("No fill");
        });
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded) return;
        loaded = false;
        networks.Show(AdFormat.RewardedVideo, () =>
        {
            OnAdOpening?.Invoke();
            OnAdStarted?.Invoke();
        }, outcome =>
        {
            if (outcome == AdOutcome.Finished) OnAdRewarded?.Invoke(Reward);
            OnAdClosed?.Invoke();
        });
    }

    /// <summary>The player followed the ad out of the game (a click on it).</summary>
    internal void LeftApplication() => OnAdLeavingApplication?.Invoke();
}
