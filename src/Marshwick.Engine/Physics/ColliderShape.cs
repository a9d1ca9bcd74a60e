/*
 * Describes each collider's geometry to the collision library: furthest points for contact tests,
 * bounding boxes, and mass. A Collider's BuildGeometry writes the kind and scaled sizes,
 * SetLocalPose places the shape in its body's frame, and the overrides read those fields whenever
 * they are called. The three small structs answer the same furthest-point question for volumes
 * centred on the origin, with no collider behind them.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marshwick.Engine;

/// <summary>
/// ColliderShape's switches handle Capsule in their default branch, so a new kind without its own
/// case would act as a capsule.
/// </summary>
internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>
/// The physics-side shape of one collider: a box, sphere or capsule placed in its body's frame.
/// Geometry is mutable so animated children and resized controllers never reallocate.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    public readonly Collider Collider;
    public ShapeKind Kind;
    /// <summary>Box half extents (already scaled).</summary>
    public JVector Half;
    public float Radius;
    /// <summary>Half the length of the capsule's straight part.</summary>
    public float HalfSegment;
    /// <summary>Capsule axis: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Axis = 1;
    /// <summary>Pose of the shape in its body's frame.</summary>
    public JVector LocalPosition;
    public JQuaternion LocalRotation = JQuaternion.Identity;
    private JMatrix m_Rot = JMatrix.Identity;
    /// <summary>
    /// Cached with m_Rot by SetLocalPose alone; assigning LocalRotation directly would turn the
    /// bounding box but not the support points.
    /// </summary>
    private bool m_Rotated;

    public ColliderShape(Collider collider) { Collider = collider; }

    public void SetLocalPose(in JVector position, in JQuaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
        m_Rot = JMatrix.CreateFromQuaternion(rotation);
        // W is the cosine of half the angle, so 1 and -1 both mean no turn. Turns below roughly
        // 0.05 degrees skip the matrix work in SupportMap.
        m_Rotated = MathF.Abs(rotation.W) < 0.9999999f;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        // The transpose of a rotation is its inverse, so this takes the direction from the body's
        // frame into the shape's own axes.
        JVector d = m_Rotated ? JVector.TransposedTransform(direction, m_Rot) : direction;
        JVector local;
        switch (Kind)
        {
            case ShapeKind.Box:
                // Only the signs matter, so the direction needs no normalising.
                local = new JVector(d.X >= 0 ? Half.X : -Half.X, d.Y >= 0 ? Half.Y : -Half.Y, d.Z >= 0 ? Half.Z : -Half.Z);
                break;
            case ShapeKind.Sphere:
                local = NormalOrUp(d) * Radius;
                break;
            default:
                local = NormalOrUp(d) * Radius;
                // Takes the cap sphere's point, then shifts it to the segment end on the
                // direction's side. Radius 0.5, HalfSegment 0.5, Axis 1 and direction (0, -2, 0)
                // give (0, -0.5, 0), then (0, -1, 0).
                float along = Axis == 0 ? d.X : Axis == 1 ? d.Y : d.Z;
                float s = along >= 0 ? HalfSegment : -HalfSegment;
                if (Axis == 0) local.X += s; else if (Axis == 1) local.Y += s; else local.Z += s;
                break;
        }
        result = (m_Rotated ? JVector.Transform(local, m_Rot) : local) + LocalPosition;
    }

    private static JVector NormalOrUp(in JVector d)
    {
        float l2 = d.LengthSquared();
        // Directions shorter than 1e-12 fall back to up, since dividing by a zero length would
        // give NaN points.
        return l2 > 1e-24f ? d * (1f / MathF.Sqrt(l2)) : JVector.UnitY;
    }

    public override void GetCenter(out JVector point) => point = LocalPosition;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var q = orientation * LocalRotation;
        var c = position + JVector.Transform(LocalPosition, orientation);
        var m = JMatrix.CreateFromQuaternion(q);
        JVector ext;
        switch (Kind)
        {
            case ShapeKind.Box:
                // Each matrix row gives the reach along one world axis: Half (2, 1, 1) turned 90
                // degrees about Z gives (1, 2, 1).
                ext = new JVector(
                    MathF.Abs(m.M11) * Half.X + MathF.Abs(m.M12) * Half.Y + MathF.Abs(m.M13) * Half.Z,
                    MathF.Abs(m.M21) * Half.X + MathF.Abs(m.M22) * Half.Y + MathF.Abs(m.M23) * Half.Z,
                    MathF.Abs(m.M31) * Half.X + MathF.Abs(m.M32) * Half.Y + MathF.Abs(m.M33) * Half.Z);
                break;
            case ShapeKind.Sphere:
                ext = new JVector(Radius);
                break;
            default:
                // The column is the capsule's axis in world space; the caps add Radius on each
                // axis whatever the rotation.
                var a = m.GetColumn(Axis) * HalfSegment;
                ext = new JVector(MathF.Abs(a.X) + Radius, MathF.Abs(a.Y) + Radius, MathF.Abs(a.Z) + Radius);
                break;
        }
        box = new JBoundingBox(c - ext, c + ext);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        // Solid-box approximation of the local bounds; the body sets its own mass afterwards.
        var e = LocalExtents();
        var s = 2f * e;
        // The floor keeps the mass above zero for a flat box, whose volume is zero. A unit cube
        // gets mass 1 and inertia 1/6 per axis.
        mass = MathF.Max(s.X * s.Y * s.Z, 1e-6f);
        inertia = JSymmetricMatrix.CreateScale(
            mass / 12f * (s.Y * s.Y + s.Z * s.Z),
            mass / 12f * (s.X * s.X + s.Z * s.Z),
            mass / 12f * (s.X * s.X + s.Y * s.Y));
        com = LocalPosition;
    }

    /// <summary>Half extents of the shape's bounds in its body's frame.</summary>
    public JVector LocalExtents()
    {
        // With the body at the origin the box is centred on LocalPosition, so removing that leaves
        // plus and minus the half extents.
        CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var b);
        var lo = b.Min - LocalPosition;
        var hi = b.Max - LocalPosition;
        return new JVector(MathF.Max(-lo.X, hi.X), MathF.Max(-lo.Y, hi.Y), MathF.Max(-lo.Z, hi.Z));
    }

    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>A Y-axis capsule support map for sweeps and depenetration of the character controller.</summary>
internal readonly struct CapsuleSupport : Jitter2.Collision.ISupportMappable
{
    public readonly float Radius, HalfSegment;
    public CapsuleSupport(float radius, float halfSegment) { Radius = radius; HalfSegment = halfSegment; }

    /// <summary>
    /// Same rule as ColliderShape's capsule with Axis 1, but unrotated; the motor passes an
    /// identity orientation with it.
    /// </summary>
    public void SupportMap(in JVector direction, out JVector result)
    {
        float l2 = direction.LengthSquared();
        var n = l2 > 1e-24f ? direction * (1f / MathF.Sqrt(l2)) : JVector.UnitY;
        result = n * Radius;
        result.Y += direction.Y >= 0 ? HalfSegment : -HalfSegment;
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;
}

/// <summary>Box and sphere support maps for overlap queries.</summary>
internal readonly struct BoxSupport : Jitter2.Collision.ISupportMappable
{
    public readonly JVector Half;
    public BoxSupport(JVector half) { Half = half; }
    public void SupportMap(in JVector d, out JVector r)
        => r = new JVector(d.X >= 0 ? Half.X : -Half.X, d.Y >= 0 ? Half.Y : -Half.Y, d.Z >= 0 ? Half.Z : -Half.Z);
    public void GetCenter(out JVector point) => point = JVector.Zero;
}

internal readonly struct SphereSupport : Jitter2.Collision.ISupportMappable
{
    public readonly float Radius;
    public SphereSupport(float radius) { Radius = radius; }
    public void SupportMap(in JVector d, out JVector r)
    {
        float l2 = d.LengthSquared();
        r = l2 > 1e-24f ? d * (Radius / MathF.Sqrt(l2)) : new JVector(0, Radius, 0);
    }
    public void GetCenter(out JVector point) => point = JVector.Zero;
}
