namespace Marshwick.Release;

/// <summary>A platform a release is built for: its runtime identifier and what its archive holds.</summary>
public sealed record Platform(string Rid, string Executable, string RaylibLibrary, bool TarGz)
{
    public static readonly IReadOnlyList<Platform> All =
    [
        new("linux-x64", "Marshwick", "libraylib.so", TarGz: true),
        new("win-x64", "Marshwick.exe", "raylib.dll", TarGz: false),
        new("osx-arm64", "Marshwick", "libraylib.dylib", TarGz: false),
    ];

    public static Platform? Of(string rid) => All.FirstOrDefault(p => p.Rid == rid);

    /// <summary>The executable the SDK makes, before it is given the game's name.</summary>
    public string BuiltExecutable => Executable.Replace("Marshwick", "Marshwick.Desktop");

    public bool IsLinux => Rid.StartsWith("linux", StringComparison.Ordinal);

    public string ArchiveName(string version) => $"Marshwick-{version}-{Rid}{(TarGz ? ".tar.gz" : ".zip")}";
}
