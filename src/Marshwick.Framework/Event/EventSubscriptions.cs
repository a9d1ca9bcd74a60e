namespace Marshwick.Framework;

/// <summary>
/// The event handlers an owner listens with while it is active (a procedure, a state, a form):
/// listed once, subscribed together on enter and dropped together on leave. The handlers are
/// made once, so entering and leaving allocate nothing.
/// </summary>
public sealed class EventSubscriptions
{
    private readonly List<(int Id, EventHandler<GameEventArgs> Handler)> m_Handlers = new();
    private EventComponent? m_Bus;

    /// <summary>Adds a handler to the list; it is subscribed from the next <see cref="SubscribeAll"/>.</summary>
    public EventSubscriptions Add(int id, EventHandler<GameEventArgs> handler)
    {
        m_Handlers.Add((id, handler));
        return this;
    }

    /// <summary>Whether the handlers are subscribed now.</summary>
    public bool IsSubscribed => m_Bus != null;

    /// <summary>Subscribes every listed handler to <paramref name="events"/>; nothing happens while already subscribed there.</summary>
    public void SubscribeAll(EventComponent events)
    {
        if (m_Bus == events) return;
        UnsubscribeAll();
        foreach (var (id, handler) in m_Handlers) events.Subscribe(id, handler);
        m_Bus = events;
    }

    /// <summary>Drops every handler still subscribed; safe to call when none is, or twice.</summary>
    public void UnsubscribeAll()
    {
        var bus = m_Bus;
        m_Bus = null;
        if (bus == null) return;
        foreach (var (id, handler) in m_Handlers)
            if (bus.Check(id, handler)) bus.Unsubscribe(id, handler);
    }
}
