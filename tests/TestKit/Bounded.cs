using System.Runtime.ExceptionServices;

namespace Marshwick.TestKit;

/// <summary>
/// Runs a body on a thread of its own (with a main thread's stack) and fails when it has not
/// returned in time, so a parser that loops forever fails its test instead of hanging the run.
/// </summary>
internal static class Bounded
{
    public static void Run(TimeSpan limit, Action body)
    {
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { body(); }
            catch (Exception ex) { error = ex; }
        }, maxStackSize: 8 << 20) { IsBackground = true, Name = "bounded test body" };
        thread.Start();
        if (!thread.Join(limit)) Assert.Fail($"Did not finish within {limit.TotalSeconds:0} s: an input hangs.");
        if (error != null) ExceptionDispatchInfo.Capture(error).Throw();
    }
}
