using System.Numerics;

namespace Marshwick.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, applied over one physics step.</summary>
    Force,
    /// <summary>Continuous acceleration, ignoring mass.</summary>
    Acceleration,
    /// <summary>Instant change of momentum.</summary>
    Impulse,
    /// <summary>Instant change of velocity, ignoring mass.</summary>
    VelocityChange,
}

/// <summary>
/// A dynamic or kinematic body for the colliders of its object and children. Field changes
/// (kinematic, gravity, velocity, mass, drag) take effect at the next physics step.
/// A dynamic body writes its pose to the transform after each step; a kinematic one follows
/// its transform, pushing dynamic bodies out of its way.
/// </summary>
public sealed class Rigidbody : Component
{
    public float Mass = 1f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool FreezeRotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;

    [NonCloned] internal BodyRecord? m_Record;
    [NonCloned] internal PhysicsWorld? m_World;
    [NonCloned] internal Vector3 m_PendingDv, m_PendingDw;
    [NonCloned] internal bool m_HasMovePosition, m_HasMoveRotation;
    [NonCloned] internal Vector3 m_MovePosition;
    [NonCloned] internal Quaternion m_MoveRotation = Quaternion.Identity;
    [NonCloned] internal bool m_WakeRequest, m_SleepRequest;

    /// <summary>World position of the body (its transform's).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float m = MathF.Max(Mass, 1e-6f);
        float dt = GameObject.Context.Time.FixedDeltaTime;
        m_PendingDv += mode switch
        {
            ForceMode.Force => force / m * dt,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / m,
            _ => force,
        };
        m_WakeRequest = true;
    }

    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>Adds angular velocity change (radians per second) in world space, ignoring inertia.</summary>
    public void AddTorque(Vector3 angularVelocityChange, ForceMode mode = ForceMode.VelocityChange)
    {
        float dt = GameObject.Context.Time.FixedDeltaTime;
        m_PendingDw += mode is ForceMode.Force or ForceMode.Acceleration ? angularVelocityChange * dt : angularVelocityChange;
        m_WakeRequest = true;
    }

    /// <summary>Kinematic: moves there during the next step, pushing what is in the way. Dynamic: teleports.</summary>
    public void MovePosition(Vector3 position)
    {
        m_HasMovePosition = true;
        m_MovePosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        m_HasMoveRotation = true;
        m_MoveRotation = Quaternion.Normalize(rotation);
    }

    public bool IsSleeping => m_Record?.Body != null && !m_Record.Body.IsActive;
    public void WakeUp() => m_WakeRequest = true;
    public void Sleep() => m_SleepRequest = true;

    internal override void EngineEnable() => PhysicsWorld.Of(GameObject.Context).AddRigidbody(this);
    internal override void EngineDisable() => m_World?.RemoveRigidbody(this);
    internal override void EngineDestroy() => m_World?.RemoveRigidbody(this);

    internal override void EngineCloned()
    {
        m_Record = null;
        m_World = null;
        m_PendingDv = m_PendingDw = Vector3.Zero;
        m_HasMovePosition = m_HasMoveRotation = false;
        m_WakeRequest = m_SleepRequest = false;
    }
}
