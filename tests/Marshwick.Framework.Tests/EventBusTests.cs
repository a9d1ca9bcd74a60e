/*
 * Pins down how the event bus delivers events: Fire queues them for the next update, while FireNow
 * runs the handlers before it returns. Two small event types give the tests distinct ids, and Ping
 * builds pooled events with a value. Handlers write into local lists or counters, which the tests
 * compare after stepping frames. The last tests cover duplicate and unknown subscriptions, and
 * EventSubscriptions, which handles a group of them together.
 */
using Marshwick.Engine;

namespace Marshwick.Framework.Tests;

public sealed class EventBusTests
{
    private sealed class PingEventArgs : GameEventArgs
    {
        public static readonly int EventId = IdOf(typeof(PingEventArgs));
        public override int Id => EventId;
        public int Value { get; set; }
        public int ClearCount;
        /// <summary>
        /// Leaves -1 behind, a value no test fires, so a cleared object can be told from one still
        /// in use.
        /// </summary>
        public override void Clear() { Value = -1; ClearCount++; }
    }

    private sealed class PongEventArgs : GameEventArgs
    {
        public static readonly int EventId = IdOf(typeof(PongEventArgs));
        public override int Id => EventId;
        public override void Clear() { }
    }

    /// <summary>
    /// Value must be set after each Acquire, since a reused object still holds the -1 from Clear.
    /// </summary>
    private static PingEventArgs Ping(int value)
    {
        var e = ReferencePool.Acquire<PingEventArgs>();
        e.Value = value;
        return e;
    }

    [Fact]
    public void Fired_events_arrive_next_update_in_firing_order_and_go_back_to_the_pool()
    {
        using var h = new FrameworkHarness();
        var seen = new List<(int Value, long Frame, object? Sender)>();
        // Copies the value out during delivery, because the event object is cleared afterwards and
        // can be handed to someone else.
        h.Events.Subscribe(PingEventArgs.EventId, (s, e) => seen.Add((((PingEventArgs)e).Value, h.Ctx.Time.FrameCount, s)));
        h.Frames(1);

        var first = Ping(1);
        h.Events.Fire(this, first);
        h.Events.Fire(this, Ping(2));
        h.Events.Fire(this, Ping(3));
        Assert.Empty(seen);
        // Taken after firing and before the next step, so delivery must show exactly this number
        // plus one.
        long firedIn = h.Ctx.Time.FrameCount;

        h.Frames(1);
        Assert.Equal(new[] { 1, 2, 3 }, seen.Select(x => x.Value));
        Assert.All(seen, x => Assert.Equal(firedIn + 1, x.Frame));
        Assert.All(seen, x => Assert.Same(this, x.Sender));
        // Delivered objects were cleared and are handed out again.
        Assert.Equal(-1, first.Value);
        // Three were released, so three are taken; the test then need not know in which order the
        // pool hands them out.
        var again = new HashSet<PingEventArgs> { ReferencePool.Acquire<PingEventArgs>(), ReferencePool.Acquire<PingEventArgs>(), ReferencePool.Acquire<PingEventArgs>() };
        Assert.Contains(first, again);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        using var h = new FrameworkHarness();
        var ran = new List<string>();
        // The throwing handler is subscribed first, so "b" in the list proves that delivery went
        // on after the exception.
        h.Events.Subscribe(PingEventArgs.EventId, (_, _) => { ran.Add("a"); throw new InvalidOperationException("boom"); });
        h.Events.Subscribe(PingEventArgs.EventId, (_, _) => ran.Add("b"));
        h.Events.FireNow(this, Ping(1));
        Assert.Equal(new[] { "a", "b" }, ran);
        Assert.True(h.Logged("boom"));
    }

    [Fact]
    public void FireNow_delivers_at_once_and_handlers_only_see_their_own_id()
    {
        using var h = new FrameworkHarness();
        int pings = 0, pongs = 0;
        // The type check inside the handler would fail if an event with another id reached it.
        h.Events.Subscribe(PingEventArgs.EventId, (_, e) => { Assert.IsType<PingEventArgs>(e); pings++; });
        h.Events.Subscribe(PongEventArgs.EventId, (_, e) => { Assert.IsType<PongEventArgs>(e); pongs++; });
        Assert.NotEqual(PingEventArgs.EventId, PongEventArgs.EventId);
        h.Events.FireNow(this, Ping(5));
        Assert.Equal((1, 0), (pings, pongs));
        h.Events.FireNow(this, ReferencePool.Acquire<PongEventArgs>());
        Assert.Equal((1, 1), (pings, pongs));
    }

    [Fact]
    public void Subscriptions_can_be_checked_and_changed_from_inside_a_delivery()
    {
        using var h = new FrameworkHarness();
        var ran = new List<string>();
        EventHandler<GameEventArgs>? second = null;
        // The lambda captures the variable second, which is assigned only below; it is read at
        // delivery, when it already holds the handler. Removing second at that point stops it from
        // running even in the delivery under way.
        EventHandler<GameEventArgs> first = (_, _) =>
        {
            ran.Add("first");
            h.Events.Unsubscribe(PingEventArgs.EventId, second);
            h.Events.Fire(this, Ping(99)); // fired during delivery: waits for the next update
        };
        second = (_, _) => ran.Add("second");
        h.Events.Subscribe(PingEventArgs.EventId, first);
        h.Events.Subscribe(PingEventArgs.EventId, second);
        Assert.True(h.Events.Check(PingEventArgs.EventId, second));

        h.Events.Fire(this, Ping(1));
        h.Frames(1);
        Assert.Equal(new[] { "first" }, ran);
        Assert.False(h.Events.Check(PingEventArgs.EventId, second));
        // The one queued event is the Ping(99) fired by the handler; it was not delivered in the
        // same update.
        Assert.Equal(1, h.Events.EventCount);

        // Without this, first would run again and fire another event on each update. With no
        // handler left, the queued event is still taken off the queue, so the count drops to 0.
        h.Events.Unsubscribe(PingEventArgs.EventId, first);
        h.Frames(1);
        Assert.Equal(new[] { "first" }, ran);
        Assert.Equal(0, h.Events.EventCount);
    }

    [Fact]
    public void Subscribing_twice_or_unsubscribing_a_stranger_is_a_warning_not_a_change()
    {
        using var h = new FrameworkHarness();
        int n = 0;
        EventHandler<GameEventArgs> handler = (_, _) => n++;
        h.Events.Subscribe(PingEventArgs.EventId, handler);
        h.Events.Subscribe(PingEventArgs.EventId, handler);
        // The handler is known for Ping only, and subscriptions are kept per id, so removing it
        // from Pong just logs a warning.
        h.Events.Unsubscribe(PongEventArgs.EventId, handler);
        h.Events.FireNow(this, Ping(1));
        // One call for one event shows that the second Subscribe added nothing.
        Assert.Equal(1, n);
        Assert.Equal(1, h.Events.Count(PingEventArgs.EventId));
        Assert.True(h.Logged("already subscribed"));
        Assert.True(h.Logged("is not subscribed"));
    }

    [Fact]
    public void A_subscription_list_subscribes_together_and_drops_what_is_left_together_without_warnings()
    {
        using var h = new FrameworkHarness();
        var seen = new List<string>();
        EventHandler<GameEventArgs> ping = (_, _) => seen.Add("ping"), pong = (_, _) => seen.Add("pong");
        var subs = new EventSubscriptions().Add(PingEventArgs.EventId, ping).Add(PongEventArgs.EventId, pong);

        subs.SubscribeAll(h.Events);
        subs.SubscribeAll(h.Events); // entering twice does not subscribe twice
        Assert.True(subs.IsSubscribed);
        Assert.Equal((1, 1), (h.Events.Count(PingEventArgs.EventId), h.Events.Count(PongEventArgs.EventId)));
        h.Events.FireNow(this, Ping(1));
        h.Events.FireNow(this, new PongEventArgs());
        Assert.Equal(new[] { "ping", "pong" }, seen);

        h.Events.Unsubscribe(PongEventArgs.EventId, pong); // one already dropped by someone else
        // Drops earlier log entries, so the check below sees only what UnsubscribeAll writes.
        h.Ctx.Capture.Clear();
        // Only ping is still subscribed here. The list must skip pong without a warning, and the
        // second call must do nothing.
        subs.UnsubscribeAll();
        subs.UnsubscribeAll();
        Assert.False(subs.IsSubscribed);
        Assert.Equal((0, 0), (h.Events.Count(PingEventArgs.EventId), h.Events.Count(PongEventArgs.EventId)));
        Assert.DoesNotContain(h.Ctx.Capture.Entries, e => e.Level >= LogLevel.Warning);

        subs.SubscribeAll(h.Events); // and again on the next enter
        Assert.Equal(1, h.Events.Count(PingEventArgs.EventId));
    }
}
