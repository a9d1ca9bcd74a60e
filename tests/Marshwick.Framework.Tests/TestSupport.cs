/*
 * Builds a complete engine and framework root for one test and takes them down again. Tests reach
 * components through Get, which throws when one is missing, and advance time only through Frames
 * or the context.
 */
using Marshwick.Engine;

namespace Marshwick.Framework.Tests;

/// <summary>An engine with the framework root, data in a temporary folder.</summary>
internal sealed class FrameworkHarness : IDisposable
{
    private readonly TempDir? m_OwnData;

    public FrameworkHarness(string? contentRoot = null, string? dataDir = null, string? language = null, Action<GameObject>? configure = null)
    {
        // Only a folder made here is owned and deleted; one passed in stays, so a second harness
        // can read it.
        if (dataDir == null) { m_OwnData = new TempDir(); dataDir = m_OwnData.Path; }
        DataDir = dataDir;
        Ctx = new EngineContext(new EngineOptions { ContentRoot = contentRoot ?? Repo.Root, Layout = Repo.Layout, DataDirectory = dataDir, DeviceLanguage = language });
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
        // The engine goes first, because its shutdown may still save settings into the folder.
        Ctx.Dispose();
        m_OwnData?.Dispose();
    }
}
