/*
 * Joins a banner's load result and its Show and Hide switch to one AdOverlay strip. Each change
 * sets its flag and calls UpdateDrawing, which alone opens and closes the strip, so LoadAd and
 * Show may come in either order.
 */
namespace Greywall.Game.Platform.Ads;

/// <summary>A banner of the mobile SDK at a fixed place on the screen; drawn over the game while shown.</summary>
public sealed class BannerView
{
    readonly AdNetworks networks;
    bool loaded;
    AdOverlay? drawn;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsShowing { get; private set; }
    public bool IsLoaded => loaded;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        AdUnitId = adUnitId ?? "";
        Size = size;
        Position = position;
        networks = AdNetworks.Current;
    }

    public void LoadAd(AdRequest request)
    {
        var format = Size == AdSize.Banner ? AdFormat.Banner : AdFormat.BigBanner;
        networks.Load(AdNetworkName.MobileAds, format, AdUnitId, request, filled =>
        {
            // The latest answer replaces the earlier one, so a reload that is not filled also
            // takes down a strip already on screen.
            loaded = filled;
            UpdateDrawing();
        });
    }

    public void Show()
    {
        IsShowing = true;
        UpdateDrawing();
    }

    public void Hide()
    {
        IsShowing = false;
        UpdateDrawing();
    }

    void UpdateDrawing()
    {
        var visible = IsShowing && loaded && networks.Modal;
        // A strip that is still alive is kept, so repeated Show calls neither stack banners nor
        // advance the ad rotation.
        if (visible && (!drawn.Alive())) drawn = AdOverlay.OpenBanner(networks.World, Size, Position);
        else if (!visible && drawn.Alive())
        {
            drawn.Close();
            drawn = null;
        }
    }
}
