using Greywall.Engine;

namespace Greywall.Game.Platform.Ads;

/// <summary>
/// The simulated ad networks behind both SDKs, one per world. Loads complete after a delay with the fill
/// rate from the settings file; a shown ad is a modal overlay in the window that the player closes. Every
/// event is delivered on the main loop, after Update. Without a window (headless runs and tests) loads
/// and shows complete on the next frame, unless a test sets the delays itself.
/// </summary>
public sealed class AdNetworks : EngineSystem
{
    /// <summary>Settings key: the share of loads that are filled, 0 to 1 (default 1, always).</summary>
    public const string FillRateKey = "AdFillRate";
    /// <summary>Settings key: seconds of real time a load takes in the window (default 1.5).</summary>
    public const string LoadSecondsKey = "AdLoadSeconds";

    public const float DefaultLoadSeconds = 1.5f;
    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public const float InterstitialLockSeconds = 3f;
    /// <summary>Real seconds a rewarded video runs before it pays.</summary>
    public const float RewardedVideoSeconds = 10f;

    readonly List<Pending> pending = new();
    readonly List<Pending> due = new();
    readonly List<AdLoadRecord> loads = new();
    readonly List<AdFormat> shows = new();
    readonly Random fill = new(0x5eed);
    AdOverlay? overlay;
    RewardBasedVideoAd? rewardedVideo;
    KestrelState? kestrel;

    /// <summary>The networks of the current world.</summary>
    public static AdNetworks Current => World.Current.GetSystem<AdNetworks>();

    public bool MobileAdsInitialized { get; internal set; }
    public string MobileAdsAppId { get; internal set; } = "";

    /// <summary>The mobile SDK's single rewarded-video object.</summary>
    public RewardBasedVideoAd RewardedVideo => rewardedVideo ??= new RewardBasedVideoAd(this);

    /// <summary>The video network.</summary>
    public KestrelState Kestrel => kestrel ??= new KestrelState(this);

    /// <summary>Real seconds a load takes; null takes the settings file's value in the window and 0 elsewhere.</summary>
    public float? LoadSecondsOverride { get; set; }

    /// <summary>True to show ads as an overlay the player closes; null follows the host (a window shows them).</summary>
    public bool? ModalOverride { get; set; }

    /// <summary>Every load asked of a network, oldest first.</summary>
    public IReadOnlyList<AdLoadRecord> Loads => loads;

    /// <summary>Every ad put on screen, oldest first.</summary>
    public IReadOnlyList<AdFormat> Shows => shows;

    /// <summary>The ad on screen, or null.</summary>
    public AdOverlay? Showing => overlay;

    public bool Modal => ModalOverride ?? GameServices.AdsInWindow;

    float LoadSeconds => LoadSecondsOverride ?? (Modal ? Math.Clamp(World.Settings.GetFloat(LoadSecondsKey, DefaultLoadSeconds), 0f, 60f) : 0f);

    float FillRate
    {
        get
        {
            var f = World.Settings.GetFloat(FillRateKey, 1f);
            return float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 1f;
        }
    }

    double Now => World.Time.RealTimeExact;

    /// <summary>Records a load and answers it later with whether it was filled.</summary>
    public void Load(AdNetworkName network, AdFormat format, string unitId, AdRequest? request, Action<bool> done)
    {
        loads.Add(new AdLoadRecord(network, format, unitId, request?.Extras ?? EmptyExtras));
        var filled = fill.NextDouble() < FillRate;
        Post(LoadSeconds, () => done(filled));
    }

    /// <summary>Shows a full-screen ad; <paramref name="ended"/> hears how it ended, on the main loop.</summary>
    public void Show(AdFormat format, Action opened, Action<AdOutcome> ended)
    {
        if (overlay != null)
        {
            Post(0f, () => ended(AdOutcome.Failed));
            return;
        }
        shows.Add(format);
        Post(0f, opened);
        if (!Modal)
        {
            Post(0f, () => ended(AdOutcome.Finished));
            return;
        }
        overlay = AdOverlay.Open(World, format, outcome =>
        {
            overlay = null;
            ended(outcome);
        });
    }

    /// <summary>Runs an action on the main loop after some real seconds (0: the next time events are delivered).</summary>
    public void Post(float seconds, Action action) => pending.Add(new Pending(Now + seconds, action));

    protected override void AfterUpdate(float dt)
    {
        if (pending.Count == 0) return;
        var now = Now;
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].Due <= now + 1e-9) due.Add(pending[i]);
        if (due.Count == 0) return;
        pending.RemoveAll(p => p.Due <= now + 1e-9);
        // Delivering may post more events: those wait for the next frame.
        foreach (var p in due) p.Action();
        due.Clear();
    }

    static readonly IReadOnlyDictionary<string, string> EmptyExtras = new Dictionary<string, string>();

    readonly record struct Pending(double Due, Action Action);
}
