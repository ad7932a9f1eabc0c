using System.Diagnostics;
using Greywall.Engine.Diagnostics;

namespace Greywall.Desktop.Window;

/// <summary>Opens web addresses the game asks for in the user's browser: http and https only, started without a shell.</summary>
public static class UrlOpener
{
    public static bool IsAllowed(string url) => Greywall.Game.Platform.UrlOpener.IsOpenable(url);

    /// <summary>
    /// Opens the address in its normal form (see the game's opener); a refused address is logged, never passed on.
    /// Returns false when no opener could be started, so the game can show the address instead.
    /// </summary>
    public static bool Open(string raw, Log log)
    {
        if (Greywall.Game.Platform.UrlOpener.Normalize(raw, out string problem) is not { } url)
        {
            log.Warn($"Not opened: '{Greywall.Game.Platform.UrlOpener.Shown(raw)}': {problem}.");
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
