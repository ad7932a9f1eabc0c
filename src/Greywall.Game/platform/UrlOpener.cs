using Greywall.Engine;
using Greywall.Engine.Diagnostics;
using Greywall.Engine.Rendering;

namespace Greywall.Game.Platform;

/// <summary>
/// Opens web addresses through the host. Only absolute http and https addresses are handed on; the host
/// starts the system opener without a shell, with the address as its one argument.
/// </summary>
public static class UrlOpener
{
    /// <summary>Settings keys of the two addresses the game opens, with their defaults.</summary>
    public const string StorePageKey = "StorePageUrl";
    public const string PrivacyPolicyKey = "PrivacyPolicyUrl";
    public const string DefaultStorePage = "https://greywall.example.org/store";
    public const string DefaultPrivacyPolicy = "https://greywall.example.org/privacy";

    public static string StorePageAddress(World world) => world.Settings.GetString(StorePageKey, DefaultStorePage);
    public static string PrivacyPolicyAddress(World world) => world.Settings.GetString(PrivacyPolicyKey, DefaultPrivacyPolicy);

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>
    /// Hands the address to the host, which opens it in the user's browser after the frame (a headless run
    /// opens nothing); returns whether it was handed on.
    /// </summary>
    public static bool Open(string? url)
    {
        var world = World.CurrentOrNull;
        var log = world?.Log ?? Log.Current;
        if (!IsOpenable(url))
        {
            log.Warn($"Not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        log.Info($"Open URL {url}");
        if (world == null) return false;
        HostRequests.Of(world).OpenUrl(url!);
        return true;
    }
}
