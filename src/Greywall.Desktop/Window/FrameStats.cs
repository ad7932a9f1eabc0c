using System.Diagnostics;
using System.Globalization;
using Greywall.Engine;

namespace Greywall.Desktop.Window;

/// <summary>
/// Frame times as the game runs them, one section per scene: the whole frame (simulation, drawing and the
/// buffer swap, not the wait for the next 60th of a second), its parts and the bytes allocated. The frame
/// in which a scene loads is that scene's load time, kept out of its frame figures. Recording allocates
/// nothing; a section is summed up into one line when its scene ends.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames kept per scene; a longer stay keeps the most recent ones.</summary>
    public const int Capacity = 36000;

    readonly float[] frame = new float[Capacity], sim = new float[Capacity], draw = new float[Capacity], present = new float[Capacity];
    readonly long[] alloc = new long[Capacity], drawAlloc = new long[Capacity];
    readonly bool[] without = new bool[Capacity];
    readonly float[] scratch = new float[Capacity];
    readonly List<string> lines = new();
    readonly World world;
    string scene;
    int count;
    double loadMs = double.NaN;
    long frameStart, drawStart, presentStart, allocStart, drawAllocStart, drawAllocEnd;
    bool loaded;

    public FrameStats(World world)
    {
        this.world = world;
        scene = world.Scenes.ActiveScene.Name;
        world.Scenes.SceneLoaded += _ => loaded = true;
    }

    /// <summary>The scenes summed up so far, one line each.</summary>
    public IReadOnlyList<string> Lines => lines;

    public void BeginFrame()
    {
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        frameStart = Stopwatch.GetTimestamp();
        drawStart = presentStart = 0;
        drawAllocStart = drawAllocEnd = 0;
    }

    /// <summary>The world hands over to the window's drawing.</summary>
    public void BeginDraw()
    {
        drawStart = Stopwatch.GetTimestamp();
        drawAllocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Drawing is queued; the buffer swap (where software GL finishes the picture) follows.</summary>
    public void BeginPresent()
    {
        drawAllocEnd = GC.GetAllocatedBytesForCurrentThread();
        presentStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends a frame begun with <see cref="BeginFrame"/>; call it before waiting for the next one.</summary>
    public void EndFrame()
    {
        long end = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        float total = Ms(end - frameStart);
        if (loaded)
        {
            // The frame that loaded a scene belongs to that scene, as its load time.
            loaded = false;
            Flush();
            scene = world.Scenes.ActiveScene.Name;
            loadMs = total;
            return;
        }
        float drawMs = drawStart == 0 ? 0 : Ms(presentStart - drawStart);
        float presentMs = presentStart == 0 ? 0 : Ms(end - presentStart);
        int i = count % Capacity;
        frame[i] = total;
        draw[i] = drawMs;
        present[i] = presentMs;
        sim[i] = MathF.Max(0, total - drawMs - presentMs);
        alloc[i] = allocated;
        drawAlloc[i] = drawAllocEnd - drawAllocStart;
        without[i] = RenderTrial.OddFrame;
        count++;
    }

    static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

    /// <summary>Sums up the current scene's frames into a line (nothing when it ran no frame).</summary>
    public void Flush()
    {
        if (count == 0 && double.IsNaN(loadMs)) return;
        lines.Add(Summary());
        count = 0;
        loadMs = double.NaN;
    }

    string Summary()
    {
        int n = Math.Min(count, Capacity);
        var inv = CultureInfo.InvariantCulture;
        var s = new System.Text.StringBuilder();
        s.Append(inv, $"scene={scene} frames={n}");
        if (!double.IsNaN(loadMs)) s.Append(inv, $" load_ms={loadMs:0.##}");
        if (n > 0)
        {
            double sumFrame = Sum(frame, n), sumSim = Sum(sim, n), sumDraw = Sum(draw, n), sumPresent = Sum(present, n);
            s.Append(inv, $" ms_per_frame_median={Percentile(frame, n, 0.5f):0.###} ms_per_frame_p95={Percentile(frame, n, 0.95f):0.###} ms_per_frame_max={Percentile(frame, n, 1f):0.###}");
            s.Append(inv, $" sim_ms_median={Percentile(sim, n, 0.5f):0.###} draw_ms_median={Percentile(draw, n, 0.5f):0.###} present_ms_median={Percentile(present, n, 0.5f):0.###}");
            s.Append(inv, $" sim_share={sumSim / sumFrame:0.###} render_share={(sumDraw + sumPresent) / sumFrame:0.###}");
            // Steady state: the first second after a load (caches filling, first uses compiled) is left out.
            int from = n > 120 && count <= Capacity ? 60 : 0;
            s.Append(inv, $" alloc_bytes_per_frame={Mean(alloc, from, n):0.#} render_alloc_bytes_per_frame={Mean(drawAlloc, from, n):0.#}");
            // Frames whose drawing allocated at all: caches filling when something is first seen, not a cost of every frame.
            int allocating = 0;
            for (int i = from; i < n; i++) if (drawAlloc[i] > 0) allocating++;
            s.Append(inv, $" render_allocating_frames={allocating}");
            if (RenderTrial.Name != null) AppendTrial(s, n);
        }
        return s.ToString();
    }

    // The trial's two halves: frames with the change and frames without it.
    void AppendTrial(System.Text.StringBuilder s, int n)
    {
        var inv = CultureInfo.InvariantCulture;
        float[] with = new float[n], off = new float[n];
        int nw = 0, no = 0;
        for (int i = 0; i < n; i++)
            if (without[i]) off[no++] = frame[i]; else with[nw++] = frame[i];
        Array.Sort(with, 0, nw);
        Array.Sort(off, 0, no);
        static float P(float[] a, int m, float p) => m == 0 ? float.NaN : a[Math.Clamp((int)MathF.Ceiling(p * m) - 1, 0, m - 1)];
        s.Append(inv, $" trial={RenderTrial.Name} with_median={P(with, nw, 0.5f):0.###} without_median={P(off, no, 0.5f):0.###}");
        s.Append(inv, $" with_p95={P(with, nw, 0.95f):0.###} without_p95={P(off, no, 0.95f):0.###}");
    }

    static double Sum(float[] a, int n)
    {
        double s = 0;
        for (int i = 0; i < n; i++) s += a[i];
        return s;
    }

    static double Mean(long[] a, int from, int n)
    {
        if (n <= from) return 0;
        double s = 0;
        for (int i = from; i < n; i++) s += a[i];
        return s / (n - from);
    }

    float Percentile(float[] a, int n, float p)
    {
        Array.Copy(a, scratch, n);
        Array.Sort(scratch, 0, n);
        return scratch[Math.Clamp((int)MathF.Ceiling(p * n) - 1, 0, n - 1)];
    }
}
