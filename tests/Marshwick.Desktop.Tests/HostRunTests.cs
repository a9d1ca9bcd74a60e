namespace Marshwick.Desktop.Tests;

public class HostRunTests
{
    [Fact]
    public void HeadlessRunEndsAfterItsFramesWithExitZero()
    {
        var log = Path.Combine(GameProcess.TempDir(), "run.log");
        var run = GameProcess.RunHeadless("--frames", "30", "--log", log, "--quiet");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Stopped after 30 frames", File.ReadAllText(log));
    }

    [Fact]
    public void FailedScriptExpectationExitsWithThree()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllText(script, "wait 2\nexpect-log this line was never written\n");
        var run = GameProcess.RunHeadless("--frames", "100", "--script", script, "--quiet");
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("this line was never written", run.Error);
    }

    [Fact]
    public void BadOptionExitsWithUsageError()
    {
        var run = GameProcess.RunHeadless("--no-such-option");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Unknown option", run.Error);
    }

    [Fact]
    public void StatsPrintOneLineOfFiguresAtExit()
    {
        var run = GameProcess.RunHeadless("--scene", "Sandbox", "--frames", "420", "--stats", "--quiet", "--data-dir", GameProcess.TempDir());
        Assert.Equal(0, run.ExitCode);
        var m = System.Text.RegularExpressions.Regex.Match(run.Output,
            @"^stats: frames=420 update_ms_median=\d+\.\d{3} update_ms_p99=\d+\.\d{3} render_ms_median=0\.000 render_ms_p99=0\.000 " +
            @"alloc_bytes_per_frame=\d+\.\d alloc_frames_pct=\d+\.\d\d gen0=\d+ startup_ms=(\d+) rss_mb=(\d+)$",
            System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(m.Success, run.Output);
        Assert.True(int.Parse(m.Groups[1].Value) > 0 && int.Parse(m.Groups[2].Value) > 0, m.Value);
    }

    [SkippableTheory]
    [InlineData("1", "Quality level set to Fast.", "Software OpenGL renderer")]   // the player's level wins, even on a software rasteriser
    [InlineData(null, "Software OpenGL renderer: starting at quality level Good", "Quality level set to Fantastic")]
    public void TheWindowOpensWithTheSavedQualityLevelOrOneASoftwareRasteriserKeepsSmooth(string? saved, string expected, string absent)
    {
        GameProcess.RequireDisplay();
        var dir = GameProcess.TempDir();
        if (saved != null)
            File.WriteAllText(Path.Combine(dir, "Settings.json"), "{\"format\":1,\"settings\":{\"Setting.QualityLevel\":\"" + saved + "\"}}");
        var log = Path.Combine(dir, "run.log");
        var run = GameProcess.RunWindowed("--scene", "Sandbox", "--frames", "3", "--size", "640x360", "--data-dir", dir, "--log", log, "--quiet");
        Assert.Equal(0, run.ExitCode);
        var text = File.ReadAllText(log);
        Assert.Contains(expected, text);
        Assert.DoesNotContain(absent, text);
    }
}
