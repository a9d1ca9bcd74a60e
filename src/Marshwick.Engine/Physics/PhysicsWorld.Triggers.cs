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

    /// <summary>Candidate pairs the last step's trigger check tested (for tests and tools).</summary>
    internal int TriggerChecks { get; private set; }

    /// <summary>Margin round a moving collider within which its static neighbours are remembered.</summary>
    private const float TriggerMargin = 0.3f;

    private readonly List<Collider> m_Moving = new();

    /// <summary>
    /// Finds trigger overlaps of moving colliders (those of bodies, controllers and agents), so
    /// static scenery never reports against static scenery, and sleeping bodies still report.
    /// Static neighbours come from the broadphase only when a collider has left the margin of its
    /// last query or the scenery changed; moving colliders are few and are paired directly.
    /// Exits go first, then enters and stays, each in serial order, so runs repeat exactly.
    /// </summary>
    private void UpdateTriggers()
    {
        var current = m_Pairs;
        current.Clear();
        m_Moving.Clear();
        for (int i = 0; i < m_Colliders.Count; i++)
        {
            var a = m_Colliders[i];
            var ra = a.m_Body;
            if (ra == null || a.m_Shape == null || ra.IsStatic || ra.Body == null) continue;
            m_Moving.Add(a);
        }
        int checks = 0;
        for (int i = 0; i < m_Moving.Count; i++)
        {
            var a = m_Moving[i];
            var sa = a.m_Shape!;
            var boxA = sa.WorldBoundingBox;
            var candidates = StaticNeighbours(a, boxA);
            for (int h = 0; h < candidates.Count; h++)
            {
                var sb = candidates[h];
                var b = sb.Collider;
                var rb = b.m_Body;
                if (b.m_Shape != sb || rb == null || !rb.IsStatic || rb.Body == null) continue;
                checks++;
                TryPair(current, a, sa, boxA, b, sb);
            }
            for (int j = i + 1; j < m_Moving.Count; j++)
            {
                var b = m_Moving[j];
                if (b.m_Body == a.m_Body) continue;
                checks++;
                TryPair(current, a, sa, boxA, b, b.m_Shape!);
            }
        }
        TriggerChecks = checks;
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

    private static void TryPair(List<TriggerPair> into, Collider a, ColliderShape sa, in JBoundingBox boxA, Collider b, ColliderShape sb)
    {
        if (!a.EffectiveTrigger && !b.EffectiveTrigger) return;
        if (JBoundingBox.Disjoint(boxA, sb.WorldBoundingBox)) return;
        var ba = a.m_Body!.Body!;
        var bb = b.m_Body!.Body!;
        if (!NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position)) return;
        into.Add(new TriggerPair(a, b));
    }

    /// <summary>The static shapes within the margin round <paramref name="a"/>, queried again only when needed.</summary>
    private List<ColliderShape> StaticNeighbours(Collider a, in JBoundingBox box)
    {
        var list = a.m_TriggerCandidates ??= new List<ColliderShape>(16);
        if (a.m_TriggerCandidatesVersion == m_StaticPoseVersion && Contains(a.m_TriggerMargin, box)) return list;
        var margin = new JVector(TriggerMargin, TriggerMargin, TriggerMargin);
        var fat = new JBoundingBox(box.Min - margin, box.Max + margin);
        list.Clear();
        m_Hits.Clear();
        m_World.DynamicTree.Query(m_Hits, fat);
        for (int h = 0; h < m_Hits.Count; h++)
            if (m_Hits[h] is ColliderShape sb && sb.Collider.m_Body is { IsStatic: true }) list.Add(sb);
        m_Hits.Clear();
        a.m_TriggerMargin = fat;
        a.m_TriggerCandidatesVersion = m_StaticPoseVersion;
        return list;
    }

    private static bool Contains(in JBoundingBox outer, in JBoundingBox inner)
        => inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z
        && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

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
