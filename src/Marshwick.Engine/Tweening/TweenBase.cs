namespace Marshwick.Engine;

/// <summary>
/// Timeline shared by tweeners and sequences: delay, loops, ease, direction, callbacks and
/// the play / pause / rewind / complete / kill controls. Settings are chained through the
/// extension methods of <see cref="TweenSettings"/>, so they return the concrete type.
/// A tween nested in a sequence is driven by that sequence and ignores its own controls.
/// </summary>
public abstract class TweenBase
{
    internal TweenManager? m_Manager;
    internal Sequence? m_Parent;

    internal float m_Duration;
    internal float m_Delay;
    internal int m_Loops = 1;
    internal LoopType m_LoopType;
    internal Ease m_Ease = Ease.OutQuad;
    internal Func<float, float>? m_CustomEase;
    internal bool m_Unscaled, m_Relative, m_AutoKill = true, m_Recyclable;
    internal object? m_Target;
    internal object? m_Id;

    internal bool m_Killed, m_Playing, m_Started, m_Complete, m_DelayComplete, m_Backwards, m_Faulted;
    internal float m_DelayElapsed, m_Elapsed;
    /// <summary>Direction of the move being applied (sequences walk their items by it).</summary>
    internal bool m_MovingForward;
    /// <summary>Frame in which the tween was created or played; it first advances in the next one.</summary>
    internal long m_HoldFrame = -1;

    internal Action? m_OnStart, m_OnPlay, m_OnPause, m_OnUpdate, m_OnStepComplete, m_OnComplete, m_OnKill, m_OnRewind;
    private WaitUntil? m_WaitCompletion, m_WaitKill;

    // ---- read-only state ----

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration => m_Duration;
    public float Delay => m_Delay;
    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops => m_Loops;
    public LoopType LoopType => m_LoopType;
    /// <summary>Duration of all loops (infinity when looping forever).</summary>
    public float FullDuration => m_Loops < 0 ? float.PositiveInfinity : m_Duration * m_Loops;
    /// <summary>Seconds played so far over all loops, without the delay.</summary>
    public float Elapsed => m_Elapsed;
    /// <summary>Seconds into the current loop.</summary>
    public float Position
    {
        get
        {
            if (m_Duration <= 0f) return 0f;
            if (m_Loops > 0 && m_Elapsed >= FullDuration) return m_Duration;
            return m_Elapsed - CompletedLoops * m_Duration;
        }
    }
    public int CompletedLoops
    {
        get
        {
            if (m_Duration <= 0f) return m_Complete ? Math.Max(1, m_Loops) : 0;
            int n = (int)(m_Elapsed / m_Duration);
            return m_Loops > 0 ? Math.Min(n, m_Loops) : n;
        }
    }
    /// <summary>False once killed (automatically after completion unless auto-kill is off).</summary>
    public bool IsActive => !m_Killed;
    public bool IsPlaying => !m_Killed && m_Playing && !m_Complete;
    public bool IsComplete => m_Complete;
    public bool IsBackwards => m_Backwards;
    public bool IsNested => m_Parent != null;
    /// <summary>True once the start values were captured (after the delay).</summary>
    public bool HasStarted => m_Started;
    public object? Target => m_Target;
    public object? Id => m_Id;

    // ---- controls ----

    public void Play()
    {
        if (m_Parent != null || m_Killed) return;
        if (m_Complete && !m_Backwards) return;
        m_Backwards = false;
        Resume();
    }

    public void PlayForward()
    {
        if (m_Parent != null || m_Killed) return;
        m_Backwards = false;
        if (m_Complete) return;
        Resume();
    }

    /// <summary>Plays towards the start; reaching it pauses the tween and raises OnRewind.</summary>
    public void PlayBackwards()
    {
        if (m_Parent != null || m_Killed) return;
        m_Backwards = true;
        if (!m_Started || m_Elapsed <= 0f) return;
        m_Complete = false;
        Resume();
    }

    private void Resume()
    {
        if (m_Playing) return;
        m_Playing = true;
        m_HoldFrame = m_Manager?.FrameCount ?? -1;
        Invoke(m_OnPlay, "OnPlay");
    }

    public void Pause()
    {
        if (m_Parent != null || m_Killed || !m_Playing) return;
        m_Playing = false;
        Invoke(m_OnPause, "OnPause");
    }

    public void TogglePause()
    {
        if (m_Playing) Pause(); else Play();
    }

    /// <summary>Back to the start values and paused; the delay runs again unless told otherwise.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (m_Parent != null || m_Killed) return;
        bool moved = m_Started && (m_Elapsed > 0f || m_Complete);
        if (m_Started) Goto(0f, false, driven: false);
        OnRewound();
        m_Complete = false;
        m_Playing = false;
        m_Backwards = false;
        if (includeDelay) { m_DelayElapsed = 0f; m_DelayComplete = m_Delay <= 0f; }
        if (moved) Invoke(m_OnRewind, "OnRewind");
    }

    /// <summary>Rewinds and plays again; the start values captured the first time are kept.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (m_Parent != null || m_Killed) return;
        if (m_Started) Goto(0f, false, driven: false);
        OnRewound();
        m_Complete = false;
        m_Backwards = false;
        if (includeDelay) { m_DelayElapsed = 0f; m_DelayComplete = m_Delay <= 0f; }
        m_Playing = false;
        Resume();
    }

    /// <summary>Jumps to the end (of the current loop when looping forever) and completes.</summary>
    public void Complete()
    {
        if (m_Parent != null || m_Killed || m_Complete) return;
        m_DelayComplete = true;
        if (!m_Started) { Startup(); if (m_Killed) return; }
        if (m_Loops < 0)
        {
            int loop = m_Duration > 0f ? (int)(m_Elapsed / m_Duration) : 0;
            ApplyPos(loop, 1f);
            Invoke(m_OnUpdate, "OnUpdate");
            SetComplete();
        }
        else Goto(FullDuration, true, driven: true);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (m_Parent != null || m_Killed) return;
        if (complete) Complete();
        KillCore();
    }

    /// <summary>Jumps to a time (seconds over all loops, without the delay).</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (m_Parent != null || m_Killed) return;
        m_DelayComplete = true;
        if (!m_Started) { Startup(); if (m_Killed) return; }
        bool forward = time >= m_Elapsed;
        m_Complete = false;
        Goto(time, forward, driven: true);
        if (m_Killed) return;
        if (andPlay) Play(); else if (m_Playing && !m_Complete) m_Playing = false;
    }

    /// <summary>A routine yield that resumes once the tween completes or is killed.</summary>
    public YieldInstruction WaitForCompletion()
        => m_WaitCompletion ??= new WaitUntil(() => m_Killed || m_Complete);

    /// <summary>A routine yield that resumes once the tween is killed.</summary>
    public YieldInstruction WaitForKill() => m_WaitKill ??= new WaitUntil(() => m_Killed);

    // ---- the timeline ----

    internal abstract void OnStartup();
    /// <summary>Applies the eased fraction of the given loop.</summary>
    internal abstract void Apply(float eased, int loop);
    internal virtual void OnLoopRestart(bool forward) { }
    internal virtual void OnRewound() { }
    internal virtual void OnKilled() { }

    internal bool TargetAlive() => IsAlive(m_Target);

    internal static bool IsAlive(object? target) => target switch
    {
        null => true,
        Transform t => t.GameObject.IsAlive,
        GameObject g => g.IsAlive,
        Component c => !c.IsDestroyed && c.GameObject != null && c.GameObject.IsAlive,
        _ => true,
    };

    /// <summary>One frame of a root tween.</summary>
    internal void Advance(float dt)
    {
        if (m_Killed || !m_Playing || m_Complete) return;
        if (!m_DelayComplete)
        {
            m_DelayElapsed += dt;
            if (m_DelayElapsed + 1e-6f < m_Delay) return;
            dt = MathF.Max(0f, m_DelayElapsed - m_Delay);
            m_DelayComplete = true;
        }
        if (!m_Started) { Startup(); if (m_Killed) return; }
        Goto(m_Elapsed + (m_Backwards ? -dt : dt), !m_Backwards, driven: true);
    }

    /// <summary>Moves a nested tween to a time local to its place in the parent (delay included).</summary>
    internal void ChildGoto(float local, bool forward)
    {
        if (m_Faulted) return;
        float t = local - m_Delay;
        if (!m_Started)
        {
            if (t < 0f || !forward) return;
            Startup();
            if (m_Faulted) return;
        }
        if (t < 0f) t = 0f;
        Goto(t, forward, driven: true);
    }

    internal void Startup()
    {
        m_Started = true;
        try { OnStartup(); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{GetType().Name} start");
            Fault();
            return;
        }
        Invoke(m_OnStart, "OnStart");
    }

    private void Fault()
    {
        m_Faulted = true;
        if (m_Parent == null) KillCore();
    }

    internal void Goto(float e, bool forward, bool driven)
    {
        float dur = m_Duration;
        float full = FullDuration;
        if (e < 0f) e = 0f;
        if (e > full) e = full;
        else if (forward && full - e < 1e-5f) e = full; // float sums of frame steps land just short
        float prev = m_Elapsed;
        m_Elapsed = e;
        m_MovingForward = forward;

        if (dur <= 0f)
        {
            if (forward) ApplyPos(Math.Max(0, m_Loops - 1), 1f);
            else ApplyPos(0, 0f);
        }
        else
        {
            int pl = LoopOf(prev, dur, full), nl = LoopOf(e, dur, full);
            int guard = 0;
            if (forward)
            {
                while (pl < nl)
                {
                    ApplyPos(pl, 1f);
                    if (driven) Invoke(m_OnStepComplete, "OnStepComplete");
                    if (m_Killed || m_Faulted) return;
                    pl++;
                    if (++guard > 64) pl = nl; // a huge step over tiny loops: skip the middle ones
                    if (m_LoopType != LoopType.Yoyo) OnLoopRestart(true);
                }
            }
            else
            {
                while (pl > nl)
                {
                    ApplyPos(pl, 0f);
                    if (m_Killed || m_Faulted) return;
                    pl--;
                    if (++guard > 64) pl = nl;
                    if (m_LoopType != LoopType.Yoyo) OnLoopRestart(false);
                }
            }
            float pos = (m_Loops > 0 && e >= full) ? 1f : MathUtil.Clamp01((e - nl * dur) / dur);
            ApplyPos(nl, pos);
        }
        if (m_Killed || m_Faulted) return;
        if (driven) Invoke(m_OnUpdate, "OnUpdate");
        if (m_Killed) return;

        if (forward && m_Loops > 0 && e >= full)
        {
            if (driven && !m_Complete)
            {
                Invoke(m_OnStepComplete, "OnStepComplete");
                if (m_Killed) return;
                SetComplete();
            }
        }
        else
        {
            m_Complete = false;
            if (!forward && e <= 0f && driven && m_Parent == null && m_Backwards)
            {
                m_Playing = false;
                Invoke(m_OnRewind, "OnRewind");
            }
        }
    }

    private int LoopOf(float x, float dur, float full)
    {
        if (m_Loops > 0 && x >= full) return m_Loops - 1;
        return (int)(x / dur);
    }

    private void ApplyPos(int loop, float n)
    {
        if (m_LoopType == LoopType.Yoyo && (loop & 1) == 1) n = 1f - n;
        float eased;
        if (n <= 0f) eased = 0f;
        else if (n >= 1f) eased = 1f;
        else if (m_CustomEase != null)
        {
            try { eased = m_CustomEase(n); }
            catch (Exception ex) { Log.Exception(ex, "Tween ease"); eased = n; m_CustomEase = null; }
        }
        else eased = EaseFunctions.Evaluate(m_Ease, n);
        try { Apply(eased, loop); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{GetType().Name} update");
            Fault();
        }
    }

    private void SetComplete()
    {
        if (m_Complete) return;
        m_Complete = true;
        if (m_Parent == null) m_Playing = false;
        Invoke(m_OnComplete, "OnComplete");
        if (m_Parent == null && m_AutoKill && !m_Killed) KillCore();
    }

    internal void KillCore()
    {
        if (m_Killed) return;
        m_Killed = true;
        m_Playing = false;
        OnKilled();
        Invoke(m_OnKill, "OnKill");
    }

    internal static void Invoke(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, $"Tween {what} callback"); }
    }

    /// <summary>Clears everything so a pooled instance starts like a new one.</summary>
    internal virtual void Reset()
    {
        m_Manager = null; m_Parent = null;
        m_Duration = 0f; m_Delay = 0f; m_Loops = 1; m_LoopType = LoopType.Restart;
        m_Ease = Ease.OutQuad; m_CustomEase = null;
        m_Unscaled = m_Relative = m_Recyclable = false; m_AutoKill = true;
        m_Target = null; m_Id = null;
        m_Killed = m_Playing = m_Started = m_Complete = m_DelayComplete = m_Backwards = m_Faulted = false;
        m_DelayElapsed = m_Elapsed = 0f;
        m_HoldFrame = -1;
        m_OnStart = m_OnPlay = m_OnPause = m_OnUpdate = m_OnStepComplete = m_OnComplete = m_OnKill = m_OnRewind = null;
        m_WaitCompletion = m_WaitKill = null;
    }
}
