using System.Diagnostics;
using System.Globalization;

namespace Marshwick.Engine;

/// <summary>
/// With the <see cref="SwitchName"/> switch on (the host sets it before its first mark): moments
/// of the start-up (the window, the engine, the frames played unseen, the first frame shown),
/// printed on stderr at exit as milliseconds since the process started, with the methods
/// compiled at run time by then (all threads) and the time the marking thread spent compiling,
/// the bytes allocated, and the thread. Off, a mark costs one branch.
/// </summary>
public static class StartupTrace
{
    /// <summary>The <see cref="AppContext"/> switch that turns the trace on; read once, at first use.</summary>
    public const string SwitchName = "StartupTrace.Enabled";

    public static readonly bool Enabled = AppContext.TryGetSwitch(SwitchName, out var on) && on;

    private readonly record struct Moment(long At, string What, int Thread, long Compiled, double CompileMs, long Bytes);

    private static readonly Moment[] s_Moments = new Moment[Enabled ? 256 : 0];
    private static int s_Count;

    public static void Mark(string what)
    {
        if (!Enabled) return;
        int i = Interlocked.Increment(ref s_Count) - 1;
        if (i < s_Moments.Length)
            s_Moments[i] = new Moment(Stopwatch.GetTimestamp(), what, Environment.CurrentManagedThreadId, System.Runtime.JitInfo.GetCompiledMethodCount(false),
                System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds, GC.GetTotalAllocatedBytes());
    }

    public static void Print()
    {
        if (!Enabled) return;
        using var p = Process.GetCurrentProcess();
        long now = Stopwatch.GetTimestamp();
        double nowSinceStart = (DateTime.Now - p.StartTime).TotalMilliseconds;
        var gc = GC.GetGCMemoryInfo();
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: gc committed {gc.TotalCommittedBytes >> 20} MB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, resident {p.WorkingSet64 >> 20} MB, peak {p.PeakWorkingSet64 >> 20} MB"));
        for (int i = 0; i < Math.Min(s_Count, s_Moments.Length); i++)
        {
            var m = s_Moments[i];
            double ms = nowSinceStart - Stopwatch.GetElapsedTime(m.At, now).TotalMilliseconds;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"startup {ms,7:0.0} ms  compiled {m.Compiled,5} ({m.CompileMs,5:0.0} ms here)  allocated {m.Bytes >> 10,6} KB  [{m.Thread}] {m.What}"));
        }
    }
}
