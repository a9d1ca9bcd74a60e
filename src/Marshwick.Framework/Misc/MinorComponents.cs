using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>The in-game debug window switch. The desktop build has no debug window; the flag is kept for the game.</summary>
public sealed class DebuggerComponent : FrameworkComponent
{
    private bool m_ActiveWindow;

    public bool ActiveWindow { get => m_ActiveWindow; set => m_ActiveWindow = value; }
}

/// <summary>Downloads. The desktop build ships every asset, so nothing is ever downloaded.</summary>
public sealed class DownloadComponent : FrameworkComponent
{
    public int TotalAgentCount => 0;
    public int WaitingTaskCount => 0;
}

/// <summary>Network channels. The game is single-player and opens none.</summary>
public sealed class NetworkComponent : FrameworkComponent
{
    public int NetworkChannelCount => 0;
    public bool HasNetworkChannel(string name) => false;
}

/// <summary>Web requests. The desktop build makes none.</summary>
public sealed class WebRequestComponent : FrameworkComponent
{
    public int TotalAgentCount => 0;
    public int WaitingTaskCount => 0;
}

/// <summary>Named pools of reusable objects for game code that wants one.</summary>
public sealed class ObjectPoolComponent : FrameworkComponent
{
    private readonly Dictionary<string, object> m_Pools = new(StringComparer.Ordinal);

    public int Count => m_Pools.Count;

    public bool HasObjectPool<T>(string name) where T : class => m_Pools.TryGetValue(name ?? "", out var p) && p is ObjectPool<T>;

    public ObjectPool<T> GetOrCreateObjectPool<T>(string name, Func<T> create, int capacity = int.MaxValue) where T : class
    {
        if (m_Pools.TryGetValue(name ?? "", out var p) && p is ObjectPool<T> existing) return existing;
        var pool = new ObjectPool<T>(name ?? "", create, capacity);
        m_Pools[name ?? ""] = pool;
        return pool;
    }

    public bool DestroyObjectPool(string name) => m_Pools.Remove(name ?? "");

    protected internal override int ShutdownOrder => 700;
    protected override void OnShutdown() => m_Pools.Clear();
}

/// <summary>A simple pool: spawn takes a free object (or makes one), unspawn gives it back up to the capacity.</summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Stack<T> m_Free = new();
    private readonly Func<T> m_Create;

    internal ObjectPool(string name, Func<T> create, int capacity)
    {
        Name = name;
        m_Create = create ?? throw new ArgumentNullException(nameof(create));
        Capacity = Math.Max(0, capacity);
    }

    public string Name { get; }
    public int Capacity { get; set; }
    public int CanSpawnCount => m_Free.Count;

    public T Spawn() => m_Free.Count > 0 ? m_Free.Pop() : m_Create();

    public void Unspawn(T obj)
    {
        if (obj == null) return;
        if (m_Free.Count >= Capacity) return;
        foreach (var f in m_Free)
            if (ReferenceEquals(f, obj)) { Log.Error($"Object pool '{Name}': an object was given back twice."); return; }
        m_Free.Push(obj);
    }
}
