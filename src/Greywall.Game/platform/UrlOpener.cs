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

    /// <summary>The longest address opened; browsers and openers give up on far shorter ones than this.</summary>
    public const int MaxLength = 2048;

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsOpenable(string? url) => Normalize(url, out _) != null;

    /// <summary>
    /// The address as the opener gets it: parsed and written back in its normal absolute form (so
    /// "HTTPS://Example.org" becomes "https://example.org/"), or null with the reason in <paramref name="problem"/>.
    /// Control characters anywhere (a newline in the path) and absurd lengths are refused, not cleaned up.
    /// </summary>
    public static string? Normalize(string? url, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(url)) { problem = "the address is empty"; return null; }
        if (url.Length > MaxLength) { problem = $"the address is {url.Length} characters long, more than {MaxLength}"; return null; }
        foreach (char c in url)
            if (char.IsControl(c)) { problem = "the address holds a control character"; return null; }
        string trimmed = url.Trim();
        // Backslashes would be read as slashes ("http:\\host"): an address written that way is not one we were given.
        if (trimmed.Contains('\\')) { problem = "the address holds a backslash"; return null; }
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host)
            || !trimmed.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase))
        {
            problem = "only absolute http and https addresses are opened";
            return null;
        }
        string normal = uri.AbsoluteUri;
        if (normal.Length > MaxLength) { problem = $"the address is more than {MaxLength} characters long"; return null; }
        return normal;
    }

    /// <summary>An address as a log line may quote it: on one line and of a readable length.</summary>
    public static string Shown(string? url)
    {
        if (url == null) return "";
        var sb = new System.Text.StringBuilder(Math.Min(url.Length, 100));
        foreach (char c in url.Length > 100 ? url[..100] : url) sb.Append(char.IsControl(c) ? '?' : c);
        if (url.Length > 100) sb.Append($"… ({url.Length} characters)");
        return sb.ToString();
    }

    /// <summary>
    /// Hands the address to the host, which opens it in the user's browser after the frame (a headless run
    /// opens nothing); returns whether it was handed on.
    /// </summary>
    public static bool Open(string? url)
    {
        var world = World.CurrentOrNull;
        var log = world?.Log ?? Log.Current;
        if (Normalize(url, out string problem) is not { } address)
        {
            log.Warn($"Not opening '{Shown(url)}': {problem}.");
            return false;
        }
        log.Info($"Open URL {address}");
        if (world == null) return false;
        HostRequests.Of(world).OpenUrl(address);
        return true;
    }
}
