using System.Diagnostics;

namespace Greywall.Bench;

/// <summary>Per-step timing and allocation, reported as medians so a noisy machine matters less.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="step"/> <paramref name="count"/> times after a warm-up; returns median ms and allocated bytes per step.</summary>
    public static (double MedianMs, double AllocPerStep) Steps(int count, Action step, int warmup = 500)
    {
        for (int i = 0; i < warmup; i++) step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var samples = new double[count];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            step();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(samples);
        return (samples[count / 2], (after - before) / (double)count);
    }

    public static string F(double v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
