/*
 * Turns the eased fraction supplied by the TweenBase timeline into a concrete value and writes it
 * through a setter or straight to a Transform. The creator sets m_Kind, the matching target fields
 * and the end input before the tween starts. TweenBase.Startup then calls OnStartup once to fix
 * the start and end values, and ApplyPos calls Apply for each position after that. Apply computes
 * from those stored endpoints instead of its previous result, so jumps, rewinds and yoyo loops
 * need no undo.
 */
using System.Numerics;

namespace Marshwick.Engine;

/// <summary>
/// Selects the branch in both OnStartup and Apply, so a new member needs a case in each; without
/// one in Apply the tween runs its timeline but writes nothing.
/// </summary>
internal enum TweenKind
{
    None,
    Float, Vector2, Vector3, Quaternion, Color,
    Position, LocalPosition, Scale,
    Rotation, LocalRotation,
    PunchPosition, PunchScale, PunchRotation,
    ShakePosition, ShakeScale, ShakeRotation,
}

/// <summary>
/// A tween of one value from its value at start (captured after the delay) to an end value.
/// Transform tweens are built in (no closures), custom ones go through a getter and setter.
/// </summary>
public sealed class Tweener : TweenBase
{
    internal TweenKind m_Kind;
    internal Transform? m_Transform;
    /// <summary>
    /// Only the pair matching m_Kind has to be set. It is called without a null check, and
    /// TweenBase logs anything thrown and faults the tween.
    /// </summary>
    internal Func<float>? m_GetF; internal Action<float>? m_SetF;
    internal Func<Vector2>? m_GetV2; internal Action<Vector2>? m_SetV2;
    internal Func<Vector3>? m_GetV3; internal Action<Vector3>? m_SetV3;
    internal Func<Quaternion>? m_GetQ; internal Action<Quaternion>? m_SetQ;
    internal Func<Color>? m_GetC; internal Action<Color>? m_SetC;

    /// <summary>End value as given (an offset when relative); for punches and shakes the strength.</summary>
    internal Vector4 m_EndInput;
    internal Quaternion m_QEndInput = Quaternion.Identity;
    /// <summary>
    /// Scalars, vectors and colours share these components. They are fixed at startup and kept
    /// through Rewind and Restart.
    /// </summary>
    internal Vector4 m_Start, m_End;
    internal Quaternion m_QStart = Quaternion.Identity, m_QEnd = Quaternion.Identity;
    /// <summary>Axes written by position and scale tweens (bit 0 = x).</summary>
    internal int m_Axes = 7;
    internal RotateMode m_RotateMode;
    internal bool m_EulerEnd;      // rotation given as Euler angles
    internal bool m_LookAt;        // rotation towards m_EndInput as a world point
    internal bool m_LookYawOnly;
    /// <summary>
    /// Half swings in a punch, or direction steps in a shake; values below 1 count as 1.
    /// </summary>
    internal int m_Vibrato = 10;
    internal float m_Elasticity = 1f;
    internal int m_Seed;

    /// <summary>The transform a built-in tween drives, or null for custom ones.</summary>
    public Transform? TransformTarget => m_Transform;

    /// <summary>
    /// The values here must match the field initialisers, which do not run again when a pooled
    /// instance is reused. Clearing the delegates and transform also stops the pool from keeping
    /// their objects reachable.
    /// </summary>
    internal override void Reset()
    {
        base.Reset();
        m_Kind = TweenKind.None;
        m_Transform = null;
        m_GetF = null; m_SetF = null; m_GetV2 = null; m_SetV2 = null; m_GetV3 = null; m_SetV3 = null;
        m_GetQ = null; m_SetQ = null; m_GetC = null; m_SetC = null;
        m_EndInput = m_Start = m_End = default;
        m_QEndInput = m_QStart = m_QEnd = Quaternion.Identity;
        m_Axes = 7; m_RotateMode = RotateMode.Fast; m_EulerEnd = m_LookAt = m_LookYawOnly = false;
        m_Vibrato = 10; m_Elasticity = 1f; m_Seed = 0;
    }

    private static Vector4 V4(Vector3 v) => new(v, 0f);
    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Vector4 V4(Color c) => new(c.R, c.G, c.B, c.A);

    internal override void OnStartup()
    {
        var t = m_Transform;
        switch (m_Kind)
        {
            case TweenKind.None: return;
            case TweenKind.Float: m_Start = new Vector4(m_GetF!(), 0, 0, 0); break;
            case TweenKind.Vector2: { var v = m_GetV2!(); m_Start = new Vector4(v.X, v.Y, 0, 0); break; }
            case TweenKind.Vector3: m_Start = V4(m_GetV3!()); break;
            case TweenKind.Color: m_Start = V4(m_GetC!()); break;
            case TweenKind.Quaternion:
                m_QStart = m_GetQ!();
                // The offset is the right-hand factor, so it turns about the start rotation's own
                // axes.
                m_QEnd = m_Relative ? Quaternion.Normalize(m_QStart * m_QEndInput) : m_QEndInput;
                return;
            case TweenKind.Position: m_Start = V4(t!.Position); break;
            case TweenKind.LocalPosition: m_Start = V4(t!.LocalPosition); break;
            case TweenKind.Scale: m_Start = V4(t!.LocalScale); break;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                StartRotation(t!);
                return;
            // Punches and shakes need only the resting pose; m_EndInput is their strength, so the
            // end calculation below is skipped.
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition: m_Start = V4(t!.LocalPosition); return;
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale: m_Start = V4(t!.LocalScale); return;
            case TweenKind.PunchRotation:
            case TweenKind.ShakeRotation: m_QStart = t!.LocalRotation; return;
        }
        if (m_Relative) m_End = m_Start + m_EndInput;
        else
        {
            m_End = m_EndInput;
            // Axes a one-axis tween does not own keep their start value.
            if (m_Axes != 7)
            {
                if ((m_Axes & 1) == 0) m_End.X = m_Start.X;
                if ((m_Axes & 2) == 0) m_End.Y = m_Start.Y;
                if ((m_Axes & 4) == 0) m_End.Z = m_Start.Z;
            }
        }
    }

    private void StartRotation(Transform t)
    {
        bool world = m_Kind == TweenKind.Rotation;
        m_QStart = world ? t.Rotation : t.LocalRotation;
        if (m_LookAt)
        {
            // The direction is taken once, at startup, so later movement of the transform does not
            // change the end rotation.
            var dir = V3(m_EndInput) - t.Position;
            if (m_LookYawOnly) dir.Y = 0f;
            // A near-zero direction cannot be looked along, for example a yaw-only target straight
            // above, so the current rotation is kept.
            var look = dir.LengthSquared() < 1e-12f ? t.Rotation : MathUtil.LookRotation(dir, Vector3.UnitY);
            // A world rotation is parent times local, so the parent's inverse on the left yields
            // the local one.
            m_QEnd = world || t.Parent == null ? look : Quaternion.Normalize(Quaternion.Inverse(t.Parent.Rotation) * look);
            return;
        }
        // Interpolating the angles themselves keeps whole turns that a quaternion would lose: from
        // 0 to 720 on one axis, a fraction of 0.25 gives 180.
        if (m_RotateMode == RotateMode.FastBeyond360 && m_EulerEnd)
        {
            var e = MathUtil.ToEuler(m_QStart);
            m_Start = V4(e);
            m_End = m_Relative ? m_Start + m_EndInput : m_EndInput;
            return;
        }
        var q = m_EulerEnd ? MathUtil.FromEuler(V3(m_EndInput)) : m_QEndInput;
        m_QEnd = m_Relative ? Quaternion.Normalize(m_QStart * q) : q;
    }

    internal override void Apply(float eased, int loop)
    {
        // Incremental loops continue from the last end: from 0 to 10, loop 2 at eased 0.5 gives k
        // = 2.5 and a value of 25.
        float k = m_LoopType == LoopType.Incremental ? eased + loop : eased;
        switch (m_Kind)
        {
            case TweenKind.None: return;
            case TweenKind.Float: m_SetF!(m_Start.X + (m_End.X - m_Start.X) * k); return;
            case TweenKind.Vector2:
            {
                var v = m_Start + (m_End - m_Start) * k;
                m_SetV2!(new Vector2(v.X, v.Y));
                return;
            }
            case TweenKind.Vector3: m_SetV3!(V3(m_Start + (m_End - m_Start) * k)); return;
            case TweenKind.Color:
            {
                var v = m_Start + (m_End - m_Start) * k;
                m_SetC!(new Color(v.X, v.Y, v.Z, v.W));
                return;
            }
            // Uses eased, not k, so Incremental loops repeat the same arc.
            case TweenKind.Quaternion: m_SetQ!(Quaternion.Slerp(m_QStart, m_QEnd, eased)); return;
        }

        var t = m_Transform;
        // The manager checks m_Target of root tweens only, so a nested tween can get here after
        // its object is gone.
        if (t == null || !t.GameObject.IsAlive) return;
        switch (m_Kind)
        {
            case TweenKind.Position: t.Position = Masked(t.Position, k); return;
            case TweenKind.LocalPosition: t.LocalPosition = Masked(t.LocalPosition, k); return;
            case TweenKind.Scale: t.LocalScale = Masked(t.LocalScale, k); return;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            {
                Quaternion q;
                // Outside the Euler path, the last step assigns m_QEnd itself, so Slerp rounding
                // cannot leave it slightly off.
                if (!m_LookAt && m_RotateMode == RotateMode.FastBeyond360 && m_EulerEnd)
                    q = MathUtil.FromEuler(V3(m_Start + (m_End - m_Start) * k));
                else
                    q = eased >= 1f ? m_QEnd : Quaternion.Slerp(m_QStart, m_QEnd, eased);
                if (m_Kind == TweenKind.Rotation) t.Rotation = q; else t.LocalRotation = q;
                return;
            }
            case TweenKind.PunchPosition: t.LocalPosition = V3(m_Start) + V3(m_EndInput) * Punch(eased); return;
            case TweenKind.PunchScale: t.LocalScale = V3(m_Start) + V3(m_EndInput) * Punch(eased); return;
            case TweenKind.PunchRotation:
                t.LocalRotation = m_QStart * MathUtil.FromEuler(V3(m_EndInput) * Punch(eased));
                return;
            case TweenKind.ShakePosition: t.LocalPosition = V3(m_Start) + Shake(eased); return;
            case TweenKind.ShakeScale: t.LocalScale = V3(m_Start) + Shake(eased); return;
            case TweenKind.ShakeRotation: t.LocalRotation = m_QStart * MathUtil.FromEuler(Shake(eased)); return;
        }
    }

    /// <summary>
    /// Starts from the transform's present value, so axes outside m_Axes keep what other code or
    /// another one-axis tween wrote.
    /// </summary>
    private Vector3 Masked(Vector3 current, float k)
    {
        var v = V3(m_Start + (m_End - m_Start) * k);
        if (m_Axes == 7) return v;
        if ((m_Axes & 1) != 0) current.X = v.X;
        if ((m_Axes & 2) != 0) current.Y = v.Y;
        if ((m_Axes & 4) != 0) current.Z = v.Z;
        return current;
    }

    /// <summary>Decaying oscillation 0 → 1 → … → 0; swings against the punch are scaled by elasticity.</summary>
    private float Punch(float n)
    {
        if (n <= 0f || n >= 1f) return 0f;
        // With vibrato 10, n = 0.05 gives 0.95 and n = 0.15 gives -0.85 before elasticity.
        float s = MathF.Sin(n * MathF.PI * Math.Max(1, m_Vibrato)) * (1f - n);
        return s >= 0f ? s : s * m_Elasticity;
    }

    /// <summary>Random offsets that fade out, stepping between hashed directions (no allocation).</summary>
    private Vector3 Shake(float n)
    {
        if (n <= 0f || n >= 1f) return Vector3.Zero;
        int steps = Math.Max(1, m_Vibrato);
        float f = n * steps;
        // With 10 steps, n = 0.25 gives f = 2.5, so the offset is halfway between Noise(2) and
        // Noise(3), then scaled by 0.75.
        int j = (int)f;
        float u = f - j;
        // Smoothstep flattens the blend at both ends, avoiding a sharp corner at each new
        // direction.
        u = u * u * (3f - 2f * u);
        // The first step leaves from zero so the shake does not jump away from the resting pose.
        var a = j == 0 ? Vector3.Zero : Noise(j);
        var b = Noise(j + 1);
        return Vector3.Lerp(a, b, u) * V3(m_EndInput) * (1f - n);
    }

    private Vector3 Noise(int j)
    {
        // Depends only on seed and step, so playing backwards or seeking retraces the same shake.
        uint h = (uint)m_Seed * 0x9E3779B1u ^ (uint)j * 0x85EBCA77u;
        return new Vector3(Unit(ref h), Unit(ref h), Unit(ref h));
    }

    /// <summary>
    /// Advances h by reference, which is how successive calls give each axis its own number.
    /// </summary>
    private static float Unit(ref uint h)
    {
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        // Maps the low 24 bits to -1..1: 0 gives -1 and 0xFFFFFF gives 1.
        return (h & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f;
    }
}
