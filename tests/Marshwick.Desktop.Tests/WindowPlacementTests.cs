/*
 * Checks how a remembered window size and place become a usable window. The first tests call
 * WindowPlacement.Fit and Load directly. The last one writes a window file into a temporary data
 * folder, starts the real game on it, waits for the menu in the log, ends the process with SIGTERM
 * and reads the window file again. That order matters: the log shows when the game is ready, and
 * the file is read only after the process has ended.
 */
using System.Text.Json;

namespace Marshwick.Desktop.Tests;

/// <summary>The remembered window: read from a file a player (or a crash) may have left in any state, fitted to the screen.</summary>
public class WindowPlacementTests
{
    private static readonly (int X, int Y, int Width, int Height) Screen = (0, 0, 1920, 1080);

    /// <summary>
    /// Size is cut to the screen first, then the place is moved so the whole window shows: x 5000
    /// with width 1280 becomes 1920 - 1280 = 640, and 2500x700 at (100, 500) becomes 1920 wide at
    /// (0, 380). Without a place, none is made up.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384, null, null, 1920, 1080, null, null)]       // more than the screen has
    [InlineData(1280, 720, 5000, 100, 1280, 720, 640, 100)]              // its place past the right edge
    [InlineData(1280, 720, -50, -40, 1280, 720, 0, 0)]
    [InlineData(2500, 700, 100, 500, 1920, 700, 0, 380)]
    [InlineData(1024, 600, 200, 100, 1024, 600, 200, 100)]               // fits: left as it is
    public void A_window_is_fitted_within_its_screen(int w, int h, int? x, int? y, int fw, int fh, int? fx, int? fy)
    {
        (int, int)? place = x is int px && y is int py ? (px, py) : null;
        Assert.Equal((fw, fh, fx, fy), WindowPlacement.Fit(w, h, place, Screen));
    }

    [Fact]
    public void A_screen_that_reports_no_size_leaves_the_window_as_it_is()
        => Assert.Equal((5000, 3000, 7, 8), WindowPlacement.Fit(5000, 3000, (7, 8), (0, 0, 0, 0)));

    /// <summary>
    /// One bad side discards the whole size: 100x650 gives 1280x720, not 1280x650.
    /// </summary>
    [Theory]
    [InlineData("{\"Width\":16384,\"Height\":16384}", 1280, 720, false)]
    [InlineData("{\"Width\":100,\"Height\":650}", 1280, 720, false)]
    [InlineData("{\"Width\":1100,\"Height\":650,\"X\":10,\"Y\":20,\"Fullscreen\":true}", 1100, 650, true)]
    [InlineData("{ not json", 1280, 720, false)]
    public void A_window_file_out_of_bounds_or_broken_opens_the_default_window(string file, int w, int h, bool fullscreen)
    {
        var dir = GameProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), file);
        var p = WindowPlacement.Load(dir);
        Assert.Equal((w, h, fullscreen), (p.Width, p.Height, p.Fullscreen));
    }

    [SkippableTheory]
    [InlineData("{\"Width\":5000,\"Height\":3000}", false)]
    [InlineData("{\"Width\":1100,\"Height\":650,\"X\":40,\"Y\":30,\"Fullscreen\":true}", true)]
    public void A_played_window_opens_within_the_screen_and_keeps_its_windowed_size_through_full_screen(string file, bool fullscreen)
    {
        Skip.IfNot(GameProcess.HasDisplay && OperatingSystem.IsLinux(), "Needs a display of its own (xvfb-run around the tests) and a terminate signal.");
        var data = GameProcess.TempDir();
        var path = Path.Combine(data, WindowPlacement.FileName);
        File.WriteAllText(path, file);
        var game = GameProcess.StartWindowed("--data-dir", data, "--quiet");
        var log = Path.Combine(data, "Marshwick.log");
        try
        {
            // The log may not exist yet while the game starts, so existence is tested before each
            // read.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && ReadShared(log).Contains("Enter ProcedureMenu"), TimeSpan.FromMinutes(3)), "the menu never came");
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString()])) kill.WaitForExit();
            Assert.True(game.WaitForExit(60_000), "the game did not stop on SIGTERM");
        }
        finally
        {
            // Reached with the game still running only when a check above failed; killing it keeps
            // a stray window from outliving the test.
            if (!game.HasExited) game.Kill();
            game.Dispose();
        }
        var text = ReadShared(log);
        var saved = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path))!;
        Assert.Equal(fullscreen, saved.Fullscreen);
        if (fullscreen)
        {
            Assert.Contains("Full screen.", text);
            Assert.DoesNotContain("Windowed.", text);
            // The size it came from, not the screen's.
            Assert.Equal((1100, 650), (saved.Width, saved.Height));
        }
        else
        {
            Assert.Contains("to fit the screen", text);
            Assert.True(saved.Width <= 1920 && saved.Height <= 1080, $"saved {saved.Width}x{saved.Height} for a 1920x1080 screen");
        }
    }

    /// <summary>
    /// Opens with full sharing because the game may still hold the log open for writing while it is
    /// polled.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }
}
