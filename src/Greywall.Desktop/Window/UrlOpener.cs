using System.Diagnostics;
using Greywall.Engine.Diagnostics;

namespace Greywall.Desktop.Window;

/// <summary>Opens web addresses the game asks for in the user's browser: http and https only, started without a shell.</summary>
public static class UrlOpener
{
    public static bool IsAllowed(string url) => Greywall.Game.Platform.UrlOpener.IsOpenable(url);

    /// <summary>Opens the address in its normal form (see the game's opener); refused addresses are logged, not passed on.</summary>
    public static void Open(string raw, Log log)
    {
        if (Greywall.Game.Platform.UrlOpener.Normalize(raw, out string problem) is not { } url)
        {
            log.Warn($"Not opened: '{Greywall.Game.Platform.UrlOpener.Shown(raw)}': {problem}.");
            return;
        }
        string tool = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            log.Info($"Opened {url}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            log.Warn($"Could not open {url}: {e.Message}");
        }
    }
}
