using Greywall.Desktop.Tests.Support;
using Greywall.Desktop.Window;
using Greywall.Engine;

namespace Greywall.Desktop.Tests;

/// <summary>The graphics setting chooses multisampling, and a change while playing shows at once.</summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class QualitySwitchTests
{
    /// <summary>Stores "Graphics" = 0 on the tenth frame, as the menu's low-quality button does.</summary>
    sealed class LowQualityAtFrame10 : Behaviour
    {
        int frames;
        protected override void Update()
        {
            if (++frames == 10) World.Settings.SetInt("Graphics", 0);
        }
    }

    [InProcessDisplayFact]
    public void Switching_to_low_while_playing_applies_at_once_says_so_once_and_the_game_draws_on()
    {
        var profile = GameProcess.NewProfile();
        var shot = Path.Combine(profile, "after.png");
        var stats = Path.Combine(profile, "frames.txt");
        string[] args = ["--profile", profile, "--scene-file", "scenes/test-window.json", "--windowed", "--frames", "40", "--screenshot", shot, "--frame-stats", stats];
        var options = Options.Parse(args);
        var boot = GameBoot.Start(options, args);
        boot.World.MakeCurrent();
        new GameObject("Quality switch").AddComponent<LowQualityAtFrame10>();

        int code = DesktopLoop.Run(options, boot);
        boot.Log.Dispose();

        Assert.Equal(0, code);
        var log = File.ReadAllText(boot.Paths.LogFile);
        Assert.Single(log.Split('\n'), l => l.Contains("Graphics low: multisampling off."));
        Assert.Empty(GameProcess.Errors(log));
        // Every frame ran in the one window, and the last one shows the scene and its UI.
        Assert.Contains("frames=40 ", File.ReadAllText(stats));
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 60, $"only {png.DistinctColours()} colours: the picture after the switch is close to blank");
    }
}
