/*
 * Runs iterator methods as routines that pause at a yield and carry on in a later pass of the
 * frame loop. Starting one runs it straight to its first yield, where the scheduler turns the
 * yielded object into wait fields on the Coroutine: a phase, an earliest frame and at most one of
 * a time, a condition or another routine. Each Resume call handles one phase, skips routines whose
 * wait still holds and steps the rest to their next yield. Exhausted, stopped or failed routines
 * are marked done and leave the running list, which also releases routines waiting for them.
 */
using System.Collections;

namespace Marshwick.Engine;

/// <summary>Base of the things a routine may yield to be resumed later.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resumes once this many seconds of unscaled time have passed.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resumes at the end of the current frame, after late update.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>
/// The predicate is not tested at the yield itself but in after-update passes, so even a condition
/// that is already true waits for the next such pass.
/// </summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> predicate) { Predicate = predicate; }
    public Func<bool> Predicate { get; }
}

public sealed class WaitWhile : YieldInstruction
{
    public WaitWhile(Func<bool> predicate) { Predicate = predicate; }
    public Func<bool> Predicate { get; }
}

/// <summary>The point of the frame at which a waiting routine is looked at again.</summary>
internal enum ResumePhase
{
    /// <summary>After the components' updates (most waits).</summary>
    AfterUpdate,
    /// <summary>After the frame's last phase (<see cref="WaitForEndOfFrame"/>).</summary>
    EndOfFrame,
    /// <summary>After each fixed step (<see cref="WaitForFixedUpdate"/>).</summary>
    AfterFixedStep,
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The innermost enumerator is on top and the ones below wait for it to run out; emptied once
    /// the routine is done.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    /// <summary>
    /// Clock reading to wait for, on the clock ResumeRealtime picks; 0 means no timed wait.
    /// </summary>
    internal double ResumeAt;
    internal bool ResumeRealtime;
    internal ResumePhase Phase;
    internal Func<bool>? Until;
    internal bool UntilNegate;
    internal Coroutine? WaitingFor;
    /// <summary>
    /// Lowest frame count at which the routine may be resumed.
    /// </summary>
    internal long ReadyFrame;

    public bool IsDone { get; internal set; }
}

/// <summary>Resumes routines between frames; everything runs on the main thread.</summary>
public sealed class CoroutineScheduler
{
    private readonly EngineContext m_Context;
    private readonly List<Coroutine> m_Running = new();
    /// <summary>
    /// Snapshot shared by all Resume calls, so Resume must not be called from inside a routine.
    /// </summary>
    private readonly List<Coroutine> m_Batch = new();

    internal CoroutineScheduler(EngineContext context) { m_Context = context; }

    public int Count => m_Running.Count;

    public Coroutine Start(Component? owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner };
        co.Stack.Push(routine);
        // Only an inactive object refuses the routine; a disabled component on an active object
        // still starts it. The refused routine comes back already done, so yielding it does not
        // block.
        if (owner != null && !owner.IsActiveAndEnabled && owner.GameObject != null && !owner.GameObject.ActiveInHierarchy)
        {
            Log.EngineWarning($"Routine not started: '{owner.GameObject.Name}' is inactive.");
            co.IsDone = true;
            return co;
        }
        // Listed before the first step, because a routine that ends in that step removes itself
        // from this list.
        m_Running.Add(co);
        Step(co); // runs to its first yield at once
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        co.Stack.Clear();
        m_Running.Remove(co);
    }

    public void StopAll(Component owner)
    {
        // Backwards, so removing an entry does not shift those still to be visited.
        for (int i = m_Running.Count - 1; i >= 0; i--)
        {
            var co = m_Running[i];
            if (co.Owner != owner) continue;
            co.IsDone = true;
            co.Stack.Clear();
            m_Running.RemoveAt(i);
        }
    }

    internal void Resume(ResumePhase phase)
    {
        if (m_Running.Count == 0) return;
        m_Batch.Clear();
        // Stepping can start or stop routines and so change the running list; the copy keeps the
        // loop valid. Routines started meanwhile wait for a later pass, and those stopped are
        // caught by the IsDone test.
        m_Batch.AddRange(m_Running);
        var time = m_Context.Time;
        foreach (var co in m_Batch)
        {
            if (co.IsDone || co.Phase != phase) continue;
            if (co.ReadyFrame > time.FrameCount) continue;
            if (co.WaitingFor != null)
            {
                if (!co.WaitingFor.IsDone) continue;
                co.WaitingFor = null;
            }
            else if (co.Until != null)
            {
                bool v;
                try { v = co.Until(); }
                catch (Exception ex) { Log.Exception(ex, "Routine wait condition"); Stop(co); continue; }
                // WaitUntil stores false here and keeps waiting while the predicate gives false;
                // WaitWhile stores true and keeps waiting while it gives true.
                if (v == co.UntilNegate) continue;
                co.Until = null;
            }
            else if (co.ResumeAt > 0)
            {
                double now = co.ResumeRealtime ? time.RealTimeAsDouble : time.TimeAsDouble;
                // The small tolerance keeps rounding in the summed times from costing an extra
                // frame.
                if (now + 1e-7 < co.ResumeAt) continue;
                co.ResumeAt = 0;
            }
            Step(co);
        }
        m_Batch.Clear();
    }

    private void Step(Coroutine co)
    {
        var time = m_Context.Time;
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            bool moved;
            var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Routine of {co.Owner?.GetType().Name ?? "engine"}");
                // An error in a nested enumerator ends the whole routine; its parents are not
                // resumed.
                Finish(co);
                return;
            }
            if (FrameProbe.Enabled) FrameProbe.End(probe, "routine", top);
            // The routine may have stopped itself (its object deactivated or destroyed).
            if (co.IsDone) return;
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Finish(co); return; }
                continue; // the parent resumes at once
            }
            co.Phase = ResumePhase.AfterUpdate;
            // Yielding null in frame 10 gives 11, so the after-update pass of frame 10 cannot
            // resume it again.
            co.ReadyFrame = time.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    co.ResumeRealtime = false;
                    // At time 12.5 a wait of 2 seconds gives 14.5, and the first after-update pass
                    // at or past that resumes it.
                    co.ResumeAt = time.TimeAsDouble + Math.Max(0f, w.Seconds);
                    // Zero or negative waits drop the time and act like yielding null.
                    if (w.Seconds <= 0f) co.ResumeAt = 0;
                    return;
                case WaitForSecondsRealtime w:
                    co.ResumeRealtime = true;
                    co.ResumeAt = time.RealTimeAsDouble + Math.Max(0f, w.Seconds);
                    if (w.Seconds <= 0f) co.ResumeAt = 0;
                    return;
                case WaitForEndOfFrame:
                    co.Phase = ResumePhase.EndOfFrame;
                    co.ReadyFrame = time.FrameCount;
                    return;
                case WaitForFixedUpdate:
                    co.Phase = ResumePhase.AfterFixedStep;
                    // The current frame is allowed, so a further fixed step in this same frame can
                    // resume it.
                    co.ReadyFrame = time.FrameCount;
                    return;
                case WaitUntil u:
                    co.Until = u.Predicate; co.UntilNegate = false;
                    co.ReadyFrame = time.FrameCount;
                    return;
                case WaitWhile u:
                    co.Until = u.Predicate; co.UntilNegate = true;
                    co.ReadyFrame = time.FrameCount;
                    return;
                case Coroutine other:
                    // A finished routine costs no wait; the loop moves straight on.
                    if (other.IsDone) continue;
                    co.WaitingFor = other;
                    co.ReadyFrame = time.FrameCount;
                    return;
                case IEnumerator nested:
                    // The nested enumerator runs to its first yield in this same call and shares
                    // this routine's owner and lifetime.
                    co.Stack.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
    }

    private void Finish(Coroutine co)
    {
        co.IsDone = true;
        co.Stack.Clear();
        m_Running.Remove(co);
    }
}
