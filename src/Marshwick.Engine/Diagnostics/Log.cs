using System.Text;

namespace Marshwick.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, Fatal = 4 }

/// <summary>Which of the two log channels a line came through.</summary>
public enum LogChannel { Engine, Framework }

public readonly record struct LogEntry(LogChannel Channel, LogLevel Level, string Message, long Frame)
{
    public override string ToString() => Log.Format(this);
}

/// <summary>
/// Process-wide log. Sinks are shared so that a host, a file and a test capture all see the
/// same lines in the same order. Lines written on other threads are serialised by a lock.
/// </summary>
public static class Log
{
    private static readonly object s_Lock = new();
    private static Action<LogEntry>[] s_Sinks = Array.Empty<Action<LogEntry>>();
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public static void AddSink(Action<LogEntry> sink)
    {
        lock (s_Lock) s_Sinks = [.. s_Sinks, sink];
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (s_Lock) s_Sinks = s_Sinks.Where(s => s != sink).ToArray();
    }

    public static string Format(in LogEntry e)
    {
        string level = e.Level switch
        {
            LogLevel.Debug => "DEBUG",
            LogLevel.Info => "INFO",
            LogLevel.Warning => "WARN",
            LogLevel.Error => "ERROR",
            _ => "FATAL",
        };
        string ch = e.Channel == LogChannel.Engine ? "engine" : "fw";
        return $"[{e.Frame,6}] {ch} {level}: {e.Message}";
    }

    public static void Write(LogChannel channel, LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var ctx = EngineContext.CurrentOrNull;
        var entry = new LogEntry(channel, level, message, ctx?.Time.FrameCount ?? 0);
        if (ctx != null) ctx.Capture.Add(entry);
        var sinks = s_Sinks;
        if (sinks.Length == 0) return;
        lock (s_Lock)
        {
            foreach (var s in sinks)
            {
                try { s(entry); } catch { /* a broken sink must not break logging */ }
            }
        }
    }

    // Engine channel: what engine code and plain game scripts write.
    public static void Engine(string message) => Write(LogChannel.Engine, LogLevel.Info, message);
    public static void EngineWarning(string message) => Write(LogChannel.Engine, LogLevel.Warning, message);
    public static void EngineError(string message) => Write(LogChannel.Engine, LogLevel.Error, message);

    // Framework channel.
    public static void Info(string message) => Write(LogChannel.Framework, LogLevel.Info, message);
    public static void Warning(string message) => Write(LogChannel.Framework, LogLevel.Warning, message);
    public static void Error(string message) => Write(LogChannel.Framework, LogLevel.Error, message);
    public static void Fatal(string message) => Write(LogChannel.Framework, LogLevel.Fatal, message);

    public static void Exception(Exception ex, string where)
        => Write(LogChannel.Engine, LogLevel.Error, $"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
}

/// <summary>The lines one engine context has written; tests and `expect-log` read it.</summary>
public sealed class LogCapture
{
    private readonly List<LogEntry> m_Entries = new();
    private readonly object m_Lock = new();

    public void Add(in LogEntry e)
    {
        lock (m_Lock) m_Entries.Add(e);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (m_Lock) return m_Entries.ToArray(); }
    }

    public int Count { get { lock (m_Lock) return m_Entries.Count; } }

    public bool Contains(string text)
    {
        lock (m_Lock)
        {
            foreach (var e in m_Entries)
                if (e.Message.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Index of the first line at or after <paramref name="start"/> containing the text, or -1.</summary>
    public int IndexOf(string text, int start = 0)
    {
        lock (m_Lock)
        {
            for (int i = Math.Max(0, start); i < m_Entries.Count; i++)
                if (m_Entries[i].Message.Contains(text, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public void Clear()
    {
        lock (m_Lock) m_Entries.Clear();
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var e in Entries) sb.AppendLine(Log.Format(e));
        return sb.ToString();
    }
}

/// <summary>Writes every line to a text file, flushed per line so a crash keeps the tail.</summary>
public sealed class FileLogSink : IDisposable
{
    private readonly StreamWriter m_Writer;
    /// <param name="shared">Let other processes write the same file (a player may start the game twice).</param>
    public FileLogSink(string path, bool shared = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, shared ? FileShare.ReadWrite | FileShare.Delete : FileShare.Read);
        m_Writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        Log.AddSink(Write);
    }

    private void Write(LogEntry e) => m_Writer.WriteLine(Log.Format(e));

    public void Dispose()
    {
        Log.RemoveSink(Write);
        m_Writer.Dispose();
    }
}
