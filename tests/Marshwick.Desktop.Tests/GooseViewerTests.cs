using Marshwick.Engine;

namespace Marshwick.Desktop.Tests;

/// <summary>The goose viewer drawn in a real window: the row of geese shows up on the lawn.</summary>
public class GooseViewerTests
{
    private static bool White(Color c) => MathF.Min(c.R, MathF.Min(c.G, c.B)) >= 0.82f
        && MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)) <= 0.1f;

    private static bool Orange(Color c) => c.R > 0.8f && c.G > 0.35f && c.G < 0.72f && c.B < 0.4f;

    [SkippableFact]
    public void The_viewer_shows_white_geese_with_orange_beaks_and_feet()
    {
        GameProcess.RequireDisplay();
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "geese.png");
        var log = Path.Combine(dir, "run.log");
        var run = GameProcess.RunWindowed("--scene", "GooseViewer", "--frames", "60", "--size", "640x360", "--screenshot", shot, "--log", log, "--quiet");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.All}");
        Assert.True(File.Exists(shot), "no screenshot written: " + run.All);
        var text = File.ReadAllText(log);
        Assert.DoesNotContain("ERROR", text);
        // A missing sound card is the machine's business; any other warning is the scene's.
        Assert.DoesNotContain(text.Split('\n'), l => l.Contains(" WARN") && !l.Contains("Sound card"));

        Assert.True(Texture2D.TryDecode("geese", File.ReadAllBytes(shot), out var tex, out var err), err);
        int w = tex!.Width, h = tex.Height;
        Assert.Equal(640, w);

        // Below the pale horizon haze there is only lawn, shadow and geese: white there is feathers.
        var whiteByStrip = new int[10];
        int orange = 0, white = 0;
        var distinct = new HashSet<int>();
        for (int y = (int)(h * 0.36f); y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = tex.GetPixel(x, y);
                distinct.Add(((int)(c.R * 31) << 10) | ((int)(c.G * 31) << 5) | (int)(c.B * 31));
                if (White(c)) { white++; whiteByStrip[x * 10 / w]++; }
                else if (Orange(c)) orange++;
            }
        string counts = $"white {white} by strip [{string.Join(' ', whiteByStrip)}], orange {orange}, colours {distinct.Count}";
        Assert.True(distinct.Count > 60, "flat picture: " + counts);
        Assert.True(white > 250, "too few white goose pixels: " + counts);
        // The classic, the spotted and the snow goose stand apart along the row.
        Assert.True(whiteByStrip.Count(n => n > 30) >= 3, "white geese not spread along the row: " + counts);
        Assert.True(orange > 60, "no orange beaks or feet: " + counts);
    }
}
