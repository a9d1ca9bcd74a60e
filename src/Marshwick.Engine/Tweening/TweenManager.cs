namespace Marshwick.Engine;

/// <summary>
/// Runs the tweens of one engine context after the routines, with game time (or real time
/// for tweens set to unscaled update). Killed tweens leave the list at the end of the pass;
/// those marked recyclable go back to a pool for reuse.
/// </summary>
public sealed class TweenManager : IEngineSystem
{
    private readonly EngineContext m_Context;
    private TweenBase[] m_Active = new TweenBase[64];
    private int m_Count;
    private readonly Stack<Tweener> m_TweenerPool = new();
    private readonly Stack<Sequence> m_SequencePool = new();

    private TweenManager(EngineContext context) { m_Context = context; }

    public static TweenManager Of(EngineContext ctx) => ctx.GetService(static c => new TweenManager(c));

    /// <summary>After the routines and before the animators, so tween callbacks can set animator parameters.</summary>
    public int Order => 100;

    /// <summary>Ease of new tweeners (sequences start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;
    /// <summary>
    /// Whether new tweens go back to the pool once killed. Off by default: a caller that keeps
    /// a reference to a finished tween would otherwise steer whichever tween reuses it.
    /// </summary>
    public bool DefaultRecyclable { get; set; }
    /// <summary>Whether new tweens play at once.</summary>
    public bool DefaultAutoPlay { get; set; } = true;

    public EngineContext Context => m_Context;
    internal long FrameCount => m_Context.Time.FrameCount;

    /// <summary>Root tweens that are alive (playing or paused).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_Count; i++)
                if (!m_Active[i].m_Killed && m_Active[i].m_Parent == null) n++;
            return n;
        }
    }

    public int PooledCount => m_TweenerPool.Count + m_SequencePool.Count;

    internal Tweener NewTweener(float duration)
    {
        var t = m_TweenerPool.Count > 0 ? m_TweenerPool.Pop() : new Tweener();
        t.m_Ease = DefaultEase;
        Register(t, duration);
        return t;
    }

    internal Sequence NewSequence()
    {
        var s = m_SequencePool.Count > 0 ? m_SequencePool.Pop() : new Sequence();
        s.m_Ease = Ease.Linear;
        Register(s, 0f);
        return s;
    }

    private void Register(TweenBase t, float duration)
    {
        t.m_Manager = this;
        t.m_Duration = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
        t.m_Recyclable = DefaultRecyclable;
        t.m_Playing = DefaultAutoPlay;
        t.m_DelayComplete = true;
        t.m_HoldFrame = FrameCount;
        if (m_Count == m_Active.Length) Array.Resize(ref m_Active, m_Count * 2);
        m_Active[m_Count++] = t;
    }

    void IEngineSystem.Update(float dt)
    {
        long frame = FrameCount;
        float udt = m_Context.Time.UnscaledDeltaTime;
        int n = m_Count; // tweens made during this pass first run next frame
        for (int i = 0; i < n; i++)
        {
            var t = m_Active[i];
            if (t.m_Killed || t.m_Parent != null || !t.m_Playing) continue;
            if (t.m_HoldFrame == frame) continue;
            if (!t.TargetAlive()) { t.KillCore(); continue; }
            try { t.Advance(t.m_Unscaled ? udt : dt); }
            catch (Exception ex)
            {
                Log.Exception(ex, "Tween");
                t.KillCore();
            }
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_Count; r++)
        {
            var t = m_Active[r];
            if (t.m_Parent != null) continue; // owned by its sequence now
            if (t.m_Killed) { Release(t); continue; }
            m_Active[w++] = t;
        }
        Array.Clear(m_Active, w, m_Count - w);
        m_Count = w;
    }

    internal void Release(TweenBase t)
    {
        if (t is Sequence s) s.ReleaseChildren(this);
        if (!t.m_Recyclable) return;
        t.Reset();
        if (t is Tweener tw) m_TweenerPool.Push(tw);
        else if (t is Sequence sq) m_SequencePool.Push(sq);
    }

    // ---- look-ups over root tweens ----

    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < m_Count; i++)
        {
            var t = m_Active[i];
            if (t.m_Killed || t.m_Parent != null || !Same(t.m_Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < m_Count; i++)
        {
            var t = m_Active[i];
            if (t.m_Killed || t.m_Parent != null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int Complete(object target)
    {
        int n = 0;
        for (int i = 0; i < m_Count; i++)
        {
            var t = m_Active[i];
            if (t.m_Killed || t.m_Parent != null || !Same(t.m_Target, target) || t.m_Complete) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    public int Pause(object target)
    {
        int n = 0;
        for (int i = 0; i < m_Count; i++)
        {
            var t = m_Active[i];
            if (t.m_Killed || t.m_Parent != null || !Same(t.m_Target, target) || !t.m_Playing) continue;
            t.Pause();
            n++;
        }
        return n;
    }

    public int Play(object target)
    {
        int n = 0;
        for (int i = 0; i < m_Count; i++)
        {
            var t = m_Active[i];
            if (t.m_Killed || t.m_Parent != null || !Same(t.m_Target, target) || t.m_Playing) continue;
            t.Play();
            n++;
        }
        return n;
    }

    /// <summary>Whether a live root tween has this target (only playing ones when asked).</summary>
    public bool IsTweening(object target, bool alsoPaused = false)
    {
        for (int i = 0; i < m_Count; i++)
        {
            var t = m_Active[i];
            if (t.m_Killed || t.m_Parent != null || !Same(t.m_Target, target)) continue;
            if (alsoPaused || t.IsPlaying) return true;
        }
        return false;
    }

    private static bool Same(object? a, object b) => ReferenceEquals(a, b) || (a != null && a.Equals(b));
}
