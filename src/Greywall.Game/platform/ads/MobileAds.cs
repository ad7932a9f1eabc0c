namespace Greywall.Game.Platform.Ads;

/// <summary>The mobile ads SDK's entry point: initialised once per run with the application id.</summary>
public static class MobileAds
{
    public static void Initialize(string appId)
    {
        var n = AdNetworks.Current;
        n.MobileAdsAppId = appId;
        n.MobileAdsInitialized = true;
    }

    public static bool IsInitialized => AdNetworks.Current.MobileAdsInitialized;
}

/// <summary>Banner sizes of the mobile ads SDK, in canvas units.</summary>
public enum AdSize { Banner, MediumRectangle }

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>The reward a rewarded video grants when watched to the end.</summary>
public readonly record struct Reward(string Type, double Amount);
