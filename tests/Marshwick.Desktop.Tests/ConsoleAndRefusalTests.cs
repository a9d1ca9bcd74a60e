/*
 * Runs the game under conditions it must refuse or survive, and checks the exit code and how much
 * reaches the console. A refusal is exit code 2 with a single line on standard error, while a run
 * that copes with the trouble ends with 0. Details are looked up in the log file of the data
 * folder, through ReadShared while a copy of the game is still writing it. Tests that need a Unix
 * device or pipe return early where there is none, and the window test is skipped without a
 * display.
 */
namespace Marshwick.Desktop.Tests;

/// <summary>What a player sees on the console: nothing but what matters, and one clear line for what cannot run.</summary>
public class ConsoleAndRefusalTests
{
    /// <summary>
    /// Each row gives the arguments, a part of the expected message, and a name the same line must
    /// also hold. The /proc rows rely on that file system taking no new folders, whoever runs the
    /// test.
    /// </summary>
    [Theory]
    [InlineData("--level 999 --frames 200", "Unknown level 999:", "200000")]
    [InlineData("--scene Nope --frames 5", "Unknown scene 'Nope': the scenes are", "Sandbox")]
    [InlineData("--data-dir /proc/marshwick-cannot-be-here --frames 5", "cannot be written", "/proc/marshwick-cannot-be-here")]
    [InlineData("--log {dir} --frames 5", "--log: '", "it is a folder")]
    [InlineData("--log /proc/marshwick-cannot-be-here/run.log --frames 5", "--log: '/proc/marshwick-cannot-be-here/run.log' cannot be written", "/proc")]
    [InlineData("--script {dir}/s.txt --record {dir}/s.txt", "--record '", "is the file of --script")]
    [InlineData("--script {dir}/s.txt --log {dir}/s.txt", "--log '", "is the file of --script")]
    [InlineData("--data-dir {dir}/data --log {dir}/data/Settings.json --frames 5", "Settings.json' is the file of the data folder", "--log")]
    public void What_cannot_run_is_refused_with_exit_two_and_one_line_naming_what_exists(string args, string line, string named)
    {
        // {dir}: a fresh folder holding a script, which a refused run leaves as it was.
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "s.txt");
        // Written for each row, also those that do not name it, so the check after the run needs
        // no special case.
        File.WriteAllText(script, "wait 5\nquit\n");
        // The folder is put in before the split at spaces, so neither its path nor a value in a
        // row may contain a space.
        var run = GameProcess.RunHeadless(args.Replace("{dir}", dir).Split(' '));
        // In the rows where --record or --log names the script, opening that file for writing
        // before the refusal would have changed this text.
        Assert.Equal("wait 5\nquit\n", File.ReadAllText(script));
        Assert.Equal(2, run.ExitCode);
        var printed = run.Error.Trim().Split('\n');
        // Splitting empty text still yields one empty entry, so a silent refusal passes here and
        // fails on the next check.
        var only = Assert.Single(printed);
        Assert.Contains(line, only);
        Assert.Contains(named, only);
        Assert.DoesNotContain(" INFO:", run.Output);
    }

    [Fact]
    public void The_log_file_in_the_data_folder_has_every_line_and_the_console_only_warnings()
    {
        var data = Path.Combine(GameProcess.TempDir(), "data");
        var run = GameProcess.RunHeadless("--data-dir", data, "--frames", "30");
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(" INFO:", run.Output);
        // Read before the second run starts, because that run moves this file to the previous log.
        // The text kept here is compared with the moved file at the end.
        var log = File.ReadAllText(Path.Combine(data, "Marshwick.log"));
        Assert.Contains("Enter ProcedureLaunch", log);
        Assert.Contains("Stopped after 30 frames", log);

        var verbose = GameProcess.RunHeadless("--data-dir", data, "--frames", "30", "--verbose");
        Assert.Contains("Enter ProcedureLaunch", verbose.Output);
        // The run before stays beside it for a bug report made after a restart.
        Assert.Equal(log, File.ReadAllText(Path.Combine(data, "Marshwick.previous.log")));
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_says_so_and_exits_two_and_a_crash_frees_the_folder()
    {
        var data = Path.Combine(GameProcess.TempDir(), "data");
        // The frame count is far beyond what the test waits for, so this copy runs until it is
        // killed below.
        var first = GameProcess.StartHeadless("--data-dir", data, "--frames", "100000000", "--quiet");
        try
        {
            var log = Path.Combine(data, "Marshwick.log");
            // The second copy may start only once the first is fully up. The file is tested for
            // existence before it is read, since the first copy needs a moment to create it.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && ReadShared(log).Contains("Enter ProcedureMenu"), TimeSpan.FromMinutes(2)), "the first copy never reached the menu");

            var second = GameProcess.RunHeadless("--data-dir", data, "--frames", "5");
            Assert.Equal(2, second.ExitCode);
            Assert.Contains("is in use by another copy", Assert.Single(second.Error.Trim().Split('\n')));
            Assert.Equal("", second.Output);
            // The first copy's log is where it was, still being written.
            Assert.Contains("Enter ProcedureMenu", ReadShared(log));
            // A second copy that set the old log aside before noticing the folder was in use would
            // have left this file.
            Assert.False(File.Exists(Path.Combine(data, "Marshwick.previous.log")));
        }
        finally
        {
            // Killed outright, the first copy leaves the folder free.
            first.Kill();
            // Kill returns before the process is gone. Without the wait, the third run could start
            // while the folder is still held.
            first.WaitForExit();
            first.Dispose();
        }
        var third = GameProcess.RunHeadless("--data-dir", data, "--frames", "5");
        Assert.True(third.ExitCode == 0, third.All);
    }

    [Fact]
    public void A_log_on_a_full_disk_stops_with_one_line_and_the_game_ends_normally()
    {
        // /dev/full is a device on which writes fail for lack of space. Where it does not exist,
        // the test passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        var run = GameProcess.RunHeadless("--data-dir", GameProcess.TempDir(), "--frames", "30", "--log", "/dev/full", "--quiet");
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("The log file '/dev/full' could not be written", Assert.Single(run.Error.Trim().Split('\n')));
        // This is how a line of a .NET stack trace begins, so a printed exception fails the test.
        Assert.DoesNotContain("   at ", run.All);
    }

    [Fact]
    public void A_compile_profile_that_is_a_pipe_is_replaced_and_the_start_goes_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = GameProcess.TempDir();
        var profile = Path.Combine(data, "Marshwick.jitprofile");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [profile])) mkfifo.WaitForExit();
        Assert.True(File.Exists(profile));
        // Opening a pipe to read blocks until someone opens it to write. A game stuck there is
        // killed after one minute instead of the usual five, and the timeout fails the test.
        var run = GameProcess.RunHeadless(TimeSpan.FromMinutes(1), "--data-dir", data, "--frames", "30", "--quiet");
        Assert.True(run.ExitCode == 0, run.All);
        // A pipe reports a length of zero, so a positive length shows that an ordinary file has
        // taken its place.
        Assert.True(new FileInfo(profile).Length > 0, "no fresh profile was written");
    }

    /// <summary>
    /// Shares the file for writing and deleting as well. File.ReadAllText shares it for reading
    /// only, which can clash with a game that still has its log open.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }

    [Fact]
    public void A_windowed_run_without_a_sound_card_prints_only_our_one_line()
    {
        GameProcess.RequireDisplay();
        var data = Path.Combine(GameProcess.TempDir(), "data");
        var run = GameProcess.RunWindowed("--data-dir", data, "--frames", "60", "--size", "1024x600");
        Assert.Equal(0, run.ExitCode);
        // Blank lines are dropped, so a silent console gives a length of zero.
        var lines = run.All.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // This machine has no sound card; on one that has, the console stays empty.
        Assert.True(lines.Length == 0 || (lines.Length == 1 && lines[0].EndsWith("Sound card could not be opened; the game runs silent.", StringComparison.Ordinal)),
            "console:\n" + run.All);
        // The sound system's own complaints went to the log file.
        var log = File.ReadAllText(Path.Combine(data, "Marshwick.log"));
        if (lines.Length == 1) Assert.Contains("sound: ", log);
    }

    [Fact]
    public void Help_names_every_option_and_the_log_file()
    {
        // No frame limit is given: the option has to end the game by itself, or the run fails at
        // its time limit.
        var run = GameProcess.RunHeadless("--help");
        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--headless", "--frames", "--log", "--screenshot", "--size", "--seed", "--script", "--record", "--data-dir",
                     "--scene", "--language", "--level", "--fixed-step", "--quiet", "--verbose", "--stats", "--help" })
            Assert.Contains(option, run.Output);
        Assert.Contains("Marshwick.log", run.Output);
    }
}
