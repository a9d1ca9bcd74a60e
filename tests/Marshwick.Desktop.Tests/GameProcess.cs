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

    /// <summary>A headless run with a time limit of its own.</summary>
    public static GameRun RunHeadless(TimeSpan timeout, params string[] args) => Run(windowed: false, args, (int)timeout.TotalMilliseconds);

    /// <summary>A headless game left running; the caller ends it (its output is drained and dropped).</summary>
    public static Process StartHeadless(params string[] args) => StartLeftRunning(windowed: false, args);

    /// <summary>A windowed game left running on the ambient display (tests check <see cref="HasDisplay"/>).</summary>
    public static Process StartWindowed(params string[] args) => StartLeftRunning(windowed: true, args);

    private static Process StartLeftRunning(bool windowed, string[] args)
    {
        var (file, all, env) = Game(windowed, args, null, null);
        var p = Process.Start(StartInfo(file, all, env, null))!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>A headless run whose user data folders (what it uses without --data-dir) lie in <paramref name="dataHome"/>.</summary>
    public static GameRun RunHeadlessWithDataHome(string dataHome, params string[] args) => Run(windowed: false, args, dataHome: dataHome);

    /// <summary>A headless run with variables of its own set (a null value removes one): test hooks.</summary>
    public static GameRun RunHeadlessWithEnvironment(IReadOnlyDictionary<string, string?> environment, params string[] args)
        => Run(windowed: false, args, environment: environment);

    private static GameRun Run(bool windowed, string[] args, int timeoutMs = 300_000, string? dataHome = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var (file, all, env) = Game(windowed, args, dataHome, environment);
        return RunProgram(file, all, env, timeoutMs: timeoutMs);
    }

    // The program, arguments and variables of a game run.
    private static (string File, List<string> Args, Dictionary<string, string?> Env) Game(bool windowed, string[] args, string? dataHome,
        IReadOnlyDictionary<string, string?>? environment)
    {
        var all = new List<string>();
        string file = "dotnet";
        if (windowed && !HasDisplay)
        {
            file = XvfbRun ?? throw new InvalidOperationException("No display.");
            all.AddRange(["-a", "dotnet"]);
        }
        all.Add(Dll);
        if (!windowed) all.Add("--headless");
        all.AddRange(args);
        var env = new Dictionary<string, string?>
        {
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            // A run without --data-dir gets a default data folder of its own: never the player's, and never one another test's game holds.
            [DataHome.Variable] = dataHome ?? TempDir(),
        };
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>()) env[k] = v;
        return (file, all, env);
    }

    /// <summary>
    /// Runs <paramref name="file"/> and waits for it: the environment changed by
    /// <paramref name="environment"/> (a null value removes a variable), in <paramref name="workDir"/>.
    /// </summary>
    public static GameRun RunProgram(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        string? workDir = null, int timeoutMs = 300_000)
    {
        var psi = StartInfo(file, args, environment, workDir);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(file)} did not finish within {timeoutMs / 1000} s: {string.Join(' ', psi.ArgumentList)}");
        }
        return new GameRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static ProcessStartInfo StartInfo(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, string? workDir)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (workDir != null) psi.WorkingDirectory = workDir;
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return psi;
    }

    /// <summary>A fresh folder for a run's files, removed when the test run ends.</summary>
    public static string TempDir() => Marshwick.TestKit.TempDir.ForRun();
}
