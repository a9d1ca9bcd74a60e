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

        // What the game holds at the settled menu reaches its high-water mark early (a closed form
        // or a hidden entity may wait in its pool) and never grows past it.
        int half = run.MenuCounts.Count / 2;
        for (int i = 0; i < SoakCounts.SteadyNames.Length; i++)
        {
            int highWater = run.MenuCounts.Take(half).Max(c => c.Steady[i]);
            var grown = run.MenuCounts.Skip(half).FirstOrDefault(c => c.Steady[i] > highWater);
            Assert.True(grown == null, $"{SoakCounts.SteadyNames[i]} grew past {highWater}: {grown}\n{report}");
        }

        // The managed heap is flat: at the end of the run within a few per cent of its second tenth.
        var (early, late) = run.HeapEarlyAndLate();
        Assert.True(early > 0 && late > 0, "no heap samples in the levels\n" + report);
        Assert.True(late <= early * 1.05, $"the heap grew from {early} to {late} bytes\n{report}");
        // So is the heap at the settled menu, against the highest it reached in the first half.
        long menuEarly = run.MenuCounts.Take(half).Max(c => c.HeapBytes), menuLate = run.MenuCounts.Skip(run.MenuCounts.Count * 9 / 10).Max(c => c.HeapBytes);
        Assert.True(menuLate <= menuEarly * 1.05, $"the heap at the menu grew from {menuEarly} to {menuLate} bytes\n{report}");
    }
}
