using Marshwick.Engine;

namespace Marshwick.Engine.Tests;

internal static class Repo
{
    private static string? s_Root;

    /// <summary>The repository folder (holds Marshwick.sln and Assets/).</summary>
    public static string Root
    {
        get
        {
            if (s_Root != null) return s_Root;
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marshwick.sln"))) dir = dir.Parent;
            s_Root = dir?.FullName ?? throw new InvalidOperationException("Repository root not found.");
            return s_Root;
        }
    }

    public static EngineContext NewContext() => new(new EngineOptions { ContentRoot = Root });
}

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
