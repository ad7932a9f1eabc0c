using Greywall.Desktop.Tests.Support;
using Greywall.Desktop.Window;
using Raylib_cs;

namespace Greywall.Desktop.Tests;

/// <summary>
/// A window opens where there is a display and is refused with a message where there is none; raylib on its
/// own goes on into GL after the display fails and takes the process down.
/// </summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class WindowOpeningTests
{
    public static TheoryData<string?, string> UnreachableDisplays => new()
    {
        // DISPLAY, what the message gives as the reason
        { null, "DISPLAY is not set" },
        // A display number no server here listens on.
        { ":4093", "the X display :4093 does not answer" },
    };

    [Theory]
    [MemberData(nameof(UnreachableDisplays))]
    public void Without_a_reachable_display_the_game_says_so_and_exits_instead_of_crashing(string? display, string reason)
    {
        var profile = GameProcess.NewProfile();
        var r = GameProcess.RunWithEnvironment(profile, new Dictionary<string, string?> { ["DISPLAY"] = display },
            "--windowed", "--frames", "3", "--scene-file", "scenes/test-window.json");

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Output}");
        Assert.Single(GameProcess.Errors(r.Log), l => l.Contains($"No window could be opened ({reason}); try --headless.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The display's server resets when the closed window was its last client; the next window must wait for
    /// it rather than meet a display that is not there. A few rounds in a row meet the reset most runs.
    /// </summary>
    [InProcessDisplayFact]
    public void A_window_opens_again_straight_after_one_closes()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        for (int round = 0; round < 12; round++)
        {
            // The game's own flags: raylib keeps every flag set for a window for the later ones in the process, so a
            // multisampled window here would leave the other window tests drawing into one.
            var why = WindowOpener.Open(320, 180, "reopen test", ConfigFlags.ResizableWindow);
            try
            {
                Assert.True(why == null, $"round {round}: {why}");
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Red);
                Raylib.EndDrawing();
            }
            finally
            {
                if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            }
        }
    }
}
