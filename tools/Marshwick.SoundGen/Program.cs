/*
 * Renders the chosen catalogue assets to MP3 files under the repository root, or just lists or
 * checks them. Options are parsed first, then the root, the asset names and the encoder are tested
 * in turn, so a bad setup ends with exit code 2 before anything is rendered. Each asset then
 * becomes a WAV and an MP3 in a temporary directory, and the MP3 is moved to its place.
 */
using System.Diagnostics;
using Marshwick.SoundGen;

// Synthesises the game's sounds and music from code (fixed seeds: same files every run),
// writes 16-bit WAV and encodes it to MP3 with lame. See README.md.

string? root = null, keepWav = null;
var only = new List<string>();
bool check = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard sends an option with no value after it to the default case; ++i consumes the
        // value so the loop does not read it as an option.
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--keep-wav" when i + 1 < args.Length: keepWav = args[++i]; break;
        case "--only" when i + 1 < args.Length: only.AddRange(args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); break;
        case "--check": check = true; break;
        // Answers during parsing, so it needs neither a root nor the encoder, and later arguments
        // are not read.
        case "--list":
            foreach (var a in Catalogue.All) Console.WriteLine($"{a.RelativePath}\t{a.Description}");
            return 0;
        case "-h" or "--help":
            Console.WriteLine("Marshwick.SoundGen [--root DIR] [--only NAME,NAME] [--keep-wav DIR] [--check] [--list]");
            return 0;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'. Try --help.");
            return 2;
    }
}

root ??= FindRoot();
if (root == null || !File.Exists(Path.Combine(root, "Marshwick.sln")))
{
    Console.Error.WriteLine("Repository root not found; run inside the repository or pass --root DIR.");
    return 2;
}

var unknown = only.Where(n => Catalogue.All.All(a => a.Name != n)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"Unknown asset name(s): {string.Join(", ", unknown)}. Try --list.");
    return 2;
}
// An empty list means no --only filter, so the whole catalogue is chosen.
var chosen = Catalogue.All.Where(a => only.Count == 0 || only.Contains(a.Name)).ToList();

if (check) return Check.Run(root, chosen);

string? lame = Lame.Version();
if (lame == null)
{
    Console.Error.WriteLine("The lame MP3 encoder was not found on PATH; install it with: apt-get install -y lame");
    return 2;
}
Console.WriteLine($"Encoder: {lame}");

var temp = Directory.CreateTempSubdirectory("marshwick-soundgen-");
try
{
    if (keepWav != null) Directory.CreateDirectory(keepWav);
    var clock = Stopwatch.StartNew();
    // Every asset has its own seeded generator, so rendering them in parallel changes nothing.
    Parallel.ForEach(chosen, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, a =>
    {
        var channels = a.Render();
        // Both temporary paths come from the name alone, so names must be unique while assets
        // render in parallel.
        string wav = Path.Combine(temp.FullName, a.Name + ".wav");
        string mp3 = Path.Combine(temp.FullName, a.Name + ".mp3");
        Wav.Write(wav, Marshwick.SoundGen.Dsp.Signal.SampleRate, channels);
        Lame.Encode(wav, mp3, a.Stereo);
        string dest = Path.Combine(root, a.RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
        File.Move(mp3, dest, overwrite: true);
        if (keepWav != null) File.Copy(wav, Path.Combine(keepWav, a.Name + ".wav"), overwrite: true);
        lock (chosen) Console.WriteLine($"  {a.RelativePath}  {channels[0].Length / (double)Marshwick.SoundGen.Dsp.Signal.SampleRate:0.000} s");
    });
    Console.WriteLine($"Wrote {chosen.Count} file(s) in {clock.Elapsed.TotalSeconds:0.0} s.");
}
finally
{
    // Runs after a failed render too, so leftover WAV files do not pile up.
    temp.Delete(recursive: true);
}
return 0;

static string? FindRoot()
{
    // The working directory is searched upwards first, so the repository the user stands in wins
    // over the one holding the program.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Marshwick.sln"))) return d.FullName;
    }
    return null;
}
