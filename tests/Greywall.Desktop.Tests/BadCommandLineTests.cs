/*
 * Starts the built game as a child process with command lines it has to refuse or warn about, and
 * judges the run by its exit code, console output and log. Each test makes its own profile folder,
 * puts any script or blocking file it needs there, and hands the arguments to GameProcess.Run. The
 * returned Result holds all that the checks read, apart from settings.json, which is looked up in
 * the profile folder after the process has ended.
 */
using Greywall.Desktop.Tests.Support;

namespace Greywall.Desktop.Tests;

/// <summary>Command-line files that cannot be read or written: one clear message, a non-zero exit, the settings saved.</summary>
public sealed class BadCommandLineTests
{
    const string Scene = "scenes/test-window.json";

    static void AssertSettingsSaved(string profile) =>
        Assert.True(File.Exists(Path.Combine(profile, "settings.json")), "the settings were not saved");

    public static TheoryData<string, string> UnwritableOutputs => new()
    {
        // option, what the message starts with
        { "--record", "Cannot write the recording to" },
        { "--state", "Cannot write the end state to" },
    };

    [Theory]
    [MemberData(nameof(UnwritableOutputs))]
    public void An_output_file_under_a_regular_file_fails_the_run_with_one_message(string option, string message)
    {
        var profile = GameProcess.NewProfile();
        // A regular file stands where a folder is needed, so creating anything below it fails
        // whatever rights the test account has; a read-only folder would not stop root.
        var blocker = Path.Combine(profile, "a-file");
        File.WriteAllText(blocker, "");
        var script = Path.Combine(profile, "in.txt");
        File.WriteAllText(script, "0.1 tap E\n");

        // Ten frames at 60 a second last about 0.17 s, so the tap at 0.1 s falls inside the run
        // and only the output path is bad.
        var r = GameProcess.Run(profile, window: false, "--headless", "--frames", "10", "--scene-file", Scene,
            "--input", script, option, Path.Combine(blocker, "out.txt"));

        Assert.Equal(1, r.ExitCode);
        Assert.DoesNotContain("Unhandled exception", r.Output);
        // Assert.Single fails on no match and on two, so both a silent failure and a repeated
        // message break the test.
        Assert.Single(GameProcess.Errors(r.Log), l => l.Contains(message, StringComparison.Ordinal));
        AssertSettingsSaved(profile);
    }

    [DisplayFact]
    public void A_screenshot_under_a_regular_file_fails_the_run_with_one_message()
    {
        var profile = GameProcess.NewProfile();
        var blocker = Path.Combine(profile, "a-file");
        File.WriteAllText(blocker, "");

        var r = GameProcess.Run(profile, window: true, "--windowed", "--frames", "3", "--scene-file", Scene,
            "--screenshot", Path.Combine(blocker, "shot.png"));

        Assert.Equal(1, r.ExitCode);
        Assert.DoesNotContain("Unhandled exception", r.Output);
        Assert.Single(GameProcess.Errors(r.Log), l => l.Contains("Screenshot not saved", StringComparison.Ordinal));
        AssertSettingsSaved(profile);
    }

    [Theory]
    [InlineData("--input")]
    [InlineData("--scene-file")]
    public void An_endless_file_is_refused_by_its_size(string option)
    {
        var profile = GameProcess.NewProfile();
        // /dev/zero gives bytes without end and reports a length of zero, so comparing the
        // reported length with a limit would not stop the read. The --input case keeps a good
        // scene, so only the script can be the cause of the refusal.
        var args = option == "--input"
            ? new[] { "--headless", "--frames", "5", "--scene-file", Scene, "--input", "/dev/zero" }
            : new[] { "--headless", "--frames", "5", "--scene-file", "/dev/zero" };

        var r = GameProcess.Run(profile, window: false, args);

        Assert.NotEqual(0, r.ExitCode);
        Assert.DoesNotContain("Out of memory", r.Output);
        Assert.DoesNotContain("Unhandled exception", r.Output);
        // The refusal may appear on the console or in the log; either one satisfies the test.
        Assert.Contains("larger than", r.Output + r.Log);
    }

    [DisplayFact]
    public void An_unknown_build_index_is_refused_before_a_window_opens()
    {
        var profile = GameProcess.NewProfile();
        // No --frames: the old behaviour was an empty window forever (the runner's time-out ends it).
        var r = GameProcess.Run(profile, window: true, "--windowed", "--scene", "11");

        Assert.Equal(1, r.ExitCode);
        Assert.Contains(GameProcess.Errors(r.Log), l => l.Contains("11", StringComparison.Ordinal));
    }

    [Fact]
    public void Script_events_after_the_run_ends_are_warned_about()
    {
        var profile = GameProcess.NewProfile();
        var script = Path.Combine(profile, "late.txt");
        // The first tap is within the ten frames, the second would need about six million, so
        // exactly one event is left over when the run ends. That is a warning, not a failure: the
        // exit code stays 0.
        File.WriteAllText(script, "0.1 tap E\n100000 tap E\n");

        var r = GameProcess.Run(profile, window: false, "--headless", "--frames", "10", "--scene-file", Scene, "--input", script);

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("never played", r.Log);
    }
}
