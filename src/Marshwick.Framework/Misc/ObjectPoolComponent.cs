/*
 * Keeps object pools by name, one per name whatever the element type, creating them on first
 * request and dropping them all at shutdown.
 */
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>Named pools of reusable objects for game code that wants one.</summary>
public sealed class ObjectPoolComponent : FrameworkComponent
{
    private readonly Dictionary<string, object> m_Pools = new(StringComparer.Ordinal);

    public int Count => m_Pools.Count;

    public bool HasObjectPool<T>(string name) where T : class => m_Pools.TryGetValue(name ?? "", out var p) && p is ObjectPool<T>;

    public ObjectPool<T> GetOrCreateObjectPool<T>(string name, Func<T> create, int capacity = int.MaxValue) where T : class
    {
        // A match returns the existing pool unchanged, ignoring create and capacity.
        if (m_Pools.TryGetValue(name ?? "", out var p) && p is ObjectPool<T> existing) return existing;
        var pool = new ObjectPool<T>(name ?? "", create, capacity);
        // Also reached when the name holds a pool of another T, which this replaces.
        m_Pools[name ?? ""] = pool;
        return pool;
    }

    public bool DestroyObjectPool(string name) => m_Pools.Remove(name ?? "");

    protected internal override int ShutdownOrder => 700;
    protected override void OnShutdown() => m_Pools.Clear();
}
