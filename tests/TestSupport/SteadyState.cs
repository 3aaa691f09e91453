namespace TestSupport;

/// <summary>What a steady stretch of work allocates on the calling thread.</summary>
public static class SteadyState
{
    /// <summary>
    /// Bytes allocated by <paramref name="times"/> calls of <paramref name="step"/>: the first of up to three runs that
    /// allocates nothing, else the last run's. One-off work of the runtime (tiered recompilation, a type's first use)
    /// may fall into one run, more likely on a loaded machine; an allocation in every step fails all three.
    /// </summary>
    public static long AllocatedBytes(int times, Action step)
    {
        long allocated = 0;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < times; i++) step();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated == 0) break;
        }
        return allocated;
    }
}
