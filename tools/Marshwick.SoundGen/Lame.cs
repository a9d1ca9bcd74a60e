using System.ComponentModel;
using System.Diagnostics;

namespace Marshwick.SoundGen;

/// <summary>Runs Debian's lame encoder as a child process with fixed arguments (no shell).</summary>
public static class Lame
{
    public const string Executable = "lame";

    /// <summary>The encoder's version line, or null when it is not installed.</summary>
    public static string? Version()
    {
        try
        {
            var r = Run(new[] { "--version" });
            return r.Code == 0 ? r.Output.Split('\n')[0].Trim() : null;
        }
        catch (Win32Exception) { return null; }
    }

    /// <summary>
    /// 128 kbit/s CBR. No Xing/Info tag (-t): our player's decoder would play that frame as
    /// 26 ms of silence before every sound and in every music loop's seam.
    /// </summary>
    public static void Encode(string wavPath, string mp3Path, bool stereo)
    {
        var r = Run(new[] { "--quiet", "--noreplaygain", "-t", "-q", "2", "-b", "128", "-m", stereo ? "j" : "m", wavPath, mp3Path });
        if (r.Code != 0) throw new InvalidOperationException($"lame failed ({r.Code}) on {wavPath}: {r.Output.Trim()}");
    }

    private static (int Code, string Output) Run(string[] args)
    {
        var psi = new ProcessStartInfo(Executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start lame.");
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }
}
