/*
 * Moves every layer's state machine on by one frame. Tick binds on demand, then for each layer
 * runs Advance, fires clip events, settles the cross-fade and calls TryTransitions; the pose is
 * applied once at the end. TryTransitions asks Check about each candidate and hands the first
 * match to Take, which finds the runtime state and calls Enter, where Play and CrossFade also
 * arrive. A layer has a next state only while it fades, and its transitions wait until that fade
 * is over.
 */
using System.Numerics;

namespace Marshwick.Engine;

// The frame of an animator: its layers advance, take at most one transition each, enter states and fade.
public sealed partial class Animator
{
    internal void Tick(float dt)
    {
        if (!m_Bound)
        {
            if (m_Controller == null) RequestLoad(); // the asset name may have been set after waking
            if (m_Controller == null) return;
            Bind();
        }
        var layers = m_Layers!;
        if (EventsEnabled) EnsureReceivers();
        // A negative Speed stops playback; only a state's own speed or speed parameter can run
        // time backwards.
        dt *= MathF.Max(0f, Speed);
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.Cur == null && l.Next == null) continue;
            if (l.Cur != null) Advance(l.Cur, ref l.CurN, ref l.CurPrevN, ref l.CurFresh, dt);
            if (l.Next != null) Advance(l.Next, ref l.NextN, ref l.NextPrevN, ref l.NextFresh, dt);
            if (EventsEnabled)
            {
                if (l.Cur != null) FireEvents(l.Cur, l.CurPrevN, l.CurN);
                if (l.Next != null) FireEvents(l.Next, l.NextPrevN, l.NextN);
            }
            // Setting RuntimeController in an event method clears m_Bound, so going on would
            // advance and pose stale layers.
            if (!m_Bound || m_Layers != layers) return; // an event replaced the controller
            if (l.Next != null)
            {
                l.Fade += dt;
                if (l.Fade >= l.FadeDuration)
                {
                    l.Cur = l.Next; l.CurN = l.NextN; l.CurPrevN = l.NextPrevN; l.CurFresh = false;
                    l.Next = null;
                }
            }
            // Also runs in the frame a fade ends, so the state just reached can leave at once.
            if (l.Next == null) TryTransitions(l, eager: false);
        }
        ApplyPose();
    }

    private void Advance(StateRt s, ref float n, ref float prevN, ref bool fresh, float dt)
    {
        var v = m_Values!;
        if (s.Def.BlendTree != null)
        {
            float p = s.BlendParam >= 0 ? v[s.BlendParam] : 0f;
            s.Def.BlendTree.Weights(p, s.Weights);
            // The blended length moves with the parameter, so it is refreshed before time is
            // normalized: 0.02 s at speed 1.5 over 0.6 s adds 0.05.
            s.Length = s.Def.MotionLength(s.Weights);
        }
        else s.Length = s.Clip?.Clip.Length ?? 1f;
        float speed = s.Def.Speed * (s.SpeedParam >= 0 ? v[s.SpeedParam] : 1f);
        // Starts a hair before the entry time, so an event placed exactly there lies within the
        // span.
        prevN = fresh ? n - 1e-6f : n;
        fresh = false;
        n += dt * speed / MathF.Max(1e-3f, s.Length);
    }

    private void EvaluateNow()
    {
        var layers = m_Layers;
        if (layers == null) return;
        foreach (var l in layers)
            if (l.Next == null && l.Cur != null) TryTransitions(l, eager: true);
    }

    /// <summary>Takes the first transition whose conditions hold: any-state ones first, then the state's own.</summary>
    private void TryTransitions(LayerRt l, bool eager)
    {
        if (l.Cur == null) return;
        foreach (var t in l.Def.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && t.Destination == l.Cur.Def) continue;
            if (Check(t, l, eager)) { Take(l, t); return; }
        }
        foreach (var t in l.Cur.Def.Transitions)
            if (Check(t, l, eager)) { Take(l, t); return; }
    }

    /// <summary>
    /// Without an exit time or any condition a transition is never taken, and a condition on an
    /// undeclared parameter fails.
    /// </summary>
    private bool Check(AnimatorTransition t, LayerRt l, bool eager)
    {
        if (t.HasExitTime)
        {
            if (eager) return false; // exit times are judged as time passes
            float e = t.ExitTime, n = l.CurN, p = l.CurPrevN;
            // A loop crosses its exit time once per cycle: with e at 0.75, going from 1.7 to 1.8
            // lifts the floor from 0 to 1, while 1.8 to 1.9 keeps it at 1. Otherwise the test
            // stays true past e, so the conditions may come later.
            bool reached = l.Cur!.Loop && e < 1f
                ? MathF.Floor(n - e) > MathF.Floor(p - e)
                : n >= e;
            if (!reached) return false;
        }
        else if (t.Conditions.Count == 0) return false;
        var v = m_Values!;
        var c = m_Controller!;
        foreach (var cond in t.Conditions)
        {
            int i = c.ParameterIndex(cond.Parameter);
            if (i < 0) return false;
            float x = v[i];
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.Greater => x > cond.Threshold,
                AnimatorConditionMode.Less => x < cond.Threshold,
                AnimatorConditionMode.Equals => MathF.Abs(x - cond.Threshold) < 1e-6f,
                AnimatorConditionMode.NotEquals => MathF.Abs(x - cond.Threshold) >= 1e-6f,
                AnimatorConditionMode.True or AnimatorConditionMode.Trigger => x != 0f,
                AnimatorConditionMode.False => x == 0f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(LayerRt l, AnimatorTransition t)
    {
        // The transition uses up its triggers; other triggers stay set until something uses them.
        var c = m_Controller!;
        foreach (var cond in t.Conditions)
        {
            if (cond.Mode != AnimatorConditionMode.Trigger) continue;
            int i = c.ParameterIndex(cond.Parameter);
            if (i >= 0) m_Values![i] = 0f;
        }
        StateRt? dest = null;
        // Definitions are shared between animators, so the layer's own StateRt is found by
        // reference.
        foreach (var s in l.States) if (s.Def == t.Destination) { dest = s; break; }
        if (dest == null) return;
        Enter(l, dest, t.Offset, t.Duration);
    }

    private void Enter(LayerRt l, StateRt dest, float time, float fade)
    {
        if (fade <= 0f || l.Cur == null)
        {
            l.Cur = dest; l.CurN = time; l.CurPrevN = time - 1e-6f; l.CurFresh = true;
            l.Next = null;
            return;
        }
        // A cross-fade begun during another starts from the state being faded into; the older one
        // is dropped.
        if (l.Next != null) { l.Cur = l.Next; l.CurN = l.NextN; l.CurPrevN = l.NextPrevN; l.CurFresh = l.NextFresh; }
        l.Next = dest; l.NextN = time; l.NextPrevN = time - 1e-6f; l.NextFresh = true;
        l.Fade = 0f; l.FadeDuration = fade;
    }
}
