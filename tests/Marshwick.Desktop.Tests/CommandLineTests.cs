/*
 * Calls CommandLine.TryParse directly, without starting the game. The parser returns null and
 * fills the options object when the arguments are good, and returns a message for the user when
 * they are not.
 */
using Marshwick.Desktop;

namespace Marshwick.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parses_the_documented_options()
    {
        // The text values all differ, so an option stored in the wrong property shows up in the
        // comparisons below.
        var err = CommandLine.TryParse(
            ["--headless", "--frames", "600", "--log", "L", "--screenshot", "s.png", "--size", "1920x1080", "--seed", "7",
             "--script", "play.txt", "--data-dir", "D", "--scene", "Sandbox", "--language", "French", "--level", "200000"], out var cl);
        Assert.Null(err);
        Assert.True(cl.Headless);
        Assert.Equal(600, cl.Frames);
        Assert.Equal(("L", "s.png", "play.txt", "D", "Sandbox", "French"), (cl.LogFile, cl.Screenshot, cl.Script, cl.DataDir, cl.Scene, cl.Language));
        Assert.Equal((1920, 1080, 7, 200000), (cl.Width, cl.Height, cl.Seed, cl.Level));
    }

    /// <summary>
    /// The expected text comes first because a params array must be last. The final row ends right
    /// after --log, so its value is missing altogether.
    /// </summary>
    [Theory]
    [InlineData("--frames needs a number of frames.", "--frames", "x")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "big")]
    [InlineData("at least 320x200", "--size", "10x10")]
    [InlineData("--scene needs a scene name", "--scene", "../../etc/passwd")]
    [InlineData("--scene needs a scene name", "--scene", "Scenes/Other")]
    [InlineData("Unknown option '--unknown'. Try --help.", "--unknown")]
    [InlineData("--log needs a file.", "--log")]
    public void Rejects_bad_options(string message, params string[] args)
    {
        // A null result, meaning the arguments were accepted, fails here too.
        Assert.Contains(message, CommandLine.TryParse(args, out _));
    }
}
