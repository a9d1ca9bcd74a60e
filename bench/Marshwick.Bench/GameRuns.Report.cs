/*
 * Times the game's start-up beside the bare programs' and prints the closing tables. RunStartup
 * collects figure dictionaries into a StartupFigures, using FindBare's path, and Run then hands
 * them to PrintStartup and PrintBudgets with the rows from RunPlan. Failed starts are left out of
 * the lists, so the printers work with whatever figures exist and show a dash where there are
 * none. Medians go through Budgets.Median, which needs sorted input, so callers sort first. Tables
 * go to standard output, progress and failures to standard error.
 */
using System.Globalization;

namespace Marshwick.Bench;

/// <summary>The start-up pairs against the bare programs, and the tables printed at the end.</summary>
internal static partial class GameRuns
{
    /// <summary>
    /// The lists are filled in place while RunStartup loops. Their lengths can differ, since a
    /// start without figures adds nothing, so entries at the same index need not come from the same
    /// run.
    /// </summary>
    private sealed record StartupFigures(List<Dictionary<string, double>> GameWindow, List<Dictionary<string, double>> GameHeadless,
        List<Dictionary<string, double>> BareWindow, List<Dictionary<string, double>> BareConsole, bool HasBare);

    /// <summary>
    /// The game's second start to the menu (the first leaves its compile profile in the shared data
    /// folder), windowed and headless, each followed by the bare program's start of the same kind.
    /// </summary>
    private static StartupFigures RunStartup(string dll, string? bare, int runs)
    {
        if (bare == null) Console.Error.WriteLine("bench/Marshwick.Bare is not built: the start-up rows go without the bare programs.");
        var f = new StartupFigures(new(), new(), new(), new(), bare != null);
        for (int r = 0; r < runs; r++)
        {
            foreach (bool window in new[] { true, false })
            {
                var data = NewDataFolder();
                try
                {
                    // The size flag has to stay last here, because its value is appended right
                    // behind it on the next line.
                    var args = new List<string> { "--frames", "60", window ? "--size" : "--headless" };
                    if (window) args.Add("1280x720");
                    // This start's figures are dropped on purpose. Passing the folder in keeps
                    // RunGame from deleting it, so the second start finds what this one left; the
                    // finally below removes it after both.
                    RunGame(dll, args, window, null, data);
                    if (RunGame(dll, args, window, null, data) is { } second) (window ? f.GameWindow : f.GameHeadless).Add(second);
                }
                finally { DeleteFolder(data); }
                if (bare == null) continue;
                var (code, stdout, stderr) = Launch(bare, [window ? "window" : "console"], window, Path.GetTempPath());
                var figures = GameFigures.Parse(stdout);
                // The printed figure decides whether a bare start counts, not the exit code, which
                // only goes into the message.
                if (figures.ContainsKey("startup_ms")) (window ? f.BareWindow : f.BareConsole).Add(figures);
                else Fail($"The bare {(window ? "window" : "console")} gave no start-up (exit {code}): {stderr.Trim()}");
            }
            Console.Error.WriteLine($"start-up, run {r + 1}: window {Last(f.GameWindow)}, bare window {Last(f.BareWindow)}, headless {Last(f.GameHeadless)}, bare console {Last(f.BareConsole)}");
        }
        return f;
    }

    /// <summary>
    /// Shows the newest kept start, which after a failed one is from an earlier run. A key missing
    /// from that start prints as 0.
    /// </summary>
    private static string Last(List<Dictionary<string, double>> runs)
        => runs.Count == 0 ? "–" : string.Create(CultureInfo.InvariantCulture, $"{runs[^1].GetValueOrDefault("startup_ms"):0} ms {runs[^1].GetValueOrDefault("rss_mb"):0} MB");

    /// <summary>The bare programs' build: the one given, beside the bench, or in their own project's output.</summary>
    private static string? FindBare(string root, string? given)
    {
        // A path given explicitly is final: if no file is there the result is null, and the usual
        // places are not tried.
        if (given != null) return File.Exists(given) ? given : null;
        foreach (var path in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Marshwick.Bare.dll"),
                     Path.Combine(root, "bench", "Marshwick.Bare", "bin", "Release", "net10.0", "Marshwick.Bare.dll"),
                 })
            if (File.Exists(path)) return path;
        return null;
    }

    /// <summary>
    /// These are the exact keys of the figure dictionaries, in printing order. A key that no run
    /// holds still gets its column, filled with dashes.
    /// </summary>
    private static readonly string[] Columns =
    [
        "update_ms_median", "update_ms_p99", "render_ms_median", "render_ms_p99", "floor.render_ms_median", "floor.render_ms_p99", "floor.ratio",
        "passes.draws_median", "passes.casters_median", "passes.scene_tris_median", "passes.shadow_tris_median",
        "reference.ratio", "alloc_frames_pct", "alloc_bytes_per_frame", "gen0", "frames",
    ];

    private static void PrintTable(List<Row> rows, int runs)
    {
        Console.WriteLine($"Medians of {runs} run(s) each, side by side (floor: the same work drawn plainly, right after each windowed run):");
        Console.WriteLine();
        Console.WriteLine("| row | " + string.Join(" | ", Columns.Select(c => c.Replace("passes.", "").Replace("reference.", "ref ").Replace("floor.", "floor "))) + " |");
        Console.WriteLine("|---|" + string.Concat(Columns.Select(_ => "---:|")));
        foreach (var row in rows)
        {
            var cells = Columns.Select(c =>
            {
                // Only runs holding the key count, so a cell may rest on fewer runs than the
                // heading says. With an even count the median is the upper middle value: 10 and 12
                // give 12.
                var values = row.Runs.Where(d => d.ContainsKey(c)).Select(d => d[c]).OrderBy(v => v).ToList();
                // Counts print whole and the rest with two decimals. The && binds before the ||,
                // so passes.draws_median, gen0 and frames are whole, while render_ms_median is
                // not.
                return values.Count == 0 ? "–" : Budgets.Median(values).ToString(c.EndsWith("_median", StringComparison.Ordinal) && c.StartsWith("passes.", StringComparison.Ordinal) || c is "gen0" or "frames" ? "0" : "0.00", CultureInfo.InvariantCulture);
            });
            Console.WriteLine($"| {row.Name} | " + string.Join(" | ", cells) + " |");
        }
    }

    private static void PrintStartup(StartupFigures f)
    {
        Console.WriteLine();
        Console.WriteLine("Start-up to the menu, second start (medians):");
        Console.WriteLine();
        Console.WriteLine("| start | startup_ms | rss_mb | runs |");
        Console.WriteLine("|---|---:|---:|---:|");
        // The last column counts the starts kept, which can be fewer than were asked for.
        foreach (var (name, runs) in new[] { ("game, window", f.GameWindow), ("bare window", f.BareWindow), ("game, headless", f.GameHeadless), ("bare console", f.BareConsole) })
            Console.WriteLine($"| {name} | {MedianCell(runs, "startup_ms")} | {MedianCell(runs, "rss_mb")} | {runs.Count} |");
    }

    private static string MedianCell(List<Dictionary<string, double>> runs, string key)
        => MedianOf(runs, key) is double v ? v.ToString("0", CultureInfo.InvariantCulture) : "–";

    /// <summary>
    /// Null, rather than zero, marks a missing figure, so that Budgets.ForStartup yields an unknown
    /// verdict instead of a false pass.
    /// </summary>
    private static double? MedianOf(List<Dictionary<string, double>> runs, string key)
    {
        var values = runs.Where(d => d.ContainsKey(key)).Select(d => d[key]).OrderBy(v => v).ToList();
        return values.Count == 0 ? null : Budgets.Median(values);
    }

    /// <summary>
    /// One line a budget and chapter: frame budgets from the windowed rows at the default quality,
    /// update and allocation budgets from the headless rows, then the start-up and memory budgets.
    /// </summary>
    private static void PrintBudgets(List<Row> rows, StartupFigures? startup)
    {
        var lines = new List<BudgetLine>();
        // A null quality is the default level; rows at a named quality appear in the main table
        // but are not judged here.
        lines.AddRange(Budgets.ForChapters(rows.Where(r => r.Window && r.Quality == null).Select(r => (r.Chapter, r.Name, (IReadOnlyList<Dictionary<string, double>>)r.Runs)), Budgets.Windowed));
        lines.AddRange(Budgets.ForChapters(rows.Where(r => !r.Window).Select(r => (r.Chapter, r.Name, (IReadOnlyList<Dictionary<string, double>>)r.Runs)), Budgets.Headless));
        // Brings each chapter's windowed and headless lines together. The start-up lines are added
        // after the sort, so they stay at the end.
        lines.Sort((a, b) => string.CompareOrdinal(a.Scope, b.Scope));
        if (startup != null)
            foreach (var (name, game, bare, key, limit) in Budgets.Startup)
            {
                var gameRuns = game == "window" ? startup.GameWindow : startup.GameHeadless;
                var bareRuns = bare == "window" ? startup.BareWindow : startup.BareConsole;
                // Both medians use the same key, and their ratio is judged: 420 ms against 300 ms
                // gives 1.4, which still passes a limit of 1.4.
                lines.Add(Budgets.ForStartup(name, MedianOf(gameRuns, key), MedianOf(bareRuns, key), limit));
            }
        Console.WriteLine();
        Console.WriteLine("Budgets (a chapter's figure is the worst of its rows):");
        Console.WriteLine();
        Console.WriteLine("| scope | budget | figure | limit | verdict | from |");
        Console.WriteLine("|---|---|---:|---:|---|---|");
        foreach (var l in lines)
        {
            // Rounding is for display only, as the verdict was reached on the full figure: a ratio
            // of 1.404 prints as 1.40 yet fails a limit of 1.4.
            string figure = l.Figure is double f ? f.ToString(l.Unit == "×" ? "0.00" : "0.###", CultureInfo.InvariantCulture) + (l.Unit.Length > 0 ? " " + l.Unit : "") : "–";
            // A failed budget is only printed; it does not set s_Failed, so the exit code stays as
            // it was.
            string verdict = l.Verdict switch { Verdict.Pass => "pass", Verdict.Fail => "FAIL", _ => "no figure" };
            Console.WriteLine($"| {l.Scope} | {l.Budget} | {figure} | {l.Limit} | {verdict} | {l.From} |");
        }
    }
}
