using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Greywall.Desktop.Render;

/// <summary>
/// Counts the samples each drawn thing rasterizes, for finding where a frame's fragments go. Set
/// GREYWALL_FRAGMENTS to a file path: every draw is flushed on its own inside an occlusion query, even frames
/// count the samples that pass the depth test, odd frames draw with the depth test always passing and no depth
/// writes (so they count all the samples each thing covers), and the file gets the sums per camera and per
/// object name when the renderer closes. Slow and for measuring only; the picture of odd frames is wrong.
/// </summary>
public sealed unsafe class FragmentMeter
{
    const uint GlSamplesPassed = 0x8914, GlQueryResult = 0x8866, GlAlways = 0x0207, GlLequal = 0x0203;

    readonly delegate* unmanaged<int, uint*, void> genQueries;
    readonly delegate* unmanaged<uint, uint, void> beginQuery;
    readonly delegate* unmanaged<uint, void> endQuery;
    readonly delegate* unmanaged<uint, uint, uint*, void> getQueryObject;
    readonly delegate* unmanaged<uint, void> depthFunc;
    readonly string path;

    sealed class Sums { public double Passed, Covered; public long PassedFrames, CoveredFrames; }
    sealed class CameraSums { public double Pixels; public long Frames; public readonly Dictionary<string, Sums> Items = new(); }

    readonly Dictionary<string, CameraSums> cameras = new();
    readonly List<(uint Query, string Label)> pending = new();
    readonly Stack<uint> free = new();
    CameraSums? current;
    uint open;
    long frame;

    FragmentMeter(string path, nint gen, nint begin, nint end, nint get, nint depth)
    {
        this.path = path;
        genQueries = (delegate* unmanaged<int, uint*, void>)gen;
        beginQuery = (delegate* unmanaged<uint, uint, void>)begin;
        endQuery = (delegate* unmanaged<uint, void>)end;
        getQueryObject = (delegate* unmanaged<uint, uint, uint*, void>)get;
        depthFunc = (delegate* unmanaged<uint, void>)depth;
    }

    /// <summary>A meter when GREYWALL_FRAGMENTS names a file and the GL library has occlusion queries, else null.</summary>
    public static FragmentMeter? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable("GREYWALL_FRAGMENTS");
        if (string.IsNullOrEmpty(path) || !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
        nint Fn(string name) =>
            NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) && slot != 0 ? *(nint*)slot : 0;
        nint gen = Fn("glGenQueries"), begin = Fn("glBeginQuery"), end = Fn("glEndQuery"), get = Fn("glGetQueryObjectuiv"), depth = Fn("glDepthFunc");
        if (gen == 0 || begin == 0 || end == 0 || get == 0 || depth == 0) return null;
        return new FragmentMeter(path, gen, begin, end, get, depth);
    }

    /// <summary>True in the frames that count everything covered rather than what passes the depth test.</summary>
    public bool Covering => (frame & 1) == 1;

    public void BeginFrame() => frame++;

    /// <summary>A camera's picture begins: <paramref name="pixels"/> pixels of <paramref name="samples"/> samples each.</summary>
    public void BeginCamera(string name, int pixels, int samples)
    {
        if (!cameras.TryGetValue(name, out current)) cameras[name] = current = new CameraSums();
        current.Pixels += (double)pixels * samples;
        current.Frames++;
        depthFunc(Covering ? GlAlways : GlLequal);
    }

    /// <summary>Starts counting the next thing drawn; everything queued before must have been flushed.</summary>
    public void Begin()
    {
        uint q;
        if (free.Count > 0) q = free.Pop();
        else genQueries(1, &q);
        beginQuery(GlSamplesPassed, q);
        open = q;
    }

    /// <summary>Ends counting (after the caller flushed what it drew) under <paramref name="label"/>.</summary>
    public void End(string label)
    {
        endQuery(GlSamplesPassed);
        pending.Add((open, label));
    }

    /// <summary>Reads the camera's counts back and puts the depth test back to normal.</summary>
    public void EndCamera()
    {
        depthFunc(GlLequal);
        if (current == null) return;
        foreach (var (q, label) in pending)
        {
            uint n;
            getQueryObject(q, GlQueryResult, &n);
            free.Push(q);
            if (!current.Items.TryGetValue(label, out var s)) current.Items[label] = s = new Sums();
            if (Covering) { s.Covered += n; s.CoveredFrames++; }
            else { s.Passed += n; s.PassedFrames++; }
        }
        pending.Clear();
        current = null;
    }

    /// <summary>An object's name without the number that tells its copies apart.</summary>
    public static string Trim(string label) => label.TrimEnd(' ', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '(', ')');

    /// <summary>Writes the sums: per camera the samples per pixel per frame in all and per object name, largest first.</summary>
    public void Write()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        foreach (var (name, c) in cameras.OrderByDescending(c => c.Value.Pixels))
        {
            // Half the frames count each way; per-pixel figures are per frame of that kind.
            double pixelsPerFrame = c.Pixels / Math.Max(1, c.Frames);
            long half = Math.Max(1, c.Frames / 2);
            double passed = c.Items.Values.Sum(s => s.Passed) / half / pixelsPerFrame;
            double covered = c.Items.Values.Sum(s => s.Covered) / half / pixelsPerFrame;
            sb.Append(inv, $"camera={name} frames={c.Frames} samples_per_frame={pixelsPerFrame:0} passed_per_sample={passed:0.###} covered_per_sample={covered:0.###}\n");
            foreach (var (label, s) in c.Items.OrderByDescending(i => i.Value.Covered).Take(40))
                sb.Append(inv, $"  {label,-48} covered={s.Covered / half / pixelsPerFrame:0.####} passed={s.Passed / half / pixelsPerFrame:0.####}\n");
        }
        File.WriteAllText(path, sb.ToString());
    }
}
