using System.Text.RegularExpressions;
using Marshwick.Engine;

namespace Marshwick.Desktop.Tests;

/// <summary>The prologue played by its script from the nest to the pond, headless; its opening in a window, for the pixels.</summary>
public class TutorialTests
{
    private static readonly string[] s_Milestones =
    {
        "显示引导步骤：0", "显示引导步骤：1", "显示引导步骤：2", "显示引导步骤：3",
        "引导结束", "恭喜你，序章通过", "显示引导步骤：5", "触碰到水", "关卡：200001解锁.",
    };

    private static string Script => Path.Combine(Repo.Root, "tests/Marshwick.Desktop.Tests/Scripts/tutorial.txt");

    /// <summary>The script with its screenshots sent into <paramref name="dir"/>.</summary>
    private static string ScriptInto(string dir)
    {
        var text = Regex.Replace(File.ReadAllText(Script), @"^screenshot (\S+)", m => "screenshot " + Path.Combine(dir, m.Groups[1].Value), RegexOptions.Multiline);
        var path = Path.Combine(dir, "tutorial.txt");
        File.WriteAllText(path, text);
        return path;
    }

    private static void AssertPlayedThrough(GameRun run, string log, string dataDir)
    {
        Assert.True(run.ExitCode == 0, run.All);
        var lines = File.ReadAllText(log);
        int at = 0;
        foreach (var m in s_Milestones)
        {
            int i = lines.IndexOf(m, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"'{m}' missing after position {at}");
            at = i + m.Length;
        }

        var settings = File.ReadAllText(Path.Combine(dataDir, "Settings.json"));
        Assert.Matches("\"App.LvUlk200001\":\\s*\"true\"", settings);
    }

    [Fact]
    public void The_prologue_plays_through_headless_unlocks_the_next_level_and_plays_without_allocating()
    {
        var dir = GameProcess.TempDir();
        var log = Path.Combine(dir, "run.log");
        var data = Path.Combine(dir, "data");
        var run = GameProcess.RunHeadless("--level", "200000", "--frames", "4000", "--data-dir", data, "--log", log, "--script", ScriptInto(dir), "--quiet", "--stats");
        AssertPlayedThrough(run, log, data);
        SteadyFrames.AssertWithinBudget(run);
    }

    /// <summary>
    /// The script up to its first screenshot, then quit: what needs a window (the HUD drawn over
    /// the yard) without playing the rest of the prologue under a software rasteriser; the whole
    /// play-through is the headless test's.
    /// </summary>
    private static string OpeningInto(string dir)
    {
        var lines = File.ReadAllLines(ScriptInto(dir));
        int shot = Array.FindIndex(lines, l => l.StartsWith("screenshot ", StringComparison.Ordinal));
        Assert.True(shot > 0, "the tutorial script takes no screenshot");
        var path = Path.Combine(dir, "opening.txt");
        File.WriteAllLines(path, lines.Take(shot + 1).Append("wait 1").Append("quit"));
        return path;
    }

    [SkippableFact]
    public void The_prologue_opens_in_the_window_with_the_hud_over_the_yard()
    {
        GameProcess.RequireDisplay();
        var dir = GameProcess.TempDir();
        var log = Path.Combine(dir, "run.log");
        var run = GameProcess.RunWindowed(TimeSpan.FromMinutes(10), "--level", "200000", "--frames", "1000", "--size", "640x360",
            "--data-dir", Path.Combine(dir, "data"), "--log", log, "--script", OpeningInto(dir), "--quiet");
        Assert.True(run.ExitCode == 0, run.All);
        BootLog.AssertInOrder(File.ReadAllLines(log), s_Milestones[0], s_Milestones[1]);

        // After the intro: the walking card at the top, the pick button bottom right, the yard between.
        var intro = Decode(Path.Combine(dir, "tutorial-intro.png"));
        Assert.True(Share(intro, 0.35f, 0.05f, 0.65f, 0.2f, "FFF6E0") > 0.3f, "guide card missing");
        Assert.True(Share(intro, 0.86f, 0.72f, 0.92f, 0.84f, "5DB548", 0.15f) > 0.3f, "pick button missing");
        Assert.True(Colours(intro) > 200, "the scene looks flat");
    }

    private static Texture2D Decode(string path)
    {
        Assert.True(File.Exists(path), path);
        Assert.True(Texture2D.TryDecode(path, File.ReadAllBytes(path), out var tex, out var err), err);
        return tex!;
    }

    // Share of the pixels in a box (fractions of the picture, top-left origin) near a colour.
    private static float Share(Texture2D t, float x0, float y0, float x1, float y1, string hex, float tol = 0.08f)
    {
        Color.TryParseHex(hex, out var e);
        int n = 0, hit = 0;
        for (int y = (int)(y0 * t.Height); y < (int)(y1 * t.Height); y++)
            for (int x = (int)(x0 * t.Width); x < (int)(x1 * t.Width); x++)
            {
                var c = t.GetPixel(x, y);
                n++;
                if (MathF.Abs(c.R - e.R) < tol && MathF.Abs(c.G - e.G) < tol && MathF.Abs(c.B - e.B) < tol) hit++;
            }
        return n == 0 ? 0f : hit / (float)n;
    }

    // Distinct colours at 5 bits a channel: a blank or broken frame has a handful.
    private static int Colours(Texture2D t)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < t.Height; y += 2)
            for (int x = 0; x < t.Width; x += 2)
            {
                var c = t.GetPixel(x, y);
                seen.Add(((int)(c.R * 31) << 10) | ((int)(c.G * 31) << 5) | (int)(c.B * 31));
            }
        return seen.Count;
    }
}
