namespace Marshwick.TestKit;

/// <summary>A temporary folder removed when disposed.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() : this("mw-test-") { }

    public string Path { get; }

    public string Write(string relative, string content)
    {
        var full = Prepare(relative);
        File.WriteAllText(full, content);
        return full;
    }

    public string Write(string relative, byte[] content)
    {
        var full = Prepare(relative);
        File.WriteAllBytes(full, content);
        return full;
    }

    private string Prepare(string relative)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        return full;
    }

    public void Dispose() => Remove(Path);

    private static readonly Lazy<TempDir> s_Run = new(() =>
    {
        SweepStaleRuns();
        var run = new TempDir(RunPrefix);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => run.Dispose();
        return run;
    });

    private const string RunPrefix = "mw-run-";

    private TempDir(string prefix)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>
    /// A test host that is stopped rather than left to exit keeps its run folder (release
    /// archives make one half a gigabyte): those of runs long over are removed at the next start.
    /// </summary>
    private static void SweepStaleRuns()
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(System.IO.Path.GetTempPath(), RunPrefix + "*"))
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) > TimeSpan.FromHours(6)) Remove(dir);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A fresh folder for a test that hands the path on (to a child process, a log) rather than
    /// holding a <see cref="TempDir"/>: it lives inside one folder per test run, removed when the
    /// test host exits.
    /// </summary>
    public static string ForRun()
    {
        var d = System.IO.Path.Combine(s_Run.Value.Path, Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    private static void Remove(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
