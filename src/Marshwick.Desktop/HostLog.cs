using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Marshwick.Engine;
using Raylib_cs;

namespace Marshwick.Desktop;

/// <summary>
/// Where the log goes in a player's run: every line into a log file in the data folder (the
/// previous run's kept beside it), warnings and errors on the console, everything there with
/// <c>--verbose</c>, nothing with <c>--quiet</c>. raylib's own messages join the same log.
/// The lines logged before the log starts (a window opening while the data folder is checked)
/// are held, and written first once it does.
/// </summary>
internal sealed class HostLog : IDisposable
{
    public const string FileName = "Marshwick.log";
    public const string PreviousFileName = "Marshwick.previous.log";

    // One sink takes every line and hands it on under this lock: the files and the console, or the hold.
    private readonly object m_Lock = new();
    private readonly LogSink m_Sink;
    private bool m_Registered;
    private readonly List<FileLogSink> m_Files = new();
    private LogLevel? m_ConsoleMinimum;
    private char[] m_ConsoleLine = new char[512];
    private List<(LogChannel Channel, LogLevel Level, long Frame, string Message)>? m_Held;

    public HostLog() => m_Sink = Dispatch;

    /// <summary>The log file in the data folder, or null when none could be opened.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Keeps the lines logged from now on until <see cref="Start"/>, which writes them first.</summary>
    public void Hold()
    {
        lock (m_Lock) m_Held ??= new();
        Register();
    }

    public void Start(CommandLine cl, string? dataDir)
    {
        // Held while the files open: one that cannot be opened says so, and that line joins the rest.
        Hold();
        var files = new List<FileLogSink>();
        string? dataLog = null;
        if (dataDir != null && OpenDataFolderLog(dataDir, out dataLog) is FileLogSink own) files.Add(own);
        if (cl.LogFile != null) files.Add(new FileLogSink(cl.LogFile, register: false));
        lock (m_Lock)
        {
            if (!cl.Quiet) m_ConsoleMinimum = cl.Verbose ? LogLevel.Debug : LogLevel.Warning;
            m_Files.AddRange(files);
            FilePath = dataLog;
            var held = m_Held!;
            m_Held = null;
            foreach (var (channel, level, frame, message) in held) Hand(new LogLine(channel, level, frame, message));
        }
    }

    private void Register()
    {
        lock (m_Lock)
        {
            if (m_Registered) return;
            m_Registered = true;
        }
        Log.AddSink(m_Sink);
    }

    // Runs under the log's lock, then takes this one (never the other way round).
    private void Dispatch(in LogLine line)
    {
        lock (m_Lock)
        {
            if (m_Held != null) m_Held.Add((line.Channel, line.Level, line.Frame, line.Message.ToString()));
            else Hand(line);
        }
    }

    private void Hand(in LogLine line)
    {
        foreach (var f in m_Files) f.Write(line);
        if (m_ConsoleMinimum is LogLevel minimum && line.Level >= minimum) ToConsole(line);
    }

    // One buffer serves every line: they come one at a time, under the lock.
    private void ToConsole(in LogLine line)
    {
        if (m_ConsoleLine.Length < line.FormattedLength) m_ConsoleLine = new char[line.FormattedLength * 2];
        Console.Out.WriteLine(m_ConsoleLine.AsSpan(0, line.Format(m_ConsoleLine)));
    }

    private static FileLogSink? OpenDataFolderLog(string dataDir, out string? opened)
    {
        opened = null;
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // The last run's log stays for a bug report made after a restart.
            if (File.Exists(path)) File.Move(path, Path.Combine(dataDir, PreviousFileName), overwrite: true);
        }
        catch (IOException) { /* a file the system will not let go of: this run writes over it */ }
        catch (UnauthorizedAccessException) { }
        try
        {
            var file = new FileLogSink(path, shared: true, register: false);
            opened = path;
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.EngineWarning($"The log file '{path}' could not be opened: {ex.Message}");
            return null;
        }
    }

    /// <summary>No more lines on the console (the log file goes on): a crash says its one line itself.</summary>
    public void StopConsoleEcho()
    {
        lock (m_Lock) m_ConsoleMinimum = null;
    }

    public void Dispose()
    {
        Log.RemoveSink(m_Sink);
        lock (m_Lock)
        {
            foreach (var f in m_Files) f.Dispose();
            m_Files.Clear();
            m_ConsoleMinimum = null;
            m_Held = null;
        }
    }

    // ---- raylib's trace log ----

    [ThreadStatic] private static bool t_Quiet;

    // raylib's own lines are well under this; a longer one is cut.
    private const int TraceBytes = 1024;

    /// <summary>Sends raylib's messages to our log: its info lines at debug level, the rest as they are.</summary>
    public static unsafe void CaptureRaylib()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.All);
        Raylib.SetTraceLogCallback(&OnRaylibTrace);
    }

    /// <summary>Runs <paramref name="action"/> with raylib's warnings lowered to info (noise we report ourselves).</summary>
    public static void WithRaylibWarningsAsInfo(Action action)
    {
        t_Quiet = true;
        try { action(); }
        finally { t_Quiet = false; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnRaylibTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var lv = (TraceLogLevel)level switch
            {
                TraceLogLevel.Trace or TraceLogLevel.Debug or TraceLogLevel.Info => LogLevel.Debug,
                TraceLogLevel.Warning => t_Quiet ? LogLevel.Info : LogLevel.Warning,
                _ => LogLevel.Error,
            };
            if (!OperatingSystem.IsLinux())
            {
                Log.Write(LogChannel.Engine, lv, "raylib: " + Logging.GetLogMessage((nint)text, (nint)args).TrimEnd());
                return;
            }
            // Formatted on the stack: a texture loaded mid-play must not make garbage for its line.
            const string prefix = "raylib: ";
            byte* utf8 = stackalloc byte[TraceBytes];
            int n = Native.vsnprintf(utf8, TraceBytes, text, args);
            if (n < 0) return;
            n = Math.Min(n, TraceBytes - 1);
            Span<char> line = stackalloc char[prefix.Length + TraceBytes];
            prefix.AsSpan().CopyTo(line);
            int chars = Encoding.UTF8.GetChars(new ReadOnlySpan<byte>(utf8, n), line[prefix.Length..]);
            Log.Write(LogChannel.Engine, lv, line[..(prefix.Length + chars)].TrimEnd());
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    // ---- native libraries writing to stderr ----

    /// <summary>
    /// Runs <paramref name="action"/> with the process's stderr sent to a temporary file, then logs
    /// what native libraries wrote there at debug level: the sound system's complaints about a
    /// missing card belong in the log file, not on the player's console.
    /// </summary>
    public static void WithNativeStderrLogged(string what, Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return; }
        string tmp = Path.Combine(Path.GetTempPath(), $"marshwick-stderr-{Environment.ProcessId}.txt");
        int saved = -1, file = -1;
        try
        {
            Console.Error.Flush();
            saved = Native.dup(2);
            file = Native.open(tmp, Native.O_WRONLY | Native.O_CREAT | Native.O_TRUNC, 0x180 /* 0600 */);
            if (saved < 0 || file < 0 || Native.dup2(file, 2) < 0)
            {
                action();
                return;
            }
            try { action(); }
            finally
            {
                Native.dup2(saved, 2);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            action();
            return;
        }
        finally
        {
            if (file >= 0) Native.close(file);
            if (saved >= 0) Native.close(saved);
        }
        try
        {
            foreach (var line in File.ReadAllLines(tmp, Encoding.UTF8))
                if (line.Length > 0) Log.Write(LogChannel.Engine, LogLevel.Debug, $"{what}: {line}");
            File.Delete(tmp);
        }
        catch (IOException) { }
    }

    private static class Native
    {
        public const int O_WRONLY = 1, O_CREAT = 0x40, O_TRUNC = 0x200;
        [DllImport("libc", SetLastError = true)] public static extern int dup(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int dup2(int from, int to);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
        // On Linux a va_list argument is passed as a pointer, which is what raylib hands its callback.
        [DllImport("libc")] public static extern unsafe int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
    }
}
