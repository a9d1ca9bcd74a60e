using System.Numerics;

namespace Marshwick.Engine;

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> slides along walls, climbs steps up to
/// <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>. It is blocked by static,
/// kinematic and dynamic colliders (nudging light dynamic bodies aside), passes through trigger
/// volumes (which report it) and ignores colliders in its own hierarchy (what it carries).
/// Gravity is the caller's business, except in <see cref="SimpleMove"/>.
/// </summary>
public sealed class CharacterController : Collider
{
    public float Height = 2f;
    public float Radius = 0.5f;
    public float StepOffset = 0.3f;
    public float SlopeLimit = 45f;
    public float SkinWidth = 0.02f;
    /// <summary>Moves shorter than this are skipped, as they only add jitter.</summary>
    public float MinMoveDistance;
    public bool IsGrounded { get; internal set; }
    public Vector3 Velocity { get; internal set; }
    public CollisionFlags CollisionFlags { get; internal set; }

    [NonCloned] internal float m_FallSpeed;

    internal override bool EffectiveTrigger => false;

    /// <summary>Moves by <paramref name="motion"/> world units, colliding and sliding.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || m_World == null) return CollisionFlags.None;
        return m_World.Motor.Move(this, motion);
    }

    /// <summary>Moves at <paramref name="speed"/> units per second along the ground, with gravity; true when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (!IsActiveAndEnabled || m_World == null) return false;
        var t = GameObject.Context.Time;
        float dt = t.InFixedStep ? t.FixedDeltaTime : t.DeltaTime;
        m_FallSpeed = IsGrounded ? 0f : m_FallSpeed + MathF.Abs(m_World.Gravity.Y) * dt;
        // A small constant push keeps the controller in touch with the ground it stands on.
        var motion = new Vector3(speed.X * dt, -(m_FallSpeed + 0.5f) * dt, speed.Z * dt);
        Move(motion);
        return IsGrounded;
    }

    internal override void ReadRaw(out Vector3 a) => a = new Vector3(Radius, Height, 0);

    internal override void BuildGeometry(ColliderShape shape, Vector3 s)
    {
        shape.Kind = ShapeKind.Capsule;
        shape.Axis = 1;
        shape.Radius = MathF.Max(Abs(Radius) * MathF.Max(Abs(s.X), Abs(s.Z)), 1e-4f);
        shape.HalfSegment = MathF.Max(0f, Abs(Height) * Abs(s.Y) * 0.5f - shape.Radius);
    }

    internal override Quaternion ShapeRotation => Quaternion.Identity;

    internal override void EngineCloned()
    {
        base.EngineCloned();
        m_FallSpeed = 0f;
        IsGrounded = false;
        Velocity = Vector3.Zero;
        CollisionFlags = CollisionFlags.None;
    }
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }
