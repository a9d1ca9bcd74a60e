using System.Numerics;

namespace Marshwick.Engine;

/// <summary>
/// Base of the shapes that collide or, as trigger volumes, report overlaps. A collider belongs
/// to the nearest rigid body, character controller or agent on its object or an ancestor, and
/// moves with it; without one it is static scenery (code may still move it).
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports enter / stay / exit and never pushes.</summary>
    public bool IsTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;

    // Runtime state owned by the physics world; never copied into clones.
    [NonCloned] internal ColliderShape? m_Shape;
    [NonCloned] internal BodyRecord? m_Body;
    [NonCloned] internal PhysicsWorld? m_World;
    [NonCloned] internal int m_Serial;
    [NonCloned] internal int m_PoseVersion = -1;
    [NonCloned] internal int m_FrameVersion = -1;
    [NonCloned] internal Vector3 m_RawA, m_RawB;
    [NonCloned] internal bool m_RawTrigger;
    // What the trigger check last saw of a moving collider: the step, whether it had moved, and its shape, flag and box then.
    [NonCloned] internal int m_TriggerStep;
    [NonCloned] internal bool m_TriggerMoved, m_TriggerFlag;
    [NonCloned] internal ColliderShape? m_TriggerShape;
    [NonCloned] internal Jitter2.LinearMath.JBoundingBox m_TriggerBox;

    /// <summary>The rigid body on this object or the nearest ancestor, if any.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var comps = t.GameObject.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Rigidbody rb && !rb.IsDestroyed && rb.Enabled) return rb;
            }
            return null;
        }
    }

    /// <summary>True while this collider takes part in the physics world.</summary>
    public bool IsRegistered => m_World != null;

    /// <summary>World-space axis-aligned bounds (min, max); zero when not registered.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (m_World == null) return default;
            m_World.EnsureSynced();
            if (m_Shape == null) return default;
            var b = m_Shape.WorldBoundingBox;
            return (ColliderShape.V(b.Min), ColliderShape.V(b.Max));
        }
    }

    internal virtual bool EffectiveTrigger => IsTrigger;

    /// <summary>Shape parameters as set by code or the scene, before scaling.</summary>
    internal abstract void ReadRaw(out Vector3 a);

    /// <summary>Fills the scaled geometry of <paramref name="shape"/> from the fields and world scale.</summary>
    internal abstract void BuildGeometry(ColliderShape shape, Vector3 lossyScale);

    /// <summary>World rotation of the shape (controllers stay upright).</summary>
    internal virtual Quaternion ShapeRotation => Transform.Rotation;

    internal override void EngineEnable() => PhysicsWorld.Of(GameObject.Context).AddCollider(this);
    internal override void EngineDisable() => m_World?.RemoveCollider(this);
    internal override void EngineDestroy() => m_World?.RemoveCollider(this);

    internal override void EngineCloned()
    {
        m_Shape = null;
        m_Body = null;
        m_World = null;
        m_Serial = 0;
        m_PoseVersion = m_FrameVersion = -1;
        m_TriggerStep = 0;
        m_TriggerMoved = m_TriggerFlag = false;
        m_TriggerShape = null;
    }

    internal static float Abs(float v) => MathF.Abs(v);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents in local space.</summary>
    public Vector3 Size = Vector3.One;

    internal override void ReadRaw(out Vector3 a) => a = Size;

    internal override void BuildGeometry(ColliderShape shape, Vector3 s)
    {
        shape.Kind = ShapeKind.Box;
        shape.Half = ColliderShape.J(new Vector3(Abs(Size.X * s.X), Abs(Size.Y * s.Y), Abs(Size.Z * s.Z)) * 0.5f);
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override void ReadRaw(out Vector3 a) => a = new Vector3(Radius, 0, 0);

    internal override void BuildGeometry(ColliderShape shape, Vector3 s)
    {
        shape.Kind = ShapeKind.Sphere;
        shape.Radius = MathF.Max(Abs(Radius) * MathF.Max(Abs(s.X), MathF.Max(Abs(s.Y), Abs(s.Z))), 1e-4f);
    }
}

public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    /// <summary>Total height including both caps.</summary>
    public float Height = 2f;
    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction = 1;

    internal override void ReadRaw(out Vector3 a) => a = new Vector3(Radius, Height, Direction);

    internal override void BuildGeometry(ColliderShape shape, Vector3 s)
    {
        int axis = Math.Clamp(Direction, 0, 2);
        float along = axis == 0 ? Abs(s.X) : axis == 1 ? Abs(s.Y) : Abs(s.Z);
        float across = axis == 0 ? MathF.Max(Abs(s.Y), Abs(s.Z)) : axis == 1 ? MathF.Max(Abs(s.X), Abs(s.Z)) : MathF.Max(Abs(s.X), Abs(s.Y));
        shape.Kind = ShapeKind.Capsule;
        shape.Axis = axis;
        shape.Radius = MathF.Max(Abs(Radius) * across, 1e-4f);
        shape.HalfSegment = MathF.Max(0f, Abs(Height) * along * 0.5f - shape.Radius);
    }
}

/// <summary>What a collision callback receives.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
}

/// <summary>Result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public readonly Transform Transform => Collider.Transform;
    public readonly GameObject GameObject => Collider.GameObject;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Objects that move their colliders by code every frame (agents); their colliders act as kinematic.</summary>
internal interface IPhysicsMover
{
    bool MoverActive { get; }
}
