using System.Globalization;
using Xunit.Abstractions;

namespace Marshwick.Tests.Soak;

// The soak measures the process's managed heap: nothing else may run beside it.
[CollectionDefinition(nameof(SoakCollection), DisableParallelization = true)]
public sealed class SoakCollection;

/// <summary>
/// Long play. The test plays a short soak; MARSHWICK_SOAK_FRAMES sets its length (the full soak is
/// 100000 frames), MARSHWICK_SOAK_SEED replays another game, MARSHWICK_SOAK_REPORT names a file for
/// the figures.
/// </summary>
[Collection(nameof(SoakCollection))]
public sealed class SoakTests(ITestOutputHelper output)
{
    public const string FramesVariable = "MARSHWICK_SOAK_FRAMES";
    public const string SeedVariable = "MARSHWICK_SOAK_SEED";
    public const string ReportVariable = "MARSHWICK_SOAK_REPORT";
    private const long ShortFrames = 50_000;
    private const int DefaultSeed = 1225;

    [Fact]
    public void Long_play_logs_no_error_and_comes_back_to_the_same_counts_and_memory()
    {
        long frames = long.TryParse(Environment.GetEnvironmentVariable(FramesVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0 ? f : ShortFrames;
        int seed = int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : DefaultSeed;
        using var run = new SoakRun(seed);
        run.Play(frames);
        var report = run.Report();
        output.WriteLine(report);
        if (Environment.GetEnvironmentVariable(ReportVariable) is { Length: > 0 } file) File.WriteAllText(file, report);

        Assert.True(run.Failures.Count == 0, report);
        Assert.True(run.KnownLevels.All(run.LevelsVisited.ContainsKey), "not every level was played\n" + report);
        Assert.True(run.MenuCounts.Count >= 4, "the menu came back too seldom to compare\n" + report);
        Assert.True(run.GooseWalked > 10, "the goose hardly moved\n" + report);

        // What the game holds at the settled menu comes back to the same counts each time the game
        // has made the same forms and entities since it started (a closed form waits in its pool
        // with its items, so the first visit to the mall rightly raises them; the tenth may not).
        foreach (var same in run.MenuCounts.GroupBy(c => c.Made))
        {
            var first = same.First();
            for (int i = 0; i < SoakCounts.SteadyNames.Length; i++)
            {
                var grown = same.FirstOrDefault(c => c.Steady[i] > first.Steady[i]);
                Assert.True(grown == null, $"{SoakCounts.SteadyNames[i]} grew from {first.Steady[i]} ({first}) to {grown?.Steady[i]}: {grown} ({grown?.Detail})\n{report}");
            }
        }

        // The managed heap is flat: within a few per cent of what it was when the game last held the same things.
        Assert.True(run.Heap.Count > 0, "no heap samples in the levels\n" + report);
        var (ratio, where) = run.HeapGrowth();
        Assert.True(ratio <= 1.05, $"the heap grew by {(ratio - 1) * 100:0.0} % {where}\n{report}");
    }
}
