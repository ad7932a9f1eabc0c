/*
 * Turns the command-line arguments into one object whose properties only this class can set. Parse
 * walks the arguments from left to right, and its local functions Value and Int fetch an option's
 * value, moving the shared index past it when it is a separate argument. When an option is
 * repeated, the last one wins. An unknown option, a missing value or a bad number ends parsing
 * with an ArgumentException whose text is meant for the user.
 */
using System.Globalization;

namespace Greywall.Desktop;

/// <summary>The command line, parsed once at start-up.</summary>
public sealed class Options
{
    public int Scene { get; private set; }
    /// <summary>
    /// GameBoot loads this file in preference to Scene when both are given.
    /// </summary>
    public string? SceneFile { get; private set; }
    /// <summary>True for --windowed, false for --fullscreen, null when the game decides.</summary>
    public bool? Windowed { get; private set; }
    public string? Profile { get; private set; }
    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// The fixed default means that runs without --seed all start from the same seed.
    /// </summary>
    public int Seed { get; private set; } = 1;
    public string? InputFile { get; private set; }
    public string? RecordFile { get; private set; }
    public bool Headless { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Writes the end state of the world (objects, positions, settings) here after the last frame.</summary>
    public string? StateFile { get; private set; }
    /// <summary>Writes frame times per scene (median, p95, maximum, parts, allocation) here at the end.</summary>
    public string? FrameStatsFile { get; private set; }
    /// <summary>Instead of a scene, characters showing poses side by side; empty means every pose.</summary>
    public string? PoseGallery { get; private set; }
    /// <summary>Draws the pedestrian node graph from the start (F9 toggles it in any run).</summary>
    public bool DebugNodes { get; private set; }

    /// <summary>Input scripts and headless runs step a fixed 1/60 s so they replay the same anywhere.</summary>
    public bool FixedDelta => Headless || InputFile != null;

    /// <summary>
    /// This text is separate from the switch in Parse, so a new or changed option has to be edited
    /// in both places.
    /// </summary>
    public const string HelpText =
        """
        Greywall — a third-person stealth-action game.

        Usage: Greywall [options]

          --scene N          start in the scene with build index N (default 0, the menu)
          --scene-file PATH  start in any scene file (a path under content/ or on disk)
          --windowed         run in a window, whatever the game asks for
          --fullscreen       run full screen, whatever the game asks for
          --profile DIR      keep settings, logs and screenshots under DIR
          --frames N         quit after N frames
          --screenshot FILE  save the last frame as PNG to FILE
          --seed N           seed of the game's random numbers (default 1)
          --input FILE       play an input script (lines like '1.5 tap X', '2 click 640 360')
          --record FILE      write the input of this run as an input script
          --state FILE       write the world's end state as text (for replay checks)
          --frame-stats FILE write frame times per scene (median, p95, max, simulation and
                             drawing shares, bytes allocated per frame) to FILE at the end
          --headless         no window and no audio: the same loop for automation
          --debug-nodes      draw the pedestrian node graph's links (F9 toggles it)
          --pose-gallery [P] characters in every pose (or the comma-separated poses P) instead of a scene
          --help             print this text
        """;

    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits at the first equals sign only: "--input=a=b" becomes the option "--input"
            // with the value "a=b". Arguments without the leading dashes are left whole.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = a[(eq + 1)..]; a = a[..eq]; }
            string Value()
            {
                if (inline != null) return inline.Length > 0 ? inline : throw new ArgumentException($"{a} needs a value");
                // A following argument that starts with two dashes counts as the next option, so
                // "--state --headless" is an error instead of a file name. A single dash is
                // allowed, which lets "--seed -5" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                // Moving the index here keeps the loop from reading the value as an option of its
                // own.
                return args[++i];
            }
            int Int(int min)
            {
                string v = Value();
                // The limit is inclusive. Fractions and numbers too large for an int fail in
                // TryParse and get the same message as values below the limit.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ArgumentException($"{a} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--scene": o.Scene = Int(0); break;
                case "--scene-file": o.SceneFile = Value(); break;
                case "--windowed": o.Windowed = true; break;
                case "--fullscreen": o.Windowed = false; break;
                case "--profile": o.Profile = Value(); break;
                // Zero is refused because it is the default that stands for running without a
                // frame limit.
                case "--frames": o.Frames = Int(1); break;
                case "--screenshot": o.Screenshot = Value(); break;
                // The lowest possible limit accepts any int, negative seeds included.
                case "--seed": o.Seed = Int(int.MinValue); break;
                case "--input": o.InputFile = Value(); break;
                case "--record": o.RecordFile = Value(); break;
                case "--state": o.StateFile = Value(); break;
                case "--frame-stats": o.FrameStatsFile = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--debug-nodes": o.DebugNodes = true; break;
                case "--pose-gallery":
                    // The value is optional here, so Value, which throws when there is none,
                    // cannot be used. "--pose-gallery --windowed" gives an empty string and leaves
                    // "--windowed" for the next round. The result is not null once the option
                    // appears, and GameBoot tests for null to choose between gallery and scene.
                    o.PoseGallery = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "");
                    break;
                case "--help" or "-h": o.Help = true; break;
                // Shows the argument as typed, including any "=value" part that was cut from the
                // local copy. A stray word that no option took as its value also ends up here.
                default: throw new ArgumentException($"unknown option '{args[i]}' (see --help)");
            }
        }
        // Checked after the loop so that the order of the options does not matter. A headless run
        // has no window to close, so it needs a frame count or an input script as its end.
        if (o.Headless && o.Frames == 0 && o.InputFile == null)
            throw new ArgumentException("--headless needs --frames N or --input FILE to know when to stop");
        return o;
    }
}
