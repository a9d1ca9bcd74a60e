using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Desktop.Tests;

/// <summary>A recorded run played back reaches the same place: a bug report is one small text file.</summary>
public class RecordReplayTests
{
    private static readonly string[] ScriptOwn = ["walkto ", "Script ", "script: ", "Input recorded", "Stopped after", "Marshwick "];

    private sealed record End(int Exit, List<string> Lines, Vector3 Goose);

    // In this process, so the end state can be looked at before the host lets go of it.
    private static End Play(params string[] args)
    {
        Assert.Null(CommandLine.TryParse(args, out var cl));
        using var host = new GameHost(cl);
        int exit = host.Run();
        var ctx = host.Context!;
        // The game's lines; the script's own (walkto's arrivals, the run's end) differ by design.
        var lines = ctx.Capture.Entries.Select(e => e.Message).Where(m => !ScriptOwn.Any(p => m.StartsWith(p, StringComparison.Ordinal))).ToList();
        var goose = ctx.Scenes.FindWithTag(Marshwick.Constant.Tag.Player);
        Assert.NotNull(goose);
        return new End(exit, lines, goose!.Transform.Position);
    }

    [Fact]
    public void A_recorded_script_run_to_the_open_gate_replays_to_the_same_lines_and_goose_position()
    {
        var dir = GameProcess.TempDir();
        // The tutorial as far as the open gate, driven by a script that walks, honks and picks.
        var tutorial = File.ReadAllLines(Path.Combine(Repo.Root, "tests/Marshwick.Desktop.Tests/Scripts/tutorial.txt"));
        int gate = Array.FindIndex(tutorial, l => l.StartsWith("expect-log 恭喜你，序章通过", StringComparison.Ordinal));
        var script = Path.Combine(dir, "gate.txt");
        File.WriteAllLines(script, tutorial.Take(gate + 1).Where(l => !l.StartsWith("screenshot", StringComparison.Ordinal)).Append("quit"));
        var record = Path.Combine(dir, "gate-recorded.txt");

        var first = Play("--headless", "--quiet", "--level", "200000", "--data-dir", Path.Combine(dir, "a"), "--script", script, "--record", record);
        Assert.Equal(0, first.Exit);
        Assert.Contains("恭喜你，序章通过", first.Lines);

        var recorded = File.ReadAllText(record);
        Assert.DoesNotContain("walkto", recorded);
        Assert.Contains("stick ", recorded);

        var replay = Play("--headless", "--quiet", "--level", "200000", "--data-dir", Path.Combine(dir, "b"), "--script", record);
        Assert.Equal(0, replay.Exit);
        Assert.Equal(first.Lines, replay.Lines);
        Assert.True(Vector3.Distance(first.Goose, replay.Goose) < 0.001f, $"goose at {first.Goose} then {replay.Goose}");
    }
}
