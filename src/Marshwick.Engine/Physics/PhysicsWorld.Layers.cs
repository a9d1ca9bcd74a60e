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
}
