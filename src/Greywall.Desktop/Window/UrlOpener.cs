using System.Diagnostics;
using Greywall.Engine.Diagnostics;

namespace Greywall.Desktop.Window;

/// <summary>Opens web addresses the game asks for in the user's browser: http and https only, started without a shell.</summary>
public static class UrlOpener
{
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Returns false when no opener could be started, so the game can show the address instead.</summary>
    public static bool Open(string url, Log log)
    {
        if (!IsAllowed(url))
        {
            log.Warn($"Not opened (only http and https addresses are): {url}");
            return true;
        }
        string tool = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            log.Info($"Opened {url}");
            return true;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            log.Warn($"Could not open {url}: {e.Message}");
            return false;
        }
    }
}
