using Greywall.Engine;
using Greywall.Engine.Hosting;
using Greywall.Engine.Input;

namespace Greywall.Desktop.Window;

/// <summary>What the headless and the window loop share: the input chain, when to stop, what to write at the end.</summary>
public sealed class Session : IDisposable
{
    public const float FixedFrameDelta = 1f / 60f;

    readonly Options options;
    readonly World world;
    readonly InputScriptPlayer? player;
    readonly InputScriptRecorder? recorder;
    readonly StreamWriter? recordWriter;
    int frames;

    public Session(Options options, World world, IInputSource? device)
    {
        this.options = options;
        this.world = world;
        IInputSource? source = device;
        if (options.InputFile != null)
        {
            player = new InputScriptPlayer(world, InputScript.Load(options.InputFile));
            source = player;
            WarnAboutLateEvents(world, options, player);
        }
        if (options.RecordFile != null && source == null)
            world.Log.Warn("--record has nothing to record: a headless run reads input only from --input.");
        if (options.RecordFile != null && source != null)
        {
            try { recordWriter = new StreamWriter(options.RecordFile, append: false) { NewLine = "\n" }; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                world.Log.Error($"Cannot write the recording to {options.RecordFile}: {e.Message}");
                Failed = true;
            }
            if (recordWriter != null)
            {
                recordWriter.Write("# Greywall input script: seconds since start, then press/release/tap KEY, click X Y or move X Y.\n");
                recorder = new InputScriptRecorder(source, () => world.Time.RealTimeExact, recordWriter);
                source = recorder;
            }
        }
        world.Input.Source = source;
        Stats = new FrameStats(world);
    }

    /// <summary>Frame times of this run, written to the log (and to --frame-stats) at the end.</summary>
    public FrameStats Stats { get; }

    /// <summary>A headless run without --frames lasts until the script's last event; longer than this is worth a word.</summary>
    public const double LongScriptSeconds = 3600;

    static void WarnAboutLateEvents(World world, Options options, InputScriptPlayer player)
    {
        if (options.Frames > 0)
        {
            double end = options.Frames * (double)FixedFrameDelta;
            if (options.FixedDelta && player.Duration > end)
                world.Log.Warn(FormattableString.Invariant($"The input script {options.InputFile} has events up to {player.Duration:0.###} s, after the run ends at {end:0.###} s (--frames {options.Frames}); they are never played."));
        }
        else if (options.Headless && player.Duration > LongScriptSeconds)
            world.Log.Warn(FormattableString.Invariant($"The input script {options.InputFile} has its last event at {player.Duration:0.###} s: this headless run lasts {player.Duration / 60:0.#} minutes of game time, until then."));
    }

    public int FramesRun => frames;

    /// <summary>True when an output file of the command line could not be opened; the run stops before its first frame.</summary>
    public bool Failed { get; }

    /// <summary>True when the frame about to run is the last one.</summary>
    public bool NextIsLast
    {
        get
        {
            if (options.Frames > 0) return frames + 1 >= options.Frames;
            return options.Headless && player != null && player.Finished;
        }
    }

    public void CountFrame() => frames++;

    public bool Done => world.QuitRequested || options.Frames > 0 && frames >= options.Frames
        || options.Frames == 0 && options.Headless && player != null && player.Finished && frames > 0;

    /// <summary>Closes the recording and writes --state; false (with an error logged) when a file could not be written.</summary>
    public bool Finish()
    {
        bool ok = true;
        try
        {
            recorder?.Finish();
            recordWriter?.Dispose();
        }
        catch (IOException e)
        {
            world.Log.Error($"Cannot finish the recording {options.RecordFile}: {e.Message}");
            ok = false;
        }
        if (options.StateFile != null)
        {
            try { File.WriteAllText(options.StateFile, GameBoot.DescribeState(world)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                world.Log.Error($"Cannot write the end state to {options.StateFile}: {e.Message}");
                ok = false;
            }
        }
        Stats.Flush();
        foreach (var line in Stats.Lines) world.Log.Info("Frame stats: " + line);
        if (options.FrameStatsFile != null)
        {
            try { File.WriteAllLines(options.FrameStatsFile, Stats.Lines); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"Frame stats not written to {options.FrameStatsFile}: {e.Message}");
                ok = false;
            }
        }
        return ok;
    }

    public void Dispose() => recordWriter?.Dispose();
}
