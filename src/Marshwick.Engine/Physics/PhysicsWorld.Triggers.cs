using Jitter2.Collision;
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

    // Room for a level's worth of overlaps from the start, so a new one mid-play does not grow them.
    private List<TriggerPair> m_Pairs = new(64);
    private List<TriggerPair> m_PrevPairs = new(64);

    /// <summary>Number of overlapping trigger pairs after the last step (for tests and tools).</summary>
    public int TriggerPairCount => m_PrevPairs.Count;

    /// <summary>Candidate pairs the last step's trigger check looked at afresh (for tests and tools).</summary>
    internal int TriggerChecks { get; private set; }

    // The colliders of bodies, controllers and agents that moved since the last step's check.
    private readonly List<Collider> m_Moved = new(64);
    // Pairs of this step found afresh (at least one side moved), before they join the carried ones.
    private readonly List<TriggerPair> m_Fresh = new(64);
    private int m_TriggerPass;
    private int m_TriggerStaticVersion = -1;

    /// <summary>
    /// Finds trigger overlaps of moving colliders (those of bodies, controllers and agents), so
    /// static scenery never reports against static scenery, and sleeping bodies still report.
    /// Only what moved is checked again: a pair whose two sides stood still since the last step
    /// (a sleeping body, a parked controller, static scenery) keeps last step's answer, and a
    /// collider that moved asks the broadphase for its neighbours. So the cost follows what moves,
    /// not the number of bodies or its square. A change to the static scenery checks all again.
    /// Exits go first, then enters and stays, each in serial order, so runs repeat exactly.
    /// </summary>
    private void UpdateTriggers()
    {
        int step = ++m_TriggerPass;
        bool all = m_TriggerStaticVersion != m_StaticPoseVersion;
        m_TriggerStaticVersion = m_StaticPoseVersion;
        FindMoved(step, all);

        var prev = m_PrevPairs;
        var current = m_Pairs;
        current.Clear();
        var fresh = m_Fresh;
        fresh.Clear();
        int checks = 0;
        for (int i = 0; i < m_Moved.Count; i++)
        {
            var a = m_Moved[i];
            var sa = a.m_Shape!;
            var boxA = sa.WorldBoundingBox;
            m_Hits.Clear();
            m_World.DynamicTree.Query(m_Hits, boxA);
            for (int h = 0; h < m_Hits.Count; h++)
            {
                if (m_Hits[h] is not ColliderShape sb) continue;
                var b = sb.Collider;
                var rb = b.m_Body;
                if (b.m_Shape != sb || rb == null || rb.Body == null || rb == a.m_Body) continue;
                // A moving neighbour is one of this step's; two that both moved pair up once, from the lower serial.
                if (!rb.IsStatic && (b.m_TriggerStep != step || (b.m_TriggerMoved && b.m_Serial < a.m_Serial))) continue;
                checks++;
                TryPair(fresh, a, sa, boxA, b, sb);
            }
        }
        TriggerChecks = checks;
        m_Hits.Clear();
        fresh.Sort();
        // Last step's pairs whose sides both stood still, in their order, merged with the fresh ones.
        int f = 0;
        for (int p = 0; p < prev.Count; p++)
        {
            var pair = prev[p];
            if (all || !StoodStill(pair.A, step) || !StoodStill(pair.B, step)) continue;
            while (f < fresh.Count && fresh[f].Key < pair.Key) current.Add(fresh[f++]);
            current.Add(pair);
        }
        while (f < fresh.Count) current.Add(fresh[f++]);
        fresh.Clear();
        Report(prev, current);
    }

    /// <summary>Notes which moving colliders moved since the last check (all of them when <paramref name="all"/>).</summary>
    private void FindMoved(int step, bool all)
    {
        m_Moved.Clear();
        for (int i = 0; i < m_Colliders.Count; i++)
        {
            var a = m_Colliders[i];
            var ra = a.m_Body;
            var shape = a.m_Shape;
            if (ra == null || shape == null || ra.IsStatic || ra.Body == null) continue;
            var box = shape.WorldBoundingBox;
            bool trigger = a.EffectiveTrigger;
            // A sleeping body keeps its box; a teleport, a new shape or a changed size shows in it.
            bool moved = all || ra.Body.IsActive || a.m_TriggerShape != shape || a.m_TriggerFlag != trigger || !Same(box, a.m_TriggerBox);
            a.m_TriggerStep = step;
            a.m_TriggerMoved = moved;
            if (!moved) continue;
            a.m_TriggerShape = shape;
            a.m_TriggerFlag = trigger;
            a.m_TriggerBox = box;
            m_Moved.Add(a);
        }
    }

    /// <summary>True when <paramref name="c"/> still takes part and has not moved since the last check (static scenery: any change checks all).</summary>
    private static bool StoodStill(Collider c, int step)
    {
        var rec = c.m_Body;
        if (rec == null || c.m_Shape == null || rec.Body == null) return false;
        return rec.IsStatic || (c.m_TriggerStep == step && !c.m_TriggerMoved);
    }

    private static bool Same(in JBoundingBox a, in JBoundingBox b)
        => a.Min.X == b.Min.X && a.Min.Y == b.Min.Y && a.Min.Z == b.Min.Z && a.Max.X == b.Max.X && a.Max.Y == b.Max.Y && a.Max.Z == b.Max.Z;

    /// <summary>Reports exits (in the previous set, not in the current one), then enters and stays, and keeps the current set.</summary>
    private void Report(List<TriggerPair> prev, List<TriggerPair> current)
    {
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

    private static void TryPair(List<TriggerPair> into, Collider a, ColliderShape sa, in JBoundingBox boxA, Collider b, ColliderShape sb)
    {
        if (!a.EffectiveTrigger && !b.EffectiveTrigger) return;
        if (JBoundingBox.Disjoint(boxA, sb.WorldBoundingBox)) return;
        var ba = a.m_Body!.Body!;
        var bb = b.m_Body!.Body!;
        if (!NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position)) return;
        into.Add(new TriggerPair(a, b));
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
            var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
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
            if (FrameProbe.Enabled) FrameProbe.End(probe, "trigger", comp);
        }
        m_Dispatch.Clear();
    }
}
