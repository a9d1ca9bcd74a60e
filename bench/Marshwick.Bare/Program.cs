using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Marshwick.Bare;

/// <summary>
/// The least a start can do, to hold the game's start-up against:
///   window   opens a 1280x720 window, presents one cleared frame;
///   console  writes its first line.
/// Either prints one line, "startup_ms=X rss_mb=Y": the time from the process start to that
/// moment and the peak resident memory, taken as the game's --stats takes them.
/// </summary>
internal static class Program
{
    private const string UsageLine = "usage: Marshwick.Bare window|console";

    public static int Main(string[] args)
    {
        if (args.Length != 1) return Usage();
        switch (args[0])
        {
            case "console":
                Report(Stopwatch.GetTimestamp());
                return 0;
            case "window":
                return Window();
            default:
                return Usage();
        }
    }

    private static int Window()
    {
        // Without a display raylib ends the process in InitWindow; say so instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display found: run under a display or xvfb-run -a.");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Marshwick.Bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        long presented = Stopwatch.GetTimestamp();
        Report(presented);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The one output line; the process start is asked for only now, outside the measured part.</summary>
    private static void Report(long at)
    {
        using var p = Process.GetCurrentProcess();
        double ms = (DateTime.Now - p.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(at).TotalMilliseconds;
        double rss = p.PeakWorkingSet64 / (1024.0 * 1024.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup_ms={Math.Max(0, ms):0} rss_mb={rss:0}"));
    }

    private static int Usage()
    {
        Console.Error.WriteLine(UsageLine);
        return 2;
    }
}
