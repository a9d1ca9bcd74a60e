using System.Globalization;
using System.Text.RegularExpressions;

namespace Marshwick.Desktop.Tests;

/// <summary>The steady-frame budget of a scripted route, read from the run's --stats line.</summary>
internal static class SteadyFrames
{
    /// <summary>No collection, and at most 1 % of the steady frames allocating at all.</summary>
    public static void AssertWithinBudget(GameRun run)
    {
        var m = Regex.Match(run.Output, @"^stats: .*alloc_frames_pct=(?<pct>[\d.]+) gen0=(?<gen0>\d+)", RegexOptions.Multiline);
        Assert.True(m.Success, "no stats line: " + run.All);
        double pct = double.Parse(m.Groups["pct"].Value, CultureInfo.InvariantCulture);
        int gen0 = int.Parse(m.Groups["gen0"].Value, CultureInfo.InvariantCulture);
        Assert.True(gen0 == 0 && pct <= 1.0,
            $"steady frames over budget ({m.Value}); MARSHWICK_PROBE=1 with --stats names what allocated in each frame");
    }
}
