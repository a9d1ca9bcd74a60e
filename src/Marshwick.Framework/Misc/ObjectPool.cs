using Marshwick.Engine;

namespace Marshwick.Framework;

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
