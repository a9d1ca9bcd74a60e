using Marshwick.Engine;

namespace Marshwick.Desktop;

/// <summary>
/// For tests only: makes the run stop with an error on purpose, so the crash file and its replay
/// can be checked. <c>MARSHWICK_TEST_CRASH=frame:N</c> throws after frame N,
/// <c>MARSHWICK_TEST_CRASH=log:TEXT</c> after the frame that logged a line containing TEXT,
/// <c>MARSHWICK_TEST_CRASH=thread:N</c> on a thread of its own after frame N.
/// Players never set it; unset, it costs one null check a frame.
/// </summary>
internal sealed class TestCrashHook : IDisposable
{
    public const string Variable = "MARSHWICK_TEST_CRASH";

    private readonly long m_Frame = -1;
    private readonly bool m_OnThread;
    private readonly string? m_Text;
    private readonly LogSink? m_Sink;
    private volatile bool m_Logged;

    private TestCrashHook(string when)
    {
        if (when.StartsWith("frame:", StringComparison.Ordinal) && long.TryParse(when.AsSpan(6), out var f)) m_Frame = f;
        else if (when.StartsWith("thread:", StringComparison.Ordinal) && long.TryParse(when.AsSpan(7), out var t)) (m_Frame, m_OnThread) = (t, true);
        else if (when.StartsWith("log:", StringComparison.Ordinal) && when.Length > 4)
        {
            m_Text = when[4..];
            m_Sink = Watch;
            Log.AddSink(m_Sink);
        }
    }

    /// <summary>The hook the environment asks for, or null (every player's run).</summary>
    public static TestCrashHook? FromEnvironment()
        => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } when ? new TestCrashHook(when) : null;

    private void Watch(in LogLine line)
    {
        if (line.Message.Contains(m_Text.AsSpan(), StringComparison.Ordinal)) m_Logged = true;
    }

    /// <summary>Throws when the frame just played is the one asked for.</summary>
    public void AfterFrame(long frame)
    {
        if (frame == m_Frame && m_OnThread)
        {
            new Thread(() => throw new InvalidOperationException($"Test crash on a thread after frame {frame}, as {Variable} asks.")).Start();
            // The loop waits here for the process to end, as a frame would if the thread had taken a lock it needs.
            Thread.Sleep(Timeout.Infinite);
        }
        if (frame == m_Frame) throw new InvalidOperationException($"Test crash after frame {frame}, as {Variable} asks.");
        if (m_Logged) throw new InvalidOperationException($"Test crash after the line \"{m_Text}\", as {Variable} asks.");
    }

    public void Dispose()
    {
        if (m_Sink != null) Log.RemoveSink(m_Sink);
    }
}
