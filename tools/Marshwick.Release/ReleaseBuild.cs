/*
 * Turns one platform's publish output into a release archive. Make clears a staging folder, has
 * Publish fill it by running the SDK, renames the executable, adds the Linux launcher files,
 * checks that key files exist and hands the folder to Archive. The order matters: the check looks
 * for the final executable name, and packing takes whatever the stage holds. Name serves as the
 * stage folder, the archive's top folder and the start of error lines.
 */
using System.Diagnostics;

namespace Marshwick.Release;

/// <summary>One platform's release: publish, name the executable, add the launcher files, check, pack.</summary>
public sealed class ReleaseBuild(string root, string outDir, string version, Platform platform)
{
    private const string Project = "src/Marshwick.Desktop/Marshwick.Desktop.csproj";
    private const string LinuxPackaging = "src/Marshwick.Desktop/Packaging/linux";

    public string Name => $"Marshwick-{version}-{platform.Rid}";

    /// <summary>The archive's path, or null after one line saying what failed.</summary>
    public string? Make()
    {
        string stage = Path.Combine(outDir, "stage", Name);
        // Packing takes every file found here, so leftovers of an earlier run would end up in the
        // archive.
        if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
        if (!Publish(stage)) return null;

        File.Move(Path.Combine(stage, platform.BuiltExecutable), Path.Combine(stage, platform.Executable));
        if (platform.IsLinux)
            foreach (var file in Directory.GetFiles(Path.Combine(root, LinuxPackaging)))
                File.Copy(file, Path.Combine(stage, Path.GetFileName(file)));

        // One probe each for the game, the native library, the assets and the icons, made before
        // an archive is written.
        var missing = new[] { platform.Executable, platform.RaylibLibrary, "Assets/GameMain/Scenes/Main.scene", "Icons/marshwick-256.png" }
            .Where(f => !File.Exists(Path.Combine(stage, f))).ToList();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"{Name}: the publish lacks {string.Join(", ", missing)}.");
            return null;
        }

        string archive = Path.Combine(outDir, platform.ArchiveName(version));
        if (platform.TarGz) Archive.WriteTarGz(stage, Name, archive, IsExecutable);
        else Archive.WriteZip(stage, Name, archive, IsExecutable);
        return archive;
    }

    // What a player runs: the game, the runtime's helper, the launcher's installer.
    private bool IsExecutable(string relative)
        => relative == platform.Executable || relative == "createdump" || relative.EndsWith(".sh", StringComparison.Ordinal);

    private bool Publish(string stage)
    {
        // Output is not redirected, so the SDK's messages reach the console and no pipe can fill
        // up while WaitForExit blocks.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = root };
        foreach (var a in new[]
                 {
                     "publish", Path.Combine(root, Project), "-c", "Release", "-r", platform.Rid, "--self-contained", "true",
                     "-o", stage, $"-p:Version={version}", "-nologo", "-v:q", "-clp:NoSummary", "-nodeReuse:false",
                 })
            psi.ArgumentList.Add(a);
        // Started from a build or a test run, the SDK's variables would point this build at theirs.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k == "MSBUILD_EXE_PATH").ToList())
            psi.Environment.Remove(key);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine($"{Name}: dotnet publish failed (exit code {p.ExitCode}).");
        return false;
    }
}
