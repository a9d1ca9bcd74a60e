// Builds the release archives a player downloads: for each platform a self-contained publish of
// the game (no .NET needed on the player's machine), the executable named Marshwick (Marshwick.exe
// on Windows), the content beside it, packed as Marshwick-<version>-<platform>.tar.gz on Linux
// and .zip elsewhere. The version is the build's own (Directory.Build.props).
//
//     dotnet run --project tools/Marshwick.Release -c Release -- [--out DIR] [--rid RID ...]
using System.Diagnostics;
using Marshwick.Release;

string root = FindRoot();
string outDir = Path.Combine(root, "out", "release");
var rids = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = Path.GetFullPath(args[++i]); break;
        case "--rid" when i + 1 < args.Length: rids.Add(args[++i]); break;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'. Usage: [--out DIR] [--rid RID ...] (RIDs: {string.Join(", ", Platform.All.Select(p => p.Rid))})");
            return 2;
    }
}
if (rids.FirstOrDefault(r => Platform.Of(r) == null) is string unknown)
{
    Console.Error.WriteLine($"Unknown platform '{unknown}'; the releases are {string.Join(", ", Platform.All.Select(p => p.Rid))}.");
    return 2;
}
var platforms = rids.Count == 0 ? Platform.All : rids.Select(r => Platform.Of(r)!).ToList();

string version = Versions.OfBuild();
Directory.CreateDirectory(outDir);
var clock = Stopwatch.StartNew();
foreach (var platform in platforms)
{
    var started = clock.Elapsed;
    var archive = new ReleaseBuild(root, outDir, version, platform).Make();
    if (archive == null) return 1;
    Console.WriteLine($"{Path.GetFileName(archive)}  {new FileInfo(archive).Length / (1024.0 * 1024.0):0.0} MB  ({(clock.Elapsed - started).TotalSeconds:0} s)");
}
return 0;

static string FindRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marshwick.sln"))) dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("Run inside the repository.");
}
