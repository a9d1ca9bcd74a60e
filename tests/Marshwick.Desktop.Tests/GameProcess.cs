using System.Diagnostics;

namespace Marshwick.Desktop.Tests;

/// <summary>Result of one run of the game executable.</summary>
internal sealed record GameRun(int ExitCode, string Output, string Error)
{
    public string All => Output + Error;
}

/// <summary>
/// Runs the built game as a child process, so a crash in native code cannot take the test
/// host down. Window runs use the ambient display, else a virtual one through xvfb-run, and
/// are skipped when neither exists.
/// </summary>
internal static class GameProcess
{
    private static string? s_Dll;

    public static string Dll
    {
        get
        {
            if (s_Dll != null) return s_Dll;
            // The game's build output is copied next to the tests (project reference).
            var here = Path.Combine(AppContext.BaseDirectory, "Marshwick.Desktop.dll");
            if (!File.Exists(here)) throw new FileNotFoundException("Game build not found next to the tests.", here);
            s_Dll = here;
            return s_Dll;
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun
    {
        get
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            {
                var p = Path.Combine(dir, "xvfb-run");
                if (File.Exists(p)) return p;
            }
            return null;
        }
    }

    /// <summary>Skips the calling test when no display can be had.</summary>
    public static void RequireDisplay()
        => Skip.IfNot(HasDisplay || XvfbRun != null, "No display and no xvfb-run: window tests skipped.");

    public static GameRun RunHeadless(params string[] args) => Run(windowed: false, args);

    public static GameRun RunWindowed(params string[] args) => Run(windowed: true, args);

    /// <summary>A long windowed run (a whole play-through under a software rasteriser).</summary>
    public static GameRun RunWindowed(TimeSpan timeout, params string[] args) => Run(windowed: true, args, (int)timeout.TotalMilliseconds);

    /// <summary>A headless run whose user data folders (what it uses without --data-dir) lie in <paramref name="dataHome"/>.</summary>
    public static GameRun RunHeadlessWithDataHome(string dataHome, params string[] args) => Run(windowed: false, args, dataHome: dataHome);

    private static GameRun Run(bool windowed, string[] args, int timeoutMs = 300_000, string? dataHome = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (windowed && !HasDisplay)
        {
            psi.FileName = XvfbRun ?? throw new InvalidOperationException("No display.");
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("dotnet");
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(Dll);
        if (!windowed) psi.ArgumentList.Add("--headless");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // A run without --data-dir gets a default data folder of its own: never the player's, and never one another test's game holds.
        psi.Environment[DataHome.Variable] = dataHome ?? TempDir();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Game did not finish within {timeoutMs / 1000} s: {string.Join(' ', args)}");
        }
        return new GameRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A fresh folder for a run's files, removed when the test run ends.</summary>
    public static string TempDir() => Marshwick.TestKit.TempDir.ForRun();
}
