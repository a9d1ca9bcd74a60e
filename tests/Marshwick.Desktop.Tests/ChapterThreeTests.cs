using System.Text.RegularExpressions;

namespace Marshwick.Desktop.Tests;

/// <summary>Chapter 3 played by its script on a fresh save: every task of the cottage yard and the millpond.</summary>
public class ChapterThreeTests
{
    // Each task's own line, logged when it is done, in the script's order: the apples, the bell, the ducks, the boat, the gardener.
    private static readonly (int Task, string Line)[] s_Tasks =
    {
        (17, "The apple crate tipped off the stack: apples all over the grass."), (12, "晚饭铃响了"), (13, "野鸭被吓飞了"),
        (15, "小船漂走了"), (16, "园丁掉进了水塘"),
    };

    private static int Count(string text, string what) => Regex.Matches(text, Regex.Escape(what)).Count;

    [Fact]
    public void Every_task_of_chapter_three_completes_once_is_saved_and_the_finale_follows_the_last()
    {
        using var dir = new TempDir();
        var log = Path.Combine(dir.Path, "run.log");
        var data = Path.Combine(dir.Path, "data");
        var script = Path.Combine(Repo.Root, "tests/Marshwick.Desktop.Tests/Scripts/chapter3.txt");
        var run = GameProcess.RunHeadless("--level", "200003", "--frames", "20000", "--data-dir", data, "--log", log, "--script", script, "--quiet", "--stats");
        Assert.True(run.ExitCode == 0, run.All);
        SteadyFrames.AssertWithinBudget(run);

        var lines = File.ReadAllText(log);
        Assert.Contains("Born Point Name :PlayerBornPoint_Normal3", lines);
        int last = -1;
        foreach (var (_, line) in s_Tasks)
        {
            Assert.Equal(1, Count(lines, line));
            int at = lines.IndexOf(line, StringComparison.Ordinal);
            Assert.True(at > last, line + " out of the script's order");
            last = at;
        }

        // The last chapter done, once, after its last task, and the game's finale after that.
        Assert.Equal(1, Count(lines, "All tasks of level 200003 done."));
        int done = lines.IndexOf("All tasks of level 200003 done.", StringComparison.Ordinal);
        Assert.True(done > last, "the chapter was done before its last task");
        Assert.Equal(1, Count(lines, "Finale shown."));
        Assert.True(lines.IndexOf("Finale shown.", StringComparison.Ordinal) > done);

        var settings = File.ReadAllText(Path.Combine(data, "Settings.json"));
        foreach (var (task, _) in s_Tasks) Assert.Matches($"\"App.Task{task}\":\\s*\"true\"", settings);
    }
}
