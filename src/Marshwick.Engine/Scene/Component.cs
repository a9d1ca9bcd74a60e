using System.Collections;
using System.Reflection;

namespace Marshwick.Engine;

/// <summary>
/// Base of everything attached to a game object. The lifecycle, in order: Awake (once, when
/// the object is first active), OnEnable, Start (once, before the first Update), then
/// FixedUpdate / Update / LateUpdate each frame while enabled and active, OnDisable, and
/// OnDestroy. Trigger callbacks arrive on the components of both objects.
/// </summary>
public abstract class Component
{
    private bool m_Enabled = true;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_EnabledCalled; // OnEnable ran and OnDisable has not
    internal bool m_Destroyed;
    internal int m_UpdateSlot = -1, m_LateSlot = -1, m_FixedSlot = -1;
    internal bool m_PendingStart;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag => GameObject.Tag;

    /// <summary>Whether the component is switched on; it only runs while its object is also active.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            GameObject?.Context.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => m_Enabled && GameObject != null && GameObject.ActiveInHierarchy && !m_Destroyed;
    public bool IsDestroyed => m_Destroyed;
    private int m_Id;
    public int InstanceId => m_Id != 0 ? m_Id : (m_Id = GameObject.NextInstanceId());

    protected EngineContext Context => GameObject.Context;

    // ---- lifecycle, overridden by game components ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    // Engine-side hooks run before the game-facing callbacks (registration with systems).
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }
    /// <summary>Called on a fresh clone after its fields were copied, to drop runtime state.</summary>
    internal virtual void EngineCloned() { }

    internal Component CloneRaw() => (Component)MemberwiseClone();

    internal void ResetRuntimeState()
    {
        m_Awoken = m_Started = m_EnabledCalled = m_Destroyed = m_PendingStart = false;
        m_UpdateSlot = m_LateSlot = m_FixedSlot = -1;
        m_Id = 0;
        GameObject = null!;
    }

    internal void CallAwake() => Awake();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();

    // ---- convenience look-ups ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    // ---- routines ----
    public Coroutine StartCoroutine(IEnumerator routine) => Context.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) Context.Coroutines.Stop(routine); }
    public void StopAllCoroutines() => Context.Coroutines.StopAll(this);

    /// <summary>Calls a method by name on this component after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) => StartCoroutine(InvokeLater(methodName, delay));

    private IEnumerator InvokeLater(string methodName, float delay)
    {
        yield return new WaitForSeconds(delay);
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null) { Log.EngineWarning($"Invoke: no method '{methodName}' on {GetType().Name}."); yield break; }
        m.Invoke(this, null);
    }

    public override string ToString() => $"{GetType().Name}({GameObject?.Name})";

    // ---- which callbacks a type overrides, computed once per type ----
    internal sealed class TypeInfo
    {
        public bool HasUpdate, HasLateUpdate, HasFixedUpdate;
    }

    private static readonly Dictionary<Type, TypeInfo> s_TypeInfo = new();

    internal static TypeInfo InfoOf(Type t)
    {
        lock (s_TypeInfo)
        {
            if (s_TypeInfo.TryGetValue(t, out var info)) return info;
            info = new TypeInfo
            {
                HasUpdate = Overrides(t, nameof(Update)),
                HasLateUpdate = Overrides(t, nameof(LateUpdate)),
                HasFixedUpdate = Overrides(t, nameof(FixedUpdate)),
            };
            s_TypeInfo[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
