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
}
