using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Marshwick.Desktop;

/// <summary>
/// The one file a run that stops with an error leaves in the data folder, for the player to send:
/// the version, the platform, the error, the last lines of the log and the run's input. It is a
/// script itself: every line but the input is a comment, and its first lines name the options
/// that play it back to the same error.
/// </summary>
internal static class CrashReport
{
    public const string FilePrefix = "crash-";

    /// <summary>What a run knows when it stops with an error.</summary>
    public sealed record Facts(Exception Error, long Frame, bool Window, IReadOnlyList<string> LogLines, InputRecorder? Input,
        Func<string, string> ReplayHeader);

    /// <summary>Writes the crash file into <paramref name="folder"/> (the temporary folder when null); its path, or null when it could not be written.</summary>
    public static string? Write(string? folder, Facts facts)
    {
        try
        {
            folder ??= Path.GetTempPath();
            Directory.CreateDirectory(folder);
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, $"{FilePrefix}{stamp}.txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{FilePrefix}{stamp}-{n}.txt");
            using (var w = new StreamWriter(path, append: false, new UTF8Encoding(false)))
                Compose(w, Path.GetFileName(path), facts);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The crash file could not be written: {ex.Message}");
            return null;
        }
    }

    private static void Compose(TextWriter w, string fileName, Facts f)
    {
        w.WriteLine($"# {HostBoot.ApplicationName} {HostBoot.Version} stopped with an error. Please send this file with your report.");
        var replay = f.ReplayHeader(fileName);
        // The replay's options first, as in a recording; the input itself closes the file.
        foreach (var line in replay.Split('\n')) w.WriteLine(line);
        w.WriteLine("#");
        w.WriteLine($"# Version: {Marshwick.GameInfo.BuildVersion}");
        w.WriteLine($"# Platform: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}, {(f.Window ? "window" : "headless")}");
        w.WriteLine($"# Stopped: {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC, in frame {f.Frame}");
        w.WriteLine("#");
        w.WriteLine("# Error:");
        Comment(w, f.Error.ToString());
        w.WriteLine("#");
        w.WriteLine($"# The last {f.LogLines.Count} log lines:");
        foreach (var line in f.LogLines) Comment(w, line);
        w.WriteLine("#");
        if (f.Input == null)
        {
            w.WriteLine("# No input was recorded: the run stopped before its first frame.");
            return;
        }
        w.WriteLine("# The run's input:");
        // The frame that failed is played too.
        f.Input.WriteScript(w, null, f.Frame + 1);
    }

    private static void Comment(TextWriter w, string text)
    {
        foreach (var line in text.Split('\n')) w.WriteLine("#   " + line.TrimEnd('\r'));
    }
}
