/*
 * Starts the game in a real window on one scene, lets it write a screenshot, and judges that
 * picture by colour instead of comparing it with a stored image. The run has to exit with 0, leave
 * the file and log no error before the picture is loaded. Mean then averages boxes of pixels, and
 * the checks compare channels and brightness, which tolerates small changes in art and rasteriser.
 */
using Raylib_cs;

namespace Marshwick.Desktop.Tests;

/// <summary>Opens the real window on the shipped scenes and judges the picture: lit, sky above, ground below.</summary>
public class WorldScreenshotTests
{
    private readonly record struct Rgb(float R, float G, float B)
    {
        /// <summary>
        /// The weights sum to 1, so brightness stays in the same 0 to 1 range as the channels.
        /// </summary>
        public float Luma => 0.299f * R + 0.587f * G + 0.114f * B;
    }

    private static Rgb Mean(Image img, int x0, int y0, int x1, int y1)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        // Every second pixel each way reads a quarter of the box, and the far edges are exclusive.
        // An empty box leaves n at 0 and yields NaN, which fails every threshold test.
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var c = Raylib.GetImageColor(img, x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return new Rgb(r / n / 255f, g / n / 255f, b / n / 255f);
    }

    [SkippableTheory]
    [InlineData("Main")]
    [InlineData("Menu")]
    public void Scene_renders_sky_over_green_ground(string scene)
    {
        GameProcess.RequireDisplay();
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, scene + ".png");
        var log = Path.Combine(dir, "run.log");
        var run = GameProcess.RunWindowed("--scene", scene, "--frames", "30", "--size", "640x360", "--screenshot", shot, "--log", log, "--quiet");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.All}");
        Assert.True(File.Exists(shot), "no screenshot written: " + run.All);
        Assert.DoesNotContain("ERROR", File.ReadAllText(log));

        var img = Raylib.LoadImage(shot);
        try
        {
            // The fixed pixel boxes below only fit a 640 by 360 picture.
            Assert.Equal(640, img.Width);
            var distinct = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 3)
                for (int x = 0; x < img.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // Five bits a channel, so 255 becomes 31 and shades closer than 8 steps mostly
                    // fall together; noise alone cannot reach the limit easily.
                    distinct.Add((c.R >> 3 << 10) | (c.G >> 3 << 5) | (c.B >> 3));
                }
            Assert.True(distinct.Count > 150, $"only {distinct.Count} colours: blank or flat picture");

            if (scene == "Main")
            {
                // The tutorial camera looks down at the nest in the yard, with the barn behind: the
                // lower half is lit yard floor, and green beyond the wall shows in the top corner.
                var floor = Mean(img, 220, 250, 420, 340);
                Assert.True(floor.Luma > 0.3f, $"yard floor too dark: {floor}");
                Assert.True(floor.R > floor.B + 0.1f, $"yard floor is not earth-coloured: {floor}");
                var corner = Mean(img, 0, 0, 90, 24);
                Assert.True(corner.G > corner.R && corner.G > corner.B, $"no grass beyond the yard wall: {corner}");
            }
            else
            {
                var sky = Mean(img, 0, 0, img.Width, 24);
                Assert.True(sky.B > sky.R + 0.1f && sky.B > 0.55f, $"top of the picture is not sky: {sky}");
                var ground = Mean(img, 0, 300, img.Width, 360);
                Assert.True(ground.G > ground.R && ground.G > ground.B && ground.Luma > 0.3f, $"bottom of the picture is not lit grass: {ground}");
            }
        }
        finally { Raylib.UnloadImage(img); }
    }
}
