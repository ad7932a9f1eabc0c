/*
 * Tests the text format for scripted input and the two classes that play it back and record it.
 * InputScript.Parse turns lines of time, verb and arguments into events, and Format writes them
 * out again. An InputScriptPlayer becomes the world's input source and releases those events as
 * real time passes, while an InputScriptRecorder wraps another source and writes what it delivers
 * as a new script. The playback tests set the source before the first frame, then advance the host
 * and read keys and pointer from the world's input.
 */
using System.Numerics;
using Greywall.Engine;
using Greywall.Engine.Hosting;
using Greywall.Engine.Input;

namespace Greywall.Engine.Tests.Hosting;

public sealed class InputScriptTests
{
    [Theory]
    [InlineData("6.5 tap X", 6.5, InputScriptVerb.Tap, Key.X)]
    [InlineData("1.0 press W", 1.0, InputScriptVerb.Press, Key.W)]
    [InlineData("3.2 release w  # lower case works", 3.2, InputScriptVerb.Release, Key.W)]
    [InlineData("0 press leftshift", 0.0, InputScriptVerb.Press, Key.LeftShift)]
    [InlineData("2 tap 1", 2.0, InputScriptVerb.Tap, Key.Alpha1)]
    [InlineData("  4.25   tap   Escape  ", 4.25, InputScriptVerb.Tap, Key.Escape)]
    public void Key_lines_parse(string line, double time, InputScriptVerb verb, Key key)
    {
        var e = Assert.Single(InputScript.Parse(line).Events);
        Assert.Equal((time, verb, key), (e.Time, e.Verb, e.Key));
    }

    /// <summary>
    /// .NET's own enum parsing accepts numbers and comma-separated lists, so the cases 42, +5 and
    /// "W,A" make sure such text is not taken for a key.
    /// </summary>
    [Theory]
    [InlineData("tap X", "not a time")]
    [InlineData("-1 tap X", "not a time")]
    [InlineData("1 hop X", "unknown verb")]
    [InlineData("1 tap Banana", "unknown key")]
    [InlineData("1 tap 42", "unknown key")]
    [InlineData("1 tap None", "unknown key")]
    [InlineData("1 press Space,Tab", "unknown key 'Space,Tab'")]
    [InlineData("1 press W,A", "unknown key 'W,A'")]
    [InlineData("1 press A,", "unknown key")]
    [InlineData("1 press +5", "unknown key")]
    [InlineData("1 click 10", "x and y")]
    [InlineData("1 press", "one key")]
    public void Bad_lines_are_refused_with_their_line_number(string line, string problem)
    {
        // The header comment puts the bad line second, which shows that comment lines count
        // towards the reported line number.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("# header\n" + line, "s.txt"));
        Assert.StartsWith("s.txt:2:", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Formatting_and_parsing_round_trip()
    {
        var script = InputScript.Parse("0.5 press W\n1 click 640 360.5\n1.25 move 10 20\n2 release W\n2 tap Mouse1\n");
        var again = InputScript.Parse(script.Format());
        // The two events at time 2 must also keep their order, since the sequences are compared
        // item by item.
        Assert.Equal(script.Events, again.Events);
    }

    [Fact]
    public void Events_arrive_by_real_time_even_while_the_game_is_paused()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var player = new InputScriptPlayer(host.World, InputScript.Parse("0.5 press W\n1.0 tap E\n1.5 release W\n2 click 100 200"));
        host.World.Input.Source = player;
        // Stops game time, so events can become due only by real time.
        host.Time.TimeScale = 0f;
        var seen = new List<(double T, bool W, bool EDown, bool EHeld)>();
        while (host.Time.RealTimeExact < 2.5)
        {
            host.Frame();
            var i = host.World.Input;
            seen.Add((host.Time.RealTimeExact, i.GetKey(Key.W), i.GetKeyDown(Key.E), i.GetKey(Key.E)));
        }
        Assert.Equal(0.0, host.Time.GameTimeExact);
        // W is held from its press at 0.5 up to, but not including, the frame of its release at
        // 1.5. The 1e-6 allows for rounding in the summed frame times.
        Assert.All(seen, s => Assert.Equal(s.T >= 0.5 - 1e-6 && s.T < 1.5 - 1e-6, s.W));
        // A tap holds its key for exactly one frame.
        Assert.Single(seen, s => s.EHeld);
        Assert.Single(seen, s => s.EDown);
        Assert.Equal(new Vector2(100, 200), host.World.Input.PointerPosition);
        Assert.True(player.Finished);
    }

    [Fact]
    public void A_recording_of_a_replay_is_the_same_script()
    {
        const string text = "0.5 press W\n0.75 tap Space\n1 move 300 400\n1 click 300 400\n1.5 release W\n";
        string recorded;
        using (var host = new HeadlessHost())
        {
            var writer = new StringWriter();
            // The recorder sits between the player and the world, and stamps events with the
            // host's real time, the clock the player also follows.
            var recorder = new InputScriptRecorder(new InputScriptPlayer(host.World, InputScript.Parse(text)), () => host.Time.RealTimeExact, writer);
            host.World.Input.Source = recorder;
            host.RunRealSeconds(2f);
            // Finish comes before the text is read, and the 2 s run has by then passed the last
            // event at 1.5.
            recorder.Finish();
            recorded = writer.ToString();
        }
        // Replaying the recording gives the same keys, frame by frame.
        static List<string> Trace(string script)
        {
            using var stage = new Stage();
            var host = stage.Host;
            host.World.Input.Source = new InputScriptPlayer(host.World, InputScript.Parse(script));
            var frames = new List<string>();
            while (host.Time.RealTimeExact < 2.0)
            {
                host.Frame();
                var i = host.World.Input;
                // One line of text per frame makes the list comparison check both the states and
                // the frame in which they change.
                frames.Add($"{i.GetKey(Key.W)} {i.GetKey(Key.Space)} {i.GetKey(Key.Mouse0)} {i.PointerPosition}");
            }
            return frames;
        }
        Assert.Equal(Trace(text), Trace(recorded));
    }
}
