using System.Text.RegularExpressions;

namespace Marshwick.Desktop.Tests;

/// <summary>
/// The prologue's and the garden's interaction points played by their scripts, headless: at each
/// the camera shows the goose, the thing it works and the gardener fetching (expect-in-view).
/// </summary>
public class InViewTests
{
    [Theory]
    [InlineData("in-view-prologue.txt", "200000", 8)]
    [InlineData("in-view-garden.txt", "200001", 15)]
    public void The_camera_shows_the_goose_and_what_it_works_at_every_interaction_point(string script, string level, int checks)
    {
        using var dir = new TempDir();
        var log = Path.Combine(dir.Path, "run.log");
        var path = Path.Combine(Repo.Root, "tests/Marshwick.Desktop.Tests/Scripts", script);
        var run = GameProcess.RunHeadless("--level", level, "--frames", "20000", "--data-dir", Path.Combine(dir.Path, "data"),
            "--log", log, "--script", path, "--quiet", "--stats");
        Assert.True(run.ExitCode == 0, run.All);
        SteadyFrames.AssertWithinBudget(run);
        // Every check ran (a script that stopped early would pass the few before it).
        Assert.Equal(checks, Regex.Matches(File.ReadAllText(log), @"expect-in-view \S+: \d+ of 27 sample points seen").Count);
    }
}
