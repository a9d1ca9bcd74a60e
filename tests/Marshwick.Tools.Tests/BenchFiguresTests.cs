/*
 * Checks how benchmark text turns into figures and how figures turn into verdicts. Sample lines go
 * through GameFigures.Parse into values keyed by name, while small hand-made runs from Run go
 * straight to Budgets, which reduces several runs or rows to one figure per budget and holds it
 * against a limit. The tests share only the constant sample text, so they can run in any order.
 */
using Marshwick.Bench;

namespace Marshwick.Tools.Tests;

public sealed class BenchFiguresTests
{
    /// <summary>
    /// The first line holds a key=value pair behind a head that is not recognised, so it stands for
    /// log text that must not be picked up as a figure.
    /// </summary>
    private const string GameOutput = """
        some log line: not a figure=3
        stats: frames=901 update_ms_median=0.676 update_ms_p99=1.358 render_ms_median=35.371 render_ms_p99=54.580 alloc_bytes_per_frame=0.1 alloc_frames_pct=0.17 gen0=0 startup_ms=1201 rss_mb=306
        passes: shadow_ms_median=10.293 scene_ms_median=22.925 draws_median=179 casters_median=216 shadow_tris_median=113042 scene_tris_median=116310 quality=Good
        reference: bare_ms_median=30.5 ours_ms_median=31.0 ratio=1.02 frames=600
        """;

    /// <summary>
    /// Stats figures are looked up by their bare key, while passes and reference figures carry
    /// their head and a dot. The gen0 row shows that a zero is stored and not dropped, since a
    /// missing key would throw in the lookup.
    /// </summary>
    [Theory]
    [InlineData("frames", 901)]
    [InlineData("render_ms_p99", 54.58)]
    [InlineData("gen0", 0)]
    [InlineData("passes.shadow_tris_median", 113042)]
    [InlineData("passes.scene_tris_median", 116310)]
    [InlineData("passes.draws_median", 179)]
    [InlineData("reference.ratio", 1.02)]
    public void The_game_lines_give_each_figure_under_its_line_name(string key, double value) =>
        Assert.Equal(value, GameFigures.Parse(GameOutput)[key], 6);

    [Fact]
    public void Words_lines_without_a_known_head_and_the_quality_name_are_no_figures()
    {
        var figures = GameFigures.Parse(GameOutput);
        // The log line's figure=3 would land under this key if an unknown head were accepted.
        Assert.False(figures.ContainsKey("figure"));
        // Searching within the keys also catches a prefixed form such as passes.quality.
        Assert.DoesNotContain(figures.Keys, k => k.Contains("quality"));
        Assert.Equal("Good", GameFigures.Quality(GameOutput));
        // Text without a quality word gives null, not an exception.
        Assert.Null(GameFigures.Quality("stats: frames=1"));
    }

    /// <summary>
    /// Floor figures keep their prefix, but a bare line and a line with no head both give plain
    /// keys. Bare and game figures can therefore share a name such as startup_ms, and must be
    /// parsed apart to stay apart. Exponent notation is read too: 1e-3 gives 0.001.
    /// </summary>
    [Theory]
    [InlineData("floor: render_ms_median=20.1 render_ms_p99=33.2 scene_tris=116310", "floor.render_ms_median", 20.1)]
    [InlineData("floor: render_ms_median=20.1 render_ms_p99=33.2 scene_tris=116310", "floor.scene_tris", 116310)]
    [InlineData("startup_ms=38 rss_mb=29", "startup_ms", 38)]
    [InlineData("bare: startup_ms=38 rss_mb=29.5", "rss_mb", 29.5)]
    [InlineData("stats: frames=10 update_ms_median=1e-3", "update_ms_median", 0.001)]
    public void The_floor_and_bare_lines_are_read_too(string line, string key, double value) =>
        Assert.Equal(value, GameFigures.Parse(line)[key], 6);

    /// <summary>
    /// The chapter is not just the last digit of the level: 200003 gives 3, but 200000 gives 1
    /// where the digit alone would give 0.
    /// </summary>
    [Theory]
    [InlineData(200000, 1)]
    [InlineData(200001, 1)]
    [InlineData(200003, 3)]
    public void The_tutorial_and_the_first_level_are_both_chapter_one(int level, int chapter) =>
        Assert.Equal(chapter, GameFigures.Chapter(level));

    /// <summary>
    /// Limits are inclusive in both directions: 14.0 passes an upper limit of 14.0 and 99.0 a lower
    /// limit of 99.0. NaN compares false with everything, so it gets its own verdict, Unknown.
    /// </summary>
    [Theory]
    [InlineData(14.0, 14.0, true, "Pass")]
    [InlineData(14.01, 14.0, true, "Fail")]
    [InlineData(0.0, 0.0, true, "Pass")]
    [InlineData(99.0, 99.0, false, "Pass")]
    [InlineData(98.9, 99.0, false, "Fail")]
    [InlineData(double.NaN, 1.0, true, "Unknown")]
    public void A_figure_passes_at_its_limit_and_fails_past_it(double figure, double limit, bool atMost, string verdict) =>
        Assert.Equal(verdict, Budgets.Judge(figure, limit, atMost ? Budgets.Bound.AtMost : Budgets.Bound.AtLeast).ToString());

    [Fact]
    public void Times_take_the_median_run_and_allocations_and_collections_the_worst()
    {
        // The middle update time is 0.4, which one slow run of 0.9 cannot shift; a mean would give
        // about 0.53.
        var runs = new[] { Run(("update_ms_median", 0.3), ("alloc_frames_pct", 0.1), ("gen0", 0)),
                           Run(("update_ms_median", 0.9), ("alloc_frames_pct", 1.5), ("gen0", 2)),
                           Run(("update_ms_median", 0.4), ("alloc_frames_pct", 0.2), ("gen0", 0)) };
        // Keying by budget name works because only one chapter is passed in; a second chapter
        // would repeat the names and ToDictionary would throw.
        var lines = Budgets.ForChapters([(1, "picnic, headless", runs)], Budgets.Headless).ToDictionary(l => l.Budget);
        Assert.Equal(0.4, lines["update median"].Figure);
        Assert.Equal(Verdict.Pass, lines["update median"].Verdict);
        // The worst run allocated in 1.5 percent of its frames, and the budget counts the rest:
        // 100 - 1.5 = 98.5.
        Assert.Equal(98.5, lines["steady frames allocation-free"].Figure!.Value, 6);
        Assert.Equal(Verdict.Fail, lines["steady frames allocation-free"].Verdict);
        Assert.Equal(2, lines["gen0 collections"].Figure);
        Assert.Equal(Verdict.Fail, lines["gen0 collections"].Verdict);
    }

    [Fact]
    public void A_chapter_line_holds_its_worst_row_and_a_row_without_the_figure_gives_no_verdict()
    {
        // Each row has a single run, so its median is that run's own value and only the choice
        // between rows is tested.
        var rows = new (int, string, IReadOnlyList<Dictionary<string, double>>)[]
        {
            (1, "tutorial", [Run(("render_ms_median", 12), ("floor.ratio", 1.9))]),
            (1, "picnic", [Run(("render_ms_median", 16), ("floor.ratio", 1.2))]),
            (2, "chapter2", [Run(("render_ms_median", 11))]),
        };
        var lines = Budgets.ForChapters(rows, Budgets.Windowed);
        var render1 = lines.Single(l => l.Scope == "chapter 1" && l.Budget == "render median");
        // The higher render time wins, 16 over 12, and From names the row it came from.
        Assert.Equal((16.0, "picnic", Verdict.Fail), (render1.Figure!.Value, render1.From, render1.Verdict));
        var ratio1 = lines.Single(l => l.Scope == "chapter 1" && l.Budget == "ours / floor");
        // Each budget picks its worst row separately: here the tutorial's 1.9 beats the picnic's
        // 1.2, although the picnic was worst for rendering.
        Assert.Equal((1.9, "tutorial", Verdict.Pass), (ratio1.Figure!.Value, ratio1.From, ratio1.Verdict));
        var ratio2 = lines.Single(l => l.Scope == "chapter 2" && l.Budget == "ours / floor");
        // Chapter 2 never measured this ratio, yet it still gets a line, with a null figure, so
        // the gap shows.
        Assert.Equal((null, Verdict.Unknown), (ratio2.Figure, ratio2.Verdict));
    }

    /// <summary>
    /// 530 / 380 is about 1.39 and passes a limit of 1.4; 540 / 380 is about 1.42 and fails. A
    /// missing or zero bare time allows no ratio, so the verdict is Unknown.
    /// </summary>
    [Theory]
    [InlineData(530.0, 380.0, 1.4, "Pass")]
    [InlineData(540.0, 380.0, 1.4, "Fail")]
    [InlineData(540.0, null, 1.4, "Unknown")]
    [InlineData(540.0, 0.0, 1.4, "Unknown")]
    public void Start_up_is_judged_by_its_ratio_to_the_bare_program(double game, double? bare, double limit, string verdict) =>
        Assert.Equal(verdict, Budgets.ForStartup("start-up", game, bare, limit).Verdict.ToString());

    /// <summary>
    /// Keys must be spelled as Parse would give them, prefix included, and a key given twice
    /// throws.
    /// </summary>
    private static Dictionary<string, double> Run(params (string Key, double Value)[] figures) => figures.ToDictionary(f => f.Key, f => f.Value);
}
