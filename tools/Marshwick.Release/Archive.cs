using System.Formats.Tar;
using System.IO.Compression;

namespace Marshwick.Release;

/// <summary>
/// A folder packed under one top folder, files in name order, with the modes a player's system
/// needs (the executable runnable): tar.gz for Linux, zip (with Unix modes) for the others.
/// </summary>
public static class Archive
{
    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Runnable = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    // One time for every entry, so the same build packs to the same bytes.
    private static readonly DateTimeOffset s_Stamp = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static IEnumerable<string> Files(string folder)
        => Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    public static void WriteTarGz(string folder, string top, string archive, Func<string, bool> executable)
    {
        using var file = new FileStream(archive, FileMode.Create);
        using var gz = new GZipStream(file, CompressionLevel.Optimal);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax);
        var dirs = new HashSet<string>();
        foreach (var rel in Files(folder))
        {
            // Each folder once, before what it holds.
            var parts = (top + "/" + rel).Split('/');
            for (int i = 1; i < parts.Length; i++)
            {
                var dir = string.Join('/', parts[..i]) + "/";
                if (!dirs.Add(dir)) continue;
                tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, dir) { Mode = Runnable, ModificationTime = s_Stamp });
            }
            using var data = File.OpenRead(Path.Combine(folder, rel));
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, top + "/" + rel)
            {
                Mode = executable(rel) ? Runnable : Plain,
                ModificationTime = s_Stamp,
                DataStream = data,
            });
        }
    }

    public static void WriteZip(string folder, string top, string archive, Func<string, bool> executable)
    {
        File.Delete(archive);
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var rel in Files(folder))
        {
            var entry = zip.CreateEntry(top + "/" + rel, CompressionLevel.Optimal);
            entry.LastWriteTime = s_Stamp;
            // A regular file (0x8000) with its Unix mode, which macOS's unpacker honours.
            entry.ExternalAttributes = (int)((0x8000u | (uint)(executable(rel) ? Runnable : Plain)) << 16);
            using var from = File.OpenRead(Path.Combine(folder, rel));
            using var to = entry.Open();
            from.CopyTo(to);
        }
    }
}
