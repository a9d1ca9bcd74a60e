using Marshwick.Engine;

namespace Marshwick.Framework.Tests;

internal static class Repo
{
    private static string? s_Root;

    public static string Root
    {
        get
        {
            if (s_Root != null) return s_Root;
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marshwick.sln"))) dir = dir.Parent;
            s_Root = dir?.FullName ?? throw new InvalidOperationException("Repository root not found.");
            return s_Root;
        }
    }

    /// <summary>Asset name of a file in this project's Fixtures folder, relative to the repository root.</summary>
    public static string Fixture(string name) => "tests/Marshwick.Framework.Tests/Fixtures/" + name;
}

/// <summary>A temporary folder removed when disposed.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mw-fw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Write(string relative, string content)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>An engine with the framework root, data in a temporary folder.</summary>
internal sealed class FrameworkHarness : IDisposable
{
    private readonly TempDir? m_OwnData;

    public FrameworkHarness(string? contentRoot = null, string? dataDir = null, string? language = null, Action<GameObject>? configure = null)
    {
        if (dataDir == null) { m_OwnData = new TempDir(); dataDir = m_OwnData.Path; }
        DataDir = dataDir;
        Ctx = new EngineContext(new EngineOptions { ContentRoot = contentRoot ?? Repo.Root, DataDirectory = dataDir, DeviceLanguage = language });
        Root = FrameworkRoot.Create(Ctx, configure);
    }

    public EngineContext Ctx { get; }
    public GameObject Root { get; }
    public string DataDir { get; }

    public T Get<T>() where T : FrameworkComponent => FrameworkEntry.GetComponent<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} missing");

    public EventComponent Events => Get<EventComponent>();

    public void Frames(int n = 1) => Ctx.RunFrames(n);

    public bool Logged(string text) => Ctx.Capture.Contains(text);

    public void Dispose()
    {
        Ctx.Dispose();
        m_OwnData?.Dispose();
    }
}
