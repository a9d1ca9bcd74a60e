using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>An object the reference pool hands out and takes back; <see cref="Clear"/> runs on release.</summary>
public interface IReference
{
    void Clear();
}

/// <summary>Counts of one pooled type, for diagnostics.</summary>
public readonly record struct ReferencePoolInfo(
    Type Type, int UnusedReferenceCount, int UsingReferenceCount, int AcquireReferenceCount,
    int ReleaseReferenceCount, int AddReferenceCount, int RemoveReferenceCount);

/// <summary>
/// Process-wide pools of reusable objects, one per type. Events, play parameters and other
/// short-lived objects come from here so steady play allocates nothing. Thread-safe.
/// </summary>
public static class ReferencePool
{
    private static readonly Dictionary<Type, Collection> s_Collections = new();

    /// <summary>
    /// Checks every release against the pool's free set, so a double release is reported and
    /// ignored instead of handing one object to two owners later. On by default.
    /// </summary>
    public static bool EnableStrictCheck { get; set; } = true;

    public static int Count
    {
        get { lock (s_Collections) return s_Collections.Count; }
    }

    public static ReferencePoolInfo[] GetAllReferencePoolInfos()
    {
        lock (s_Collections)
        {
            var result = new ReferencePoolInfo[s_Collections.Count];
            int i = 0;
            foreach (var c in s_Collections.Values) result[i++] = c.Info();
            return result;
        }
    }

    public static ReferencePoolInfo GetReferencePoolInfo(Type referenceType) => Get(referenceType).Info();

    /// <summary>Drops every pooled object of every type.</summary>
    public static void ClearAll()
    {
        lock (s_Collections)
        {
            foreach (var c in s_Collections.Values) c.RemoveAll();
            s_Collections.Clear();
        }
    }

    public static T Acquire<T>() where T : class, IReference, new() => (T)Get(typeof(T)).Acquire();

    public static IReference Acquire(Type referenceType)
    {
        Check(referenceType);
        return Get(referenceType).Acquire();
    }

    /// <summary>Clears the object and keeps it for the next <see cref="Acquire{T}"/>.</summary>
    public static void Release(IReference? reference)
    {
        if (reference == null)
        {
            Log.Error("Reference pool: cannot release a null reference.");
            return;
        }
        Get(reference.GetType()).Release(reference);
    }

    public static void Add<T>(int count) where T : class, IReference, new() => Get(typeof(T)).Add(count);

    /// <summary>Makes sure at least <paramref name="count"/> unused references of the type wait in the pool.</summary>
    public static void Reserve(Type referenceType, int count)
    {
        Check(referenceType);
        var c = Get(referenceType);
        int unused = c.Info().UnusedReferenceCount;
        if (unused < count) c.Add(count - unused);
    }

    public static void Add(Type referenceType, int count)
    {
        Check(referenceType);
        Get(referenceType).Add(count);
    }

    public static void Remove<T>(int count) where T : class, IReference => Get(typeof(T)).Remove(count);
    public static void Remove(Type referenceType, int count) { Check(referenceType); Get(referenceType).Remove(count); }
    public static void RemoveAll<T>() where T : class, IReference => Get(typeof(T)).RemoveAll();
    public static void RemoveAll(Type referenceType) { Check(referenceType); Get(referenceType).RemoveAll(); }

    private static void Check(Type t)
    {
        if (t == null) throw new ArgumentNullException(nameof(t));
        if (!t.IsClass || t.IsAbstract) throw new ArgumentException($"Reference type '{t.FullName}' is not a non-abstract class type.");
        if (!typeof(IReference).IsAssignableFrom(t)) throw new ArgumentException($"Reference type '{t.FullName}' is invalid.");
    }

    private static Collection Get(Type t)
    {
        lock (s_Collections)
        {
            if (!s_Collections.TryGetValue(t, out var c)) s_Collections[t] = c = new Collection(t);
            return c;
        }
    }

    private sealed class Collection
    {
        private readonly Type m_Type;
        // Room for the few of a kind a frame has in flight, so the first releases do not grow them.
        private readonly Stack<IReference> m_Free = new(8);
        private readonly HashSet<IReference> m_FreeSet = new(8, ReferenceEqualityComparer.Instance);
        private int m_Using, m_Acquire, m_Release, m_Add, m_Remove;

        public Collection(Type type) { m_Type = type; }

        public ReferencePoolInfo Info()
        {
            lock (m_Free) return new(m_Type, m_Free.Count, m_Using, m_Acquire, m_Release, m_Add, m_Remove);
        }

        public IReference Acquire()
        {
            lock (m_Free)
            {
                m_Using++;
                m_Acquire++;
                if (m_Free.Count > 0)
                {
                    var r = m_Free.Pop();
                    m_FreeSet.Remove(r);
                    return r;
                }
                m_Add++;
            }
            return (IReference)Activator.CreateInstance(m_Type)!;
        }

        public void Release(IReference r)
        {
            lock (m_Free)
            {
                if (EnableStrictCheck && m_FreeSet.Contains(r))
                {
                    Log.Error($"Reference pool: '{m_Type.FullName}' was released twice; the second release is ignored.");
                    return;
                }
            }
            r.Clear();
            lock (m_Free)
            {
                if (!m_FreeSet.Add(r)) return;
                m_Free.Push(r);
                m_Release++;
                if (m_Using > 0) m_Using--;
            }
        }

        public void Add(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var r = (IReference)Activator.CreateInstance(m_Type)!;
                lock (m_Free)
                {
                    m_Free.Push(r);
                    m_FreeSet.Add(r);
                    m_Add++;
                }
            }
        }

        public void Remove(int count)
        {
            lock (m_Free)
            {
                if (count > m_Free.Count) count = m_Free.Count;
                m_Remove += count;
                while (count-- > 0) m_FreeSet.Remove(m_Free.Pop());
            }
        }

        public void RemoveAll()
        {
            lock (m_Free)
            {
                m_Remove += m_Free.Count;
                m_Free.Clear();
                m_FreeSet.Clear();
            }
        }
    }
}
