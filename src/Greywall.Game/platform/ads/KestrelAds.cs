namespace Greywall.Game.Platform.Ads;

/// <summary>How a video of the video network ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>Options of a video shown by the video network: the result comes back through the callback.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback;
}

/// <summary>
/// The video network's SDK: initialised with a game id, it keeps its two placements (the default one and
/// "rewardedVideo") loaded by itself, refilling each after it is shown.
/// </summary>
public static class KestrelAds
{
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    public static bool isInitialized => AdNetworks.Current.Kestrel.Initialized;

    public static void Initialize(string gameId, bool testMode) => AdNetworks.Current.Kestrel.Initialize(gameId, testMode);

    public static bool IsReady() => IsReady(DefaultPlacement);

    public static bool IsReady(string placementId) => AdNetworks.Current.Kestrel.IsReady(placementId);

    public static void Show() => Show(DefaultPlacement, null);

    public static void Show(string placementId, ShowOptions? options) => AdNetworks.Current.Kestrel.Show(placementId, options);
}

/// <summary>The video network's state in one world.</summary>
public sealed class KestrelState
{
    readonly AdNetworks networks;
    readonly HashSet<string> ready = new(StringComparer.Ordinal);
    readonly HashSet<string> loading = new(StringComparer.Ordinal);

    public bool Initialized { get; private set; }
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }

    internal KestrelState(AdNetworks networks) => this.networks = networks;

    public void Initialize(string gameId, bool testMode)
    {
        if (Initialized) return;
        Initialized = true;
        GameId = gameId ?? "";
        TestMode = testMode;
        Fill(KestrelAds.DefaultPlacement);
        Fill(KestrelAds.RewardedPlacement);
    }

    public bool IsReady(string placementId) => Initialized && ready.Contains(placementId ?? "");

    public void Show(string placementId, ShowOptions? options)
    {
        placementId ??= "";
        if (!IsReady(placementId))
        {
            networks.Post(0f, () => options?.resultCallback?.Invoke(ShowResult.Failed));
            return;
        }
        ready.Remove(placementId);
        var format = placementId == KestrelAds.RewardedPlacement ? AdFormat.KestrelRewardedVideo : AdFormat.KestrelVideo;
        networks.Show(format, () => { }, outcome =>
        {
            options?.resultCallback?.Invoke(outcome switch
            {
                AdOutcome.Finished => ShowResult.Finished,
                AdOutcome.Skipped => ShowResult.Skipped,
                _ => ShowResult.Failed,
            });
            Fill(placementId);
        });
    }

    void Fill(string placementId)
    {
        if (!loading.Add(placementId)) return;
        var format = placementId == KestrelAds.RewardedPlacement ? AdFormat.KestrelRewardedVideo : AdFormat.KestrelVideo;
        networks.Load(AdNetworkName.Kestrel, format, placementId, null, filled =>
        {
            loading.Remove(placementId);
            if (filled) ready.Add(placementId);
            else networks.Post(RetrySeconds, () => Fill(placementId));
        });
    }

    /// <summary>Real seconds before an unfilled placement asks again, as the network does by itself.</summary>
    public const float RetrySeconds = 30f;
}
