using System.Runtime;

namespace TestSupport;

/// <summary>
/// Bytes a piece of work allocates on the calling thread, as the least of several runs: steady
/// allocation shows in every run, while one-off runtime work (a method compiled late, a lazily
/// built cache of the runtime) shows in one at most.
/// </summary>
public static class AllocationProbe
{
    public static long LeastPerWindow(Action work, int windows = 5)
    {
        ArgumentNullException.ThrowIfNull(work);

        // With background collections the count moves by up to 8 KB with nothing allocated (see the test projects).
        if (GCSettings.LatencyMode != GCLatencyMode.Batch)
        {
            throw new InvalidOperationException($"allocation counts are exact only on blocking collections; this process runs {GCSettings.LatencyMode}");
        }

        var least = long.MaxValue;
        for (var i = 0; i < windows && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
