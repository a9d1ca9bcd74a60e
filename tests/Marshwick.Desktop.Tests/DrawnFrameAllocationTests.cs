namespace Marshwick.Desktop.Tests;

/// <summary>The steady-frame budget of a drawn level: the renderer runs only in a window, so a headless route cannot see what it allocates.</summary>
public sealed class DrawnFrameAllocationTests
{
    [SkippableFact]
    public void A_drawn_garden_with_its_batches_and_shadows_allocates_in_no_steady_frame()
    {
        GameProcess.RequireDisplay();
        var dir = GameProcess.TempDir();
        var run = GameProcess.RunWindowed(TimeSpan.FromMinutes(5), "--level", "200001", "--frames", "700", "--size", "640x360",
            "--data-dir", Path.Combine(dir, "data"), "--quiet", "--stats");
        Assert.True(run.ExitCode == 0, run.All);
        SteadyFrames.AssertWithinBudget(run);
    }
}
