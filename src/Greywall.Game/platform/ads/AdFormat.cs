namespace Greywall.Game.Platform.Ads;

/// <summary>The kinds of ad the simulated networks serve.</summary>
public enum AdFormat { Interstitial, Banner, BigBanner, RewardedVideo, KestrelVideo, KestrelRewardedVideo }

/// <summary>Which network served or was asked.</summary>
public enum AdNetworkName { MobileAds, Kestrel }

/// <summary>One load asked of a network, kept so tests and the log can tell what was requested.</summary>
public sealed record AdLoadRecord(AdNetworkName Network, AdFormat Format, string UnitId, IReadOnlyDictionary<string, string> Extras)
{
    public override string ToString() =>
        $"{Network} {Format} '{UnitId}'" + (Extras.Count == 0 ? "" : " " + string.Join(",", Extras.Select(e => $"{e.Key}={e.Value}")));
}

/// <summary>How a shown ad ended.</summary>
public enum AdOutcome { Finished, Skipped, Failed }
