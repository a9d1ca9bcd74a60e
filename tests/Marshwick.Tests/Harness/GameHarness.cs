/*
 * Sets up an engine with the framework root for a test and wraps the calls that tests repeat, such
 * as running frames, searching the log and loading tables. The constructor settles the folders,
 * creates the context, defines the project layers and then creates the root. Components are looked
 * up through the static FrameworkEntry, not through this instance's context.
 */
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>An engine with the framework root; content from the repository (or a given folder), data in a temporary folder.</summary>
internal sealed class GameHarness : IDisposable
{
    /// <summary>
    /// Null when the caller passes a data folder, which then stays in place after Dispose.
    /// </summary>
    private readonly TempDir? m_Data;

    public GameHarness(string? contentRoot = null, string? dataDirectory = null)
    {
        if (dataDirectory == null) { m_Data = new TempDir(); dataDirectory = m_Data.Path; }
        DataDir = dataDirectory;
        Ctx = new EngineContext(new EngineOptions { ContentRoot = contentRoot ?? Repo.Root, Layout = Repo.Layout, DataDirectory = dataDirectory });
        Repo.DefineProjectLayers(Ctx);
        Root = FrameworkRoot.Create(Ctx);
    }

    public EngineContext Ctx { get; }
    public GameObject Root { get; }
    public string DataDir { get; }

    public T Get<T>() where T : FrameworkComponent => FrameworkEntry.GetComponent<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} missing");

    public EventComponent Events => Get<EventComponent>();
    public DataTableComponent DataTable => Get<DataTableComponent>();

    public void Frames(int n = 1) => Ctx.RunFrames(n);

    public bool Logged(string text) => Ctx.Capture.Contains(text);

    /// <summary>Loads tables by name and runs frames until each reported success or failure; returns the failures.</summary>
    public List<string> LoadTables(bool fromBytes, params string[] names)
    {
        var pending = new HashSet<string>(names);
        var failures = new List<string>();
        // A fresh marker for this call. The handlers compare it by reference, so loads requested
        // elsewhere are not counted.
        var owner = new object();
        EventHandler<GameEventArgs> ok = (_, e) => { if (e is LoadDataTableSuccessEventArgs s && s.UserData == owner) pending.Remove(s.Name); };
        EventHandler<GameEventArgs> fail = (_, e) =>
        {
            // A failed table also leaves the pending set, so the wait ends without using up its
            // frames.
            if (e is LoadDataTableFailureEventArgs f && f.UserData == owner) { pending.Remove(f.Name); failures.Add($"{f.Name}: {f.ErrorMessage}"); }
        };
        Events.Subscribe(LoadDataTableSuccessEventArgs.EventId, ok);
        Events.Subscribe(LoadDataTableFailureEventArgs.EventId, fail);
        foreach (var n in names) DataTable.LoadDataTable(n, fromBytes, owner);
        // Gives up after 60 frames, and a table that reported nothing then fails the assertion
        // below.
        Ctx.RunUntil(() => pending.Count == 0, 60);
        Events.Unsubscribe(LoadDataTableSuccessEventArgs.EventId, ok);
        Events.Unsubscribe(LoadDataTableFailureEventArgs.EventId, fail);
        Assert.Empty(pending);
        return failures;
    }

    public void Dispose()
    {
        // The engine shuts down before the folder it was given is released.
        Ctx.Dispose();
        m_Data?.Dispose();
    }
}
