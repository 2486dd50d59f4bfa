namespace SkyDash.Platform.Tests.TestSupport;

/// <summary>What a piece of work allocates on this thread once warm.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="work"/> once to warm it, then measures it <paramref name="passes"/>
    /// times and returns the fewest bytes. The runtime may allocate once on the thread while it
    /// swaps in optimised code; work that allocates shows in every pass.
    /// </summary>
    public static long SteadyStateBytes(Action work, int passes = 3)
    {
        work();
        long fewest = long.MaxValue;
        for (int pass = 0; pass < passes; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
