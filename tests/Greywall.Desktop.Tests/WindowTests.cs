/*
 * Runs the game as a child process with its own new profile folder, then judges it from outside by
 * exit code, log and PNG files. The colour predicates are handed to Png.Count, which counts
 * matching pixels in fixed rectangles of the picture. Those rectangles are in pixels of a 1280 ×
 * 720 screenshot, so the size is checked before them, and moving things in the test scene means
 * moving the rectangles too.
 */
using Greywall.Desktop.Tests.Support;

namespace Greywall.Desktop.Tests;

/// <summary>The real executable in a (virtual) window, judged by its screenshot and its log.</summary>
public sealed class WindowTests
{
    const string Scene = "scenes/test-window.json";

    /// <summary>
    /// The colour tests compare channels by margins, so that lighting may change the shade: (150,
    /// 100, 100) is reddish, (130, 100, 100) is not.
    /// </summary>
    static bool Reddish((byte R, byte G, byte B) c) => c.R > c.G + 40 && c.R > c.B + 40;
    static bool Bluish((byte R, byte G, byte B) c) => c.B > c.R + 30 && c.B > c.G + 10;
    /// <summary>
    /// Green must lie between a floor of 40 and 50 below red, which keeps out pure red and yellow:
    /// (200, 100, 30) passes, (200, 180, 30) does not.
    /// </summary>
    static bool Orange((byte R, byte G, byte B) c) => c.R > 140 && c.G > 40 && c.G < c.R - 50 && c.B < 70;
    static bool PanelBlue((byte R, byte G, byte B) c) => c.B > c.R + 15 && c.B > 40 && c.R < 70;
    static bool ButtonAmber((byte R, byte G, byte B) c) => c.R > 200 && c.G > 120 && c.G < 190 && c.B < 80;
    static bool Green((byte R, byte G, byte B) c) => c.G > c.R + 60 && c.G > c.B + 40;
    static bool Yellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 180 && c.B < 160;

    [DisplayFact]
    public void Test_scene_draws_lit_coloured_objects_a_character_and_the_UI()
    {
        var profile = GameProcess.NewProfile();
        var shot = Path.Combine(profile, "shot.png");
        var r = GameProcess.Run(profile, window: true, "--scene-file", Scene, "--windowed", "--frames", "120", "--screenshot", shot);

        // The exit code comes first because its message carries the process output, which explains
        // the later failures.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}");
        Assert.Empty(GameProcess.Errors(r.Log));
        Assert.True(File.Exists(shot), "no screenshot written\n" + r.Output);
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 60, $"only {png.DistinctColours()} colours: the picture is close to blank");
        // Where the scene puts things: the red-lit box left, the blue-lit ball right, the player in an orange
        // jumpsuit in the middle, the title in yellow, the health ring top left, the panel and its button bottom right.
        Assert.True(png.Count(280, 300, 450, 430, Reddish) > 2000, "no red-lit box on the left");
        Assert.True(png.Count(850, 290, 980, 410, Bluish) > 2000, "no blue-lit ball on the right");
        Assert.True(png.Count(540, 240, 620, 430, Orange) > 400, "no character in an orange jumpsuit in the middle");
        Assert.True(png.Count(500, 90, 780, 135, Yellow) > 300, "no 3D title text");
        Assert.True(png.Count(20, 20, 130, 130, Green) > 800, "no health ring top left");
        Assert.True(png.Count(945, 480, 1250, 535, PanelBlue) > 3000, "no UI panel bottom right");
        // Here 6000 of 276 × 52 = 14352 pixels must match, since the button nearly fills its
        // rectangle and its label covers part of it.
        Assert.True(png.Count(960, 548, 1236, 600, ButtonAmber) > 6000, "no button on the panel");
    }
    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_screenshot_key_saves_a_numbered_picture_in_the_state_directory_or_logs_one_line_when_it_cannot(bool writable)
    {
        var profile = GameProcess.NewProfile();
        var folder = Path.Combine(profile, "screenshots");
        // A plain file with the folder's name makes creating the folder fail, whatever rights the
        // user running the tests has.
        if (!writable) File.WriteAllText(folder, "a file where the folder would go");
        var script = Path.Combine(profile, "k.txt");
        File.WriteAllText(script, "0.6 tap K\n");
        var r = GameProcess.Run(profile, window: true, "--scene", "2", "--windowed", "--frames", "70", "--input", script);

        // Holds for both cases: a picture that cannot be saved must not end the game with an
        // error.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}");
        var failures = r.Log.Split('\n').Count(l => l.Contains("Screenshot not saved"));
        if (writable)
        {
            var file = Path.Combine(folder, "Screenshot1.png");
            Assert.True(File.Exists(file), "no Screenshot1.png in the state directory\n" + r.Log);
            Assert.Equal(0, failures);
            // Four times 1280 × 720 in each direction.
            Assert.Equal((5120, 2880), (Png.Read(file).Width, Png.Read(file).Height));
            // The picture belongs in the profile and must not land beside the executable.
            Assert.False(File.Exists(Path.Combine(GameProcess.BuildDir, "Screenshot1.png")));
        }
        else Assert.Equal(1, failures);
    }
}
