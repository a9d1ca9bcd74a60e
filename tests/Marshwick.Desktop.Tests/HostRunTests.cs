/*
 * Runs the game as a separate process and judges it from outside, by its exit code, its output,
 * its log and what it leaves in the data folder. Most tests pick options or write a small script,
 * call GameProcess.RunHeadless, and assert on the finished run. Exit code 0 is a normal end, 2 a
 * refused option or script, and 3 a script expectation that failed. The signal test starts its own
 * process because it must act while the game is still running, and the window test needs a
 * display.
 */
namespace Marshwick.Desktop.Tests;

public class HostRunTests
{
    [Fact]
    public void Headless_run_ends_after_its_frames_with_exit_zero()
    {
        var log = Path.Combine(GameProcess.TempDir(), "run.log");
        var run = GameProcess.RunHeadless("--frames", "30", "--log", log, "--quiet");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Stopped after 30 frames", File.ReadAllText(log));
    }

    [Fact]
    public void Failed_script_expectation_exits_with_three()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "s.txt");
        // The awaited text is one the game does not log, so the expectation has to fail. Its words
        // must come back in the error, which tells a script's writer which expectation it was.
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
        // No --frames limit is given, so it is the script running out that has to end this run.
        var run = GameProcess.RunHeadless("--script", script, "--verbose");
        Assert.Equal(0, run.ExitCode);
        // Assert.Single fails when the notice is missing and also when it is printed twice.
        Assert.Single(run.Output.Split('\n'), l => l.Contains("Script 's.txt' ended without quit; the run stops."));
    }

    /// <summary>
    /// NaN and Infinity are values .NET's float parsing accepts, so a check that the text parses
    /// would not be enough. 99999999999 is above int.MaxValue (2147483647). Script lines count from
    /// 1: the bad stick stands after one good line and is reported as s.txt:2.
    /// </summary>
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
        // Trim takes off the last newline, so the split counts printed lines; a stack trace after
        // the message would make more than one.
        Assert.Single(run.Error.Trim().Split('\n'));
    }

    [Fact]
    public void A_script_path_that_is_a_folder_is_refused_without_a_stack_trace()
    {
        var run = GameProcess.RunHeadless("--script", GameProcess.TempDir(), "--quiet");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("is a folder", run.Error);
        // .NET starts each frame of a printed stack trace with this indented "at".
        Assert.DoesNotContain("   at ", run.All);
    }

    [Fact]
    public async Task A_terminate_signal_ends_the_game_as_closing_its_window_does()
    {
        // SIGTERM is sent with the kill command below, so on other systems the test returns here
        // and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var dir = GameProcess.TempDir();
        var log = Path.Combine(dir, "run.log");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The frame limit is set very high so that the signal, not the limit, ends the run.
        foreach (var a in new[] { GameProcess.Dll, "--headless", "--quiet", "--frames", "100000000", "--data-dir", dir, "--log", log }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are drained from the start, because a child process blocks once a redirected
        // pipe is full. Only the error text is kept, for the check at the end.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // The signal must not arrive before the game has reached its menu, so the log is polled
        // every 100 ms for up to two minutes. If the time runs out the loop just ends, and the
        // assert after it reports the missing line.
        var until = DateTime.UtcNow.AddMinutes(2);
        while (DateTime.UtcNow < until && !(File.Exists(log) && ReadShared(log).Contains("Enter ProcedureMenu"))) Thread.Sleep(100);
        Assert.Contains("Enter ProcedureMenu", ReadShared(log));
        // Process.Kill sends SIGKILL on Linux, which a process cannot handle, so the signal goes
        // through the kill command.
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString()])) kill.WaitForExit();
        Assert.True(p.WaitForExit(60_000), "the game did not stop on SIGTERM");
        // A .NET process that leaves SIGTERM to the default handling exits with 143 (128 + 15), so
        // zero shows that the game ended by its own path.
        Assert.Equal(0, p.ExitCode);
        Assert.Equal("", await stderr);
        var text = ReadShared(log);
        Assert.Contains("Quit requested.", text);
        Assert.Contains("Stopped after", text);
        Assert.True(File.Exists(Path.Combine(dir, "Settings.json")));
    }

    /// <summary>
    /// The game may still have the log open for writing, so this reader allows others to write and
    /// delete; File.ReadAllText shares for reading only and can be refused. A missing file throws,
    /// which is why the polling loop asks File.Exists first.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }

    [Fact]
    public void No_test_writes_into_the_players_data_folder()
    {
        // An engine of this process without a data folder keeps its files in a temporary one ...
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), new Marshwick.Engine.EngineOptions().ResolveDataDirectory());
        // ... and so does a game started without --data-dir.
        var home = GameProcess.TempDir();
        var run = GameProcess.RunHeadlessWithDataHome(home, "--frames", "5", "--quiet");
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(Path.Combine(home, "Marshwick", HostLog.FileName)), "the run's log is not in the data folder it was given");
    }

    [Fact]
    public void The_readmes_headless_tutorial_command_prints_nothing_but_its_end()
    {
        // The command as a player copies it from the README, in a fresh data folder.
        var line = File.ReadAllLines(Path.Combine(Repo.Root, "README.md")).Single(l => l.Contains("-- --headless --level 200000 --script"));
        // Adding 4 steps over " -- " itself, leaving only the game's own arguments. A path such as
        // tests/x.txt is relative to the repository root, so it is made absolute and does not
        // depend on the test's working directory. The split is at plain spaces, so the README
        // command cannot hold a quoted argument with a space in it.
        var args = line[(line.IndexOf(" -- ", StringComparison.Ordinal) + 4)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Where(a => a != "--headless")
            .Select(a => a.StartsWith("tests/", StringComparison.Ordinal) ? Path.Combine(Repo.Root, a) : a);
        var run = GameProcess.RunHeadless([.. args, "--data-dir", GameProcess.TempDir()]);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.All.Trim());
    }

    [Fact]
    public void Bad_option_exits_with_usage_error()
    {
        var run = GameProcess.RunHeadless("--no-such-option");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Unknown option", run.Error);
    }

    [Fact]
    public void Stats_print_one_line_of_figures_at_exit()
    {
        var run = GameProcess.RunHeadless("--scene", "Sandbox", "--frames", "420", "--stats", "--quiet", "--data-dir", GameProcess.TempDir());
        Assert.Equal(0, run.ExitCode);
        // Multiline lets ^ and $ match at line ends, so the figures must fill a whole line of the
        // output. The render times must be exactly 0.000 in this headless run, while the other
        // figures may vary.
        var m = System.Text.RegularExpressions.Regex.Match(run.Output,
            @"^stats: frames=420 update_ms_median=\d+\.\d{3} update_ms_p99=\d+\.\d{3} render_ms_median=0\.000 render_ms_p99=0\.000 " +
            @"alloc_bytes_per_frame=\d+\.\d alloc_frames_pct=\d+\.\d\d gen0=\d+ startup_ms=(\d+) rss_mb=(\d+)$",
            System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(m.Success, run.Output);
        // The pattern would also accept 0 for the start-up time and the memory, so both captured
        // groups are parsed and must be above zero.
        Assert.True(int.Parse(m.Groups[1].Value) > 0 && int.Parse(m.Groups[2].Value) > 0, m.Value);
    }

    [SkippableTheory]
    [InlineData("1", "Quality level set to Fast.", "Software OpenGL renderer")]   // the player's level wins, even on a software rasteriser
    [InlineData(null, "Software OpenGL renderer: starting at quality level Good", "Quality level set to Fantastic")]
    public void The_window_opens_with_the_saved_quality_level_or_one_a_software_rasteriser_keeps_smooth(string? saved, string expected, string absent)
    {
        GameProcess.RequireDisplay();
        var dir = GameProcess.TempDir();
        // With "1" the file is there before the game starts and its level must be used. With null
        // no file is written, and the game has to choose a level itself.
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
