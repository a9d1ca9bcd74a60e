using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Marshwick.Bench;

/// <summary>
/// Runs the built game with --stats, headless and in a window (under xvfb-run when there is no
/// display, on the software rasteriser), and prints the medians and the budgets. Rows: every
/// scripted route (a script in tests/Marshwick.Desktop.Tests/Scripts whose header names
/// "--level N"), the start of 200001-200003 with the goose left at its born point, and the second
/// start to the menu against the bare programs. After each windowed run the floor (a plain raylib
/// program) draws the same number of draws, casters and triangles in the same minutes, which gives
/// the ratio ours / floor. The runs of one row alternate, so they share a busy machine's minutes.
/// Every run of the game has a data folder of its own in the temporary folder; the two starts of a
/// start-up pair share one, so the second finds what the first left.
/// </summary>
internal static partial class GameRuns
{
    public sealed record Settings(
        int Runs, int? Frames, IReadOnlyList<string> Qualities, bool WindowOnly, bool HeadlessOnly, bool Reference,
        int FloorFrames, int StartFrames, int HeadlessStartFrames, IReadOnlyList<string> Routes, bool Startup, string? Bare);

    private sealed record Plan(string Name, int Level, string? Script, int? WindowFrames, int? HeadlessFrames);

    private sealed record Row(string Name, int Chapter, bool Window, string? Quality, List<Dictionary<string, double>> Runs);

    private static readonly int[] StartLevels = [200001, 200002, 200003];
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(20);
    private static bool s_Failed;

    public static int Run(string root, Settings s)
    {
        var clock = Stopwatch.StartNew();
        var dll = Path.Combine(AppContext.BaseDirectory, "Marshwick.Desktop.dll");
        var floor = Path.Combine(AppContext.BaseDirectory, "Marshwick.Floor.dll");
        if (!File.Exists(dll)) { Console.Error.WriteLine($"Game build not found at {dll}."); return 1; }
        if (!File.Exists(floor)) Console.Error.WriteLine($"Floor build not found at {floor}: windowed rows go without it.");

        var plans = FindRoutes(Path.Combine(root, "tests", "Marshwick.Desktop.Tests", "Scripts"))
            .Select(r => new Plan(r.Name, r.Level, r.Script, s.Frames, s.Frames)).ToList();
        plans.AddRange(StartLevels.Select(l => new Plan($"{l} start", l, null, s.Frames ?? s.StartFrames, s.Frames ?? s.HeadlessStartFrames)));
        if (s.Routes.Count > 0) plans = plans.Where(p => s.Routes.Any(r => p.Name.StartsWith(r, StringComparison.Ordinal))).ToList();

        var rows = new List<Row>();
        foreach (var plan in plans) rows.AddRange(RunPlan(dll, File.Exists(floor) ? floor : null, plan, s));
        var startup = s.Startup ? RunStartup(dll, FindBare(root, s.Bare), s.Runs) : null;

        PrintTable(rows, s.Runs);
        if (startup != null) PrintStartup(startup);
        PrintBudgets(rows, startup);
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench --game took {clock.Elapsed.TotalMinutes:0.0} min."));
        return s_Failed ? 1 : 0;
    }

    private static List<Row> RunPlan(string dll, string? floor, Plan plan, Settings s)
    {
        int chapter = GameFigures.Chapter(plan.Level);
        var rows = new List<Row>();
        if (!s.WindowOnly) rows.Add(new Row($"{plan.Name}, headless", chapter, false, null, new()));
        if (!s.HeadlessOnly)
            foreach (var q in s.Qualities) rows.Add(new Row($"{plan.Name}, window, quality {q}", chapter, true, q == "default" ? null : q, new()));
        // Round-robin: the runs of every row share the same minutes of a busy machine.
        for (int r = 0; r < s.Runs; r++)
            foreach (var row in rows)
            {
                var args = new List<string> { "--level", plan.Level.ToString(CultureInfo.InvariantCulture), "--size", "1280x720" };
                if (plan.Script != null) { args.Add("--script"); args.Add(plan.Script); }
                int? frames = row.Window ? plan.WindowFrames : plan.HeadlessFrames;
                if (frames is int f) { args.Add("--frames"); args.Add(f.ToString(CultureInfo.InvariantCulture)); }
                if (row.Window && s.Reference) args.Add("--reference");
                if (!row.Window) args.Add("--headless");
                var figures = RunGame(dll, args, row.Window, row.Quality, null);
                if (figures == null) continue;
                if (row.Window && floor != null) AddFloor(floor, figures, s.FloorFrames);
                row.Runs.Add(figures);
                Console.Error.WriteLine($"{row.Name}, run {r + 1}: {Describe(figures)}");
            }
        return rows;
    }

    /// <summary>The floor drawing this run's work, right after it; its figures go in under "floor." with the ratio of the two render medians.</summary>
    private static void AddFloor(string floor, Dictionary<string, double> game, int frames)
    {
        if (!game.TryGetValue("passes.draws_median", out var draws) || !game.TryGetValue("passes.casters_median", out var casters)) return;
        var inv = CultureInfo.InvariantCulture;
        var args = new List<string> { "--draws", Math.Max(1, draws).ToString(inv), "--casters", casters.ToString(inv), "--frames", frames.ToString(inv) };
        // Until the game gives its triangle counts the floor draws plain boxes, and says so with its own counts.
        if (game.TryGetValue("passes.scene_tris_median", out var sceneTris) && game.TryGetValue("passes.shadow_tris_median", out var shadowTris))
            args.AddRange(["--scene-tris", Math.Max(2, sceneTris).ToString(inv), "--shadow-tris", shadowTris.ToString(inv)]);
        if (game.TryGetValue("passes.shadow_res", out var res) && res > 0) args.AddRange(["--shadow-res", res.ToString(inv)]);
        var (code, stdout, stderr) = Launch(floor, args, window: true, Path.GetTempPath());
        var figures = GameFigures.Parse(stdout);
        if (!figures.ContainsKey("floor.render_ms_median")) { Fail($"The floor gave no figures (exit {code}): {stderr.Trim()}"); return; }
        foreach (var (k, v) in figures) game[k] = v;
        if (game.TryGetValue("render_ms_median", out var ours) && figures["floor.render_ms_median"] > 0)
            game["floor.ratio"] = ours / figures["floor.render_ms_median"];
    }

    /// <summary>One run of the game with --stats in a data folder of its own (or the one given), or null when it gave no figures.</summary>
    private static Dictionary<string, double>? RunGame(string dll, List<string> args, bool window, string? quality, string? sharedData)
    {
        var data = sharedData ?? NewDataFolder();
        try
        {
            if (quality != null)
                File.WriteAllText(Path.Combine(data, "Settings.json"), $"{{\"format\":1,\"settings\":{{\"Setting.QualityLevel\":\"{quality}\"}}}}");
            var all = new List<string> { "--quiet", "--stats", "--data-dir", data };
            all.AddRange(args);
            var (code, stdout, stderr) = Launch(dll, all, window, data);
            var figures = GameFigures.Parse(stdout);
            if (figures.ContainsKey("passes.draws_median")) figures["passes.shadow_res"] = GameFigures.ShadowResolution(GameFigures.Quality(stdout));
            if (!figures.ContainsKey("frames")) { Fail($"The game gave no stats (exit {code}, {string.Join(' ', args)}): {stderr.Trim()}"); return null; }
            if (code != 0) Console.Error.WriteLine($"The game exited {code} ({string.Join(' ', args)}); its figures are kept: {stderr.Trim()}");
            return figures;
        }
        finally
        {
            if (sharedData == null) DeleteFolder(data);
        }
    }

    /// <summary>
    /// Starts a program's dll with dotnet, in a window (under xvfb-run without a display, on the
    /// software rasteriser) or not, and waits for it, a hung one being stopped after a while.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Launch(string dll, IEnumerable<string> args, bool window, string workDir)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workDir };
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (window) psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(RunLimit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, stdout.Result, $"stopped after {RunLimit.TotalMinutes:0} min. " + stderr.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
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

    private static string NewDataFolder()
    {
        var data = Path.Combine(Path.GetTempPath(), $"marshwick-bench-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        return data;
    }

    private static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void Fail(string message)
    {
        s_Failed = true;
        Console.Error.WriteLine(message);
    }

    private static string Describe(Dictionary<string, double> f)
        => string.Join(' ', f.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value:0.###}")));

    [GeneratedRegex(@"--level\s+(\d+)")]
    private static partial Regex LevelRegex();
}
