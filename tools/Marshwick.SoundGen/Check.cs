/*
 * Audits the rendered audio by running sox over it and prints a Markdown table with one row per
 * asset. Run first probes for sox, then takes each existing file through SoxStat, compares the
 * measurements with fixed limits and adds up the notes. The result is 0 when nothing was noted, 1
 * when there are problems and 2 when sox is not found.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Marshwick.Engine;

namespace Marshwick.SoundGen;

/// <summary>
/// Decodes every shipped file with sox and prints duration, peak, RMS and size; flags files
/// that are missing, silent, clipped, too big, or whose header duration disagrees with sox.
/// </summary>
public static class Check
{
    /// <summary>
    /// One MP3 frame at 44.1 kHz, about 26.1 ms; the two durations may differ by this plus 1 ms.
    /// </summary>
    private const double FrameSeconds = 1152.0 / 44100;

    public static int Run(string root, IEnumerable<Asset> assets)
    {
        try { using var probe = Process.Start(new ProcessStartInfo("sox", "--version") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true }); probe?.WaitForExit(); }
        catch (Win32Exception)
        {
            Console.Error.WriteLine("sox was not found on PATH; install it with: apt-get install -y sox libsox-fmt-mp3");
            return 2;
        }
        int problems = 0;
        Console.WriteLine("| file | duration s (sox) | header s | peak dBFS | RMS dBFS | size KB |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var a in assets)
        {
            string path = Path.Combine(root, a.RelativePath);
            if (!File.Exists(path)) { Console.WriteLine($"| {a.RelativePath} | missing | | | | |"); problems++; continue; }
            var stat = SoxStat(path);
            double length = stat.GetValueOrDefault("Length (seconds)");
            // The minimum is normally negative, so the extremes are compared by magnitude: -0.9
            // and 0.7 give a peak of 0.9.
            double peak = Math.Max(Math.Abs(stat.GetValueOrDefault("Maximum amplitude")), Math.Abs(stat.GetValueOrDefault("Minimum amplitude")));
            // The run of spaces belongs to the label sox prints; a key that does not match reads
            // as 0 and gets noted as too quiet.
            double rms = stat.GetValueOrDefault("RMS     amplitude");
            bool hasHeader = AudioFileInfo.TryGetLength(path, out float header);
            long size = new FileInfo(path).Length;
            var notes = new List<string>();
            if (!hasHeader || Math.Abs(header - length) > FrameSeconds + 0.001) notes.Add("header duration disagrees");
            if (peak >= 0.999) notes.Add("clipped");
            if (rms < Dsp.Signal.FromDb(-45)) notes.Add("too quiet");
            if (size > 1_500_000) notes.Add("too big");
            problems += notes.Count;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {a.RelativePath} | {length:0.000} | {(hasHeader ? header.ToString("0.000", CultureInfo.InvariantCulture) : "-")} | {Dsp.Signal.Db(peak):0.0} | {Dsp.Signal.Db(rms):0.0} | {size / 1024.0:0.0} |{(notes.Count > 0 ? " " + string.Join(", ", notes) : "")}"));
        }
        Console.WriteLine(problems == 0 ? "All files pass." : $"{problems} problem(s).");
        return problems == 0 ? 0 : 1;
    }

    private static Dictionary<string, double> SoxStat(string path)
    {
        var psi = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { path, "-n", "stat" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start sox.");
        // Drained in the background, because sox could block on a full stdout pipe while stderr is
        // read to its end.
        var outTask = p.StandardOutput.ReadToEndAsync();
        // The stat effect writes its report to stderr.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = outTask.Result;
        var result = new Dictionary<string, double>();
        foreach (var line in err.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            // "Length (seconds): 1.5" is stored as 1.5 under "Length (seconds)"; lines without a
            // number after the colon are dropped.
            if (double.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                result[line[..colon].Trim()] = v;
        }
        return result;
    }
}
