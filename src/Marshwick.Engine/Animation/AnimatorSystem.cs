/*
 * Keeps the enabled animators in one array and ticks them in slot order. Each animator stores its
 * slot in m_SystemSlot, -1 when absent, so Remove needs no search. Removal only leaves a null
 * hole, which keeps indices steady while Update runs; Compact closes the holes before the next
 * pass.
 */
using System.Numerics;

namespace Marshwick.Engine;

/// <summary>Advances every enabled animator after the tweens, with game time (or real time).</summary>
public sealed class AnimatorSystem : IEngineSystem
{
    private readonly EngineContext m_Context;
    private Animator?[] m_Items = new Animator?[32];
    private int m_Count, m_Holes;

    private AnimatorSystem(EngineContext context) { m_Context = context; }

    public static AnimatorSystem Of(EngineContext ctx) => ctx.GetService(static c => new AnimatorSystem(c));

    public int Order => 200;
    public int Count => m_Count - m_Holes;

    internal void Add(Animator a)
    {
        if (a.m_SystemSlot >= 0) return;
        if (m_Count == m_Items.Length) Array.Resize(ref m_Items, m_Count * 2);
        m_Items[m_Count] = a;
        a.m_SystemSlot = m_Count++;
    }

    internal void Remove(Animator a)
    {
        int s = a.m_SystemSlot;
        if (s < 0 || s >= m_Count || m_Items[s] != a) return;
        m_Items[s] = null;
        a.m_SystemSlot = -1;
        m_Holes++;
    }

    void IEngineSystem.Update(float dt)
    {
        Compact();
        float udt = m_Context.Time.UnscaledDeltaTime;
        // Animators added during this pass wait for the next one.
        int n = m_Count;
        for (int i = 0; i < n; i++)
        {
            var a = m_Items[i];
            if (a == null) continue;
            // An exception is logged per animator, so the others still tick.
            try { a.Tick(a.UnscaledTime ? udt : dt); }
            catch (Exception ex) { Log.Exception(ex, $"Animator on '{a.GameObject?.Name}'"); }
        }
    }

    /// <summary>
    /// Keeps the order: A, null, C becomes A, C, with C's slot going from 2 to 1.
    /// </summary>
    private void Compact()
    {
        if (m_Holes == 0) return;
        int w = 0;
        for (int r = 0; r < m_Count; r++)
        {
            var a = m_Items[r];
            if (a == null) continue;
            m_Items[w] = a;
            a.m_SystemSlot = w++;
        }
        Array.Clear(m_Items, w, m_Count - w);
        m_Count = w;
        m_Holes = 0;
    }
}
