/*
 * Each measurement is one child process of the built game: Run takes the routes from FindRoutes,
 * builds a list of modes and calls RunOnce for every combination and repeat. RunOnce turns the
 * figures the game prints into a dictionary, and PrintTable looks up the names listed in Columns
 * in those dictionaries. The names are thus a contract between the game's output, the prefixes
 * added here and Columns. Progress and errors go to stderr, so stdout carries only the finished
 * report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Marshwick.Bench;

/// <summary>
/// Runs the built game on its scripted routes with --stats, headless and in a window (under
/// xvfb-run when there is no display, on the software rasteriser), the runs of one table row
/// side by side, and prints the medians as a table. Windowed runs add --reference, so the
/// render figure comes with the bare-raylib time of the same frames' draw lists.
/// A route is any script in tests/Marshwick.Desktop.Tests/Scripts whose header names "--level N".
/// </summary>
internal static partial class GameRuns
{
    public static int Run(string root, int runs, int? frames, IReadOnlyList<string> qualities, bool windowOnly, bool headlessOnly)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Marshwick.Desktop.dll");
        if (!File.Exists(dll)) { Console.Error.WriteLine($"Game build not found at {dll}."); return 1; }
        var routes = FindRoutes(Path.Combine(root, "tests", "Marshwick.Desktop.Tests", "Scripts"));
        if (routes.Count == 0) { Console.Error.WriteLine("No scripted routes found."); return 1; }

        var rows = new List<(string Name, List<Dictionary<string, double>> Runs)>();
        foreach (var (name, level, script) in routes)
        {
            // A null quality means that no settings file is written, so the game picks its own
            // level; the word "default" on the command line maps to that.
            var modes = new List<(string Label, bool Window, string? Quality)>();
            if (!windowOnly) modes.Add(("headless", false, null));
            if (!headlessOnly) foreach (var q in qualities) modes.Add(($"window, quality {q}", true, q == "default" ? null : q));
            // One list per mode, at the same index as in modes; both loops below rely on that
            // pairing.
            var results = modes.Select(_ => new List<Dictionary<string, double>>()).ToList();
            // Round-robin: the runs of every mode share the same minutes of a busy machine.
            for (int r = 0; r < runs; r++)
                for (int m = 0; m < modes.Count; m++)
                {
                    var figures = RunOnce(dll, level, script, modes[m].Window, modes[m].Quality, frames);
                    // One failed run abandons the whole benchmark without a table, so a printed
                    // row always rests on the full number of runs.
                    if (figures == null) return 1;
                    results[m].Add(figures);
                    Console.Error.WriteLine($"{name}, {modes[m].Label}, run {r + 1}: {Describe(figures)}");
                }
            for (int m = 0; m < modes.Count; m++) rows.Add(($"{name}, {modes[m].Label}", results[m]));
        }
        PrintTable(rows, runs);
        return 0;
    }

    /// <summary>
    /// Only the leading lines that are blank or start with # are searched, 20 at most, so a
    /// "--level" further down among the commands does not count. A header line "# --level 12"
    /// yields level 12; a script without one is skipped. Ordinal sorting keeps the row order the
    /// same on every machine, and a missing folder gives an empty list.
    /// </summary>
    private static List<(string Name, int Level, string Script)> FindRoutes(string folder)
    {
        var list = new List<(string, int, string)>();
        if (!Directory.Exists(folder)) return list;
        foreach (var file in Directory.GetFiles(folder, "*.txt").OrderBy(f => f, StringComparer.Ordinal))
        {
            var head = string.Join('\n', File.ReadLines(file).TakeWhile(l => l.StartsWith('#') || l.Length == 0).Take(20));
            var m = LevelRegex().Match(head);
            if (m.Success) list.Add((Path.GetFileNameWithoutExtension(file), int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), file));
        }
        return list;
    }

    /// <summary>
    /// Starts the game once and waits for it to end; returns null when it printed no usable
    /// figures.
    /// </summary>
    private static Dictionary<string, double>? RunOnce(string dll, int level, string script, bool window, string? quality, int? frames)
    {
        // A fresh folder per run keeps settings and logs of one run from leaking into the next.
        var data = Path.Combine(Path.GetTempPath(), $"marshwick-bench-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        try
        {
            // Must be written before the process starts, because the game gets this folder through
            // --data-dir.
            if (quality != null)
                File.WriteAllText(Path.Combine(data, "Settings.json"), $"{{\"format\":1,\"settings\":{{\"Setting.QualityLevel\":\"{quality}\"}}}}");
            var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = data };
            bool xvfb = window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            if (xvfb)
            {
                psi.FileName = "xvfb-run";
                // The last item is the command xvfb-run launches, so the dll and the game's
                // options can follow in the same order as in the direct case.
                foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" }) psi.ArgumentList.Add(a);
            }
            else psi.FileName = "dotnet";
            psi.ArgumentList.Add(dll);
            var args = new List<string> { "--quiet", "--stats", "--data-dir", data, "--level", level.ToString(CultureInfo.InvariantCulture), "--script", script, "--size", "1280x720" };
            if (window) args.Add("--reference"); else args.Add("--headless");
            if (frames is int f) { args.Add("--frames"); args.Add(f.ToString(CultureInfo.InvariantCulture)); }
            foreach (var a in args) psi.ArgumentList.Add(a);
            if (window) psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the game runs. Waiting for the exit first could hang
            // for good: a full pipe blocks the child, which then never exits.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            var figures = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var line in stdout.Result.Split('\n'))
            {
                if (!line.StartsWith("stats:") && !line.StartsWith("passes:") && !line.StartsWith("reference:")) continue;
                // Figures of the "stats" line keep their bare name, others get the line's prefix:
                // "reference: ratio=1.25" is stored as "reference.ratio", so equal names on
                // different lines do not overwrite each other.
                string prefix = line[..line.IndexOf(':')];
                foreach (Match m in FigureRegex().Matches(line))
                    figures[(prefix == "stats" ? "" : prefix + ".") + m.Groups[1].Value] = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            }
            // The "frames" figure, not the exit code, decides whether the run counts.
            if (!figures.ContainsKey("frames"))
            {
                Console.Error.WriteLine($"The game gave no stats (exit {p.ExitCode}): {stderr.Result}");
                return null;
            }
            return figures;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Keys as RunOnce stores them, in table order. A key the game does not print shows as a dash
    /// rather than an error.
    /// </summary>
    private static readonly string[] Columns =
    [
        "update_ms_median", "update_ms_p99", "render_ms_median", "render_ms_p99", "reference.bare_ms_median", "reference.ours_ms_median",
        "reference.ratio", "alloc_frames_pct", "alloc_bytes_per_frame", "gen0", "startup_ms", "rss_mb",
    ];

    private static void PrintTable(List<(string Name, List<Dictionary<string, double>> Runs)> rows, int runs)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"Medians of {runs} run(s) each, side by side:");
        Console.WriteLine();
        Console.WriteLine("| route | " + string.Join(" | ", Columns.Select(c => c.Replace("reference.", "ref "))) + " |");
        Console.WriteLine("|---|" + string.Concat(Columns.Select(_ => "---:|")));
        foreach (var (name, list) in rows)
        {
            var cells = Columns.Select(c =>
            {
                // Runs lacking the figure are left out; headless runs, started without
                // --reference, can thus show a dash. The median is the element at Count / 2: index
                // 1 of 3 values is the middle one, while index 1 of 2 values is the larger.
                var values = list.Where(d => d.ContainsKey(c)).Select(d => d[c]).OrderBy(v => v).ToList();
                return values.Count == 0 ? "–" : values[values.Count / 2].ToString(c.EndsWith("_mb") || c.EndsWith("startup_ms") || c == "gen0" ? "0" : "0.00", inv);
            });
            Console.WriteLine($"| {name} | " + string.Join(" | ", cells) + " |");
        }
    }

    private static string Describe(Dictionary<string, double> f)
        => string.Join(' ', f.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value}")));

    [GeneratedRegex(@"--level\s+(\d+)")]
    private static partial Regex LevelRegex();

    /// <summary>
    /// Takes name=number pairs and leaves any unit behind the number unread; exponents are not
    /// matched.
    /// </summary>
    [GeneratedRegex(@"(\w+)=(-?[\d.]+)")]
    private static partial Regex FigureRegex();
}
