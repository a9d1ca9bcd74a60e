using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// Base of every framework service. Each one lives on the framework root object and registers
/// itself by type with its engine context when it wakes, so <see cref="FrameworkEntry"/> can
/// hand it out to the game.
/// </summary>
public abstract class FrameworkComponent : Component
{
    private FrameworkRegistry? m_Registry;

    /// <summary>The registry of this component's engine context.</summary>
    internal FrameworkRegistry Registry => m_Registry ??= FrameworkRegistry.Of(Context);

    protected sealed override void Awake()
    {
        // The framework outlives every scene the game loads and unloads.
        Context.Scenes.DontDestroyOnLoad(GameObject);
        Registry.Register(this);
        OnAwake();
    }

    private bool m_ShutDown;

    // The first service destroyed takes all of them down, in shutdown order, so a procedure
    // leaving can still close its forms and the settings are saved after everything wrote them.
    protected sealed override void OnDestroy()
    {
        Registry.ShutdownAll();
        Registry.Unregister(this);
    }

    internal void ShutdownOnce()
    {
        if (m_ShutDown) return;
        m_ShutDown = true;
        try { OnShutdown(); }
        catch (Exception ex) { Log.Exception(ex, $"{GetType().Name}.OnShutdown"); }
    }

    /// <summary>Lower runs first when the framework goes down.</summary>
    protected internal virtual int ShutdownOrder => 0;

    /// <summary>Runs once when the component wakes, after it is registered.</summary>
    protected virtual void OnAwake() { }

    /// <summary>Runs once when the framework goes down (its object is destroyed).</summary>
    protected virtual void OnShutdown() { }

    /// <summary>Another service of the same framework, or null when it is not there.</summary>
    protected T? GetService<T>() where T : FrameworkComponent => Registry.Get<T>();

    /// <summary>True while the framework is going down: hooks called now get isShutdown = true.</summary>
    protected bool IsShuttingDown => Registry.IsShuttingDown;

    /// <summary>
    /// Queues a framework event on the event bus. Without a bus the event goes straight back to
    /// the pool: nobody could have subscribed to it.
    /// </summary>
    protected void FireEvent(GameEventArgs e)
    {
        var bus = Registry.Get<EventComponent>();
        if (bus != null) bus.Fire(this, e);
        else ReferencePool.Release(e);
    }
}

/// <summary>The framework services of one engine context, by type.</summary>
internal sealed class FrameworkRegistry
{
    private readonly List<FrameworkComponent> m_Components = new();

    public static FrameworkRegistry Of(EngineContext ctx) => ctx.GetService(static _ => new FrameworkRegistry());

    public bool IsShuttingDown { get; set; }

    public ListView<FrameworkComponent> Components => m_Components;

    public void Register(FrameworkComponent c)
    {
        var type = c.GetType();
        foreach (var other in m_Components)
        {
            if (other.GetType() == type)
            {
                Log.Error($"Framework component type '{type.FullName}' is already registered; the second one is ignored.");
                return;
            }
        }
        m_Components.Add(c);
    }

    public void Unregister(FrameworkComponent c) => m_Components.Remove(c);

    public void ShutdownAll()
    {
        IsShuttingDown = true;
        var order = m_Components.ToArray();
        Array.Sort(order, static (a, b) => a.ShutdownOrder.CompareTo(b.ShutdownOrder));
        foreach (var c in order) c.ShutdownOnce();
    }

    public T? Get<T>() where T : FrameworkComponent
    {
        foreach (var c in m_Components)
            if (c is T t) return t;
        return null;
    }

    public FrameworkComponent? Get(Type type)
    {
        foreach (var c in m_Components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }
}
