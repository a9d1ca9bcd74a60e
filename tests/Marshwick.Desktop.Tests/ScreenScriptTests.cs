/*
 * Plays scripted sessions in the headless game, two runs to a test, both using one data folder.
 * The second run is a new one with only that folder in common, so what it finds there is what the
 * first run saved. Play judges a run by its exit code, and the tests read Settings.json between or
 * after runs to check the stored values themselves.
 */
using System.Text.RegularExpressions;

namespace Marshwick.Desktop.Tests;

/// <summary>The level list, the mall and the settings played by their scripts, each twice over one data folder.</summary>
public class ScreenScriptTests
{
    private static string Script(string name)
        => Path.Combine(Marshwick.TestKit.Repo.Root, "tests/Marshwick.Desktop.Tests/Scripts", name);

    private static string Settings(string data) => File.ReadAllText(Path.Combine(data, "Settings.json"));

    /// <summary>
    /// Each run gets its own log. When the exit code is not 0, the failure message carries the last
    /// 3000 characters of that log, or nothing if no log was written.
    /// </summary>
    private static void Play(string data, string log, string script, params string[] more)
    {
        var run = GameProcess.RunHeadless(new[] { "--data-dir", data, "--log", log, "--script", Script(script), "--quiet" }.Concat(more).ToArray());
        Assert.True(run.ExitCode == 0, $"{script}: exit {run.ExitCode}\n{run.All}\n{(File.Exists(log) ? File.ReadAllText(log)[^Math.Min(3000, File.ReadAllText(log).Length)..] : "")}");
    }

    [Fact]
    public void A_locked_level_opens_after_its_video_and_stays_open_after_a_restart()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        Play(data, Path.Combine(dir, "first.log"), "levels.txt");
        Assert.Matches("\"App.LvUlk200001\":\\s*\"true\"", Settings(data));
        // The name must be missing altogether, so opening one level may not write any entry for
        // the next.
        Assert.DoesNotMatch("App.LvUlk200002", Settings(data));
        Play(data, Path.Combine(dir, "second.log"), "levels-restart.txt");
    }

    [Fact]
    public void A_decoration_bought_with_a_video_is_worn_in_the_level_and_kept_after_a_restart()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        Play(data, Path.Combine(dir, "first.log"), "mall.txt");
        var settings = Settings(data);
        Assert.Matches("\"OhasggyhwDecoration1203\":\\s*\"true\"", settings);
        Assert.Matches("\"aioengDecoration\":\\s*\"1203\"", settings);
        Play(data, Path.Combine(dir, "second.log"), "mall-restart.txt");
    }

    [Fact]
    public void Music_switched_off_in_a_level_stays_off_after_a_restart()
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        Play(data, Path.Combine(dir, "first.log"), "settings.txt", "--level", "200000");
        Assert.Matches("\"App.IsMusicOn\":\\s*\"false\"", Settings(data));
        // The same script gives the opposite result this time: off after the first run, on after
        // the second. A run that ignored the saved value would end with the music off again.
        Play(data, Path.Combine(dir, "second.log"), "settings.txt", "--level", "200000");
        Assert.Matches("\"App.IsMusicOn\":\\s*\"true\"", Settings(data));
    }
}
