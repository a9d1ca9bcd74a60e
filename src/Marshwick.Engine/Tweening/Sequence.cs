/*
 * Plays tweens and callbacks at set times along one timeline. The building methods fill a list of
 * items and grow m_Duration; OnStartup sorts that list, and Apply turns progress into a time that
 * MoveTo walks to, driving the nested tweens with ChildGoto. m_SeqTime remembers where the last
 * walk ended, so callbacks fire on being crossed and tweens already passed are left alone. Loop
 * restarts, rewinds and kills must go through the hooks below, which keep m_SeqTime and the nested
 * tweens in step.
 */
namespace Marshwick.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween (and can itself be
/// nested). Build it before it starts; once it has started, changes are refused.
/// </summary>
public sealed class Sequence : TweenBase
{
    private struct Item
    {
        public float Start;
        public TweenBase? Tween;
        public Action? Callback;
        /// <summary>
        /// Running number that orders items with equal Start by when they were added.
        /// </summary>
        public int Order;
    }

    private readonly List<Item> m_Items = new();
    /// <summary>
    /// Start time that Join uses. AppendInterval leaves it alone, so a Join after an interval still
    /// runs beside the last tween and not after the gap.
    /// </summary>
    private float m_LastInsert;
    /// <summary>
    /// A negative value means nothing has run yet. It lies below any start time, so callbacks at
    /// time zero count as crossed on the first step.
    /// </summary>
    private float m_SeqTime = -1f;
    private int m_NextOrder;
    private bool m_SuppressCallbacks;

    public int ItemCount => m_Items.Count;

    internal override void Reset()
    {
        base.Reset();
        m_Items.Clear();
        m_LastInsert = 0f;
        m_SeqTime = -1f;
        m_NextOrder = 0;
        m_SuppressCallbacks = false;
        m_Ease = Ease.Linear;
    }

    /// <summary>
    /// A refused edit logs a warning and leaves the sequence unchanged; the caller still returns
    /// the sequence, so a call chain goes on.
    /// </summary>
    private bool CanEdit(string what)
    {
        if (m_Killed) { Log.EngineWarning($"Sequence.{what}: the sequence was killed."); return false; }
        if (m_Started) { Log.EngineWarning($"Sequence.{what}: the sequence has already started."); return false; }
        return true;
    }

    /// <summary>Adds a tween at the current end.</summary>
    public Sequence Append(TweenBase tween)
    {
        if (!CanEdit(nameof(Append))) return this;
        // Read before Add, which moves the end. Appending 1 s, appending 2 s and then joining
        // gives starts of 0, 1 and 1.
        float at = m_Duration;
        if (Add(at, tween, nameof(Append))) m_LastInsert = at;
        return this;
    }

    /// <summary>Adds a tween at the start of the last appended one, so they run together.</summary>
    public Sequence Join(TweenBase tween)
    {
        if (!CanEdit(nameof(Join))) return this;
        Add(m_LastInsert, tween, nameof(Join));
        return this;
    }

    /// <summary>Adds a tween at a given time.</summary>
    public Sequence Insert(float at, TweenBase tween)
    {
        if (!CanEdit(nameof(Insert))) return this;
        // A later Join lines up with the inserted tween, not with the last appended one.
        if (Add(MathF.Max(0f, at), tween, nameof(Insert))) m_LastInsert = MathF.Max(0f, at);
        return this;
    }

    /// <summary>Adds a tween at the start, pushing everything else later.</summary>
    public Sequence Prepend(TweenBase tween)
    {
        if (!CanEdit(nameof(Prepend))) return this;
        // Checked before Shift, so a refused tween does not push the others later. Prepending a 1
        // s tween with a 0.5 s delay moves the rest by 1.5 s.
        if (!Validate(tween, nameof(Prepend))) return this;
        Shift(Span(tween));
        Add(0f, tween, nameof(Prepend));
        m_LastInsert = 0f;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit(nameof(AppendInterval))) return this;
        m_Duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (!CanEdit(nameof(PrependInterval))) return this;
        Shift(MathF.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(m_Duration, callback);

    public Sequence PrependCallback(Action callback)
    {
        if (!CanEdit(nameof(PrependCallback))) return this;
        m_Items.Add(new Item { Start = 0f, Callback = callback, Order = m_NextOrder++ });
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        if (!CanEdit(nameof(InsertCallback))) return this;
        at = MathF.Max(0f, at);
        m_Items.Add(new Item { Start = at, Callback = callback, Order = m_NextOrder++ });
        // A callback beyond the end lengthens the sequence; otherwise its time would not be
        // reached.
        if (at > m_Duration) m_Duration = at;
        return this;
    }

    private void Shift(float by)
    {
        if (by <= 0f) return;
        for (int i = 0; i < m_Items.Count; i++)
        {
            // Item is a struct, so the changed copy has to be written back.
            var it = m_Items[i];
            it.Start += by;
            m_Items[i] = it;
        }
        m_Duration += by;
        m_LastInsert += by;
    }

    /// <summary>
    /// Time a tween takes up on the timeline: the delay counts once and the duration once per loop,
    /// so 0.5 s delay and three loops of 1 s give 3.5 s. Endless loops count as one, matching what
    /// Add turns them into.
    /// </summary>
    private static float Span(TweenBase t)
    {
        int loops = t.m_Loops < 0 ? 1 : t.m_Loops;
        return t.m_Delay + t.m_Duration * loops;
    }

    private bool Validate(TweenBase? tween, string what)
    {
        if (tween == null) { Log.EngineWarning($"Sequence.{what}: no tween given."); return false; }
        if (ReferenceEquals(tween, this)) { Log.EngineWarning($"Sequence.{what}: a sequence cannot hold itself."); return false; }
        if (tween.m_Killed) { Log.EngineWarning($"Sequence.{what}: the tween was killed."); return false; }
        if (tween.m_Parent != null) { Log.EngineWarning($"Sequence.{what}: the tween is already in a sequence."); return false; }
        if (tween.m_Started) { Log.EngineWarning($"Sequence.{what}: the tween is already running."); return false; }
        if (tween.m_Manager != null && m_Manager != null && tween.m_Manager != m_Manager)
        {
            Log.EngineWarning($"Sequence.{what}: the tween belongs to another engine.");
            return false;
        }
        return true;
    }

    private bool Add(float at, TweenBase tween, string what)
    {
        if (!Validate(tween, what)) return false;
        if (tween.m_Loops < 0)
        {
            Log.EngineWarning($"Sequence.{what}: endless loops inside a sequence play once.");
            tween.m_Loops = 1;
        }
        // Setting the parent claims the tween, and Validate refuses it elsewhere from then on.
        // With m_Playing off, MoveTo is what advances it.
        tween.m_Parent = this;
        tween.m_Playing = false;
        m_Items.Add(new Item { Start = at, Tween = tween, Order = m_NextOrder++ });
        float end = at + Span(tween);
        if (end > m_Duration) m_Duration = end;
        return true;
    }

    private static readonly Comparison<Item> s_ByStart = static (a, b) =>
    {
        int c = a.Start.CompareTo(b.Start);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    // Few items: an insertion sort (stable, as the order breaks ties), and no generic sort code to
    // be compiled at a sequence's first start mid-play.
    internal override void OnStartup()
    {
        for (int i = 1; i < m_Items.Count; i++)
        {
            var x = m_Items[i];
            int j = i - 1;
            for (; j >= 0 && s_ByStart(m_Items[j], x) > 0; j--) m_Items[j + 1] = m_Items[j];
            m_Items[j + 1] = x;
        }
    }

    internal override void Apply(float eased, int loop) => MoveTo(eased * m_Duration);

    /// <summary>Walks the items from the last time to <paramref name="time"/>, in timeline order.</summary>
    private void MoveTo(float time)
    {
        float prev = m_SeqTime;
        if (prev < 0f && !m_MovingForward) return; // nothing has run yet, nothing to undo
        // The window excludes prev and includes time, so a callback at 0.5 fires on the step from
        // 0.4 to 0.6 and not again on the step from 0.6 to 0.8.
        if (time >= prev)
        {
            for (int i = 0; i < m_Items.Count; i++)
            {
                var it = m_Items[i];
                if (it.Callback != null)
                {
                    if (prev < it.Start && it.Start <= time && !m_SuppressCallbacks) Invoke(it.Callback, "sequence");
                }
                else
                {
                    var tw = it.Tween!;
                    if (time < it.Start) continue;
                    // Skips a finished tween once the previous step was already past its end. The
                    // step that crosses the end still reaches it: with start 1 and span 2, going
                    // from 2.9 to 3.2 sends 2.2.
                    if (tw.m_Complete && prev >= it.Start + Span(tw)) continue;
                    if (!tw.m_Killed && IsAlive(tw.m_Target)) tw.ChildGoto(time - it.Start, true);
                }
                // A callback or nested tween may have killed this sequence; the walk stops there.
                if (m_Killed) return;
            }
        }
        else
        {
            // Runs backwards so that later tweens are undone first; where two change the same
            // value, the earlier one sets it last. Callbacks do not fire in this direction.
            for (int i = m_Items.Count - 1; i >= 0; i--)
            {
                var it = m_Items[i];
                var tw = it.Tween;
                if (tw == null || !tw.m_Started || tw.m_Killed) continue;
                if (prev < it.Start) continue;
                // The new time is still past this tween's end, so its final state stands.
                if (time >= it.Start + Span(tw)) continue;
                // Clamped to zero, so a tween whose start is crossed going back is put at its
                // beginning.
                if (IsAlive(tw.m_Target)) tw.ChildGoto(MathF.Max(0f, time - it.Start), false);
                if (m_Killed) return;
            }
        }
        m_SeqTime = time;
    }

    internal override void OnLoopRestart(bool forward)
    {
        if (forward)
        {
            // Takes the nested tweens back to their beginnings before the next pass. Clearing
            // m_MovingForward also makes MoveTo return at once if nothing has run.
            m_MovingForward = false;
            MoveTo(0f);
            m_MovingForward = true;
            m_SeqTime = -1f; // callbacks at time zero run again in the new loop
        }
        else
        {
            // Jumps to the end so the next pass can run backwards from m_Duration. Callbacks are
            // muted because the jump is not playback, and m_MovingForward must be on or MoveTo
            // would return early while m_SeqTime is negative.
            m_SuppressCallbacks = true;
            m_MovingForward = true;
            MoveTo(m_Duration);
            m_MovingForward = false;
            m_SuppressCallbacks = false;
        }
    }

    internal override void OnRewound() => m_SeqTime = -1f;

    internal override void OnKilled()
    {
        foreach (var it in m_Items)
        {
            var tw = it.Tween;
            if (tw == null || tw.m_Killed) continue;
            // Set before the hook runs; a nested sequence passes the kill on to its own items in
            // the same way.
            tw.m_Killed = true;
            tw.OnKilled();
        }
    }

    /// <summary>Hands the nested tweens to the pool (when they may be recycled).</summary>
    internal void ReleaseChildren(TweenManager manager)
    {
        foreach (var it in m_Items)
            if (it.Tween != null) manager.Release(it.Tween);
        // Dropping the references keeps a second call from releasing the same tweens again.
        m_Items.Clear();
    }
}
