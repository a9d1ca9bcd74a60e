using Marshwick.Engine;

namespace Marshwick.Desktop.Tests;

/// <summary>The UI test form drawn in a real window: same layout at two window sizes, text, images and a deflected stick.</summary>
public class UiScreenshotTests
{
    private static Texture2D Shoot(int w, int h)
    {
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, $"ui_{w}x{h}.png");
        var script = Path.Combine(dir, "ui.txt");
        File.WriteAllText(script, "wait 3\nstick 0.6 0.35\nwait 3\nquit\n");
        var run = GameProcess.RunWindowed("--scene", "UiTest", "--size", $"{w}x{h}", "--script", script, "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.DoesNotContain(" ERROR:", run.Output);
        Assert.True(File.Exists(shot), run.All);
        Assert.True(Texture2D.TryDecode("shot", File.ReadAllBytes(shot), out var tex, out var err), err);
        Assert.Equal(w, tex!.Width);
        return tex;
    }

    // Points in 1920×1080 reference pixels, origin top-left.
    private static Color At(Texture2D t, float x, float y) => t.GetPixel((int)(x / 1920f * t.Width), (int)(y / 1080f * t.Height));

    private static bool Near(Color c, string hex, float tol = 0.08f)
    {
        Color.TryParseHex(hex, out var e);
        return MathF.Abs(c.R - e.R) < tol && MathF.Abs(c.G - e.G) < tol && MathF.Abs(c.B - e.B) < tol;
    }

    /// <summary>Share of the pixels in a band that are close to a colour (text ink).</summary>
    private static float Ink(Texture2D t, float x0, float y0, float x1, float y1, string hex)
    {
        int n = 0, hit = 0;
        for (float y = y0; y < y1; y += 1080f / t.Height)
            for (float x = x0; x < x1; x += 1920f / t.Width)
            {
                n++;
                if (Near(At(t, x, y), hex, 0.12f)) hit++;
            }
        return hit / (float)n;
    }

    [SkippableFact]
    public void Test_form_looks_the_same_at_720p_and_1080p()
    {
        GameProcess.RequireDisplay();
        foreach (var t in new[] { Shoot(1280, 720), Shoot(1920, 1080) })
        {
            Assert.True(Near(At(t, 700, 760), "#F2A03D"), $"button at {t.Width}: {At(t, 700, 760)}");   // start button
            Assert.True(Near(At(t, 1400, 728), "#5B8DD6"), $"toggle at {t.Width}");                      // music toggle
            Assert.True(Near(At(t, 600, 140 + 40), "#FFF6E4", 0.05f), $"panel at {t.Width}");             // panel body
            Assert.True(Near(At(t, 30, 1050), "#8CBEF0", 0.05f), $"sky at {t.Width}");                    // camera clear colour
            Assert.True(Near(At(t, 580, 450), "#FBE9C0", 0.12f), $"egg at {t.Width}: {At(t, 580, 450)}"); // sprite image
            Assert.True(Near(At(t, 700, 610), "#6DBE45"), $"bar fill at {t.Width}");                      // filled image, 65 %
            Assert.True(Near(At(t, 1150, 610), "#D8CBB0"), $"bar back at {t.Width}");
            // The knob moved up and right from the stick's centre.
            var knob = At(t, 330, 1080 - 292);
            Assert.True(knob.R > 0.85f && knob.G > 0.85f && knob.B > 0.9f, $"knob at {t.Width}: {knob}");
            Assert.False(Near(At(t, 240, 1080 - 240), "#F0F6FF", 0.05f), "knob still at rest");
            // Ink of the English title and of the Chinese line.
            Assert.InRange(Ink(t, 640, 180, 1400, 260, "#4A3020"), 0.08f, 0.6f);
            Assert.InRange(Ink(t, 660, 280, 1380, 340, "#2A6E3F"), 0.08f, 0.6f);
            // Nothing drawn where the panel leaves room.
            Assert.Equal(0f, Ink(t, 620, 360, 700, 380, "#303030"));
        }
    }
}
