using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marshwick.Engine;

/// <summary>
/// Which layers collide. Two solid colliders on layers that ignore each other neither push nor
/// block: no contact between bodies, no stop for a controller or an agent. Trigger volumes
/// report whatever overlaps them, whatever its layer; queries choose layers by their own mask.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Per layer, the bit mask of the layers it collides with; all by default.</summary>
    private readonly uint[] m_LayerCollides = CollideAll();

    private static uint[] CollideAll()
    {
        var m = new uint[32];
        Array.Fill(m, ~0u);
        return m;
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0..31.");
        if ((uint)b > 31) throw new ArgumentOutOfRangeException(nameof(b), "Layers are 0..31.");
        if (ignore)
        {
            m_LayerCollides[a] &= ~(1u << b);
            m_LayerCollides[b] &= ~(1u << a);
        }
        else
        {
            m_LayerCollides[a] |= 1u << b;
            m_LayerCollides[b] |= 1u << a;
        }
    }

    public bool LayersCollide(int a, int b) => (uint)a > 31 || (uint)b > 31 || (m_LayerCollides[a] & (1u << b)) != 0;

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int LayerCollisionMask(int layer) => (uint)layer > 31 ? Physics.AllLayers : (int)m_LayerCollides[layer];

    private bool Collide(Collider a, Collider b) => LayersCollide(a.GameObject.Layer, b.GameObject.Layer);

    /// <summary>
    /// Pairs Jitter may make contacts of: no trigger on either side, layers that collide. Both
    /// phases ask, so a layer changed while two shapes already overlap takes effect on the next step.
    /// </summary>
    private sealed class ContactFilter : INarrowPhaseFilter, IBroadPhaseFilter
    {
        private readonly PhysicsWorld m_Physics;
        private readonly INarrowPhaseFilter? m_Next;

        public ContactFilter(PhysicsWorld physics, INarrowPhaseFilter? next)
        {
            m_Physics = physics;
            m_Next = next;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (!Solid(shapeA, shapeB)) return false;
            return m_Next == null || m_Next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => Solid(proxyA, proxyB);

        private bool Solid(object a, object b)
        {
            if (a is not ColliderShape sa || b is not ColliderShape sb) return true;
            return !sa.Collider.m_RawTrigger && !sb.Collider.m_RawTrigger && m_Physics.Collide(sa.Collider, sb.Collider);
        }
    }

    // ---- agents: stopped by characters and kinematic bodies they collide with ----

    private DynamicTree.SweepCastFilterPre m_AgentPre = null!;
    private Component? m_Agent;
    private int m_AgentLayer;

    private void InitAgentSweep() => m_AgentPre = AcceptForAgent;

    /// <summary>
    /// Solid colliders of characters and kinematic bodies on layers the agent collides with,
    /// outside its own hierarchy (what it carries). Loose bodies it pushes; other agents it steers round.
    /// </summary>
    private bool AcceptForAgent(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Collider;
        var rec = c.m_Body;
        if (c.EffectiveTrigger || rec == null || rec.Kind != BodyKind.Kinematic || rec.Owner is null or IPhysicsMover) return false;
        if (!LayersCollide(m_AgentLayer, c.GameObject.Layer)) return false;
        return !c.Transform.IsChildOf(m_Agent!.Transform);
    }

    /// <summary>
    /// How far of a flat <paramref name="step"/> an agent's upright capsule can go before it meets
    /// a character or a kinematic body on a layer it collides with; the rest slides along what it
    /// met. Static scenery is the walkable grid's business.
    /// </summary>
    public Vector3 LimitAgentStep(Component agent, Vector3 feet, float radius, float height, Vector3 step)
    {
        if (m_Disposed || step.LengthSquared() < 1e-14f) return step;
        EnsureSynced();
        radius = MathF.Max(radius, 1e-3f);
        var cap = new Capsule { Radius = radius, HalfSegment = MathF.Max(0f, height * 0.5f - radius), Skin = MathF.Min(0.01f, radius * 0.5f) };
        var support = new CapsuleSupport(cap.Radius, cap.HalfSegment);
        var ext = new JVector(cap.Radius, cap.HalfHeight, cap.Radius);
        var centre = feet + new Vector3(0f, cap.HalfHeight, 0f);
        var moved = Vector3.Zero;
        m_Agent = agent;
        m_AgentLayer = agent.GameObject.Layer;
        try
        {
            for (int iter = 0; iter < 3; iter++)
            {
                float len = step.Length();
                if (len < 1e-7f) break;
                if (!SweepTree(support, ext, ColliderShape.J(centre), ColliderShape.J(step), m_AgentPre, out var hit, out _, out var n, out var lambda))
                {
                    moved += step;
                    break;
                }
                Vector3 away;
                if (lambda <= 0f)
                {
                    // Already touching: only the part of the step that leads away from it.
                    var other = hit?.RigidBody is { } body ? ColliderShape.V(body.Position) : centre - step;
                    away = Flat(centre - other);
                    if (away.LengthSquared() < 1e-12f) break;
                    away = Vector3.Normalize(away);
                    float into = Vector3.Dot(step, away);
                    if (into >= -1e-6f) { moved += step; break; }
                    step -= away * into;
                    continue;
                }
                var dir = step / len;
                float travel = MathF.Max(0f, lambda * len - cap.Skin);
                centre += dir * travel;
                moved += dir * travel;
                var rest = step - dir * travel;
                // The sweep's normal points into what it met; slide along its flat face.
                away = Flat(-ColliderShape.V(n));
                if (away.LengthSquared() < 1e-12f) break;
                away = Vector3.Normalize(away);
                float push = Vector3.Dot(rest, away);
                step = push < 0f ? rest - away * push : rest;
                if (Vector3.Dot(step, dir) <= 0f) break;
            }
        }
        finally
        {
            m_Agent = null;
        }
        return moved;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
