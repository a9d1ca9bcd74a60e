using System.Text;

namespace Marshwick.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, Fatal = 4 }

/// <summary>Which of the two log channels a line came through.</summary>
public enum LogChannel { Engine, Framework }

public readonly record struct LogEntry(LogChannel Channel, LogLevel Level, string Message, long Frame)
{
    public override string ToString() => Log.Format(this);
}

/// <summary>A line as it is written, its text borrowed for the call: sinks copy or write it, never keep it.</summary>
public readonly ref struct LogLine(LogChannel channel, LogLevel level, long frame, ReadOnlySpan<char> message)
{
    public LogChannel Channel { get; } = channel;
    public LogLevel Level { get; } = level;
    public long Frame { get; } = frame;
    public ReadOnlySpan<char> Message { get; } = message;

    /// <summary>Characters <see cref="Format"/> writes, line end excluded.</summary>
    public int FormattedLength => 40 + Message.Length;

    /// <summary>Writes "[ frame] channel LEVEL: message" into <paramref name="dest"/>; the length written.</summary>
    public int Format(Span<char> dest)
    {
        int pos = 0;
        dest[pos++] = '[';
        Span<char> digits = stackalloc char[20];
        Frame.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        for (int i = n; i < 6; i++) dest[pos++] = ' ';
        digits[..n].CopyTo(dest[pos..]);
        pos += n;
        pos += Put(dest[pos..], "] ");
        pos += Put(dest[pos..], Channel == LogChannel.Engine ? "engine" : "fw");
        dest[pos++] = ' ';
        pos += Put(dest[pos..], Log.LevelName(Level));
        pos += Put(dest[pos..], ": ");
        pos += Put(dest[pos..], Message);
        return pos;
    }

    private static int Put(Span<char> dest, ReadOnlySpan<char> s)
    {
        s.CopyTo(dest);
        return s.Length;
    }
}

/// <summary>Receives every line as it is written.</summary>
public delegate void LogSink(in LogLine line);

/// <summary>
/// Process-wide log. Sinks are shared so that a host, a file and a test capture all see the
/// same lines in the same order. Lines written on other threads are serialised by a lock.
/// Writing a line allocates nothing: interpolated messages are built in a pooled buffer and
/// handed on as spans.
/// </summary>
public static class Log
{
    private static readonly object s_Lock = new();
    private static LogSink[] s_Sinks = Array.Empty<LogSink>();
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public static void AddSink(LogSink sink)
    {
        lock (s_Lock) s_Sinks = [.. s_Sinks, sink];
    }

    public static void RemoveSink(LogSink sink)
    {
        lock (s_Lock) s_Sinks = s_Sinks.Where(s => s != sink).ToArray();
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "FATAL",
    };

    public static string Format(in LogEntry e)
    {
        var line = new LogLine(e.Channel, e.Level, e.Frame, e.Message);
        Span<char> buffer = line.FormattedLength <= 512 ? stackalloc char[512] : new char[line.FormattedLength];
        return new string(buffer[..line.Format(buffer)]);
    }

    public static void Write(LogChannel channel, LogLevel level, string message) => Write(channel, level, message.AsSpan());

    public static void Write(LogChannel channel, LogLevel level, ReadOnlySpan<char> message)
    {
        if (level < MinimumLevel) return;
        var ctx = EngineContext.CurrentOrNull;
        long frame = ctx?.Time.FrameCount ?? 0;
        ctx?.Capture.Add(channel, level, frame, message);
        var sinks = s_Sinks;
        if (sinks.Length == 0) return;
        var line = new LogLine(channel, level, frame, message);
        lock (s_Lock)
        {
            foreach (var s in sinks)
            {
                try { s(in line); } catch { /* a broken sink must not break logging */ }
            }
        }
    }

    private static void Write(LogChannel channel, LogLevel level, ref LogMessageHandler message)
    {
        try { Write(channel, level, message.Text); }
        finally { message.Free(); }
    }

    // Engine channel: what engine code and plain game scripts write.
    public static void Engine(string message) => Write(LogChannel.Engine, LogLevel.Info, message);
    public static void EngineWarning(string message) => Write(LogChannel.Engine, LogLevel.Warning, message);
    public static void EngineError(string message) => Write(LogChannel.Engine, LogLevel.Error, message);
    public static void Engine(ref LogMessageHandler message) => Write(LogChannel.Engine, LogLevel.Info, ref message);
    public static void EngineWarning(ref LogMessageHandler message) => Write(LogChannel.Engine, LogLevel.Warning, ref message);
    public static void EngineError(ref LogMessageHandler message) => Write(LogChannel.Engine, LogLevel.Error, ref message);

    // Framework channel.
    public static void Info(string message) => Write(LogChannel.Framework, LogLevel.Info, message);
    public static void Warning(string message) => Write(LogChannel.Framework, LogLevel.Warning, message);
    public static void Error(string message) => Write(LogChannel.Framework, LogLevel.Error, message);
    public static void Fatal(string message) => Write(LogChannel.Framework, LogLevel.Fatal, message);
    public static void Info(ref LogMessageHandler message) => Write(LogChannel.Framework, LogLevel.Info, ref message);
    public static void Warning(ref LogMessageHandler message) => Write(LogChannel.Framework, LogLevel.Warning, ref message);
    public static void Error(ref LogMessageHandler message) => Write(LogChannel.Framework, LogLevel.Error, ref message);
    public static void Fatal(ref LogMessageHandler message) => Write(LogChannel.Framework, LogLevel.Fatal, ref message);

    public static void Exception(Exception ex, string where)
        => Write(LogChannel.Engine, LogLevel.Error, $"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
}

/// <summary>
/// Writes every line to a text file, flushed per line so a crash keeps the tail. Unregistered,
/// it writes only what its owner hands to <see cref="Write"/>, one line at a time.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    private readonly StreamWriter m_Writer;
    private readonly LogSink? m_Sink;
    private readonly string m_Path;
    private char[] m_Line = new char[512];
    // Set when a write failed (a full disk): the file is left as it is and the game goes on.
    private bool m_Stopped;

    /// <param name="shared">Let other processes write the same file (a player may start the game twice).</param>
    /// <param name="register">Take every line logged from now on; otherwise only those handed to <see cref="Write"/>.</param>
    public FileLogSink(string path, bool shared = false, bool register = true)
    {
        m_Path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(m_Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, shared ? FileShare.ReadWrite | FileShare.Delete : FileShare.Read);
        m_Writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        if (!register) return;
        m_Sink = Write;
        Log.AddSink(m_Sink);
    }

    /// <summary>Writes one line. Sinks run under the log's lock, so one buffer serves every line; an owner calls it under a lock of its own.</summary>
    public void Write(in LogLine line)
    {
        if (m_Stopped) return;
        int need = line.FormattedLength + Environment.NewLine.Length;
        if (m_Line.Length < need) m_Line = new char[Math.Max(need, m_Line.Length * 2)];
        int n = line.Format(m_Line);
        Environment.NewLine.CopyTo(m_Line.AsSpan(n));
        // One write of the whole line; AutoFlush then flushes it.
        try { m_Writer.Write(m_Line.AsSpan(0, n + Environment.NewLine.Length)); }
        catch (IOException ex) { Stop(ex); }
    }

    // Said on the console, not in the log, which is what cannot be written.
    private void Stop(IOException ex)
    {
        m_Stopped = true;
        Console.Error.WriteLine($"The log file '{m_Path}' could not be written ({ex.Message}); it stops here.");
    }

    public void Dispose()
    {
        if (m_Sink != null) Log.RemoveSink(m_Sink);
        try { m_Writer.Dispose(); }
        catch (IOException ex)
        {
            if (!m_Stopped) Stop(ex);
        }
    }
}

