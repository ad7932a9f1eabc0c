namespace Greywall.Game.Tests;

/// <summary>Bytes a stretch of frames allocates on the test's thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// The smallest per-frame average over a few windows of <paramref name="frames"/> frames. Tests run in
    /// parallel share process-wide first-use costs (a type's first reflection, a shared cache's first entry)
    /// that can land in any one window; an allocation made every frame shows in all of them.
    /// </summary>
    public static long PerFrame(Action<int> run, int frames, int windows = 3)
    {
        long least = long.MaxValue;
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run(frames);
            least = Math.Min(least, (GC.GetAllocatedBytesForCurrentThread() - before) / frames);
        }
        return least;
    }
}
