/*
 * Registers state machines and drives them on each update. The CreateFsm overloads funnel into the
 * one that takes an IEnumerable, which adds a machine to both the dictionary and the ordered list;
 * the DestroyFsm overloads end in the one that takes a Type, which removes it from both before
 * shutting it down. Lookups by key read the dictionary, while Update and OnShutdown walk the list,
 * so the two must hold the same machines.
 */
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>Creates, updates and destroys state machines. Machines are keyed by owner type and name.</summary>
public sealed class FsmComponent : FrameworkComponent
{
    /// <summary>
    /// The type is the T given to CreateFsm, not the owner's runtime class: ProcedureComponent's
    /// machine sits under IProcedureManager. A null name counts as "".
    /// </summary>
    private readonly Dictionary<(Type, string), FsmBase> m_Fsms = new();
    private readonly List<FsmBase> m_Order = new();
    private readonly List<FsmBase> m_UpdateBatch = new();

    public int Count => m_Fsms.Count;

    public bool HasFsm<T>(string name = "") where T : class => m_Fsms.ContainsKey((typeof(T), name ?? ""));
    public bool HasFsm(Type ownerType, string name = "") => ownerType != null && m_Fsms.ContainsKey((ownerType, name ?? ""));

    public IFsm<T>? GetFsm<T>(string name = "") where T : class
        => m_Fsms.TryGetValue((typeof(T), name ?? ""), out var f) ? (IFsm<T>)f : null;

    public FsmBase? GetFsm(Type ownerType, string name = "")
        => ownerType != null && m_Fsms.TryGetValue((ownerType, name ?? ""), out var f) ? f : null;

    public FsmBase[] GetAllFsms() => m_Order.ToArray();

    public IFsm<T>? CreateFsm<T>(T owner, params FsmState<T>[] states) where T : class => CreateFsm("", owner, states);

    public IFsm<T>? CreateFsm<T>(string name, T owner, params FsmState<T>[] states) where T : class
        => CreateFsm(name, owner, (IEnumerable<FsmState<T>>)states);

    public IFsm<T>? CreateFsm<T>(T owner, List<FsmState<T>> states) where T : class => CreateFsm("", owner, states);

    /// <summary>A new machine (states get OnInit), or null with an error line when the key is taken or the states are bad.</summary>
    public IFsm<T>? CreateFsm<T>(string name, T owner, IEnumerable<FsmState<T>> states) where T : class
    {
        name ??= "";
        if (m_Fsms.ContainsKey((typeof(T), name)))
        {
            Log.Error($"Already exist FSM '{(name.Length == 0 ? typeof(T).FullName : $"{typeof(T).FullName}.{name}")}'.");
            return null;
        }
        if (states == null) { Log.Error("FSM states is invalid."); return null; }
        var fsm = Fsm<T>.Create(name, owner, states);
        if (fsm == null) return null;
        // Reached only when Create gave a machine, so a null result leaves both collections as
        // they were.
        m_Fsms[(typeof(T), name)] = fsm;
        m_Order.Add(fsm);
        return fsm;
    }

    public bool DestroyFsm<T>(string name = "") where T : class => DestroyFsm(typeof(T), name);

    /// <summary>
    /// The identity test matters once a key is reused: a stale handle to a destroyed machine
    /// returns false here instead of destroying its successor.
    /// </summary>
    public bool DestroyFsm<T>(IFsm<T>? fsm) where T : class
        => fsm != null && m_Fsms.TryGetValue((typeof(T), fsm.Name), out var f) && ReferenceEquals(f, fsm) && DestroyFsm(typeof(T), fsm.Name);

    public bool DestroyFsm(FsmBase? fsm)
        => fsm != null && m_Fsms.TryGetValue((fsm.OwnerType, fsm.Name), out var f) && ReferenceEquals(f, fsm) && DestroyFsm(fsm.OwnerType, fsm.Name);

    public bool DestroyFsm(Type ownerType, string name = "")
    {
        if (ownerType == null) return false;
        if (!m_Fsms.Remove((ownerType, name ?? ""), out var fsm)) return false;
        m_Order.Remove(fsm);
        fsm.Shutdown(IsShuttingDown);
        return true;
    }

    protected override void Update()
    {
        if (m_Order.Count == 0) return;
        float elapsed = Context.Time.DeltaTime, real = Context.Time.UnscaledDeltaTime;
        m_UpdateBatch.Clear();
        // The copy lets a state create or destroy machines mid-loop without invalidating the
        // enumeration. A machine created now first updates on the next pass; one destroyed now is
        // still in the batch, hence the IsDestroyed test.
        m_UpdateBatch.AddRange(m_Order);
        foreach (var fsm in m_UpdateBatch)
            if (!fsm.IsDestroyed) fsm.Update(elapsed, real);
        m_UpdateBatch.Clear();
    }

    protected internal override int ShutdownOrder => 100;

    protected override void OnShutdown()
    {
        // Newest first, so a machine made by another machine's state goes before its maker.
        for (int i = m_Order.Count - 1; i >= 0; i--) m_Order[i].Shutdown(true);
        m_Order.Clear();
        m_Fsms.Clear();
    }
}
