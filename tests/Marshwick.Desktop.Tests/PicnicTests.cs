/*
 * Plays level 200001 in a separate headless process and reads the story back from the order of its
 * log lines and from the saved Settings.json. The first test runs picnic.txt as it stands on an
 * empty save. The second starts from a save with five tasks done and builds its own script out of
 * the same file, so that the picnic is the last task of the chapter. Log texts and script lines
 * are matched word for word, so rewording either one means changing it here as well.
 */
using System.Text.RegularExpressions;

namespace Marshwick.Desktop.Tests;

/// <summary>Level 1 played by its script: through the garden gate, then the picnic laid out on the blanket.</summary>
public class PicnicTests
{
    /// <summary>
    /// One log line for each thing laid on the blanket. They are looked up one by one, so their
    /// order here does not matter.
    /// </summary>
    private static readonly string[] s_Placements =
    {
        "完成胡萝卜放置", "完成三明治放置", "完成苹果放置", "完成收音机放置", "完成容器放置", "完成篮子放置", "完成南瓜放置",
    };

    /// <summary>
    /// Escaping is needed because the texts end in dots, which a pattern would take as any
    /// character.
    /// </summary>
    private static int Count(string text, string what) => Regex.Matches(text, Regex.Escape(what)).Count;

    [Fact]
    public void The_garden_is_entered_through_its_gate_and_the_picnic_completes_once_is_saved_and_plays_without_allocating()
    {
        using var dir = new TempDir();
        var log = Path.Combine(dir.Path, "run.log");
        var data = Path.Combine(dir.Path, "data");
        var script = Path.Combine(Repo.Root, "tests/Marshwick.Desktop.Tests/Scripts/picnic.txt");
        var run = GameProcess.RunHeadless("--level", "200001", "--frames", "20000", "--data-dir", data, "--log", log, "--script", script, "--quiet", "--stats");
        Assert.True(run.ExitCode == 0, run.All);
        SteadyFrames.AssertWithinBudget(run);

        var lines = File.ReadAllText(log);
        int open = lines.IndexOf("开门", StringComparison.Ordinal);
        int entered = lines.IndexOf("进入花园....", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text. The gate is tested for that directly; the entry
        // needs no test of its own, since being greater than open already rules out -1.
        Assert.True(open >= 0 && entered > open, "the gate opens before the garden is entered");
        Assert.Equal(1, Count(lines, "进入花园...."));
        // The search begins at the garden's entry, so a placement logged only before it fails as
        // missing.
        foreach (var p in s_Placements) Assert.True(lines.IndexOf(p, entered, StringComparison.Ordinal) > entered, p + " missing");
        Assert.Equal(1, Count(lines, "野餐完成...."));
        int done = lines.IndexOf("野餐完成....", StringComparison.Ordinal);
        // A missing placement (-1) would pass this comparison; the loop above has already ruled
        // that out.
        Assert.All(s_Placements, p => Assert.True(lines.IndexOf(p, StringComparison.Ordinal) < done, p + " after the picnic"));

        var settings = File.ReadAllText(Path.Combine(data, "Settings.json"));
        // The values are saved as text, so true stands in quotes.
        Assert.Matches("\"App.Task1\":\\s*\"true\"", settings);
        Assert.Matches("\"App.Task6\":\\s*\"true\"", settings);
    }

    [Fact]
    public void On_a_save_with_the_other_five_tasks_the_picnic_finishes_the_chapter_unlocks_the_next_and_shows_its_card()
    {
        using var dir = new TempDir();
        var log = Path.Combine(dir.Path, "run.log");
        var data = Path.Combine(dir.Path, "data");
        // The game has not run yet, so the folder must be made before the save can be written into
        // it.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "Settings.json"), "{ \"format\": 1, \"settings\": { \"App.Task1\": \"true\", \"App.Task2\": \"true\", "
            + "\"App.Task3\": \"true\", \"App.Task4\": \"true\", \"App.Task5\": \"true\" } }");
        // The picnic's own walk, up to the last thing on the blanket; the garden is entered already, so its task says nothing.
        var picnic = File.ReadAllLines(Path.Combine(Repo.Root, "tests/Marshwick.Desktop.Tests/Scripts/picnic.txt"));
        // Take(end + 1) keeps the found line itself. If picnic.txt no longer holds it, end is -1,
        // none of the walk is taken, and the run fails at the first expectation added below.
        int end = Array.FindIndex(picnic, l => l.Trim() == "expect-log 野餐完成....");
        // With the first task already saved the entry line is not logged, so an expectation left
        // in for it would fail the script. The added steps wait for the chapter's card, check its
        // button, close it and quit.
        var lines = picnic.Take(end + 1).Where(l => l.Trim() != "expect-log 进入花园....").Concat(new[]
        {
            "wait 400",
            "expect-log All tasks of level 200001 done.",
            "expect-shown BtnNextChapter",
            "click BtnKeepPlaying",
            "wait 30",
            "expect-hidden BtnNextChapter",
            "quit",
        });
        var script = Path.Combine(dir.Path, "chapter1.txt");
        File.WriteAllLines(script, lines);
        var run = GameProcess.RunHeadless("--level", "200001", "--frames", "20000", "--data-dir", data, "--log", log, "--script", script, "--quiet");
        Assert.True(run.ExitCode == 0, run.All);

        var text = File.ReadAllText(log);
        Assert.Equal(1, Count(text, "All tasks of level 200001 done."));
        Assert.Equal(1, Count(text, "关卡：200002解锁."));
        Assert.True(text.IndexOf("野餐完成....", StringComparison.Ordinal) < text.IndexOf("All tasks of level 200001 done.", StringComparison.Ordinal));
        Assert.Contains("Chapter 1 complete card shown.", text);
        var settings = File.ReadAllText(Path.Combine(data, "Settings.json"));
        Assert.Matches("\"App.LvUlk200002\":\\s*\"true\"", settings);
        Assert.Matches("\"App.Task6\":\\s*\"true\"", settings);
    }
}
