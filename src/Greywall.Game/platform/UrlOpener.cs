using System.Diagnostics;
using Greywall.Engine;
using Greywall.Engine.Diagnostics;

namespace Greywall.Game.Platform;

/// <summary>
/// Opens web addresses in the system's opener. Only absolute http and https addresses are opened, and the
/// opener is started without a shell with the address as its one argument, so no address can run a command.
/// </summary>
public static class UrlOpener
{
    /// <summary>Settings keys of the two addresses the game opens, with their defaults.</summary>
    public const string StorePageKey = "StorePageUrl";
    public const string PrivacyPolicyKey = "PrivacyPolicyUrl";
    public const string DefaultStorePage = "https://greywall.example.org/store";
    public const string DefaultPrivacyPolicy = "https://greywall.example.org/privacy";

    /// <summary>Starts the system opener; replaced in tests.</summary>
    internal static Func<ProcessStartInfo, bool> Launcher { get; set; } = StartProcess;

    public static string StorePageAddress(World world) => world.Settings.GetString(StorePageKey, DefaultStorePage);
    public static string PrivacyPolicyAddress(World world) => world.Settings.GetString(PrivacyPolicyKey, DefaultPrivacyPolicy);

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Opens the address; returns whether the opener was started. Headless, it only logs.</summary>
    public static bool Open(string? url)
    {
        var log = World.CurrentOrNull?.Log ?? Log.Current;
        if (!IsOpenable(url))
        {
            log.Warn($"Not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        if (GameServices.Headless)
        {
            log.Info($"Open URL {url}");
            return false;
        }
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url!);
        return Launcher(info);
    }

    static bool StartProcess(ProcessStartInfo info)
    {
        try
        {
            using var p = Process.Start(info);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Current.Warn($"Could not start {info.FileName}: {e.Message}");
            return false;
        }
    }
}
