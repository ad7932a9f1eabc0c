using Greywall.Engine;

namespace Greywall.Game.Ads;

/// <summary>Editor-bound forwarders to the ad manager: interstitial, banner and big banner by placement.</summary>
public sealed class AdsCall : Behaviour
{
    public void Addscall(int ad) => Live()?.ShowInterstitial(ad);

    public void AddsBanner(int ad) => Live()?.ShowBanner(ad);

    public void BigBannerCall(int ad) => Live()?.ShowBigBanner(ad);

    static AdsManager? Live() => AdsManager.Instance is { IsAlive: true } m ? m : null;
}
