using System.Text.RegularExpressions;

namespace Marshwick.Desktop.Tests;

/// <summary>The version a release sets in the build is the one the player and a bug report see.</summary>
public class VersionTests
{
    /// <summary>The build's Version property, read from where a release sets it.</summary>
    internal static string BuildVersion { get; } =
        Regex.Match(File.ReadAllText(Path.Combine(Repo.Root, "Directory.Build.props")), "<Version>([^<]+)</Version>").Groups[1].Value;

    [Fact]
    public void Version_prints_one_line_and_help_and_the_log_start_line_carry_the_same_version()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+", BuildVersion);
        var version = GameProcess.RunHeadless("--version");
        Assert.Equal(0, version.ExitCode);
        Assert.Equal($"Marshwick {BuildVersion}", Assert.Single(version.Output.Trim().Split('\n')));
        Assert.Equal("", version.Error);

        var help = GameProcess.RunHeadless("--help");
        Assert.StartsWith($"Marshwick {BuildVersion} ", help.Output);
        Assert.Contains("--version", help.Output);

        var data = Path.Combine(GameProcess.TempDir(), "data");
        Assert.Equal(0, GameProcess.RunHeadless("--data-dir", data, "--frames", "5").ExitCode);
        Assert.Contains($"Marshwick {BuildVersion} started (headless", File.ReadAllText(Path.Combine(data, "Marshwick.log")));
    }
}
