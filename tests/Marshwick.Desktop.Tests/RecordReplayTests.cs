/*
 * Checks that the text file written by the input recorder, given back as a script, brings the game
 * to the same state. Play runs a whole GameHost and returns what can be compared afterwards.
 * Recording boots a level without the host's loop, takes device input from the test and records
 * after each tick. A live run and its replay use different data folders, so progress saved by the
 * first cannot change the second, and the live engine is disposed before the replay starts.
 */
using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Desktop.Tests;

/// <summary>A recorded run played back reaches the same place: a bug report is one small text file.</summary>
[Collection(InProcessHostCollection.Name)]
public class RecordReplayTests
{
    /// <summary>
    /// Messages that start with one of these are left out of the comparison. The match is on the
    /// beginning alone, so a game message starting the same way would be dropped too.
    /// </summary>
    private static readonly string[] ScriptOwn = ["walkto ", "Script ", "script: ", "Input recorded", "Stopped after", "Marshwick "];

    private sealed record End(int Exit, List<string> Lines, Vector3 Goose);

    // In this process, so the end state can be looked at before the host lets go of it.
    private static End Play(params string[] args)
    {
        // TryParse returns null when it accepts the arguments.
        Assert.Null(CommandLine.TryParse(args, out var cl));
        using var host = new GameHost(cl);
        int exit = host.Run();
        var ctx = host.Context!;
        // The game's lines; the script's own (walkto's arrivals, the run's end) differ by design.
        var lines = ctx.Capture.Entries.Select(e => e.Message).Where(m => !ScriptOwn.Any(p => m.StartsWith(p, StringComparison.Ordinal))).ToList();
        // The run has to end inside a level: with no goose in the scene there is no position to
        // compare.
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
        // The script is cut just after the gate's expectation. Screenshot lines are dropped, and
        // quit is added because the tutorial's remaining lines are gone.
        File.WriteAllLines(script, tutorial.Take(gate + 1).Where(l => !l.StartsWith("screenshot", StringComparison.Ordinal)).Append("quit"));
        var record = Path.Combine(dir, "gate-recorded.txt");

        var first = Play("--headless", "--quiet", "--level", "200000", "--data-dir", Path.Combine(dir, "a"), "--script", script, "--record", record);
        Assert.Equal(0, first.Exit);
        // Shows that the first run really got to the gate, so the equal lines below are not just
        // two equally short runs.
        Assert.Contains("恭喜你，序章通过", first.Lines);

        var recorded = File.ReadAllText(record);
        // A walkto must be recorded as the stick movement it produced, so that the replay repeats
        // input and does not find its way anew.
        Assert.DoesNotContain("walkto", recorded);
        Assert.Contains("stick ", recorded);

        var replay = Play("--headless", "--quiet", "--level", "200000", "--data-dir", Path.Combine(dir, "b"), "--script", record);
        Assert.Equal(0, replay.Exit);
        // Compares the messages one by one, so their order and number must match as well.
        Assert.Equal(first.Lines, replay.Lines);
        Assert.True(Vector3.Distance(first.Goose, replay.Goose) < 0.001f, $"goose at {first.Goose} then {replay.Goose}");
    }

    /// <summary>A level started as the host starts it, driven by the test's device input, recorded after every frame.</summary>
    private sealed class Recording : IDisposable
    {
        public readonly EngineContext Ctx;
        public readonly string File;
        private readonly InputRecorder m_Recorder;
        /// <summary>
        /// Number of frames run so far: the index given to the recorder for each tick, and the
        /// total length when the script is written.
        /// </summary>
        public long Frame;

        public Recording(string dir, string level, string name)
        {
            var options = new EngineOptions { ContentRoot = AppContext.BaseDirectory, Layout = HostBoot.Content, DataDirectory = Path.Combine(dir, "data") };
            // The level is put in the options before the boot, taking the place of the --level
            // argument that Play passes.
            options.HostArguments["level"] = level;
            File = Path.Combine(dir, name);
            Ctx = new EngineContext(options);
            HostBoot.Start(Ctx, new CommandLine());
            m_Recorder = new InputRecorder(Ctx, 1f / 60f);
        }

        /// <summary>
        /// The tick comes first, then the recorder is told its index and length. Frames must be run
        /// through here: one ticked directly on Ctx would be missing from the file and shift the
        /// rest of the replay.
        /// </summary>
        public void Frames(int n, float dt = 1f / 60f)
        {
            for (int i = 0; i < n; i++) { Ctx.Tick(dt); m_Recorder.AfterFrame(Frame++, dt); }
        }

        /// <summary>
        /// Throws when there is no goose, so check InLevel first.
        /// </summary>
        public Vector3 Goose => Ctx.Scenes.FindWithTag(Marshwick.Constant.Tag.Player)!.Transform.Position;

        public bool InLevel => Ctx.Scenes.FindWithTag(Marshwick.Constant.Tag.Player) != null;

        /// <summary>Writes the end; the file is complete from here on.</summary>
        public void Finish()
        {
            using (var w = new StreamWriter(File)) m_Recorder.WriteScript(w, "# " + Path.GetFileName(File), Frame);
            // Dispose calls this again later, so the recorder's Dispose must bear a second call.
            m_Recorder.Dispose();
        }

        public void Dispose()
        {
            m_Recorder.Dispose();
            Ctx.Dispose();
        }
    }

    [Fact]
    public void A_run_at_the_windows_own_pace_replays_at_the_same_frame_times_to_the_same_place()
    {
        var dir = GameProcess.TempDir();
        Vector3 start, end;
        string file;
        using (var r = new Recording(dir, "200001", "pace.txt"))
        {
            // Waits up to 900 frames for the level to load. If it does not, reading r.Goose below
            // throws.
            for (int i = 0; i < 900 && !r.InLevel; i++) r.Frames(1);
            r.Frames(120);
            start = r.Goose;
            // Run forward at an uneven pace, as a window's frames come.
            float[] paces = [1f / 60f, 1f / 45f, 1f / 30f, 0.0123f, 1f / 144f];
            r.Ctx.Input.SetDeviceKey(Key.W, true);
            r.Ctx.Input.SetDeviceKey(Key.LeftShift, true);
            // The five lengths add up to about 0.0915 seconds and are gone through 60 times, so
            // the goose runs for about 5.5 seconds.
            for (int i = 0; i < 300; i++) r.Frames(1, paces[i % paces.Length]);
            r.Ctx.Input.SetDeviceKey(Key.W, false);
            r.Ctx.Input.SetDeviceKey(Key.LeftShift, false);
            // A frame of 1/50 second is the 0.02 looked for in the file below.
            r.Frames(40, 1f / 50f);
            end = r.Goose;
            r.Finish();
            file = r.File;
        }
        // Without this the test could pass with a goose that did not move in either run.
        Assert.True(Vector3.Distance(start, end) > 1f, $"the goose went from {start} to {end}");
        var text = File.ReadAllText(file);
        // The newline closes the number, so 0.02 below cannot be matched by a longer value such as
        // 0.0222.
        Assert.Contains("frame-time 0.0123\n", text);
        Assert.Contains("frame-time 0.02\n", text);

        var replay = Play("--headless", "--quiet", "--level", "200001", "--data-dir", Path.Combine(dir, "replay"), "--script", file);
        Assert.Equal(0, replay.Exit);
        Assert.True(Vector3.Distance(end, replay.Goose) < 0.001f, $"goose at {end} then {replay.Goose}");
    }

    [Fact]
    public void The_pad_is_recorded_as_the_keys_it_stands_for_in_menus_and_in_a_level()
    {
        using var r = new Recording(GameProcess.TempDir(), "200000", "pad.txt");
        var ctx = r.Ctx;
        // Each button is down for one frame and up for one, so every call is a press of its own.
        void Pad(Marshwick.Engine.GamepadButton b) { ctx.Input.SetDeviceGamepadButton(b, true); r.Frames(1); ctx.Input.SetDeviceGamepadButton(b, false); r.Frames(1); }
        // Besides the goose, more than 200 frames must have run before the first button is
        // pressed.
        bool InLevel() => r.InLevel && r.Frame > 200;
        for (int i = 0; i < 600 && !InLevel(); i++) r.Frames(1);
        Assert.True(InLevel());
        Pad(Marshwick.Engine.GamepadButton.South);
        Pad(Marshwick.Engine.GamepadButton.Start);
        r.Frames(60);
        Pad(Marshwick.Engine.GamepadButton.DpadDown);
        Pad(Marshwick.Engine.GamepadButton.East);
        r.Frames(30);
        r.Finish();
        var lines = File.ReadAllLines(r.File);
        // In the level A honks and Start pauses; on the pause panel the d-pad is the arrows and B is Esc.
        Assert.Contains("keydown space", lines);
        // Start and B both come out as escape. The first one must lie between space and down, and
        // the last one after down, which shows that both were recorded.
        int pause = Array.IndexOf(lines, "keydown escape");
        Assert.True(pause > Array.IndexOf(lines, "keydown space"));
        Assert.True(Array.IndexOf(lines, "keydown down") > pause);
        Assert.True(Array.LastIndexOf(lines, "keydown escape") > Array.IndexOf(lines, "keydown down"));
        Assert.Equal("quit", lines[^1]);
    }

    [Fact]
    public void A_mouse_press_slid_off_its_button_replays_without_the_click_a_tap_replays_with_it()
    {
        var dir = GameProcess.TempDir();
        const string Wing = "看我一翅膀扇死你~~~";
        int live;
        string file;
        using (var r = new Recording(dir, "200001", "mouse.txt"))
        {
            var ctx = r.Ctx;
            // Finds the button by name and takes its middle on the screen; First throws when no
            // such object exists.
            Vector2 Centre(string name) => ctx.Scenes.Walk(false).First(g => g.Name == name && g.GetComponent<Marshwick.Engine.UI.RectTransform>() != null)
                .GetComponent<Marshwick.Engine.UI.RectTransform>()!.ScreenRect.Center;
            // Down on the wing button, then up where the mouse has gone.
            void Gesture(Vector2 up)
            {
                // The button is held for 5 frames, the mouse moves while still down for 3 more,
                // and only then is it let go. The last 20 frames give the click time to show its
                // effect.
                ctx.Input.SetDeviceMousePosition(Centre("wing"));
                ctx.Input.SetDeviceMouseButton(MouseButton.Left, true);
                r.Frames(5);
                ctx.Input.SetDeviceMousePosition(up);
                r.Frames(3);
                ctx.Input.SetDeviceMouseButton(MouseButton.Left, false);
                r.Frames(20);
            }
            for (int i = 0; i < 900 && !r.InLevel; i++) r.Frames(1);
            r.Frames(120);
            Gesture(Centre("wing"));                       // a tap: one flap
            Gesture(Centre("honk"));                       // slid onto another button: nothing
            Gesture(new Vector2(ctx.Screen.Width * 0.5f, ctx.Screen.Height * 0.4f));   // slid off onto the yard: nothing
            r.Finish();
            // The log is counted while the engine is still alive, before the using block disposes
            // it.
            live = ctx.Capture.Entries.Count(e => e.Message == Wing);
            file = r.File;
        }
        Assert.Equal(1, live);
        // The two slides are each written as "let -" and the tap is not, so three gestures give
        // two such lines.
        Assert.Equal(2, File.ReadAllLines(file).Count(l => l == "let -"));

        var replay = Play("--headless", "--quiet", "--level", "200001", "--data-dir", Path.Combine(dir, "replay"), "--script", file);
        Assert.Equal(0, replay.Exit);
        // A replay that clicked on every release would log the flap three times, not once.
        Assert.Equal(live, replay.Lines.Count(l => l == Wing));
    }
}
