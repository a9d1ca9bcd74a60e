/*
 * Answers spatial queries in two stages: the world's dynamic tree yields candidate shapes by ray
 * or box, then an exact test against each shape decides. Single casts hand their mask and trigger
 * choice to the tree's filter through fields, while the list queries check each candidate
 * themselves. The public queries sync the world before they search; RaycastStatic,
 * OverlapStaticBox and SweepTree do not, so their callers must have done so. Candidate and scratch
 * lists are reused between calls to avoid allocation, which means one instance serves one query at
 * a time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Marshwick.Engine;

/// <summary>Ray casts, sphere casts and overlap queries against the colliders of one physics world.</summary>
internal sealed class PhysicsQueries
{
    /// <summary>Rays longer than this are cut, so float precision holds along them.</summary>
    private const float MaxQueryDistance = 10000f;

    private readonly PhysicsWorld m_Physics;
    /// <summary>
    /// Made once in the constructor, since turning AcceptQuery into a delegate at each cast would
    /// allocate.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre m_RayPre;
    /// <summary>
    /// The tree's filter receives only the proxy, so a cast stores its mask and trigger choice here
    /// before it starts and AcceptQuery reads them back.
    /// </summary>
    private int m_QueryMask;
    private bool m_QueryTriggers;
    private bool m_QueryStaticOnly;
    private readonly List<IDynamicTreeProxy> m_Hits = new(64);
    /// <summary>
    /// Separate from m_Hits, so a filter passed to SweepTree may itself run an overlap query
    /// without disturbing the sweep's loop.
    /// </summary>
    private readonly List<IDynamicTreeProxy> m_SweepHits = new(64);
    private readonly List<RaycastHit> m_HitList = new();
    private readonly List<Collider> m_ColliderList = new();
    private readonly DynamicTree.SweepCastFilterPre m_SweepPre;
    /// <summary>
    /// Sorts nearest first; List.Sort is not stable, so hits at equal distance come in no fixed
    /// order.
    /// </summary>
    private static readonly Comparison<RaycastHit> s_ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    public PhysicsQueries(PhysicsWorld physics)
    {
        m_Physics = physics;
        m_RayPre = AcceptQuery;
        m_SweepPre = AcceptQuery;
    }

    private DynamicTree Tree => m_Physics.JitterWorld.DynamicTree;

    private void EnsureSynced() => m_Physics.EnsureSynced();

    /// <summary>
    /// Judges a proxy by the query fields as they stand during the cast. In static-only mode a
    /// collider without a body record is refused, as is one whose body is not static.
    /// </summary>
    private bool AcceptQuery(IDynamicTreeProxy proxy)
        => proxy is ColliderShape s && Accept(s.Collider, m_QueryMask, m_QueryTriggers)
           && (!m_QueryStaticOnly || (s.Collider.m_Body != null && s.Collider.m_Body.IsStatic));

    /// <summary>Ray against static solid colliders only (no sync; call <see cref="PhysicsWorld.EnsureSynced"/> first).</summary>
    internal bool RaycastStatic(Vector3 origin, Vector3 dir, float max, out Vector3 point, out Vector3 normal)
    {
        // The direction is used as given and lambda counts in multiples of it, so max is a
        // distance only when dir has unit length.
        point = normal = default;
        m_QueryMask = Physics.AllLayers;
        m_QueryTriggers = false;
        m_QueryStaticOnly = true;
        // The flag must be reset even if the cast throws, because Raycast and SphereCast share
        // this filter and would otherwise see only static colliders.
        try
        {
            if (!Tree.RayCast(ColliderShape.J(origin), ColliderShape.J(dir), max, m_RayPre, null, out _, out var n, out var lambda))
                return false;
            point = origin + dir * lambda;
            normal = SafeNormal(ColliderShape.V(n), -dir);
            return true;
        }
        finally { m_QueryStaticOnly = false; }
    }

    /// <summary>Whether an axis-aligned box touches static solid scenery (no sync).</summary>
    internal bool OverlapStaticBox(Vector3 center, Vector3 half)
    {
        var c = ColliderShape.J(center);
        var h = ColliderShape.J(half);
        var box = new JBoundingBox(c - h, c + h);
        var support = new BoxSupport(h);
        m_Hits.Clear();
        Tree.Query(m_Hits, box);
        bool hit = false;
        // Any one overlap settles the answer, so the loop ends at the first.
        for (int i = 0; i < m_Hits.Count && !hit; i++)
        {
            if (m_Hits[i] is not ColliderShape s || s.RigidBody == null || s.Collider.EffectiveTrigger) continue;
            if (s.Collider.m_Body == null || !s.Collider.m_Body.IsStatic) continue;
            // A cheap box test that spares the costlier exact shape test below.
            if (JBoundingBox.Disjoint(box, s.WorldBoundingBox)) continue;
            hit = NarrowPhase.Overlap(support, s, JQuaternion.Identity, s.RigidBody.Orientation, c, s.RigidBody.Position);
        }
        m_Hits.Clear();
        return hit;
    }

    /// <summary>
    /// The layer number picks one bit of the mask: layer 3 is 1 &lt;&lt; 3 = 8, which passes mask
    /// 12 and fails mask 4.
    /// </summary>
    private static bool Accept(Collider c, int mask, bool triggers)
        => (mask & (1 << c.GameObject.Layer)) != 0 && (triggers || !c.EffectiveTrigger);

    /// <summary>
    /// Infinity becomes 10000, while -1 and NaN become 0. NaN needs its own test because MathF.Min
    /// would pass it through.
    /// </summary>
    private static float ClampDistance(float d) => float.IsNaN(d) || d < 0f ? 0f : MathF.Min(d, MaxQueryDistance);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        EnsureSynced();
        // Compares the squared length, so directions shorter than about 1e-10 count as none;
        // normalizing a zero vector would give NaN.
        if (direction.LengthSquared() < 1e-20f) return false;
        // With a unit direction, lambda is the distance in world units and can go straight into
        // the hit.
        var dir = Vector3.Normalize(direction);
        float max = ClampDistance(maxDistance);
        if (max <= 0f) return false;
        m_QueryMask = mask;
        m_QueryTriggers = triggers;
        if (!Tree.RayCast(ColliderShape.J(origin), ColliderShape.J(dir), max, m_RayPre, null,
                out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not ColliderShape s) return false;
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = SafeNormal(ColliderShape.V(normal), -dir),
            Distance = lambda,
            Collider = s.Collider,
        };
        return true;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, List<RaycastHit> results)
    {
        // Cleared before the early return, so a rejected direction leaves the caller an empty list
        // and not the previous results.
        results.Clear();
        EnsureSynced();
        if (direction.LengthSquared() < 1e-20f) return 0;
        var dir = Vector3.Normalize(direction);
        float max = ClampDistance(maxDistance);
        var jo = ColliderShape.J(origin);
        var jd = ColliderShape.J(dir);
        m_Hits.Clear();
        // This tree query takes no length, so it also yields shapes beyond the range; the lambda
        // test in the loop drops them. With max 5, hits at 3 and 7 leave only the one at 3.
        Tree.Query(m_Hits, jo, jd);
        for (int i = 0; i < m_Hits.Count; i++)
        {
            if (m_Hits[i] is not ColliderShape s || !Accept(s.Collider, mask, triggers)) continue;
            if (!s.RayCast(jo, jd, out var n, out var lambda) || lambda > max) continue;
            results.Add(new RaycastHit
            {
                Point = origin + dir * lambda,
                Normal = SafeNormal(ColliderShape.V(n), -dir),
                Distance = lambda,
                Collider = s.Collider,
            });
        }
        m_Hits.Clear();
        results.Sort(s_ByDistance);
        return results.Count;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        EnsureSynced();
        if (direction.LengthSquared() < 1e-20f || radius <= 0f) return false;
        var dir = Vector3.Normalize(direction);
        float max = ClampDistance(maxDistance);
        m_QueryMask = mask;
        m_QueryTriggers = triggers;
        // The sweep vector carries the full length, so lambda returns as a fraction of max: 0.25
        // of a 20 unit cast is a distance of 5.
        if (!SweepTree(new SphereSupport(radius), new JVector(radius), ColliderShape.J(origin), ColliderShape.J(dir * max), m_SweepPre,
                out var proxy, out var pointB, out var normal, out var lambda))
            return false;
        if (proxy is not ColliderShape s) return false;
        // A sphere that already touches something at the start has lambda 0. The hit then gets the
        // origin as its point, a normal facing back along the cast and distance 0.
        hit = new RaycastHit
        {
            Point = lambda <= 0f ? origin : ColliderShape.V(pointB),
            // The sweep's normal points from the sphere into what it hit.
            Normal = lambda <= 0f ? -dir : SafeNormal(-ColliderShape.V(normal), -dir),
            Distance = lambda * max,
            Collider = s.Collider,
        };
        return true;
    }

    public int OverlapSphere(Vector3 center, float radius, int mask, bool triggers, List<Collider> results)
    {
        results.Clear();
        EnsureSynced();
        if (radius <= 0f) return 0;
        var c = ColliderShape.J(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        var support = new SphereSupport(radius);
        return Overlap(support, JQuaternion.Identity, c, box, mask, triggers, results);
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int mask, bool triggers, List<Collider> results)
    {
        results.Clear();
        EnsureSynced();
        // Negative half extents are taken by their size, so the box below never has its minimum
        // above its maximum.
        var half = ColliderShape.J(Vector3.Abs(halfExtents));
        var q = ColliderShape.J(Quaternion.Normalize(orientation));
        var c = ColliderShape.J(center);
        var m = JMatrix.CreateFromQuaternion(q);
        // Half size of the axis-aligned box around the rotated one: each world axis sums the local
        // half extents weighted by the absolute matrix row. Half extents (1, 1, 1) turned 45
        // degrees about Z give about (1.41, 1.41, 1).
        var ext = new JVector(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M12) * half.Y + MathF.Abs(m.M13) * half.Z,
            MathF.Abs(m.M21) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M23) * half.Z,
            MathF.Abs(m.M31) * half.X + MathF.Abs(m.M32) * half.Y + MathF.Abs(m.M33) * half.Z);
        var box = new JBoundingBox(c - ext, c + ext);
        return Overlap(new BoxSupport(half), q, c, box, mask, triggers, results);
    }

    /// <summary>
    /// Exact stage shared by both overlap queries. It adds to results without clearing and returns
    /// the total count, so callers must pass an emptied list; box must enclose the posed support,
    /// or overlaps are missed.
    /// </summary>
    private int Overlap<T>(in T support, in JQuaternion q, in JVector c, in JBoundingBox box, int mask, bool triggers, List<Collider> results)
        where T : struct, ISupportMappable
    {
        m_Hits.Clear();
        Tree.Query(m_Hits, box);
        for (int i = 0; i < m_Hits.Count; i++)
        {
            if (m_Hits[i] is not ColliderShape s || !Accept(s.Collider, mask, triggers)) continue;
            if (JBoundingBox.Disjoint(box, s.WorldBoundingBox)) continue;
            var body = s.RigidBody;
            if (body == null) continue;
            if (!NarrowPhase.Overlap(support, s, q, body.Orientation, c, body.Position)) continue;
            // The search keeps a collider from being listed twice; its cost grows with the number
            // of results.
            if (!results.Contains(s.Collider)) results.Add(s.Collider);
        }
        m_Hits.Clear();
        return results.Count;
    }

    /// <summary>
    /// First hit of a convex shape swept along <paramref name="sweep"/> (lambda is the fraction of
    /// it, 0 when starting in contact). Done shape by shape, as the tree's own casts allocate.
    /// </summary>
    internal bool SweepTree<T>(in T support, in JVector halfExtents, in JVector pos, in JVector sweep, DynamicTree.SweepCastFilterPre accept,
        out ColliderShape? hit, out JVector pointB, out JVector normal, out float lambda) where T : struct, ISupportMappable
    {
        hit = null;
        pointB = normal = default;
        // Starts above any valid fraction so the first hit is taken. It keeps this value when
        // nothing is hit, so check the return value before using it.
        lambda = float.MaxValue;
        var end = pos + sweep;
        // Covers the shape at both ends of the sweep and everything between: a radius of 1 moving
        // from x = 0 to 10 gives -1 to 11. halfExtents must therefore enclose the support around
        // its centre.
        var box = new JBoundingBox(JVector.Min(pos, end) - halfExtents, JVector.Max(pos, end) + halfExtents);
        m_SweepHits.Clear();
        Tree.Query(m_SweepHits, box);
        for (int i = 0; i < m_SweepHits.Count; i++)
        {
            if (m_SweepHits[i] is not ColliderShape s || s.RigidBody == null || !accept(s)) continue;
            if (JBoundingBox.Disjoint(box, s.WorldBoundingBox)) continue;
            if (!s.Sweep(support, JQuaternion.Identity, pos, sweep, out _, out var pb, out var n, out var l)) continue;
            // Drops hits outside the sweep and those no nearer than the best so far; on a tie the
            // first one found stays.
            if (l < 0f || l > 1f || l >= lambda) continue;
            lambda = l;
            hit = s;
            pointB = pb;
            normal = n;
        }
        m_SweepHits.Clear();
        return hit != null;
    }

    /// <summary>
    /// Returns n at unit length, or the fallback when n is shorter than about 1e-6 or NaN, where
    /// dividing would give no usable direction.
    /// </summary>
    internal static Vector3 SafeNormal(Vector3 n, Vector3 fallback)
    {
        float l = n.LengthSquared();
        return l > 1e-12f ? n / MathF.Sqrt(l) : fallback;
    }

    // Scratch lists for the allocating facade calls.
    internal List<RaycastHit> HitScratch => m_HitList;
    /// <summary>
    /// Whoever borrows a scratch list must copy what it needs and clear it, since the next borrower
    /// gets the same list.
    /// </summary>
    internal List<Collider> ColliderScratch => m_ColliderList;
}
