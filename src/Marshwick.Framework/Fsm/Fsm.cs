/*
 * Runs a state machine for an owner object, with one instance per state class and a table of named
 * variables that the states share. Create checks the states and calls OnInit on each, Start makes
 * one of them current, Update passes time to it, and Shutdown ends the machine for good. A state
 * moves the machine on by handing the IFsm it was given to its own protected ChangeState, which
 * forwards to the machine's internal method. FsmBase lets a caller update and shut down machines
 * without knowing their owner type. Exceptions thrown by state callbacks are logged and go no
 * further.
 */
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>What every state machine offers, whatever its owner type.</summary>
public abstract class FsmBase
{
    /// <summary>
    /// A null name becomes an empty one, so such a machine counts as unnamed in FullName.
    /// </summary>
    protected FsmBase(string name) { Name = name ?? string.Empty; }

    public string Name { get; }
    public abstract Type OwnerType { get; }
    /// <summary>"OwnerType.Name", or the owner type alone for an unnamed machine.</summary>
    public string FullName => string.IsNullOrEmpty(Name) ? OwnerType.FullName! : $"{OwnerType.FullName}.{Name}";
    public abstract int FsmStateCount { get; }
    public abstract bool IsRunning { get; }
    public abstract bool IsDestroyed { get; }
    public abstract string? CurrentStateName { get; }
    /// <summary>Game seconds spent in the current state.</summary>
    public abstract float CurrentStateTime { get; }

    internal abstract void Update(float elapseSeconds, float realElapseSeconds);
    internal abstract void Shutdown(bool isShutdown);
}

/// <summary>A state machine as its states see it.</summary>
public interface IFsm<T> where T : class
{
    string Name { get; }
    string FullName { get; }
    T Owner { get; }
    int FsmStateCount { get; }
    bool IsRunning { get; }
    bool IsDestroyed { get; }
    FsmState<T>? CurrentState { get; }
    float CurrentStateTime { get; }

    void Start<TState>() where TState : FsmState<T>;
    void Start(Type stateType);
    bool HasState<TState>() where TState : FsmState<T>;
    bool HasState(Type stateType);
    TState? GetState<TState>() where TState : FsmState<T>;
    FsmState<T>? GetState(Type stateType);
    FsmState<T>[] GetAllStates();

    bool HasData(string name);
    TData? GetData<TData>(string name) where TData : Variable;
    Variable? GetData(string name);
    void SetData<TData>(string name, TData data) where TData : Variable;
    void SetData(string name, Variable data);
    bool RemoveData(string name);
}

/// <summary>A state of a machine owned by a <typeparamref name="T"/>.</summary>
public abstract class FsmState<T> where T : class
{
    /// <summary>Once, when the machine is created.</summary>
    protected internal virtual void OnInit(IFsm<T> fsm) { }
    /// <summary>
    /// By now CurrentState is this state and its time is 0, so changing state again from here is
    /// possible.
    /// </summary>
    protected internal virtual void OnEnter(IFsm<T> fsm) { }
    protected internal virtual void OnUpdate(IFsm<T> fsm, float elapseSeconds, float realElapseSeconds) { }
    /// <summary>When the machine changes state, or with <paramref name="isShutdown"/> when it is destroyed.</summary>
    protected internal virtual void OnLeave(IFsm<T> fsm, bool isShutdown) { }
    /// <summary>Once, when the machine is destroyed.</summary>
    protected internal virtual void OnDestroy(IFsm<T> fsm) { }

    protected void ChangeState<TState>(IFsm<T> fsm) where TState : FsmState<T> => ChangeState(fsm, typeof(TState));

    protected void ChangeState(IFsm<T> fsm, Type stateType)
    {
        // The interface offers no ChangeState, so the switch goes through the concrete class; null
        // or another IFsm implementation ends in the error below.
        if (fsm is not Fsm<T> machine)
        {
            Log.Error("FSM is invalid.");
            return;
        }
        machine.ChangeState(stateType);
    }
}

/// <summary>A state machine: one instance of each state class, one current state, named data.</summary>
public sealed class Fsm<T> : FsmBase, IFsm<T> where T : class
{
    /// <summary>
    /// Keyed by the exact runtime class: a lookup by a base class of a state finds nothing.
    /// </summary>
    private readonly Dictionary<Type, FsmState<T>> m_States = new();
    /// <summary>
    /// Keeps the order given to Create, which OnInit, OnDestroy and GetAllStates follow.
    /// </summary>
    private readonly List<FsmState<T>> m_StateOrder = new();
    /// <summary>
    /// Stays null until the first SetData, so the readers check for null and a machine without data
    /// makes no dictionary.
    /// </summary>
    private Dictionary<string, Variable>? m_Data;
    private FsmState<T>? m_Current;
    private float m_CurrentTime;
    private bool m_Destroyed;

    private Fsm(string name, T owner) : base(name) { Owner = owner; }

    public T Owner { get; }
    public override Type OwnerType => typeof(T);
    public override int FsmStateCount => m_States.Count;
    public override bool IsRunning => m_Current != null;
    public override bool IsDestroyed => m_Destroyed;
    public FsmState<T>? CurrentState => m_Current;
    public override string? CurrentStateName => m_Current?.GetType().FullName;
    public override float CurrentStateTime => m_CurrentTime;

    /// <summary>Builds a machine; null (with an error line) when the states are unusable.</summary>
    internal static Fsm<T>? Create(string name, T owner, IEnumerable<FsmState<T>?> states)
    {
        if (owner == null) { Log.Error("FSM owner is invalid."); return null; }
        var fsm = new Fsm<T>(name, owner);
        foreach (var s in states)
        {
            if (s == null) { Log.Error($"FSM '{fsm.FullName}': a state is invalid."); return null; }
            var t = s.GetType();
            // Two instances of one class would share a key, so the second makes Create fail. This
            // happens before any OnInit, so a rejected set has had no callbacks.
            if (!fsm.m_States.TryAdd(t, s))
            {
                Log.Error($"FSM '{fsm.FullName}' state '{t.FullName}' is already exist.");
                return null;
            }
            fsm.m_StateOrder.Add(s);
        }
        if (fsm.m_States.Count == 0) { Log.Error($"FSM '{fsm.FullName}' has no states."); return null; }
        // A second loop, so that every state is registered before the first OnInit and GetState
        // can find them all there. A state whose OnInit throws stays in the machine.
        foreach (var s in fsm.m_StateOrder)
        {
            try { s.OnInit(fsm); }
            catch (Exception ex) { Log.Exception(ex, $"{s.GetType().Name}.OnInit"); }
        }
        return fsm;
    }

    public void Start<TState>() where TState : FsmState<T> => Start(typeof(TState));

    public void Start(Type stateType)
    {
        if (m_Destroyed) { Log.Error($"FSM '{FullName}' is destroyed."); return; }
        if (m_Current != null) { Log.Error($"FSM '{FullName}' is already running."); return; }
        if (stateType == null || !m_States.TryGetValue(stateType, out var state))
        {
            Log.Error($"FSM '{FullName}' can not start state '{stateType?.FullName}' which is not exist.");
            return;
        }
        m_CurrentTime = 0f;
        // Set before OnEnter runs, so the callback sees itself as current, can change state, and
        // cannot start the machine a second time.
        m_Current = state;
        Enter(state);
    }

    internal void ChangeState(Type stateType)
    {
        if (m_Current == null) { Log.Error($"FSM '{FullName}': current state is invalid."); return; }
        if (stateType == null || !m_States.TryGetValue(stateType, out var state))
        {
            Log.Error($"FSM '{FullName}' can not change state to '{stateType?.FullName}' which is not exist.");
            return;
        }
        var old = m_Current;
        // The old state is still current during OnLeave, with its time intact. If it throws, the
        // change goes ahead all the same.
        try { old.OnLeave(this, false); }
        catch (Exception ex) { Log.Exception(ex, $"{old.GetType().Name}.OnLeave"); }
        // Time restarts even when the target is the current state, which then gets a full OnLeave
        // and OnEnter.
        m_CurrentTime = 0f;
        m_Current = state;
        Enter(state);
    }

    private void Enter(FsmState<T> state)
    {
        // After an exception the state remains current and goes on receiving updates.
        try { state.OnEnter(this); }
        catch (Exception ex) { Log.Exception(ex, $"{state.GetType().Name}.OnEnter"); }
    }

    public bool HasState<TState>() where TState : FsmState<T> => m_States.ContainsKey(typeof(TState));
    public bool HasState(Type stateType) => stateType != null && m_States.ContainsKey(stateType);
    public TState? GetState<TState>() where TState : FsmState<T> => m_States.TryGetValue(typeof(TState), out var s) ? (TState)s : null;
    public FsmState<T>? GetState(Type stateType) => stateType != null && m_States.TryGetValue(stateType, out var s) ? s : null;
    public FsmState<T>[] GetAllStates() => m_StateOrder.ToArray();

    public bool HasData(string name) => m_Data != null && name != null && m_Data.ContainsKey(name);

    /// <summary>
    /// Null means either that the name is missing or that the stored variable is of another type.
    /// </summary>
    public TData? GetData<TData>(string name) where TData : Variable => GetData(name) as TData;

    public Variable? GetData(string name)
    {
        if (string.IsNullOrEmpty(name)) { Log.Error("Data name is invalid."); return null; }
        return m_Data != null && m_Data.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>
    /// The cast selects the non-generic overload; without it the call would bind to this same
    /// method and recurse without end.
    /// </summary>
    public void SetData<TData>(string name, TData data) where TData : Variable => SetData(name, (Variable)data);

    public void SetData(string name, Variable data)
    {
        if (string.IsNullOrEmpty(name)) { Log.Error("Data name is invalid."); return; }
        (m_Data ??= new Dictionary<string, Variable>(StringComparer.Ordinal))[name] = data;
    }

    public bool RemoveData(string name)
    {
        if (string.IsNullOrEmpty(name)) { Log.Error("Data name is invalid."); return false; }
        return m_Data != null && m_Data.Remove(name);
    }

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Held in a local because OnUpdate may change the state: the log must name the one that
        // ran, and the new state gets its first OnUpdate on the next call.
        var state = m_Current;
        if (state == null || m_Destroyed) return;
        // Added before the callback, so with steps of 0.02 the first OnUpdate after entering
        // already reads 0.02. Only game time counts here; real time is just passed on.
        m_CurrentTime += elapseSeconds;
        try { state.OnUpdate(this, elapseSeconds, realElapseSeconds); }
        catch (Exception ex) { Log.Exception(ex, $"{state.GetType().Name}.OnUpdate"); }
    }

    internal override void Shutdown(bool isShutdown)
    {
        if (m_Destroyed) return;
        // Set before the callbacks, so a nested Shutdown returns at once and Start is refused from
        // here on.
        m_Destroyed = true;
        if (m_Current != null)
        {
            var current = m_Current;
            try { current.OnLeave(this, isShutdown); }
            catch (Exception ex) { Log.Exception(ex, $"{current.GetType().Name}.OnLeave"); }
        }
        // Runs for every state, including those never entered, and after the current one has left.
        foreach (var s in m_StateOrder)
        {
            try { s.OnDestroy(this); }
            catch (Exception ex) { Log.Exception(ex, $"{s.GetType().Name}.OnDestroy"); }
        }
        // Cleared last, so OnLeave and OnDestroy can still read the current state, its time and
        // the shared data.
        m_Current = null;
        m_CurrentTime = 0f;
        m_Data?.Clear();
    }
}
