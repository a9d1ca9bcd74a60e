/*
 * Starts the built game as a child process and judges it from outside, by its exit code, log
 * lines, saved settings and screenshots. Boot gives a run a fresh folder, checks that it ended
 * with code 0 and left a log, and hands back what the run wrote. The window test reads its
 * pictures through Decode and compares single points with At and Near. The last test calls
 * GameProcess itself, because its two starts must share one data folder and run in that order.
 */
using Marshwick.Engine;

namespace Marshwick.Desktop.Tests;

/// <summary>The built game started as a player starts it: from the start-up scene to the menu, or into a level.</summary>
public class BootTests
{
    /// <summary>
    /// The data folder is only named here, not created, so each run begins without saved settings.
    /// The caller's arguments follow the fixed ones. Both checks carry the run's console output, so
    /// a failed start shows its reason in the test report.
    /// </summary>
    private static (GameRun Run, string[] Log, string DataDir) Boot(bool windowed, params string[] args)
    {
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var log = Path.Combine(dir, "game.log");
        var all = new List<string> { "--data-dir", data, "--log", log };
        all.AddRange(args);
        var run = windowed ? GameProcess.RunWindowed(all.ToArray()) : GameProcess.RunHeadless(all.ToArray());
        Assert.True(run.ExitCode == 0, run.All);
        Assert.True(File.Exists(log), run.All);
        return (run, File.ReadAllLines(log), data);
    }

    [Fact]
    public void A_french_player_reaches_the_menu_in_english_and_keeps_that_language()
    {
        var (run, log, data) = Boot(false, "--frames", "600", "--language", "French");
        BootLog.AssertInOrder(log, BootLog.ToMenu);
        // && binds tighter than ||: an ERROR line fails the test whatever it says, a WARN line
        // only when it does not mention the sound card.
        Assert.DoesNotContain(log, l => l.Contains(" ERROR:", StringComparison.Ordinal) || l.Contains(" WARN:", StringComparison.Ordinal) && !l.Contains("Sound card", StringComparison.Ordinal));
        Assert.Contains("\"Setting.Language\": \"English\"", File.ReadAllText(Path.Combine(data, "Settings.json")));
        Assert.Contains(log, l => l.Contains("Stopped after 600 frames", StringComparison.Ordinal));
    }

    [Fact]
    public void The_level_option_goes_through_the_scene_change_into_the_level()
    {
        var (_, log, _) = Boot(false, "--frames", "240", "--language", "ChineseSimplified", "--level", "200000");
        BootLog.AssertInOrder(log,
            "Start Load Task DataTable --->TaskZh",
            "<color=green>Enter ProcedureMenu</color>",
            "Start level '200000' from the command line.",
            "<color=green>Enter ProcedureChangeScene</color>",
            $"Load scene '{BootLog.MainScene}' OK.",
            "<color=green>Enter ProcedureMain</color>");
    }

    [Fact]
    public void The_quit_button_closes_the_game()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "quit.txt");
        // The waits add up to 330, well short of the 600 frames allowed, so the click has time to
        // act before the limit.
        File.WriteAllText(script, "wait 30\nclick BtnQuit\nwait 300\n");
        var (run, log, _) = Boot(false, "--frames", "600", "--script", script);
        Assert.Contains(log, l => l.EndsWith("Quit requested.", StringComparison.Ordinal));
        // Boot has already accepted exit code 0, which the frame limit gives too. Only the absence
        // of this line shows that the button ended the run.
        Assert.DoesNotContain(log, l => l.Contains("Stopped after 600 frames", StringComparison.Ordinal));
    }

    private static Texture2D Decode(string file)
    {
        Assert.True(File.Exists(file), file);
        Assert.True(Texture2D.TryDecode("shot", File.ReadAllBytes(file), out var tex, out var err), err);
        return tex!;
    }

    // Points in 1920×1080 reference pixels, origin top-left.
    private static Color At(Texture2D t, float x, float y) => t.GetPixel((int)(x / 1920f * t.Width), (int)(y / 1080f * t.Height));

    /// <summary>
    /// Each channel must differ by less than tol; alpha is not compared. For #79B4E4 red is
    /// 121/255, about 0.475, so the default lets red lie between about 0.375 and 0.575.
    /// </summary>
    private static bool Near(Color c, string hex, float tol = 0.1f)
    {
        Color.TryParseHex(hex, out var e);
        return MathF.Abs(c.R - e.R) < tol && MathF.Abs(c.G - e.G) < tol && MathF.Abs(c.B - e.B) < tol;
    }

    [SkippableFact]
    public void The_loading_screen_and_then_the_menu_show_in_the_window()
    {
        GameProcess.RequireDisplay();
        var dir = GameProcess.TempDir();
        string loading = Path.Combine(dir, "loading.png"), menu = Path.Combine(dir, "menu.png"), script = Path.Combine(dir, "boot.txt");
        // No --frames is passed, so the script's own quit ends the run. The first picture is taken
        // early, while loading still shows, and the second after a longer wait.
        File.WriteAllText(script, $"wait 4\nscreenshot {loading}\nwait 90\nscreenshot {menu}\nexpect-log Enter ProcedureMenu\nquit\n");
        Boot(true, "--language", "English", "--size", "1280x720", "--script", script);

        var l = Decode(loading);
        // In a 1280x720 picture the reference point (960, 20) is pixel (640, 13): 20 / 1080 * 720
        // is 13.3, cut to 13.
        Assert.True(Near(At(l, 960, 20), "#79B4E4"), $"loading sky: {At(l, 960, 20)}");             // backdrop, top
        Assert.True(Near(At(l, 700, 918), "#70BE4C", 0.15f), $"loading bar: {At(l, 700, 918)}");    // progress fill
        Assert.True(Near(At(l, 480, 805), "#F4F0EA", 0.15f), $"loading goose: {At(l, 480, 805)}"); // the goose

        var m = Decode(menu);
        Assert.True(Near(At(m, 700, 180), "#B37540", 0.15f), $"menu title board: {At(m, 700, 180)}");
        Assert.True(Near(At(m, 1150, 610), "#6DBE45", 0.12f), $"menu start button: {At(m, 1150, 610)}");
        Assert.True(Near(At(m, 1150, 780), "#C8553D", 0.12f), $"menu quit button: {At(m, 1150, 780)}");
    }

    [SkippableFact]
    public void A_window_first_shows_a_screen_at_rest_and_the_next_start_decodes_the_menus_images_ahead()
    {
        GameProcess.RequireDisplay();
        var dir = GameProcess.TempDir();
        var data = Path.Combine(dir, "data");
        // Both starts use the same data folder, so the second finds what the first left there.
        // Each has a log name of its own, which keeps the two sets of lines apart.
        string[] Start(string name)
        {
            var log = Path.Combine(dir, name);
            // Enough frames for a fade under way when the window opens to end: --frames also caps the frames played unseen.
            var run = GameProcess.RunWindowed("--data-dir", data, "--log", log, "--frames", "300", "--size", "1280x720", "--quiet");
            Assert.True(run.ExitCode == 0, run.All);
            return File.ReadAllLines(log);
        }
        // Fails when the text is in no line or in more than one, and otherwise returns the whole
        // line.
        static string Line(string[] log, string start) => Assert.Single(log, l => l.Contains(start, StringComparison.Ordinal));

        var first = Start("first.log");
        // Whether the menu or the loading screen comes first depends on the machine; never the middle of a fade.
        Assert.EndsWith(", at rest.", Line(first, "First frame shown after "));
        // A fresh data folder means nothing can be decoded ahead yet, hence the fixed 0. The
        // captured total must be above zero, or the comparison with the second start could pass as
        // 0 of 0.
        var loaded = System.Text.RegularExpressions.Regex.Match(Line(first, "The start loaded "), @"loaded (\d+) images, 0 of them decoded ahead\.$");
        Assert.True(loaded.Success && int.Parse(loaded.Groups[1].Value) > 0, string.Join("\n", first));

        var second = Start("second.log");
        // If the first start loaded 12 images, this one must report 12 images, 12 of them decoded
        // ahead.
        Assert.EndsWith($"The start loaded {loaded.Groups[1].Value} images, {loaded.Groups[1].Value} of them decoded ahead.", Line(second, "The start loaded "));
        Assert.EndsWith(", at rest.", Line(second, "First frame shown after "));
    }
}
