using System.Text.RegularExpressions;

namespace Marshwick.Desktop.Tests;

/// <summary>Level 200002 played by its script: the allotment's five tasks, from a fresh save.</summary>
public class ChapterTwoTests
{
    // Each task's own line (the rake springs every time he runs onto it) and its settings key, in the order the script plays them.
    private static readonly (string Line, int Task)[] s_Completions =
    {
        ("The flowerpot smashed on the path.", 7),
        ("The gardener's hat is hidden in the shed.", 8),
        ("The gardener stepped on the rake.", 9),
        ("The wheelbarrow is full of vegetables.", 10),
        ("The washing line is untied.", 11),
    };

    private static int Count(string text, string what) => Regex.Matches(text, Regex.Escape(what)).Count;

    [Fact]
    public void Every_task_of_the_allotment_completes_and_is_saved_the_chapter_once_unlocks_level_3_and_plays_without_allocating()
    {
        using var dir = new TempDir();
        var log = Path.Combine(dir.Path, "run.log");
        var data = Path.Combine(dir.Path, "data");
        var script = Path.Combine(Repo.Root, "tests/Marshwick.Desktop.Tests/Scripts/chapter2.txt");
        var run = GameProcess.RunHeadless("--level", "200002", "--frames", "20000", "--data-dir", data, "--log", log, "--script", script, "--quiet", "--stats");
        Assert.True(run.ExitCode == 0, run.All);
        SteadyFrames.AssertWithinBudget(run);

        var lines = File.ReadAllText(log);
        Assert.Contains("Born Point Name :PlayerBornPoint_Normal2", lines);
        var settings = File.ReadAllText(Path.Combine(data, "Settings.json"));
        foreach (var (line, task) in s_Completions)
        {
            Assert.Contains(line, lines);
            Assert.Matches($"\"App.Task{task}\":\\s*\"true\"", settings);
        }
        // Chapter 1's tasks are not this chapter's to finish.
        Assert.DoesNotMatch("\"App.Task[1-6]\":\\s*\"true\"", settings);

        // The last of them finishes the chapter once, after every completion, and opens level 200003 (saved).
        Assert.Equal(1, Count(lines, "All tasks of level 200002 done."));
        int done = lines.IndexOf("All tasks of level 200002 done.", StringComparison.Ordinal);
        Assert.All(s_Completions, c => Assert.True(lines.IndexOf(c.Line, StringComparison.Ordinal) < done, c.Line + " after the chapter"));
        Assert.Equal(1, Count(lines, "关卡：200003解锁."));
        Assert.Matches("\"App.LvUlk200003\":\\s*\"true\"", settings);
    }
}
