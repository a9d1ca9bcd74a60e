/*
 * Starts the game and compares what reaches standard output and standard error with what goes to
 * the log file. Refused arguments must end in exit code 2 and a single error line, while normal
 * runs keep INFO lines off the console unless --verbose is given. The windowed test holds the
 * native sound library to the same silence.
 */
namespace Marshwick.Desktop.Tests;

/// <summary>What a player sees on the console: nothing but what matters, and one clear line for what cannot run.</summary>
public class ConsoleAndRefusalTests
{
    /// <summary>
    /// Each row gives the arguments, a part of the message, and a name or path the same line must
    /// contain. For an unknown level or scene that is one that does exist, so the player can
    /// correct the call.
    /// </summary>
    [Theory]
    [InlineData("--level 999 --frames 200", "Unknown level 999:", "200000")]
    [InlineData("--scene Nope --frames 5", "Unknown scene 'Nope': the scenes are", "Sandbox")]
    [InlineData("--data-dir /proc/marshwick-cannot-be-here --frames 5", "cannot be written", "/proc/marshwick-cannot-be-here")]
    public void What_cannot_run_is_refused_with_exit_two_and_one_line_naming_what_exists(string args, string line, string named)
    {
        // Splitting on spaces means that no argument in the rows above may contain one.
        var run = GameProcess.RunHeadless(args.Split(' '));
        Assert.Equal(2, run.ExitCode);
        var printed = run.Error.Trim().Split('\n');
        var only = Assert.Single(printed);
        Assert.Contains(line, only);
        Assert.Contains(named, only);
        Assert.DoesNotContain(" INFO:", run.Output);
    }

    [Fact]
    public void The_log_file_in_the_data_folder_has_every_line_and_the_console_only_warnings()
    {
        var data = Path.Combine(GameProcess.TempDir(), "data");
        // Without --log the file takes its default name, Marshwick.log, inside the data folder.
        var run = GameProcess.RunHeadless("--data-dir", data, "--frames", "30");
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(" INFO:", run.Output);
        var log = File.ReadAllText(Path.Combine(data, "Marshwick.log"));
        Assert.Contains("Enter ProcedureLaunch", log);
        Assert.Contains("Stopped after 30 frames", log);

        // The same data folder is used again on purpose: this second start must move the first log
        // aside, and the text read above is what the moved file is compared with.
        var verbose = GameProcess.RunHeadless("--data-dir", data, "--frames", "30", "--verbose");
        Assert.Contains("Enter ProcedureLaunch", verbose.Output);
        // The run before stays beside it for a bug report made after a restart.
        Assert.Equal(log, File.ReadAllText(Path.Combine(data, "Marshwick.previous.log")));
    }

    [Fact]
    public void A_windowed_run_without_a_sound_card_prints_only_our_one_line()
    {
        GameProcess.RequireDisplay();
        var data = Path.Combine(GameProcess.TempDir(), "data");
        var run = GameProcess.RunWindowed("--data-dir", data, "--frames", "60", "--size", "1024x600");
        Assert.Equal(0, run.ExitCode);
        // Both streams are joined and blank lines dropped, so output from native code counts as
        // well, whichever stream it used.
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
        var run = GameProcess.RunHeadless("--help");
        Assert.Equal(0, run.ExitCode);
        // The list is kept by hand, so a new option is covered only once it is added here.
        foreach (var option in new[] { "--headless", "--frames", "--log", "--screenshot", "--size", "--seed", "--script", "--record", "--data-dir",
                     "--scene", "--language", "--level", "--fixed-step", "--quiet", "--verbose", "--stats", "--help" })
            Assert.Contains(option, run.Output);
        Assert.Contains("Marshwick.log", run.Output);
    }
}
