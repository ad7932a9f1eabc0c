/*
 * Picks, requests and shows ads for numbered placements. Initialize stores the consent, starts the
 * Kestrel and Admob SDKs and requests the first ads; after that a Show call looks up its placement
 * and, for interstitials and rewarded videos, takes the next network in the rotation. A network
 * with nothing ready asks for a new ad and passes the call to the placement's fall-back, while the
 * shared adfail flag keeps that chain from running on. Finished rewarded videos come back through
 * Admob events or the Kestrel callback, and both end in RewardedAdCompletedCallback, which starts
 * the payout on RewardedAdManager.
 */
using System.Collections;
using Greywall.Engine;
using Greywall.Engine.UI;
using Greywall.Game.Platform.Ads;
using static Greywall.Game.Ads.AdPlaceholder;

namespace Greywall.Game.Ads;

/// <summary>
/// The single ad manager, reached through <see cref="Instance"/>. A table of placements says which networks
/// serve each numbered moment of the game, in which rotation, and which network to fall back to when the
/// chosen one has nothing ready. Consent from the dialog rides on every interstitial and banner request.
/// </summary>
public sealed class AdsManager : Behaviour
{
    // Per thread, like the current world, so games run side by side in tests keep their own manager.
    [ThreadStatic] static AdsManager? instance;
    /// <summary>
    /// Reads null on a thread where no manager has been set. Callers also test that the manager is
    /// alive before using it.
    /// </summary>
    public static AdsManager? Instance { get => instance; set => instance = value; }
    // The SDK objects belong to the game that made them, so they are kept per thread too.
    [ThreadStatic] static bool consent;
    [ThreadStatic] static InterstitialAd? currentInterstitial;
    [ThreadStatic] static BannerView? banner, bigBanner;
    public static bool userConsent { get => consent; set => consent = value; }
    public static InterstitialAd? interstitial { get => currentInterstitial; set => currentInterstitial = value; }
    public static BannerView? admobBanner { get => banner; set => banner = value; }
    public static BannerView? admobBigBanner { get => bigBanner; set => bigBanner = value; }

    // Set in the scene.
    public AdPlaceholder[] adPlaceholdersList = [];
    public string AdmobAppId = "";
    public string AdmobInterstitialId = "";
    public string AdmobBannerId = "";
    public string AdmobBigBannerId = "";
    public string AdmobRewardedVideoId = "";
    public string KestrelAdsId = "";

    // Run time.
    public RewardBasedVideoAd? rewardBasedVideo;
    /// <summary>
    /// Guards the fall-back chain and is shared by interstitials and rewarded videos. The first
    /// network with nothing ready sets it, and the next one that fails sees it and gives up. An ad
    /// that shows clears it, as does waitToCallFail. A failed interstitial therefore also stops a
    /// rewarded call from falling back until the flag clears.
    /// </summary>
    public bool adfail;

    readonly List<int> interstitialRequests = new();

    /// <summary>Placements callers asked an interstitial for (past the "ShowAds" check), oldest first.</summary>
    public IReadOnlyList<int> InterstitialRequests => interstitialRequests;

    protected override void Awake()
    {
        // One manager per running game: a manager left by a world that has gone does not count.
        if (Instance.Alive() && Instance != this && Instance.World == World)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Awake never took the slot, so this check leaves the surviving
        // manager registered.
        if (Instance == this) Instance = null;
        // The video object comes from a static Instance and can outlive this manager. Handlers
        // left on it would go on calling a destroyed behaviour.
        if (rewardBasedVideo != null) DetachRewardedEvents(rewardBasedVideo);
    }

    /// <summary>
    /// The setting reads the other way round from its name: 0 or a missing value lets ads run, and
    /// any other value stops interstitials and banners. The rewarded methods do not consult it.
    /// </summary>
    bool AdsDisabled => World.Settings.GetInt("ShowAds", 0) != 0;

    /// <summary>
    /// An index outside the table gives null, which callers treat as a placement without ads.
    /// </summary>
    AdPlaceholder? Entry(int sceneIndex) =>
        sceneIndex >= 0 && sceneIndex < adPlaceholdersList.Length ? adPlaceholdersList[sceneIndex] : null;

    // Interstitials ----------------------------------------------------------------------------------

    public void ShowInterstitial(int sceneIndex)
    {
        if (AdsDisabled) return;
        // Recorded before the lookup, so a placement with no entry or no networks is listed too.
        interstitialRequests.Add(sceneIndex);
        var entry = Entry(sceneIndex);
        // The empty check protects the array access in CallInterstitialAd, where resetting the
        // index to 0 would not help an array of length 0.
        if (entry == null || entry.interstitialAds.Length == 0) return;
        CallInterstitialAd(sceneIndex, false);
        // The rotation moves on whether or not an ad was shown. With Admob and Kestrel listed, the
        // index goes 0, 1, then 2 wraps to 0, so calls start with Admob, Kestrel, Admob.
        entry.interstitialAdCallIndex += 1;
        if (entry.interstitialAdCallIndex >= entry.interstitialAds.Length) entry.interstitialAdCallIndex = 0;
    }

    /// <summary>
    /// A fail call takes the placement's fall-back network and leaves the rotation index alone; a
    /// normal call reads the network at the current index.
    /// </summary>
    void CallInterstitialAd(int sceneIndex, bool isFailCall)
    {
        var entry = Entry(sceneIndex);
        if (entry == null) return;
        InterstitialAdNetwork network;
        if (isFailCall) network = entry.interstitialFailAd;
        else
        {
            // An index edited out of range starts the rotation over.
            if (entry.interstitialAdCallIndex < 0 || entry.interstitialAdCallIndex >= entry.interstitialAds.Length) entry.interstitialAdCallIndex = 0;
            network = entry.interstitialAds[entry.interstitialAdCallIndex];
        }
        InterstitialCallByEnumIndex(network, sceneIndex);
    }

    /// <summary>
    /// None, Ironsource and Applovin match no case, so choosing one of them shows nothing and
    /// triggers no fall-back.
    /// </summary>
    void InterstitialCallByEnumIndex(InterstitialAdNetwork network, int sceneIndex)
    {
        switch (network)
        {
            case InterstitialAdNetwork.Kestrel: ShowKestrelAd(sceneIndex); break;
            case InterstitialAdNetwork.Admob: ShowAdmobInterstitial(sceneIndex); break;
        }
    }

    void ShowAdmobInterstitial(int sceneIndex)
    {
        if (AdsDisabled) return;
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            adfail = false;
            return;
        }
        // Ends the chain at its second failure. If Admob is empty and falls back to an empty
        // Kestrel, adfail is set here, and ShowKestrelAd finds it set and returns.
        if (adfail) return;
        // Has to be set before the fall-back call below. With Admob as its own fall-back, that
        // call comes straight back into this method and would otherwise recurse without end.
        adfail = true;
        StartRoutine(waitToCallFail());
        // Starts loading a fresh ad for a later call; the present one is left to the fall-back
        // network.
        RequestInterstitial();
        CallInterstitialAd(sceneIndex, true);
    }

    void ShowKestrelAd(int sceneIndex)
    {
        if (AdsDisabled) return;
        if (KestrelAds.IsReady())
        {
            KestrelAds.Show();
            adfail = false;
            return;
        }
        // Same guard as in ShowAdmobInterstitial, so the chain stops after two failures whichever
        // network comes first.
        if (adfail) return;
        adfail = true;
        StartRoutine(waitToCallFail());
        InitializeKestrelAd();
        CallInterstitialAd(sceneIndex, true);
    }

    // Rewarded videos --------------------------------------------------------------------------------

    public bool ShowRewardedVideo(int sceneIndex)
    {
        // The result says only that a video was started, by the chosen network or its fall-back.
        // The reward follows later, once the SDK reports the video as finished.
        var entry = Entry(sceneIndex);
        if (entry == null || entry.rewardedAds.Length == 0) return false;
        var result = CallRewardedAd(sceneIndex, false);
        entry.rewardedAdCallIndex += 1;
        if (entry.rewardedAdCallIndex >= entry.rewardedAds.Length) entry.rewardedAdCallIndex = 0;
        return result;
    }

    bool CallRewardedAd(int sceneIndex, bool isFailCall)
    {
        var entry = Entry(sceneIndex);
        if (entry == null) return false;
        RewardedAdNetwork network;
        if (isFailCall) network = entry.rewardedFailAd;
        else
        {
            if (entry.rewardedAdCallIndex < 0 || entry.rewardedAdCallIndex >= entry.rewardedAds.Length) entry.rewardedAdCallIndex = 0;
            network = entry.rewardedAds[entry.rewardedAdCallIndex];
        }
        return RewardedCallByEnumIndex(network, sceneIndex);
    }

    /// <summary>
    /// Networks without a case return false, which the caller sees as no video available.
    /// </summary>
    bool RewardedCallByEnumIndex(RewardedAdNetwork network, int sceneIndex) => network switch
    {
        RewardedAdNetwork.Kestrel => ShowAdRewardedKestrel(sceneIndex),
        RewardedAdNetwork.Admob => ShowRewardedAdmob(sceneIndex),
        _ => false,
    };

    bool ShowRewardedAdmob(int sceneIndex)
    {
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            adfail = false;
            return true;
        }
        // While the flag is set, an unloaded video returns false at once, with no new request and
        // no fall-back.
        if (adfail) return false;
        adfail = true;
        StartRoutine(waitToCallFail());
        RequestRewardBasedVideo();
        return CallRewardedAd(sceneIndex, true);
    }

    bool ShowAdRewardedKestrel(int sceneIndex)
    {
        World.Log.Info("rewardedvideo");
        if (KestrelAds.IsReady(KestrelAds.RewardedPlacement))
        {
            // Kestrel reports the outcome through this callback, whereas Admob uses the events
            // attached in RewardedEvents.
            KestrelAds.Show(KestrelAds.RewardedPlacement, new ShowOptions { resultCallback = AdCallbackhanler });
            adfail = false;
            return true;
        }
        if (adfail) return false;
        adfail = true;
        StartRoutine(waitToCallFail());
        InitializeKestrelAd();
        return CallRewardedAd(sceneIndex, true);
    }

    /// <summary>
    /// Reopens the fall-back chain half a second after a failure. Without it adfail would stay set
    /// until some ad showed, and an empty first network could no longer reach its fall-back.
    /// </summary>
    IEnumerator waitToCallFail()
    {
        yield return new WaitForSeconds(0.5f);
        adfail = false;
    }

    // Banners ----------------------------------------------------------------------------------------

    public void ShowBanner(int sceneIndex)
    {
        var entry = Entry(sceneIndex);
        // Banners have one network per placement, with no rotation and no fall-back.
        if (AdsDisabled || entry == null || entry.bannerAd != BannerAdNetwork.Admob) return;
        ShowAdmobBanner();
    }

    public void ShowBigBanner(int sceneIndex)
    {
        var entry = Entry(sceneIndex);
        if (AdsDisabled || entry == null || entry.bigBannerAd != BigBannerAdNetwork.Admob) return;
        ShowAdmobBigBanner();
    }

    public void HideBanner() => HideAdmobBanner();

    public void HideBigBanner() => HideAdmobBigBanner();

    void BannerCallByEnumIndex(BannerAdNetwork network)
    {
        if (network == BannerAdNetwork.Admob) ShowAdmobBanner();
    }

    void BigBannerCallByEnumIndex(BigBannerAdNetwork network)
    {
        if (network == BigBannerAdNetwork.Admob) ShowAdmobBigBanner();
    }

    void ShowAdmobBanner()
    {
        // The view is null until InitializeAdmob has run, so an earlier call does nothing.
        if (AdsDisabled || admobBanner == null) return;
        // Loads on each show, so the request carries the consent held at that moment.
        admobBanner.LoadAd(createAdRequest());
        admobBanner.Show();
    }

    /// <summary>
    /// Hiding keeps the view, so a later show can reuse it.
    /// </summary>
    void HideAdmobBanner() => admobBanner?.Hide();

    void ShowAdmobBigBanner()
    {
        if (AdsDisabled || admobBigBanner == null) return;
        admobBigBanner.LoadAd(createAdRequest());
        admobBigBanner.Show();
    }

    void HideAdmobBigBanner() => admobBigBanner?.Hide();

    // Start-up ---------------------------------------------------------------------------------------

    public void Initialize(bool usercon)
    {
        // Stored first, because the requests made by InitializeAdmob read it through
        // createAdRequest.
        userConsent = usercon;
        World.Log.Info("FromAds" + (usercon ? "True" : "False"));
        InitializeKestrelAd();
        InitializeAdmob();
        World.Log.Info("ApplovinInit");
        // Started by name, so the string must match the method's name.
        StartRoutine("LoadIronSouce", 5);
    }

    void InitializeKestrelAd()
    {
        // The check makes repeated calls harmless to a running SDK; the Kestrel show methods call
        // this again whenever nothing is ready.
        if (!KestrelAds.isInitialized) KestrelAds.Initialize(KestrelAdsId, false);
    }

    void InitializeAdmob()
    {
        MobileAds.Initialize(AdmobAppId);
        RequestInterstitial();
        RequestBanner();
        RequestBigBanner();
        // Initialize can run more than once. Without detaching first, the handlers would be
        // attached twice and each event handled twice.
        if (rewardBasedVideo != null) DetachRewardedEvents(rewardBasedVideo);
        rewardBasedVideo = RewardBasedVideoAd.Instance;
        // Comes after the assignment, since it returns without attaching when the video is null,
        // and before the request, so that the load events are heard.
        RewardedEvents();
        RequestRewardBasedVideo();
    }

    void RequestInterstitial()
    {
        interstitial = new InterstitialAd(AdmobInterstitialId);
        interstitial.LoadAd(createAdRequest());
    }

    void RequestBanner()
    {
        // Hides the old view before it is replaced, as nothing here could reach it afterwards. The
        // new view gets its ad only when ShowAdmobBanner runs.
        admobBanner?.Hide();
        admobBanner = new BannerView(AdmobBannerId, AdSize.Banner, AdPosition.Top);
    }

    void RequestBigBanner()
    {
        admobBigBanner?.Hide();
        admobBigBanner = new BannerView(AdmobBigBannerId, AdSize.MediumRectangle, AdPosition.BottomRight);
    }

    void RequestRewardBasedVideo()
    {
        rewardBasedVideo ??= RewardBasedVideoAd.Instance;
        rewardBasedVideo.LoadAd(new AdRequest.Builder().Build(), AdmobRewardedVideoId);
    }

    /// <summary>
    /// Without consent the request carries npa=1, which asks Admob for non-personalised ads. With
    /// consent it carries only a background colour.
    /// </summary>
    AdRequest createAdRequest() => userConsent
        ? new AdRequest.Builder().AddExtra("color_bg", "9B30FF").Build()
        : new AdRequest.Builder().AddExtra("npa", "1").Build();

    IEnumerator LoadIronSouce(int tme)
    {
        yield return new WaitForSecondsRealtime(tme);
    }

    // Events -----------------------------------------------------------------------------------------

    void RewardedEvents()
    {
        if (rewardBasedVideo == null) return;
        rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
    }

    /// <summary>
    /// Mirrors RewardedEvents: a handler added there needs its removal here, or it stays attached
    /// after a restart or destruction.
    /// </summary>
    void DetachRewardedEvents(RewardBasedVideoAd video)
    {
        video.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening -= HandleRewardBasedVideoOpened;
        video.OnAdStarted -= HandleRewardBasedVideoStarted;
        video.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        video.OnAdClosed -= HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
    }

    void AdCallbackhanler(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed: World.Log.Info("Ad failed"); break;
            case ShowResult.Skipped: World.Log.Info("Ad Skipped"); break;
            // Only a video watched to the end earns the reward; failed and skipped ones are just
            // logged.
            case ShowResult.Finished:
                RewardedAdCompletedCallback();
                World.Log.Info("Ad Finished. Rewarding player...");
                break;
        }
    }

    void HandleRewardBasedVideoLoaded() => World.Log.Info("HandleRewardBasedVideoLoaded event received");

    void HandleRewardBasedVideoFailedToLoad(string message) =>
        World.Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);

    void HandleRewardBasedVideoOpened() => World.Log.Info("HandleRewardBasedVideoOpened event received");

    void HandleRewardBasedVideoStarted() => World.Log.Info("HandleRewardBasedVideoStarted event received");

    void HandleRewardBasedVideoClosed() => World.Log.Info("HandleRewardBasedVideoClosed event received");

    void HandleRewardBasedVideoRewarded(Reward reward)
    {
        // The SDK's amount and type are only logged. What the player receives is decided in
        // RewardedAdManager.
        RewardedAdCompletedCallback();
        World.Log.Info("HandleRewardBasedVideoRewarded event received for " + reward.Amount + " " + reward.Type);
    }

    void HandleRewardBasedVideoLeftApplication() => World.Log.Info("HandleRewardBasedVideoLeftApplication event received");

    void RewardedAdCompletedCallback()
    {
        World.Log.Info("Reward Given");
        var debug = GameObject.Find("DebugText");
        var text = debug?.GetComponent<Text>();
        // The label is optional: a missing object or component leaves text null and the reward
        // still goes ahead.
        if (text != null) text.text = "Reward Given";
        // A video watched to the end is what the level's reward waits for.
        RewardedAdManager.isAdAvailable = true;
        // The flag is set before this because GiveReward checks it. With no live RewardedAdManager
        // in the world, nothing is paid now and the flag stays set for a later GiveReward.
        var rewards = World.FindObjectOfType<RewardedAdManager>();
        if (rewards.Alive()) rewards.StartRoutine(rewards.GiveReward());
    }
}
