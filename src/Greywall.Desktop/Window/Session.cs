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
        }
        if (options.RecordFile != null && source == null)
            world.Log.Warn("--record has nothing to record: a headless run reads input only from --input.");
        if (options.RecordFile != null && source != null)
        {
            recordWriter = new StreamWriter(options.RecordFile, append: false) { NewLine = "\n" };
            recordWriter.Write("# Greywall input script: seconds since start, then press/release/tap KEY, click X Y or move X Y.\n");
            recorder = new InputScriptRecorder(source, () => world.Time.RealTimeExact, recordWriter);
            source = recorder;
        }
        world.Input.Source = source;
        Stats = new FrameStats(world);
    }

    /// <summary>Frame times of this run, written to the log (and to --frame-stats) at the end.</summary>
    public FrameStats Stats { get; }

    public int FramesRun => frames;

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

    public void Finish()
    {
        recorder?.Finish();
        recordWriter?.Dispose();
        if (options.StateFile != null) File.WriteAllText(options.StateFile, GameBoot.DescribeState(world));
        Stats.Flush();
        foreach (var line in Stats.Lines) world.Log.Info("Frame stats: " + line);
        if (options.FrameStatsFile != null)
        {
            try { File.WriteAllLines(options.FrameStatsFile, Stats.Lines); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Error($"Frame stats not written to {options.FrameStatsFile}: {e.Message}");
            }
        }
    }

    public void Dispose() => recordWriter?.Dispose();
}
