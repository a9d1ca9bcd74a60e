using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// The event bus. <see cref="Fire"/> queues an event and the bus delivers the queue, in firing
/// order, on its next update; <see cref="FireNow"/> delivers at once. After its handlers have
/// run an event goes back to the reference pool. A handler that throws is logged and the other
/// handlers still run.
/// </summary>
public sealed class EventComponent : FrameworkComponent
{
    private readonly struct QueuedEvent
    {
        public QueuedEvent(object? sender, GameEventArgs e) { Sender = sender; Args = e; }
        public readonly object? Sender;
        public readonly GameEventArgs Args;
    }

    private static readonly EventHandler<GameEventArgs>[] s_None = Array.Empty<EventHandler<GameEventArgs>>();

    // Copy-on-write handler arrays: delivery walks a snapshot without allocating, and changes
    // made by a handler take effect from the next delivery on.
    private readonly Dictionary<int, EventHandler<GameEventArgs>[]> m_Handlers = new();
    private readonly object m_QueueLock = new();
    private Queue<QueuedEvent> m_Queue = new();
    private Queue<QueuedEvent> m_Delivering = new();
    private EventHandler<GameEventArgs>? m_DefaultHandler;

    /// <summary>Number of event ids that have at least one handler.</summary>
    public int EventHandlerCount
    {
        get
        {
            int n = 0;
            foreach (var h in m_Handlers.Values) if (h.Length > 0) n++;
            return n;
        }
    }

    /// <summary>Events waiting for the next update.</summary>
    public int EventCount { get { lock (m_QueueLock) return m_Queue.Count; } }

    public int Count(int id) => m_Handlers.TryGetValue(id, out var h) ? h.Length : 0;

    public bool Check(int id, EventHandler<GameEventArgs>? handler)
    {
        if (handler == null) return false;
        return m_Handlers.TryGetValue(id, out var h) && Array.IndexOf(h, handler) >= 0;
    }

    public void Subscribe(int id, EventHandler<GameEventArgs>? handler)
    {
        if (handler == null)
        {
            Log.Error($"Event handler for event id '{id}' is invalid.");
            return;
        }
        var current = m_Handlers.TryGetValue(id, out var h) ? h : s_None;
        if (Array.IndexOf(current, handler) >= 0)
        {
            Log.Warning($"Event handler '{Describe(handler)}' is already subscribed to event id '{id}'.");
            return;
        }
        var next = new EventHandler<GameEventArgs>[current.Length + 1];
        current.CopyTo(next, 0);
        next[^1] = handler;
        m_Handlers[id] = next;
        // Two wait in the pool from now (one may still be queued when the next is fired), so the
        // first firings mid-play do not make them (or their pool).
        if (GameEventArgs.TypeOf(id) is { IsAbstract: false } type && type.GetConstructor(Type.EmptyTypes) != null)
            ReferencePool.Reserve(type, 2);
    }

    public void Unsubscribe(int id, EventHandler<GameEventArgs>? handler)
    {
        if (handler == null)
        {
            Log.Error($"Event handler for event id '{id}' is invalid.");
            return;
        }
        int i = -1;
        if (!m_Handlers.TryGetValue(id, out var h) || (i = Array.IndexOf(h, handler)) < 0)
        {
            Log.Warning($"Event handler '{Describe(handler)}' is not subscribed to event id '{id}'.");
            return;
        }
        if (h.Length == 1) { m_Handlers.Remove(id); return; }
        var next = new EventHandler<GameEventArgs>[h.Length - 1];
        Array.Copy(h, 0, next, 0, i);
        Array.Copy(h, i + 1, next, i, h.Length - i - 1);
        m_Handlers[id] = next;
    }

    /// <summary>Receives events that no handler is subscribed to.</summary>
    public void SetDefaultHandler(EventHandler<GameEventArgs>? handler) => m_DefaultHandler = handler;

    /// <summary>Queues the event for the bus's next update. Safe from any thread.</summary>
    public void Fire(object? sender, GameEventArgs? e)
    {
        if (e == null)
        {
            Log.Error("Event is invalid.");
            return;
        }
        lock (m_QueueLock) m_Queue.Enqueue(new QueuedEvent(sender, e));
    }

    /// <summary>Delivers the event at once, on the calling thread, then returns it to the pool.</summary>
    public void FireNow(object? sender, GameEventArgs? e)
    {
        if (e == null)
        {
            Log.Error("Event is invalid.");
            return;
        }
        Deliver(sender, e);
    }

    protected override void Update()
    {
        // Only what was queued before this update: an event fired by a handler waits for the next one.
        lock (m_QueueLock) (m_Queue, m_Delivering) = (m_Delivering, m_Queue);
        while (m_Delivering.Count > 0)
        {
            var q = m_Delivering.Dequeue();
            Deliver(q.Sender, q.Args);
        }
    }

    private void Deliver(object? sender, GameEventArgs e)
    {
        int id;
        try { id = e.Id; }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Event {e.GetType().Name}.Id");
            ReferencePool.Release(e);
            return;
        }
        if (m_Handlers.TryGetValue(id, out var handlers) && handlers.Length > 0)
        {
            for (int i = 0; i < handlers.Length; i++)
            {
                var h = handlers[i];
                // A handler unsubscribed by an earlier one in this delivery is skipped.
                if (i > 0 && !ReferenceEquals(handlers, CurrentHandlers(id)) && !Check(id, h)) continue;
                var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
                try { h(sender, e); }
                catch (Exception ex) { Log.Exception(ex, $"Handler {Describe(h)} of {e.GetType().Name}"); }
                if (FrameProbe.Enabled) FrameProbe.End(probe, "event", h);
            }
        }
        else if (m_DefaultHandler != null)
        {
            try { m_DefaultHandler(sender, e); }
            catch (Exception ex) { Log.Exception(ex, $"Default handler of {e.GetType().Name}"); }
        }
        ReferencePool.Release(e);
    }

    private EventHandler<GameEventArgs>[]? CurrentHandlers(int id) => m_Handlers.TryGetValue(id, out var h) ? h : null;

    private static string Describe(Delegate d) => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}";

    // Last down: other services may still fire while they shut down; those events are dropped.
    protected internal override int ShutdownOrder => 1000;

    protected override void OnShutdown()
    {
        lock (m_QueueLock)
        {
            while (m_Queue.Count > 0) ReferencePool.Release(m_Queue.Dequeue().Args);
        }
        m_Handlers.Clear();
        m_DefaultHandler = null;
    }
}
