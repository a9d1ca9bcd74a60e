using System.Collections.Concurrent;

namespace Marshwick.Framework;

/// <summary>
/// Base of every event on the bus. Each event class answers one process-wide id; objects come
/// from the reference pool and go back to it after delivery.
/// </summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    public abstract int Id { get; }

    /// <summary>Resets the payload when the pool takes the object back.</summary>
    public abstract void Clear();

    private static readonly ConcurrentDictionary<Type, int> s_Ids = new();
    private static readonly ConcurrentDictionary<int, Type> s_Types = new();
    private static int s_NextId;

    /// <summary>
    /// A process-unique id for an event class, the same on every call. Event classes keep it in
    /// a static field: <c>public static readonly int EventId = GameEventArgs.IdOf(typeof(MyEvent));</c>
    /// </summary>
    public static int IdOf(Type eventType) => s_Ids.GetOrAdd(eventType, static t =>
    {
        int id = Interlocked.Increment(ref s_NextId);
        s_Types[id] = t;
        return id;
    });

    /// <summary>The event class of an id from <see cref="IdOf"/>; null for an id it never gave.</summary>
    public static Type? TypeOf(int id) => s_Types.TryGetValue(id, out var t) ? t : null;
}
