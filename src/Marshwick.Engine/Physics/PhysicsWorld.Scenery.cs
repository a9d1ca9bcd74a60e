using System.Numerics;
using Jitter2.LinearMath;

namespace Marshwick.Engine;

/// <summary>What the walkable grid asks of the static scenery: its bounds and where it changed.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Bumped whenever a static solid collider joins or leaves (or changes its trigger flag).</summary>
    public int StaticVersion { get; private set; }

    internal void BumpStaticVersion(in JBoundingBox changed)
    {
        StaticVersion++;
        StaticMoved(changed);
    }

    /// <summary>A static collider moved, or joined or left, over <paramref name="changed"/>.</summary>
    private void StaticMoved(in JBoundingBox changed)
    {
        m_StaticPoseVersion++;
        var min = ColliderShape.V(changed.Min);
        var max = ColliderShape.V(changed.Max);
        // A shape whose box was never worked out counts as a change anywhere.
        if (!(min.X <= max.X && min.Y <= max.Y && min.Z <= max.Z)) (min, max) = (new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity));
        m_ChangedMin = Vector3.Min(m_ChangedMin, min);
        m_ChangedMax = Vector3.Max(m_ChangedMax, max);
    }

    // Where static scenery changed since the walkable grid last asked: everywhere until it first does.
    private Vector3 m_ChangedMin = new(float.NegativeInfinity), m_ChangedMax = new(float.PositiveInfinity);

    /// <summary>
    /// The box the static scenery changed in (moves included) since the last call, so the
    /// walkable grid re-bakes only there; false when nothing changed.
    /// </summary>
    internal bool TakeStaticChanges(out Vector3 min, out Vector3 max)
    {
        EnsureSynced();
        (min, max) = (m_ChangedMin, m_ChangedMax);
        m_ChangedMin = new Vector3(float.MaxValue);
        m_ChangedMax = new Vector3(float.MinValue);
        return min.X <= max.X;
    }

    /// <summary>Bumped by every change of static scenery, moves included (the trigger checks' candidates depend on it).</summary>
    private int m_StaticPoseVersion;

    /// <summary>World bounds of all static solid colliders; false when there are none.</summary>
    public bool GetStaticBounds(out Vector3 min, out Vector3 max)
    {
        EnsureSynced();
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var c in m_Colliders)
        {
            if (c.m_Body == null || !c.m_Body.IsStatic || c.EffectiveTrigger || c.m_Shape == null) continue;
            var b = c.m_Shape.WorldBoundingBox;
            min = Vector3.Min(min, ColliderShape.V(b.Min));
            max = Vector3.Max(max, ColliderShape.V(b.Max));
            any = true;
        }
        return any;
    }
}
