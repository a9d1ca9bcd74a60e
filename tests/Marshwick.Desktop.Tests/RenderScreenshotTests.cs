/*
 * Runs the game in a real window for 120 frames, lets it save a screenshot, then judges that
 * picture by its pixels. ReadPng turns the file into a grid of colours, and three checks follow in
 * order: the picture has enough distinct colours, its top strip looks like sky, and a shadowed
 * patch of ground is darker than a sunlit one. The two patches come from ShadowProbe, which
 * projects points of the scene file into the same picture size, so scene and picture have to
 * agree.
 */
using Raylib_cs;

namespace Marshwick.Desktop.Tests;

/// <summary>Opens the real window on the sandbox scene and judges the picture it leaves.</summary>
public class RenderScreenshotTests
{
    private readonly record struct Rgb(float R, float G, float B)
    {
        /// <summary>
        /// The weights add up to 1, so channels in 0..1 give a brightness in 0..1; pure green gives
        /// 0.587.
        /// </summary>
        public float Luma => 0.299f * R + 0.587f * G + 0.114f * B;
    }

    /// <summary>
    /// Indexed [x, y] with y = 0 as the top row. An image without a size fails the assertion, and
    /// the finally still unloads it.
    /// </summary>
    private static Rgb[,] ReadPng(string path, out int w, out int h)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            w = img.Width;
            h = img.Height;
            Assert.True(w > 0 && h > 0, $"'{path}' is not a readable PNG");
            var px = new Rgb[w, h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    px[x, y] = new Rgb(c.R / 255f, c.G / 255f, c.B / 255f);
                }
            return px;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Averages the 5 by 5 block around the point, 25 pixels, so one odd pixel cannot decide a
    /// check. A block that crosses the picture's edge fails instead of being cut short.
    /// </summary>
    private static Rgb Average(Rgb[,] px, System.Numerics.Vector2 at, int w, int h)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                int x = (int)at.X + dx, y = (int)at.Y + dy;
                Assert.True(x >= 0 && y >= 0 && x < w && y < h, $"probe {at} is off the picture");
                r += px[x, y].R; g += px[x, y].G; b += px[x, y].B; n++;
            }
        return new Rgb(r / n, g / n, b / n);
    }

    [SkippableFact]
    public void Sandbox_is_lit_with_sky_above_and_shadows_on_the_ground()
    {
        GameProcess.RequireDisplay();
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "sandbox.png");
        var log = Path.Combine(dir, "run.log");
        var run = GameProcess.RunWindowed("--scene", "Sandbox", "--frames", "120", "--size", "640x360", "--screenshot", shot, "--log", log, "--quiet");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.All}");
        Assert.True(File.Exists(shot), "no screenshot written: " + run.All);
        var text = File.ReadAllText(log);
        Assert.DoesNotContain("ERROR", text);

        var px = ReadPng(shot, out int w, out int h);
        Assert.Equal(640, w);
        Assert.Equal(360, h);

        // Not blank: many distinct colours.
        var distinct = new HashSet<int>();
        for (int y = 0; y < h; y += 2)
            for (int x = 0; x < w; x += 2)
            {
                var p = px[x, y];
                // Five bits a channel, 32 levels, so colours that differ only slightly mostly
                // count as one.
                distinct.Add(((int)(p.R * 31) << 10) | ((int)(p.G * 31) << 5) | (int)(p.B * 31));
            }
        Assert.True(distinct.Count > 60, $"only {distinct.Count} colours: blank or flat picture");

        // Sky at the top: bright and blue rather than red.
        float r = 0, g = 0, b = 0;
        int n = 0;
        // The top twelfth: 30 of the 360 rows.
        for (int y = 0; y < h / 12; y++)
            for (int x = 0; x < w; x++) { r += px[x, y].R; g += px[x, y].G; b += px[x, y].B; n++; }
        r /= n; g /= n; b /= n;
        Assert.True(b > r + 0.03f && b > 0.55f, $"top of the picture is not sky-like: {r:0.00} {g:0.00} {b:0.00}");

        // Shadows: the ground where the sun's ray through the tree's crown lands is clearly
        // darker than open grass beside it. Positions come from the scene file itself.
        var probe = ShadowProbe.FromScene(w, h);
        var lit = Average(px, probe.Lit, w, h);
        var shade = Average(px, probe.Shadow, w, h);
        Assert.True(lit.G > lit.R && lit.G > lit.B, $"open ground at {probe.Lit} is not grass: {lit}");
        // A ratio, not a fixed brightness: with lit ground at 0.50 the shade has to be below 0.40.
        Assert.True(shade.Luma < lit.Luma * 0.8f, $"no shadow at {probe.Shadow}: {shade.Luma:0.00} vs lit {lit.Luma:0.00}");
        float median = lit.Luma;
        Assert.True(median > 0.3f, $"sunlit ground too dark ({median:0.00}): lighting is off");
    }
}
