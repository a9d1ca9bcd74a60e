using System.Globalization;
using System.Text.RegularExpressions;

namespace Marshwick.Bench;

/// <summary>
/// Reads the figures a run prints (the game's <c>stats:</c>, <c>passes:</c> and <c>reference:</c>
/// lines, the floor's <c>floor:</c> line, a bare start's <c>startup_ms=X rss_mb=Y</c>) into one
/// dictionary: the stats and bare figures under their own names, the others under "passes.",
/// "reference." and "floor.".
/// </summary>
internal static partial class GameFigures
{
    private static readonly string[] Prefixed = ["passes", "reference", "floor"];

    public static Dictionary<string, double> Parse(string output)
    {
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            int colon = line.IndexOf(':');
            string head = colon > 0 ? line[..colon] : "";
            string prefix;
            if (head is "stats" or "bare") prefix = "";
            else if (Prefixed.Contains(head)) prefix = head + ".";
            else if (line.StartsWith("startup_ms=", StringComparison.Ordinal)) prefix = "";
            else continue;
            foreach (Match m in FigureRegex().Matches(line))
                if (double.TryParse(m.Groups[2].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                    figures[prefix + m.Groups[1].Value] = v;
        }
        return figures;
    }

    /// <summary>The quality level's name on the <c>passes:</c> line, or null.</summary>
    public static string? Quality(string output)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("passes:", StringComparison.Ordinal) && QualityRegex().Match(line) is { Success: true } m) return m.Groups[1].Value;
        return null;
    }

    /// <summary>The sun map's size at a quality level, as the game's levels set it (0: no shadows).</summary>
    public static int ShadowResolution(string? quality) => quality switch
    {
        "Fastest" or "Fast" => 0,
        "Simple" => 1024,
        _ => 2048,
    };

    /// <summary>The chapter a level belongs to: the tutorial and 200001 are both the first.</summary>
    public static int Chapter(int level) => Math.Max(1, level - 200000);

    [GeneratedRegex(@"(?<![\w.])(\w+)=(-?\d+(?:\.\d+)?(?:[eE][-+]?\d+)?)(?![\w.])")]
    private static partial Regex FigureRegex();

    [GeneratedRegex(@"\bquality=(\w+)")]
    private static partial Regex QualityRegex();
}

internal enum Verdict { Pass, Fail, Unknown }

/// <summary>One line of the budgets table: what it holds, the figure found, the limit and the verdict.</summary>
internal readonly record struct BudgetLine(string Scope, string Budget, double? Figure, string Unit, string Limit, Verdict Verdict, string From);

/// <summary>
/// The frame, start-up and memory budgets and how each reads its figure from a row's runs.
/// Times are medians over the runs; allocation and collections take the worst run, since one
/// run that collects is a collection a player meets.
/// </summary>
internal static class Budgets
{
    /// <summary>A budget on one figure of a row: the key, at most (or at least, or exactly) the limit.</summary>
    public sealed record Rule(string Name, string Key, double Limit, string Unit, Bound Bound, bool Worst);

    public enum Bound { AtMost, AtLeast }

    public static readonly Rule[] Windowed =
    [
        new("render median", "render_ms_median", 14, "ms", Bound.AtMost, false),
        new("render p99", "render_ms_p99", 20, "ms", Bound.AtMost, false),
        new("ours / floor", "floor.ratio", 2, "×", Bound.AtMost, false),
    ];

    public static readonly Rule[] Headless =
    [
        new("update median", "update_ms_median", 0.5, "ms", Bound.AtMost, false),
        new("update p99", "update_ms_p99", 2, "ms", Bound.AtMost, false),
        new("steady frames allocation-free", "alloc_free_pct", 99, "%", Bound.AtLeast, true),
        new("gen0 collections", "gen0", 0, "", Bound.AtMost, true),
    ];

    /// <summary>Start-up against the bare programs: windowed against the bare window, headless against the bare console, the menu's memory against the bare window's.</summary>
    public static readonly (string Name, string Game, string Bare, string Key, double Limit)[] Startup =
    [
        ("start-up, window / bare window", "window", "window", "startup_ms", 1.4),
        ("start-up, headless / bare console", "headless", "console", "startup_ms", 3),
        ("menu RSS / bare window", "window", "window", "rss_mb", 1.5),
    ];

    public static Verdict Judge(double? figure, double limit, Bound bound)
        => figure is not double f || double.IsNaN(f) ? Verdict.Unknown
            : (bound == Bound.AtMost ? f <= limit : f >= limit) ? Verdict.Pass : Verdict.Fail;

    /// <summary>A row's figure for a rule: the median of its runs, or the worst run's for allocations and collections.</summary>
    public static double? Figure(Rule rule, IReadOnlyList<Dictionary<string, double>> runs)
    {
        var values = new List<double>();
        foreach (var run in runs)
        {
            if (rule.Key == "alloc_free_pct") { if (run.TryGetValue("alloc_frames_pct", out var pct)) values.Add(100 - pct); }
            else if (run.TryGetValue(rule.Key, out var v)) values.Add(v);
        }
        if (values.Count == 0) return null;
        values.Sort();
        if (rule.Worst) return rule.Bound == Bound.AtMost ? values[^1] : values[0];
        return Median(values);
    }

    /// <summary>
    /// Each chapter's line for each rule: the worst of its rows (the highest figure for a limit
    /// from above, the lowest for one from below), named in the line.
    /// </summary>
    public static List<BudgetLine> ForChapters(IEnumerable<(int Chapter, string Row, IReadOnlyList<Dictionary<string, double>> Runs)> rows, Rule[] rules)
    {
        var lines = new List<BudgetLine>();
        foreach (var chapter in rows.GroupBy(r => r.Chapter).OrderBy(g => g.Key))
            foreach (var rule in rules)
            {
                double? worst = null;
                string from = "";
                foreach (var (_, row, runs) in chapter)
                {
                    if (Figure(rule, runs) is not double f) continue;
                    bool worse = worst is not double w || (rule.Bound == Bound.AtMost ? f > w : f < w);
                    if (worse) (worst, from) = (f, row);
                }
                lines.Add(new BudgetLine($"chapter {chapter.Key}", rule.Name, worst, rule.Unit, Limit(rule.Bound, rule.Limit, rule.Unit), Judge(worst, rule.Limit, rule.Bound), from));
            }
        return lines;
    }

    public static BudgetLine ForStartup(string name, double? game, double? bare, double limit)
    {
        double? ratio = game is double g && bare is double b && b > 0 ? g / b : null;
        string from = game is double g2 && bare is double b2 ? string.Create(CultureInfo.InvariantCulture, $"{g2:0} against {b2:0}") : "bare program missing or silent";
        return new BudgetLine("start-up", name, ratio, "×", Limit(Bound.AtMost, limit, "×"), Judge(ratio, limit, Bound.AtMost), from);
    }

    public static double Median(IReadOnlyList<double> sorted) => sorted[sorted.Count / 2];

    private static string Limit(Bound bound, double limit, string unit)
        => (bound == Bound.AtMost ? limit == 0 ? "= " : "≤ " : "≥ ") + limit.ToString("0.##", CultureInfo.InvariantCulture) + (unit.Length > 0 ? " " + unit : "");
}
