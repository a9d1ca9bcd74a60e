namespace Marshwick.Engine;

/// <summary>
/// With MARSHWICK_ALLOC_PROBE=1, the frame's callbacks (component updates, systems, routines,
/// triggers, event handlers) note the bytes they allocated, so a --stats run can name what
/// allocated in each allocating frame. Off, the JIT folds every check away. Noting allocates
/// nothing itself, so outer scopes count only their callees' allocations.
/// </summary>
public static class AllocProbe
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("MARSHWICK_ALLOC_PROBE") == "1";

    public readonly record struct Note(string What, object? Who, long Bytes, int Depth);

    private static readonly Note[] s_Notes = new Note[Enabled ? 4096 : 0];
    private static int s_Count, s_Depth, s_Thread;

    /// <summary>Starts a scope on the thread that runs the frames; the bytes so far.</summary>
    public static long Begin()
    {
        s_Depth++;
        return GC.GetAllocatedBytesForCurrentThread();
    }

    public static void End(long start, string what, object? who)
    {
        s_Depth--;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        if (bytes <= 0 || s_Count == s_Notes.Length) return;
        if (s_Thread == 0) s_Thread = Environment.CurrentManagedThreadId;
        else if (s_Thread != Environment.CurrentManagedThreadId) return;
        s_Notes[s_Count++] = new Note(what, who, bytes, s_Depth);
    }

    /// <summary>The notes since the last call, innermost scopes first within each callback.</summary>
    public static ReadOnlySpan<Note> Take()
    {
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
