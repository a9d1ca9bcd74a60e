using System.Numerics;

namespace Marshwick.Engine;

/// <summary>Base of the shapes that collide or, as trigger volumes, report overlaps.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports enter / stay / exit and never pushes.</summary>
    public bool IsTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;

    /// <summary>The rigid body on this object or the nearest ancestor, if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>(true);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents in local space.</summary>
    public Vector3 Size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    /// <summary>Total height including both caps.</summary>
    public float Height = 2f;
    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction = 1;
}

/// <summary>A dynamic or kinematic body for the colliders of its object and children.</summary>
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
}

/// <summary>A capsule moved by code that slides along walls and climbs small steps.</summary>
public sealed class CharacterController : Collider
{
    public float Height = 2f;
    public float Radius = 0.5f;
    public float StepOffset = 0.3f;
    public float SlopeLimit = 45f;
    public float SkinWidth = 0.02f;
    public bool IsGrounded { get; internal set; }
    public Vector3 Velocity { get; internal set; }

    /// <summary>Moves by <paramref name="motion"/> world units, colliding and sliding.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        // Placeholder until the physics world sweeps the capsule.
        if (!Enabled) return CollisionFlags.None;
        Transform.Position += motion;
        return CollisionFlags.None;
    }
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>What a collision callback receives.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public Vector3 RelativeVelocity { get; internal set; }
}
