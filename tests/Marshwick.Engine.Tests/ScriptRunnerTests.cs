/*
 * Runs small text scripts through ScriptRunner against a live engine context and checks their
 * effect, their timing and their error messages. Run plays the part of the game loop: BeforeFrame
 * lets the script act, then the context ticks one frame, until the script quits, finishes or the
 * cap is reached. Check validates a script without running it, and TryReadFile and FromFile guard
 * the step from disk to text. Problems come back as text in Failure or an error string; of the
 * calls tested, only FromFile is expected to throw.
 */
using Marshwick.Engine;

namespace Marshwick.Engine.Tests;

public class ScriptRunnerTests
{
    /// <summary>
    /// Returns the number of frames ticked. The cap keeps a script that never ends from hanging the
    /// test run.
    /// </summary>
    private static int Run(EngineContext ctx, ScriptRunner s, int maxFrames = 100)
    {
        int frames = 0;
        while (frames < maxFrames)
        {
            s.BeforeFrame();
            // Tested between BeforeFrame and Tick, so the pass in which the script quits or ends
            // is not counted as a frame.
            if (s.QuitRequested || s.Finished) break;
            ctx.Tick(1 / 60f);
            frames++;
        }
        return frames;
    }

    [Fact]
    public void Wait_key_and_expect_log()
    {
        using var ctx = Repo.NewContext();
        var seen = new List<long>();
        var probe = new GameObject("probe").AddComponent<KeyProbe>();
        // The probe must see the press in frame 4, right after the three waited frames, and two
        // ticks in all follow the wait, which makes five. The "key a" after quit is there to be
        // left unread. The hash belongs to the logged text, so expect-log repeats it.
        var s = new ScriptRunner(ctx, "t", "# comment\nwait 3\nkey space\nwait 1\nlog hello # not a comment\nexpect-log hello # not a comment\nquit\nkey a\n");
        int frames = Run(ctx, s);
        Assert.Null(s.Failure);
        Assert.True(s.QuitRequested);
        Assert.Equal(new long[] { 4 }, probe.DownFrames.ToArray()); // pressed on frame 4 only
        Assert.Equal(5, frames);
    }

    [Fact]
    public void Failed_expectation_and_unknown_command_fail()
    {
        using var ctx = Repo.NewContext();
        var s = new ScriptRunner(ctx, "t", "expect-log never written\n");
        Run(ctx, s);
        Assert.Contains("never written", s.Failure);
        var u = new ScriptRunner(ctx, "u", "jump 3\n");
        Run(ctx, u);
        Assert.Contains("unknown command 'jump'", u.Failure);
    }

    /// <summary>
    /// Each script is wrong in one line, and the problem is a part of the expected message. Blank
    /// lines count towards the line number, so "\n\nkey 77" is reported as t:3. Messages quote the
    /// argument as typed, which is why '-1e39' and '99999999999' appear unchanged.
    /// </summary>
    [Theory]
    [InlineData("wait NaN", "t:1: wait: N must be a whole number from 0 to 2147483647, not 'NaN'")]
    [InlineData("wait -1", "not '-1'")]
    [InlineData("wait 99999999999", "not '99999999999'")]
    [InlineData("wait 2.5", "not '2.5'")]
    [InlineData("wait 3 4", "wait takes at most 1")]
    [InlineData("\n\nkey 77", "t:3: key: unknown key '77'")]
    [InlineData("keydown Count", "unknown key 'Count'")]
    [InlineData("key", "key needs KEY: key KEY")]
    [InlineData("quit now", "quit takes no arguments")]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("stick NaN 0", "stick: X must be a number from -1 to 1, not 'NaN'")]
    [InlineData("stick 0 Infinity", "not 'Infinity'")]
    [InlineData("stick 0 -1e39", "not '-1e39'")]
    [InlineData("stick 0 1.5", "not '1.5'")]
    [InlineData("stick 0", "stick needs Y")]
    [InlineData("screenshot", "screenshot needs FILE")]
    public void Check_refuses_a_bad_line_before_anything_runs(string script, string problem)
    {
        using var ctx = Repo.NewContext();
        var s = new ScriptRunner(ctx, "t", script + "\n");
        // Registration has to come before Check, which refuses any command name the runner does
        // not know.
        Marshwick.Engine.UI.UiScriptCommands.Register(s, "Joystick");
        var error = s.Check();
        Assert.NotNull(error);
        Assert.Contains(problem, error);
        Assert.DoesNotContain('\n', error);
        // Run anyway, the line fails instead of misbehaving.
        Run(ctx, s, 5);
        Assert.NotNull(s.Failure);
    }

    /// <summary>
    /// Check returns null for a good script. It does not need the things a line names to exist: no
    /// "UIRoot/Btn Ok" is created here. The second script is also run, to show that double blanks
    /// and a hash survive in log text.
    /// </summary>
    [Fact]
    public void Good_lines_pass_the_check_and_comments_end_all_but_free_text()
    {
        using var ctx = Repo.NewContext();
        var s = new ScriptRunner(ctx, "t", "wait 2 # two frames\nwait\nkey esc\nstick -1 0.5\nrelease\nclick UIRoot/Btn Ok\nlet\nlog a  #b\nexpect-log a  #b\nquit\n");
        Marshwick.Engine.UI.UiScriptCommands.Register(s, "Joystick");
        Assert.Null(s.Check());
        var t = new ScriptRunner(ctx, "t", "log two  blanks # kept\nexpect-log two  blanks # kept\n");
        Run(ctx, t);
        Assert.Null(t.Failure);
    }

    /// <summary>
    /// With EndsRunWhenDone set, running out of lines counts as a quit: "wait 3" ticks three frames
    /// and the fourth BeforeFrame asks to stop. Without it the script is merely Finished and the
    /// run may go on.
    /// </summary>
    [Fact]
    public void A_script_without_quit_ends_the_run_once_it_is_done_when_asked_to()
    {
        using var ctx = Repo.NewContext();
        var s = new ScriptRunner(ctx, "end.txt", "wait 3\n") { EndsRunWhenDone = true };
        Assert.Equal(3, Run(ctx, s));
        Assert.True(s.QuitRequested);
        Assert.Null(s.Failure);
        // One more call after the end must not log the closing message a second time, hence the
        // count of exactly 1 below.
        s.BeforeFrame();
        Assert.Equal(1, ctx.Capture.Entries.Count(e => e.Message == "Script 'end.txt' ended without quit; the run stops."));

        var kept = new ScriptRunner(ctx, "open.txt", "wait 1\n");
        Run(ctx, kept, 10);
        Assert.True(kept.Finished);
        Assert.False(kept.QuitRequested);
    }

    [Fact]
    public void Reading_a_script_file_refuses_what_is_not_a_text_script_in_one_line()
    {
        using var tmp = new TempDir();
        var dir = tmp.Path;
        string Write(string name, byte[] bytes) => tmp.Write(name, bytes);
        // A null problem marks the file that must be readable. In latin1.txt the byte 0xE9 opens a
        // multi-byte UTF-8 sequence that the newline breaks off. The big file is all zero bytes,
        // so "too large" also shows that size is judged ahead of content.
        var cases = new (string path, string? problem)[]
        {
            (Path.Combine(dir, "missing.txt"), "not found"),
            (dir, "is a folder"),
            (Write("nul.txt", [(byte)'w', 0, (byte)'\n']), "not a text file"),
            (Write("latin1.txt", [(byte)'l', (byte)'o', (byte)'g', (byte)' ', 0xE9, (byte)'\n']), "not UTF-8"),
            (Write("big.txt", new byte[ScriptRunner.MaxFileBytes + 1]), "too large"),
            (Write("bom.txt", [0xEF, 0xBB, 0xBF, .. "wait 1\r\n"u8.ToArray()]), null),
        };
        foreach (var (path, problem) in cases)
        {
            bool ok = ScriptRunner.TryReadFile(path, out var text, out var error);
            Assert.True((problem == null) == ok, $"{path}: {error}");
            // The byte order mark is dropped from the text, but the Windows line ending stays as
            // it was.
            if (problem == null) { Assert.Equal("wait 1\r\n", text); continue; }
            Assert.Contains(problem, error);
            Assert.DoesNotContain('\n', error);
            using var ctx = Repo.NewContext();
            // FromFile turns every refusal into the same exception type, even for a missing file
            // or a folder.
            Assert.Throws<InvalidDataException>(() => ScriptRunner.FromFile(ctx, path));
        }
    }

    /// <summary>
    /// Notes the frame number of each update in which Space counts as newly pressed, so a key that
    /// is merely held would not add entries.
    /// </summary>
    private sealed class KeyProbe : Component
    {
        public List<long> DownFrames = new();
        protected override void Update()
        {
            if (Context.Input.GetKeyDown(Key.Space)) DownFrames.Add(Context.Time.FrameCount);
        }
    }
}
