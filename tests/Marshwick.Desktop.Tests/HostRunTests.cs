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
    public void A_headless_script_without_quit_ends_the_run_with_exit_zero()
    {
        var script = Path.Combine(GameProcess.TempDir(), "s.txt");
        File.WriteAllText(script, "wait 5\n");
        var run = GameProcess.RunHeadless("--script", script);
        Assert.Equal(0, run.ExitCode);
        Assert.Single(run.Output.Split('\n'), l => l.Contains("Script 's.txt' ended without quit; the run stops."));
    }

    [Theory]
    [InlineData("walkto Water 0.3 NaN\n", "Bad script line: s.txt:1: walkto: SECONDS must be a number")]
    [InlineData("wait 5\nstick Infinity 0\n", "Bad script line: s.txt:2: stick: X must be a number")]
    [InlineData("wait 99999999999\n", "Bad script line: s.txt:1: wait: N must be a whole number")]
    [InlineData("\u0001\u0002binary\n", "is not a text file")]
    public void A_bad_script_is_refused_with_one_line_and_exit_two(string content, string line)
    {
        var script = Path.Combine(GameProcess.TempDir(), "s.txt");
        File.WriteAllText(script, content);
        var run = GameProcess.RunHeadless("--script", script, "--quiet");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(line, run.Error);
        Assert.Single(run.Error.Trim().Split('\n'));
    }

    [Fact]
    public void A_script_path_that_is_a_folder_is_refused_without_a_stack_trace()
    {
        var run = GameProcess.RunHeadless("--script", GameProcess.TempDir(), "--quiet");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("is a folder", run.Error);
        Assert.DoesNotContain("   at ", run.All);
    }

    [Fact]
    public void BadOptionExitsWithUsageError()
    {
        var run = GameProcess.RunHeadless("--no-such-option");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Unknown option", run.Error);
    }
}
