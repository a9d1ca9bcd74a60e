namespace Marshwick.TestKit;

/// <summary>A temporary folder removed when disposed.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mw-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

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
        var run = new TempDir();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => run.Dispose();
        return run;
    });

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
