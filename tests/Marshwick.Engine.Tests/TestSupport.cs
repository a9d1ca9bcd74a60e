using Marshwick.Engine;

namespace Marshwick.Engine.Tests;

internal static class Allocations
{
    /// <summary>
    /// Bytes this thread allocates while <paramref name="window"/> runs, the least of a few runs:
    /// a per-frame allocation shows in every run, a one-off (a cache growing late on a busy
    /// machine) in one only.
    /// </summary>
    public static long Quietest(Action window, int runs = 3)
    {
        long best = long.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }
}
