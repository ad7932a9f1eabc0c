namespace Greywall.Game.Platform.Ads;

/// <summary>
/// One full-screen ad of the mobile SDK. Loaded once; after it is shown it is spent and a new one must be
/// made and loaded.
/// </summary>
public sealed class InterstitialAd
{
    readonly AdNetworks networks;
    bool loading;
    bool loaded;
    bool spent;

    public string AdUnitId { get; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    public InterstitialAd(string adUnitId)
    {
        AdUnitId = adUnitId ?? "";
        networks = AdNetworks.Current;
    }

    public void LoadAd(AdRequest request)
    {
        if (loading || loaded || spent) return;
        loading = true;
        networks.Load(AdNetworkName.MobileAds, AdFormat.Interstitial, AdUnitId, request, filled =>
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

    public bool IsLoaded() => loaded && !spent;

    public void Show()
    {
        if (!IsLoaded()) return;
        spent = true;
        loaded = false;
        networks.Show(AdFormat.Interstitial, () => OnAdOpening?.Invoke(), _ => OnAdClosed?.Invoke());
    }
}
