/*
 * Makes the game fail at a chosen moment, named in an environment variable of the child process,
 * and checks the crash file it leaves. OnlyCrashFile finds that file and ErrorOf takes the error
 * message out of it. The first test then feeds the file back to the game as a script and expects
 * the same error in the same frame. The last test starts no game: it fills RecentLogLines inside
 * the test process, where lines from elsewhere can mix with its own.
 */
using System.Text.RegularExpressions;

namespace Marshwick.Desktop.Tests;

/// <summary>A run that stops with an error leaves one file a player can send, and that file replays to the same error.</summary>
[Collection(InProcessHostCollection.Name)]
public class CrashFileTests
{
    // Reached only through play: the goose walks to both locks of the gate and works them.
    private const string Trigger = "引导结束";

    /// <summary>
    /// The tests use three forms: "log:" with a text, and "frame:" or "thread:" with a frame
    /// number.
    /// </summary>
    private static Dictionary<string, string?> CrashOn(string when) => new() { [TestCrashHook.Variable] = when };

    /// <summary>
    /// Fails on no file as well as on two, and returns the path that the console line is expected
    /// to contain.
    /// </summary>
    private static string OnlyCrashFile(string dataDir) => Assert.Single(Directory.GetFiles(dataDir, CrashReport.FilePrefix + "*.txt"));

    /// <summary>
    /// Gives an empty string when nothing matches, so two results that are equal prove nothing
    /// until one is known to hold text.
    /// </summary>
    private static string ErrorOf(string crash) => Regex.Match(crash, @"InvalidOperationException: (Test crash[^\n]*)").Groups[1].Value;

    [Fact]
    public void A_crash_leaves_one_file_with_version_platform_error_log_tail_and_input_that_replays_to_the_same_error()
    {
        var dir = GameProcess.TempDir();
        var tutorial = File.ReadAllLines(Path.Combine(Repo.Root, "tests/Marshwick.Desktop.Tests/Scripts/tutorial.txt"));
        int end = Array.FindIndex(tutorial, l => l == "expect-log " + Trigger);
        var script = Path.Combine(dir, "gate.txt");
        // The trigger is due during the added wait. The quit is there to end a run in which the
        // crash never came, which then fails on its exit code.
        File.WriteAllLines(script, tutorial.Take(end).Where(l => !l.StartsWith("screenshot", StringComparison.Ordinal)).Append("wait 600").Append("quit"));

        var first = GameProcess.RunHeadlessWithEnvironment(CrashOn("log:" + Trigger), "--level", "200000", "--data-dir", Path.Combine(dir, "a"), "--script", script);
        Assert.Equal(1, first.ExitCode);
        var crashPath = OnlyCrashFile(Path.Combine(dir, "a"));
        // One line on the console, naming the file.
        var said = Assert.Single(first.Error.Trim().Split('\n'));
        Assert.Contains(crashPath, said);
        Assert.Equal("", first.Output.Trim());

        var crash = File.ReadAllText(crashPath);
        Assert.StartsWith($"# Marshwick {VersionTests.BuildVersion} stopped with an error.", crash);
        Assert.Contains("# Platform: ", crash);
        // Comparing the whole message also shows that ErrorOf found something, which the
        // comparison with the replay relies on.
        Assert.Equal($"Test crash after the line \"{Trigger}\", as {TestCrashHook.Variable} asks.", ErrorOf(crash));
        // Cuts out the part between the two headings. If either is missing, IndexOf gives -1 and
        // the slice throws, which fails the test.
        var tail = crash[crash.IndexOf("# The last ", StringComparison.Ordinal)..crash.IndexOf("# The run's input:", StringComparison.Ordinal)];
        int kept = int.Parse(Regex.Match(tail, @"# The last (\d+) log lines:").Groups[1].Value);
        Assert.InRange(kept, 50, RecentLogLines.DefaultCount);
        // The number in the heading must equal the entries below it: a heading of 120 needs 120
        // lines beginning with "#   [".
        Assert.Equal(kept, tail.Split('\n').Count(l => l.StartsWith("#   [", StringComparison.Ordinal)));
        Assert.Contains(Trigger, tail);
        // The recorded input, not the script that made it.
        Assert.Contains("\nstick ", crash);
        Assert.DoesNotContain("\nwalkto", crash);
        // The log file has the error too.
        Assert.Contains("Stopped with an error in frame", File.ReadAllText(Path.Combine(dir, "a", "Marshwick.log")));

        // Played back with the options its first lines name, in a fresh data folder.
        var options = Regex.Match(crash, @"^#   --script (\S+) (.*)$", RegexOptions.Multiline);
        // The file names itself without a folder, so the replay below passes the full path
        // instead.
        Assert.Equal(Path.GetFileName(crashPath), options.Groups[1].Value);
        // A second data folder keeps progress saved by the first run out of the replay, and leaves
        // just one crash file to find there.
        var args = new List<string> { "--data-dir", Path.Combine(dir, "b"), "--script", crashPath };
        args.AddRange(options.Groups[2].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var replay = GameProcess.RunHeadlessWithEnvironment(CrashOn("log:" + Trigger), args.ToArray());
        Assert.Equal(1, replay.ExitCode);
        var again = File.ReadAllText(OnlyCrashFile(Path.Combine(dir, "b")));
        Assert.Equal(ErrorOf(crash), ErrorOf(again));
        string Frame(string c) => Regex.Match(c, @"# Stopped: .* in frame (\d+)").Groups[1].Value;
        // Frame gives an empty string when its line is missing; without this check, two missing
        // numbers would count as equal.
        Assert.NotEqual("", Frame(crash));
        Assert.Equal(Frame(crash), Frame(again));
    }

    [Fact]
    public void A_crash_before_any_input_still_leaves_its_file_and_a_run_without_the_hook_leaves_none()
    {
        var dir = GameProcess.TempDir();
        var run = GameProcess.RunHeadlessWithEnvironment(CrashOn("frame:0"), "--data-dir", dir, "--frames", "30");
        Assert.Equal(1, run.ExitCode);
        var crash = File.ReadAllText(OnlyCrashFile(dir));
        Assert.Contains("Test crash after frame 0", crash);
        // Even with no input recorded the file closes with quit, so it is still a script that
        // comes to an end.
        Assert.EndsWith("quit\n", crash.ReplaceLineEndings("\n"));

        // An error on another thread ends the run the same way.
        var threaded = GameProcess.TempDir();
        var other = GameProcess.RunHeadlessWithEnvironment(CrashOn("thread:40"), "--data-dir", threaded, "--frames", "100");
        Assert.Equal(1, other.ExitCode);
        Assert.Contains(OnlyCrashFile(threaded), Assert.Single(other.Error.Trim().Split('\n')));
        Assert.Contains("Test crash on a thread after frame 40", File.ReadAllText(OnlyCrashFile(threaded)));

        var clean = GameProcess.TempDir();
        Assert.Equal(0, GameProcess.RunHeadless("--data-dir", clean, "--frames", "30").ExitCode);
        // The pattern leaves out the .txt ending, so a leftover of another type with this prefix
        // fails the test too.
        Assert.Empty(Directory.GetFiles(clean, CrashReport.FilePrefix + "*"));
    }

    [Fact]
    public void The_log_tail_keeps_the_last_two_hundred_lines_oldest_first()
    {
        using var recent = new RecentLogLines();
        // Line i ends in i letters, so the lines differ in length and a shortened one would show
        // in the last check.
        for (int i = 0; i < 250; i++) Marshwick.Engine.Log.Engine($"crash-tail line {i} " + new string('x', i));
        // Other tests may log between these lines: the tail is whole, in order, and ends with the last.
        var lines = recent.Lines();
        Assert.Equal(RecentLogLines.DefaultCount, lines.Count);
        var mine = lines.Select(l => Regex.Match(l, @"crash-tail line (\d+) ")).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToList();
        // The numbers must already be in ascending order, which means oldest first.
        Assert.Equal(mine.Order(), mine);
        // With 200 of 250 lines kept, the oldest of these is number 50. Each foreign line in
        // between pushes out one more, so a higher number is fine.
        Assert.InRange(mine[0], 50, 249);
        Assert.EndsWith("crash-tail line 249 " + new string('x', 249), lines.Last(l => l.Contains("crash-tail", StringComparison.Ordinal)));
    }
}
