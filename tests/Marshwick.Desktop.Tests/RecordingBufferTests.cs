/*
 * Tests input recording at two levels. One test appends lines to a RecordingBuffer with tiny
 * blocks until it refuses more, then compares its text with the lines it accepted. The other ticks
 * an engine by hand, calls InputRecorder.AfterFrame after each tick and counts the bytes that call
 * allocates, then reads the recording back as script text.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.Controls;

namespace Marshwick.Desktop.Tests;

/// <summary>The in-memory recording every run keeps: whole across its blocks, bounded, and free of garbage per frame.</summary>
public class RecordingBufferTests
{
    [Fact]
    public void Text_spanning_blocks_reads_back_whole_and_a_full_buffer_keeps_nothing_after_its_cap()
    {
        // Each line is 10 characters, longer than either block size, so none fits inside one
        // block. Ten lines offer 100 characters against a cap of 40, so some must be refused.
        var buffer = new RecordingBuffer(firstBlockChars: 8, blockChars: 5, maxChars: 40);
        var kept = "";
        for (int i = 0; i < 10; i++)
        {
            var line = $"stick {i} {i}\n";
            if (buffer.Append(line)) kept += line;
        }
        Assert.True(buffer.Full);
        Assert.Equal(kept, buffer.ToString());
        Assert.InRange(buffer.Length, 30, 40);
        // A line that no longer fits is not kept in part, and nothing later is kept at all.
        Assert.False(buffer.Append("x"));
        Assert.Equal(kept, buffer.ToString());
    }

    [Fact]
    public void Recording_a_stick_moved_every_frame_and_keys_allocates_nothing()
    {
        var options = new EngineOptions { ContentRoot = AppContext.BaseDirectory, Layout = HostBoot.Content, DataDirectory = Path.Combine(GameProcess.TempDir(), "data") };
        options.HostArguments["level"] = "200001";
        using var ctx = new EngineContext(options);
        HostBoot.Start(ctx, new CommandLine());
        using var recorder = new InputRecorder(ctx, 1f / 60f);
        long frame = 0;
        VirtualJoystick? stick = null;
        // AfterFrame follows each tick even while waiting, so the recording has no gap. 1200 ticks
        // give the joystick 20 seconds of game time to appear.
        for (int i = 0; i < 1200 && (stick = VirtualJoystick.FindAwake(ctx, HostBoot.JoystickName)) == null; i++) { ctx.Tick(1f / 60f); recorder.AfterFrame(frame++, 1f / 60f); }
        Assert.NotNull(stick);

        void Frame(int i)
        {
            stick!.SetScriptValue(new Vector2(MathF.Sin(i * 0.1f), MathF.Cos(i * 0.1f)));
            ctx.Input.SetDeviceKey(Key.LeftShift, i % 20 < 10);
            ctx.Tick(i % 3 == 0 ? 1f / 60f : 1f / 45f);
        }
        // Warm: the first frames in the level may set things up.
        for (int i = 0; i < 60; i++) { Frame(i); recorder.AfterFrame(frame++, i % 3 == 0 ? 1f / 60f : 1f / 45f); }
        long bytes = 0;
        for (int i = 60; i < 360; i++)
        {
            Frame(i);
            // Only AfterFrame runs between the two readings, so what Tick allocates is not
            // counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            recorder.AfterFrame(frame++, i % 3 == 0 ? 1f / 60f : 1f / 45f);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, bytes);
        var text = new StringWriter();
        recorder.WriteScript(text, null, frame);
        // These lines prove the zero was not reached by recording nothing; 1/45 is written as
        // 0.022222223.
        Assert.Contains("\nstick ", text.ToString());
        Assert.Contains("\nkeydown leftshift\n", text.ToString());
        Assert.Contains("\nframe-time 0.022222223\n", text.ToString());
    }
}
