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
/// </summary>
internal sealed class HostLog : IDisposable
{
    public const string FileName = "Marshwick.log";
    public const string PreviousFileName = "Marshwick.previous.log";

    private readonly List<IDisposable> m_Files = new();
    private LogSink? m_Console;
    private char[] m_ConsoleLine = new char[512];

    /// <summary>The log file in the data folder, or null when none could be opened.</summary>
    public string? FilePath { get; private set; }

    public void Start(CommandLine cl, string? dataDir)
    {
        if (!cl.Quiet)
        {
            var minimum = cl.Verbose ? LogLevel.Debug : LogLevel.Warning;
            m_Console = (in LogLine line) => { if (line.Level >= minimum) ToConsole(line); };
            Log.AddSink(m_Console);
        }
        if (dataDir != null) OpenDataFolderLog(dataDir);
        if (cl.LogFile != null) m_Files.Add(new FileLogSink(cl.LogFile));
    }

    // Sinks run under the log's lock, so one buffer serves every line.
    private void ToConsole(in LogLine line)
    {
        if (m_ConsoleLine.Length < line.FormattedLength) m_ConsoleLine = new char[line.FormattedLength * 2];
        Console.Out.WriteLine(m_ConsoleLine.AsSpan(0, line.Format(m_ConsoleLine)));
    }

    private void OpenDataFolderLog(string dataDir)
    {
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
            m_Files.Add(new FileLogSink(path, shared: true));
            FilePath = path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.EngineWarning($"The log file '{path}' could not be opened: {ex.Message}");
        }
    }

    /// <summary>No more lines on the console (the log file goes on): a crash says its one line itself.</summary>
    public void StopConsoleEcho()
    {
        if (m_Console != null) Log.RemoveSink(m_Console);
        m_Console = null;
    }

    public void Dispose()
    {
        foreach (var f in m_Files) f.Dispose();
        m_Files.Clear();
        if (m_Console != null) Log.RemoveSink(m_Console);
        m_Console = null;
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
