using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marshwick.Engine;

/// <summary>Trigger volumes: overlap pairs tracked across steps, reported as enter / stay / exit.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>An overlapping pair with a trigger on at least one side; A has the lower serial.</summary>
    private struct TriggerPair : IComparable<TriggerPair>
    {
        public Collider A, B;
        public long Key;
        public bool Dropped;

        public TriggerPair(Collider a, Collider b)
        {
            if (a.m_Serial > b.m_Serial) (a, b) = (b, a);
            A = a;
            B = b;
            Key = ((long)a.m_Serial << 32) | (uint)b.m_Serial;
            Dropped = false;
        }

        public readonly int CompareTo(TriggerPair other) => Key.CompareTo(other.Key);
    }

    private List<TriggerPair> m_Pairs = new();
    private List<TriggerPair> m_PrevPairs = new();

    /// <summary>Number of overlapping trigger pairs after the last step (for tests and tools).</summary>
    public int TriggerPairCount => m_PrevPairs.Count;

    /// <summary>
    /// Finds trigger overlaps of moving colliders (those of bodies, controllers and agents), so
    /// static scenery never reports against static scenery, and sleeping bodies still report.
    /// Exits go first, then enters and stays, each in serial order, so runs repeat exactly.
    /// </summary>
    private void UpdateTriggers()
    {
        var current = m_Pairs;
        current.Clear();
        var tree = m_World.DynamicTree;
        for (int i = 0; i < m_Colliders.Count; i++)
        {
            var a = m_Colliders[i];
            var ra = a.m_Body;
            var sa = a.m_Shape;
            if (ra == null || sa == null || ra.IsStatic || ra.Body == null) continue;
            var boxA = sa.WorldBoundingBox;
            m_Hits.Clear();
            tree.Query(m_Hits, boxA);
            for (int h = 0; h < m_Hits.Count; h++)
            {
                if (m_Hits[h] is not ColliderShape sb) continue;
                var b = sb.Collider;
                var rb = b.m_Body;
                if (b == a || rb == null || rb == ra || rb.Body == null) continue;
                if (!a.EffectiveTrigger && !b.EffectiveTrigger) continue;
                if (!rb.IsStatic && b.m_Serial < a.m_Serial) continue; // found from b's side
                var boxB = sb.WorldBoundingBox;
                if (JBoundingBox.Disjoint(boxA, boxB)) continue;
                var oa = ra.Body.Orientation;
                var ob = rb.Body.Orientation;
                var pa = ra.Body.Position;
                var pb = rb.Body.Position;
                if (!NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb)) continue;
                current.Add(new TriggerPair(a, b));
            }
        }
        m_Hits.Clear();
        current.Sort();

        var prev = m_PrevPairs;
        // Exits: in the previous set, not in the current one.
        int p = 0, c = 0;
        while (p < prev.Count)
        {
            while (c < current.Count && current[c].Key < prev[p].Key) c++;
            if (c >= current.Count || current[c].Key != prev[p].Key)
            {
                var pair = prev[p];
                DispatchTrigger(pair.A, pair.B, 2);
                DispatchTrigger(pair.B, pair.A, 2);
            }
            p++;
        }
        // Enters and stays.
        p = 0;
        for (c = 0; c < current.Count; c++)
        {
            var pair = current[c];
            while (p < prev.Count && prev[p].Key < pair.Key) p++;
            bool stay = p < prev.Count && prev[p].Key == pair.Key;
            if (!stay && (!pair.A.IsRegistered || !pair.B.IsRegistered))
            {
                // Switched off by an earlier report of this step: it never entered, so it never leaves.
                pair.Dropped = true;
                current[c] = pair;
                continue;
            }
            int kind = stay ? 1 : 0;
            DispatchTrigger(pair.A, pair.B, kind);
            DispatchTrigger(pair.B, pair.A, kind);
        }
        current.RemoveAll(static x => x.Dropped);
        m_PrevPairs = current;
        m_Pairs = prev;
        prev.Clear();
    }

    /// <summary>Calls the trigger callback of every component on <paramref name="self"/>'s object.</summary>
    private void DispatchTrigger(Collider self, Collider other, int kind)
    {
        var go = self.GameObject;
        if (go == null || go.IsDestroyed || !go.ActiveInHierarchy) return;
        // Enter and stay only while the reporting collider still takes part.
        if (kind != 2 && (!self.IsRegistered || !other.IsRegistered)) return;
        Snapshot(go);
        for (int i = 0; i < m_Dispatch.Count; i++)
        {
            var comp = m_Dispatch[i];
            if (comp.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case 0: comp.OnTriggerEnter(other); break;
                    case 1: comp.OnTriggerStay(other); break;
                    default: comp.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                string what = kind == 0 ? "Enter" : kind == 1 ? "Stay" : "Exit";
                Log.Exception(ex, $"{comp.GetType().Name}.OnTrigger{what} on '{go.Name}'");
            }
        }
        m_Dispatch.Clear();
    }

    /// <summary>Trigger volumes never push: their pairs are dropped before contact solving.</summary>
    private sealed class TriggerFilter : INarrowPhaseFilter, IBroadPhaseFilter
    {
        private readonly INarrowPhaseFilter? m_Next;
        public TriggerFilter(INarrowPhaseFilter? next) { m_Next = next; }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (IsTrigger(shapeA) || IsTrigger(shapeB)) return false;
            return m_Next == null || m_Next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            => !IsTrigger(proxyA) && !IsTrigger(proxyB);

        private static bool IsTrigger(object proxy) => proxy is ColliderShape s && s.Collider.m_RawTrigger;
    }
}
