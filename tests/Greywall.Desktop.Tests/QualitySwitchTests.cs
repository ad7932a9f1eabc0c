using Greywall.Desktop.Tests.Support;
using Greywall.Desktop.Window;
using Greywall.Engine;

namespace Greywall.Desktop.Tests;

/// <summary>The graphics setting chooses multisampling, and a change while playing takes effect at once.</summary>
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
    public void Switching_to_low_while_playing_reopens_the_window_without_multisampling_and_the_game_draws_on()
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
        Assert.Contains("Graphics low: multisampling off.", log);
        Assert.Empty(GameProcess.Errors(log));
        // Every frame ran and the last one, after the window came back, shows the scene and its UI.
        Assert.Contains("frames=40 ", File.ReadAllText(stats));
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 60, $"only {png.DistinctColours()} colours: the picture after the switch is close to blank");
    }
}
