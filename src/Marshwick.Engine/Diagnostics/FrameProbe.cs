using System.Diagnostics;

namespace Marshwick.Engine;

/// <summary>
/// With the <see cref="SwitchName"/> switch on (the host sets it before the first frame), the
/// frame's callbacks (component updates, systems, routines, triggers, event handlers, UI
/// listeners) note the bytes they allocated and the time they took, so a --stats run can name
/// what allocated in each allocating frame and what took the time in a slow one. Off, the JIT
/// folds every check away. Noting allocates nothing itself, so an outer scope counts only its
/// callees' allocations.
/// </summary>
public static class FrameProbe
{
    /// <summary>The <see cref="AppContext"/> switch that turns the probe on; read once, at first use.</summary>
    public const string SwitchName = "FrameProbe.Enabled";

    public static readonly bool Enabled = AppContext.TryGetSwitch(SwitchName, out var on) && on;

    /// <summary>Scopes quicker than this (and allocating nothing) are not noted.</summary>
    private static readonly long s_NoteTicks = Stopwatch.Frequency / 5000; // 0.2 ms

    public readonly record struct Mark(long Bytes, long Ticks);

    public readonly record struct Note(string What, object? Who, long Bytes, double Ms, int Depth);

    private static readonly Note[] s_Notes = new Note[Enabled ? 4096 : 0];
    private static int s_Count, s_Depth, s_Thread;

    /// <summary>Starts a scope; pass the mark to <see cref="End"/>.</summary>
    public static Mark Begin()
    {
        s_Depth++;
        return new Mark(GC.GetAllocatedBytesForCurrentThread(), Stopwatch.GetTimestamp());
    }

    public static void End(in Mark start, string what, object? who)
    {
        long ticks = Stopwatch.GetTimestamp() - start.Ticks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
        s_Depth--;
        if ((bytes <= 0 && ticks < s_NoteTicks) || s_Count == s_Notes.Length) return;
        // Only the frame's own thread (the one that takes the notes); a loader thread's scopes are not the frame's.
        if (s_Thread != Environment.CurrentManagedThreadId) return;
        s_Notes[s_Count++] = new Note(what, who, bytes, ticks * 1000.0 / Stopwatch.Frequency, s_Depth);
    }

    /// <summary>The notes since the last call, innermost scopes first within each callback; call it on the thread that runs the frames.</summary>
    public static ReadOnlySpan<Note> Take()
    {
        s_Thread = Environment.CurrentManagedThreadId;
        var notes = s_Notes.AsSpan(0, s_Count);
        s_Count = 0;
        return notes;
    }

    /// <summary>A readable name for a note's owner: a component's type and object, a delegate's method.</summary>
    public static string Describe(object? who) => who switch
    {
        null => "",
        Component c => $"{c.GetType().Name} on '{c.GameObject?.Name}'",
        Delegate d => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}",
        _ => who.GetType().Name,
    };
}
