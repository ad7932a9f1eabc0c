using Greywall.Engine;

namespace Greywall.Game.Ads;

/// <summary>
/// The single ad manager, reached through <see cref="Instance"/>. This is the least of it: the single
/// instance that survives scene loads and the interstitial request with its "ShowAds" check. The placement
/// table, the networks and their fall-back are still to come; until then a request is recorded and logged
/// and nothing is shown.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager? Instance { get; set; }

    readonly List<int> interstitialRequests = new();

    /// <summary>Placements asked for since the manager was created, oldest first.</summary>
    public IReadOnlyList<int> InterstitialRequests => interstitialRequests;

    protected override void Awake()
    {
        if (Instance.Alive() && Instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ShowInterstitial(int sceneIndex)
    {
        if (World.Settings.GetInt("ShowAds", 0) != 0) return;
        interstitialRequests.Add(sceneIndex);
        World.Log.Info($"Interstitial requested for placement {sceneIndex}");
    }
}
