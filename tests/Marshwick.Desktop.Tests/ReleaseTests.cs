/*
 * Builds the release archive of every platform into a scratch folder and checks each as far as a
 * Linux machine can. The Linux archive is unpacked and played through GameProcess with an
 * environment that offers no .NET, and its launcher script is run. The Windows and macOS zips are
 * only read, by Holds, for their entries and the executable's permission bits. The development
 * build's runtime config is read before the archives are made and compared afterwards, so that
 * order must stay.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Marshwick.Release;
using Xunit.Abstractions;

namespace Marshwick.Desktop.Tests;

/// <summary>
/// The archives a player downloads: built as the README says, the Linux one unpacked and played
/// on a PATH with no .NET, the others holding their executable, raylib and the content; and the
/// development build still runs after them.
/// </summary>
public class ReleaseTests(ITestOutputHelper output)
{
    /// <summary>
    /// The test starts the program in this folder at its end, so a Release build of the desktop
    /// project must exist beforehand.
    /// </summary>
    private static string DevBuild => Path.Combine(Repo.Root, "src/Marshwick.Desktop/bin/Release/net10.0");

    [SkippableFact]
    public void The_release_archives_run_without_dotnet_and_leave_the_development_build_running()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The Linux archive is played on Linux.");
        var runtimeConfig = Path.Combine(DevBuild, "Marshwick.Desktop.runtimeconfig.json");
        // Null when there is no such file yet; the comparison after the build is then skipped.
        var before = File.Exists(runtimeConfig) ? File.ReadAllText(runtimeConfig) : null;

        var scratch = GameProcess.TempDir();
        string version = VersionTests.BuildVersion;
        var clock = Stopwatch.StartNew();
        var archives = Platform.All.ToDictionary(p => p.Rid, p => new ReleaseBuild(Repo.Root, scratch, version, p).Make());
        // Shifting right by 20 divides the byte count by 1,048,576, so sizes are rounded down to
        // whole megabytes.
        output.WriteLine($"Release archives built in {clock.Elapsed.TotalSeconds:0} s: "
            + string.Join(", ", archives.Select(a => $"{Path.GetFileName(a.Value)} {new FileInfo(a.Value!).Length >> 20} MB")));
        Assert.All(archives.Values, Assert.NotNull);

        PlayTheLinuxArchive(archives["linux-x64"]!, version);
        Holds(archives["win-x64"]!, $"Marshwick-{version}-win-x64", "Marshwick.exe", "raylib.dll");
        Holds(archives["osx-arm64"]!, $"Marshwick-{version}-osx-arm64", "Marshwick", "libraylib.dylib");

        // Publishing builds in folders of its own: the development build is as it was, and runs.
        if (before != null) Assert.Equal(before, File.ReadAllText(runtimeConfig));
        var dev = GameProcess.RunProgram(Path.Combine(DevBuild, "Marshwick.Desktop"), ["--version"]);
        Assert.Equal(0, dev.ExitCode);
        Assert.Equal($"Marshwick {version}", dev.Output.Trim());
    }

    private static void PlayTheLinuxArchive(string archive, string version)
    {
        Assert.EndsWith($"Marshwick-{version}-linux-x64.tar.gz", archive);
        var unpacked = GameProcess.TempDir();
        // Disposing the GZipStream also closes the file under it. Extraction on Linux restores the
        // modes stored in the tar, which the execute check below depends on.
        using (var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress)) TarFile.ExtractToDirectory(gz, unpacked, false);
        var game = Path.Combine(unpacked, $"Marshwick-{version}-linux-x64");
        var exe = Path.Combine(game, "Marshwick");
        if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(exe).HasFlag(UnixFileMode.UserExecute));
        foreach (var f in new[] { "libraylib.so", "Assets/GameMain/Scenes/Main.scene", "marshwick.desktop", "install-launcher.sh", "Icons/marshwick-256.png" })
            Assert.True(File.Exists(Path.Combine(game, f)), f);
        // The executable must go by the player's name for it, not the project's.
        Assert.False(File.Exists(Path.Combine(game, "Marshwick.Desktop")));

        // A machine without .NET: nothing on PATH, no runtime named, started from elsewhere.
        var elsewhere = GameProcess.TempDir();
        // PATH names a folder that is never created, so no dotnet can be found there.
        var bare = new Dictionary<string, string?>
        {
            ["PATH"] = Path.Combine(elsewhere, "bin"),
            ["DOTNET_ROOT"] = null,
            ["DOTNET_HOST_PATH"] = null,
            ["XDG_DATA_HOME"] = Path.Combine(elsewhere, "home"),
        };
        var v = GameProcess.RunProgram(exe, ["--version"], bare, workDir: elsewhere);
        Assert.Equal(0, v.ExitCode);
        Assert.Equal($"Marshwick {version}", v.Output.Trim());

        var script = Path.Combine(elsewhere, "first-card.txt");
        // The script carries its own checks: a run that exits with 0 has met both expect-log lines
        // within the wait and then quit by itself.
        File.WriteAllLines(script, ["wait 120", "expect-log 打开菜单界面", "expect-log 显示引导步骤：0", "quit"]);
        var data = Path.Combine(elsewhere, "data");
        var run = GameProcess.RunProgram(exe, ["--headless", "--level", "200000", "--data-dir", data, "--script", script], bare, workDir: elsewhere);
        Assert.True(run.ExitCode == 0, run.All);
        var log = File.ReadAllText(Path.Combine(data, "Marshwick.log"));
        Assert.Contains($"Marshwick {version} started (headless", log);

        // The launcher entry starts this copy, wherever it was unpacked, with its icon.
        var home = Path.Combine(elsewhere, "menu");
        // The script gets its own environment instead of bare, whose PATH would leave it without
        // the shell's usual tools. XDG_DATA_HOME sends the entry and icon into the scratch folder,
        // not the user's real menu.
        var install = GameProcess.RunProgram("/bin/sh", [Path.Combine(game, "install-launcher.sh")], new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home });
        Assert.True(install.ExitCode == 0, install.All);
        // ReadAllLines makes this a match on one whole line, so the quoted path must be exact,
        // with no further arguments.
        Assert.Contains($"Exec=\"{exe}\"", File.ReadAllLines(Path.Combine(home, "applications/marshwick.desktop")));
        Assert.True(File.Exists(Path.Combine(home, "icons/hicolor/256x256/apps/marshwick.png")));
    }

    private static void Holds(string archive, string top, string executable, string raylib)
    {
        using var zip = ZipFile.OpenRead(archive);
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();
        foreach (var f in new[] { executable, raylib, "Marshwick.dll", "Assets/GameMain/Scenes/Main.scene", "Assets/GameMain/Fonts/MainFont.OTF" })
            Assert.Contains($"{top}/{f}", names);
        // The executable runs as unpacked on macOS.
        var exe = zip.GetEntry($"{top}/{executable}")!;
        // The upper 16 bits of the attributes hold the Unix mode, and the mask keeps its nine
        // permission bits. 0x1ED is octal 755: the owner may write, everyone may read and execute.
        Assert.Equal(0x1ED, (exe.ExternalAttributes >> 16) & 0x1FF);
        // Nothing of the development tree.
        Assert.DoesNotContain(names, n => n.EndsWith(".cs", StringComparison.Ordinal) || n.Contains("/obj/") || n.Contains("/tests/") || !n.StartsWith(top + "/", StringComparison.Ordinal));
    }
}
