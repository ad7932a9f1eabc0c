/*
 * Checks that a run of the game is decided by its input script: the same script must give the same
 * end-state text in separate processes. The replay test plays a script while recording it, replays
 * the recording twice and compares the state files, with a run without input as the contrast. The
 * long test does the same comparison across several parallel processes. The remaining tests cover
 * the frame statistics and the exit codes for a missing scene and a malformed script.
 */
using Greywall.Desktop.Tests.Support;

namespace Greywall.Desktop.Tests;

/// <summary>Input scripts recorded from one run replay to the same end state, headless, every time.</summary>
public sealed class ReplayTests
{
    const string Scene = "scenes/test-window.json";

    // Taps the pick-up key, then clicks the pick-up button: each makes the player punch.
    const string Played = """
        # pick up by key, then by mouse on the button
        0.5 tap E
        1.0 move 1100 574
        1.05 click 1100 574
        1.3 press W
        1.4 release W
        """;

    /// <summary>
    /// Runs the shared scene headless with the extra arguments and returns the end state as text. A
    /// non-zero exit or an error in the log fails the test here, so callers only compare states.
    /// </summary>
    static string State(string profile, params string[] args)
    {
        // The random part keeps runs that share a profile from writing to the same state file.
        var state = Path.Combine(profile, "state-" + Guid.NewGuid().ToString("N") + ".txt");
        var r = GameProcess.Run(profile, window: false, [.. args, "--headless", "--scene-file", Scene, "--state", state]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}");
        Assert.Empty(GameProcess.Errors(r.Log));
        return File.ReadAllText(state);
    }

    [Fact]
    public void A_recorded_script_replays_headless_to_the_same_end_state_twice()
    {
        var profile = GameProcess.NewProfile();
        var played = Path.Combine(profile, "played.txt");
        var recorded = Path.Combine(profile, "recorded.txt");
        File.WriteAllText(played, Played);

        // The last event is at 1.4 s and 100 frames last about 1.67 s, so the whole script is
        // played and recorded.
        string original = State(profile, "--input", played, "--record", recorded, "--frames", "100");
        var script = File.ReadAllText(recorded);
        // The recording holds presses and releases rather than the shorthand that was played: "tap
        // E" comes back as "press E", and the click as "press Mouse0".
        Assert.Contains("press E", script);
        Assert.Contains("press Mouse0", script);
        Assert.Contains("release W", script);

        string first = State(profile, "--input", recorded, "--frames", "100");
        string second = State(profile, "--input", recorded, "--frames", "100");
        string idle = State(profile, "--frames", "100");

        // Equal replays show that the run is repeatable; equality with the first run shows that
        // the recording lost nothing that matters.
        Assert.Equal(first, second);
        Assert.Equal(original, first);
        // The input mattered: without it the player never punches and the bones rest elsewhere.
        Assert.NotEqual(idle, first);
        // Makes sure the state text lists bones, since the comparisons above could not notice a
        // pose that is not written out.
        Assert.Contains("mixamorig:RightArm", first);
    }

    [Fact]
    public void A_long_busy_replay_ends_in_the_same_state_in_every_process()
    {
        // Ten minutes of running into walls, guards and crates in level 1: each process of the game must end
        // it in exactly the same state. Anything seeded per process (a hash order) shows here as a split.
        var script = Path.Combine(GameProcess.RepoRoot, "tests", "Greywall.Desktop.Tests", "Scripts", "level1-exploration.txt");
        const int Runs = 6;
        // The runs overlap, so each needs its own profile; a shared one would mix their logs and
        // state files. The order of results does not matter, as they must all be equal.
        var states = Enumerable.Range(0, Runs).AsParallel().WithDegreeOfParallelism(Runs).Select(_ =>
        {
            var profile = GameProcess.NewProfile();
            var state = Path.Combine(profile, "state.txt");
            var r = GameProcess.Run(profile, window: false, "--headless", "--scene", "1", "--input", script, "--frames", "36000", "--state", state);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}");
            Assert.Empty(GameProcess.Errors(r.Log));
            return File.ReadAllText(state);
        }).ToList();

        // Without this, runs that all stopped early at the same frame would still compare as
        // equal. 36000 frames at 60 a second are the ten minutes.
        Assert.StartsWith("frame 36000 ", states[0]);
        Assert.All(states, s => Assert.Equal(states[0], s));
    }

    [Fact]
    public void Frame_statistics_go_to_the_file_and_the_log_at_the_end()
    {
        var profile = GameProcess.NewProfile();
        var stats = Path.Combine(profile, "frames.txt");
        var r = GameProcess.Run(profile, window: false, "--headless", "--frames", "30", "--scene-file", Scene, "--frame-stats", stats);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}");
        var line = Assert.Single(File.ReadAllLines(stats));
        // The pattern has no end anchor and stops after a space, so fields after the maximum are
        // not checked.
        Assert.Matches(@"^scene=\S+ frames=30 ms_per_frame_median=[0-9.]+ ms_per_frame_p95=[0-9.]+ ms_per_frame_max=[0-9.]+ ", line);
        Assert.Contains("Frame stats: " + line, r.Log);
    }

    [Fact]
    public void A_scene_that_does_not_load_is_an_error_in_the_log_and_exit_code_1()
    {
        var profile = GameProcess.NewProfile();
        var r = GameProcess.Run(profile, window: false, "--headless", "--frames", "5", "--scene-file", "scenes/no-such-scene.json");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(GameProcess.Errors(r.Log), l => l.Contains("no-such-scene", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_input_script_is_named_with_its_line_and_nothing_starts()
    {
        var profile = GameProcess.NewProfile();
        var script = Path.Combine(profile, "broken.txt");
        // The first line is valid and the second names an unknown key, so the expected ":2:" shows
        // that lines are counted from 1.
        File.WriteAllText(script, "0.5 tap E\n1.0 press Fire9\n");

        var r = GameProcess.Run(profile, window: false, "--headless", "--frames", "5", "--scene-file", Scene, "--input", script);

        // A malformed script exits with 2, while a scene that fails to load exits with 1. The
        // message is looked for in the console output, not in the log.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"{script}:2: unknown key 'Fire9'", r.Output);
        Assert.DoesNotContain("Unhandled exception", r.Output);
    }
}
