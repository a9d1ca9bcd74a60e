using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// What the level camera frames besides the goose: the workable thing at the goose's beak, and a
/// gardener close by. The things and the gardeners are in the level from its start, so they are
/// looked up once, as the level loads; the checks each frame allocate nothing.
/// </summary>
internal sealed class CameraSubjects
{
    private InteractiveObjectBase[] m_Workables = Array.Empty<InteractiveObjectBase>();
    // The trigger volume of each workable thing, and the goose's beak.
    private Collider?[] m_Zones = Array.Empty<Collider?>();
    private Transform? m_Beak;
    private Transform? m_BeakOf;
    private Gardener[] m_Gardeners = Array.Empty<Gardener>();
    private readonly List<Collider> m_Colliders = new(16);

    public void Collect(SceneManager scene)
    {
        // A lock that only works once another is open is switched off until then: kept all the same.
        m_Workables = scene.FindObjectsOfType<InteractiveObjectBase>(true);
        m_Zones = new Collider?[m_Workables.Length];
        for (int i = 0; i < m_Workables.Length; i++)
            foreach (var c in m_Workables[i].GameObject.GetComponents<Collider>()) if (c.IsTrigger) m_Zones[i] = c;
        m_Gardeners = scene.FindObjectsOfType<Gardener>(false);
    }

    /// <summary>
    /// What the goose is at: the nearest workable thing whose trigger volume holds the goose's beak
    /// (or its feet, for a goose without one), not one it carries.
    /// </summary>
    public InteractiveObjectBase? FindFocus(Transform target, float margin)
    {
        if (m_Beak == null || m_Beak.GameObject.IsDestroyed || m_BeakOf != target)
        {
            m_BeakOf = target;
            m_Beak = null;
            target.GameObject.GetComponentsInChildren(m_Colliders);
            foreach (var c in m_Colliders) if (c.CompareTag(Constant.Tag.PlayerMouse)) m_Beak = c.Transform;
            m_Colliders.Clear();
        }
        var beak = m_Beak != null ? m_Beak.Position : target.Position;
        InteractiveObjectBase? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < m_Workables.Length; i++)
        {
            var w = m_Workables[i];
            var zone = m_Zones[i];
            if (zone == null || w.IsDestroyed || !w.Enabled || !zone.Enabled || !w.GameObject.ActiveInHierarchy) continue;
            var at = w.Transform;
            if (at.IsChildOf(target)) continue;
            var (min, max) = zone.Bounds;
            var grow = new Vector3(margin);
            if (Vector3.Clamp(beak, min - grow, max + grow) != beak) continue;
            float d = Vector3.DistanceSquared(at.Position, beak);
            if (d < bestDistance) { best = w; bestDistance = d; }
        }
        return best;
    }

    /// <summary>The thing a workable grab point belongs to: the body it moves, else what it sits on.</summary>
    public static Transform ThingOf(InteractiveObjectBase w) => w.Body ?? w.Transform.Parent ?? w.Transform;

    /// <summary>The nearest gardener within <paramref name="reach"/> of the goose; how much he shares the frame (1 close by, 0 at the reach).</summary>
    public Gardener? FindCompany(Vector3 goose, float reach, out float weight)
    {
        Gardener? best = null;
        float bestDistance = reach;
        foreach (var g in m_Gardeners)
        {
            if (g.IsDestroyed || !g.GameObject.ActiveInHierarchy) continue;
            var at = g.Transform.Position;
            float d = new Vector2(at.X - goose.X, at.Z - goose.Z).Length();
            if (d < bestDistance) { best = g; bestDistance = d; }
        }
        weight = best == null ? 0f : Math.Clamp((reach - bestDistance) / (reach * 0.4f), 0f, 1f);
        return best;
    }
}
