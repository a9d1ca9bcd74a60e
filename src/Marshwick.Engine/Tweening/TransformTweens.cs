/*
 * Extension methods that set up tweens of a transform's position, rotation and scale. Each
 * creating method goes through Make, which takes a Tweener from the manager of the transform's
 * context, and then fills in fields describing the end value; nothing on the transform changes
 * here. The kind says which property is driven, and m_EndInput holds a point, scale, Euler angles
 * or strength depending on that kind and its flags. KillTweens and CompleteTweens ask the same
 * manager by transform.
 */
using System.Numerics;

namespace Marshwick.Engine;

/// <summary>
/// Tweens of a transform. Each has the transform as its target, so it dies with the object
/// and <see cref="KillTweens"/> stops it. One-axis moves leave the other axes free.
/// </summary>
public static class TransformTweens
{
    /// <summary>
    /// Reads the context from the transform's game object, so a null transform throws here. The
    /// transform is stored twice: m_Transform is typed for the tween's work, while m_Target is the
    /// general target that a Sequence checks for being alive before driving the tween.
    /// </summary>
    private static Tweener Make(Transform t, TweenKind kind, float duration)
    {
        var tw = TweenManager.Of(t.GameObject.Context).NewTweener(duration);
        tw.m_Kind = kind;
        tw.m_Transform = t;
        tw.m_Target = t;
        return tw;
    }

    /// <summary>
    /// The axes value is a bit mask: 1 is X, 2 is Y, 4 is Z, and 7 is the three together.
    /// Components outside the mask are fillers, not targets: TweenMoveY to 3 passes (0, 3, 0) with
    /// mask 2, and the zeros must not be read as positions.
    /// </summary>
    private static Tweener Vec(Transform t, TweenKind kind, Vector3 end, int axes, float duration)
    {
        var tw = Make(t, kind, duration);
        tw.m_EndInput = new Vector4(end, 0f);
        tw.m_Axes = axes;
        return tw;
    }

    // ---- moves ----
    public static Tweener TweenMove(this Transform t, Vector3 end, float duration) => Vec(t, TweenKind.Position, end, 7, duration);
    public static Tweener TweenMoveX(this Transform t, float x, float duration) => Vec(t, TweenKind.Position, new Vector3(x, 0, 0), 1, duration);
    public static Tweener TweenMoveY(this Transform t, float y, float duration) => Vec(t, TweenKind.Position, new Vector3(0, y, 0), 2, duration);
    public static Tweener TweenMoveZ(this Transform t, float z, float duration) => Vec(t, TweenKind.Position, new Vector3(0, 0, z), 4, duration);

    /// <summary>
    /// Same masks as the world moves; the kind alone makes the end value relative to the parent.
    /// </summary>
    public static Tweener TweenLocalMove(this Transform t, Vector3 end, float duration) => Vec(t, TweenKind.LocalPosition, end, 7, duration);
    public static Tweener TweenLocalMoveX(this Transform t, float x, float duration) => Vec(t, TweenKind.LocalPosition, new Vector3(x, 0, 0), 1, duration);
    public static Tweener TweenLocalMoveY(this Transform t, float y, float duration) => Vec(t, TweenKind.LocalPosition, new Vector3(0, y, 0), 2, duration);
    public static Tweener TweenLocalMoveZ(this Transform t, float z, float duration) => Vec(t, TweenKind.LocalPosition, new Vector3(0, 0, z), 4, duration);

    // ---- scale ----
    public static Tweener TweenScale(this Transform t, Vector3 end, float duration) => Vec(t, TweenKind.Scale, end, 7, duration);
    /// <summary>
    /// One number stands for a uniform scale, so 2 becomes (2, 2, 2) with the full mask.
    /// </summary>
    public static Tweener TweenScale(this Transform t, float end, float duration) => Vec(t, TweenKind.Scale, new Vector3(end), 7, duration);
    public static Tweener TweenScaleX(this Transform t, float x, float duration) => Vec(t, TweenKind.Scale, new Vector3(x, 0, 0), 1, duration);
    public static Tweener TweenScaleY(this Transform t, float y, float duration) => Vec(t, TweenKind.Scale, new Vector3(0, y, 0), 2, duration);
    public static Tweener TweenScaleZ(this Transform t, float z, float duration) => Vec(t, TweenKind.Scale, new Vector3(0, 0, z), 4, duration);

    // ---- rotations ----

    /// <summary>Turns to world Euler angles (degrees); by default by the shortest arc.</summary>
    public static Tweener TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
        => Rot(t, TweenKind.Rotation, euler, mode, duration);

    /// <summary>
    /// The angles are relative to the parent, unlike those of TweenRotate; the mode is handled the
    /// same way.
    /// </summary>
    public static Tweener TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
        => Rot(t, TweenKind.LocalRotation, euler, mode, duration);

    public static Tweener TweenRotateQuaternion(this Transform t, Quaternion end, float duration)
    {
        var tw = Make(t, TweenKind.Rotation, duration);
        // The end goes into m_QEndInput and m_EulerEnd is not set here, which tells this apart
        // from a rotation given in degrees. Normalizing lets callers pass a quaternion that has
        // drifted from unit length.
        tw.m_QEndInput = Quaternion.Normalize(end);
        return tw;
    }

    public static Tweener TweenLocalRotateQuaternion(this Transform t, Quaternion end, float duration)
    {
        var tw = Make(t, TweenKind.LocalRotation, duration);
        tw.m_QEndInput = Quaternion.Normalize(end);
        return tw;
    }

    /// <summary>Turns to face a world point (captured when the tween starts); optionally only about +Y.</summary>
    public static Tweener TweenLookAt(this Transform t, Vector3 worldPoint, float duration, bool yawOnly = false)
    {
        var tw = Make(t, TweenKind.Rotation, duration);
        // Marks m_EndInput as a world point to face, not as angles. The rotation itself is not
        // worked out here, since it depends on where the transform is at the start.
        tw.m_LookAt = true;
        tw.m_LookYawOnly = yawOnly;
        tw.m_EndInput = new Vector4(worldPoint, 0f);
        return tw;
    }

    /// <summary>
    /// m_EulerEnd marks m_EndInput as degrees. They are kept as given and not turned into a
    /// quaternion, which would lose full turns: 360 and 0 would become the same rotation.
    /// </summary>
    private static Tweener Rot(Transform t, TweenKind kind, Vector3 euler, RotateMode mode, float duration)
    {
        var tw = Make(t, kind, duration);
        tw.m_EulerEnd = true;
        tw.m_RotateMode = mode;
        tw.m_EndInput = new Vector4(euler, 0f);
        return tw;
    }

    // ---- punches and shakes (local space, back to the start at the end) ----
    public static Tweener TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, TweenKind.PunchPosition, punch, duration, vibrato, elasticity);
    public static Tweener TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, TweenKind.PunchScale, punch, duration, vibrato, elasticity);
    /// <summary>Punch of local Euler degrees.</summary>
    public static Tweener TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(t, TweenKind.PunchRotation, punch, duration, vibrato, elasticity);

    public static Tweener TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10)
        => Shake(t, TweenKind.ShakePosition, strength, duration, vibrato);
    /// <summary>
    /// A call that gives just a duration ends up here, since the vector overload requires a
    /// strength. The single strength applies equally to the three axes.
    /// </summary>
    public static Tweener TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10)
        => Shake(t, TweenKind.ShakePosition, new Vector3(strength), duration, vibrato);
    public static Tweener TweenShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10)
        => Shake(t, TweenKind.ShakeScale, new Vector3(strength), duration, vibrato);
    /// <summary>Shake of local Euler degrees.</summary>
    public static Tweener TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10)
        => Shake(t, TweenKind.ShakeRotation, strength, duration, vibrato);

    /// <summary>
    /// Out-of-range settings are pulled in rather than refused: a vibrato of 0 becomes 1 and an
    /// elasticity of 1.5 becomes 1. The punch vector is stored as an offset, not as an end
    /// position, and OutQuad replaces whatever ease the new tweener came with.
    /// </summary>
    private static Tweener Punch(Transform t, TweenKind kind, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var tw = Make(t, kind, duration);
        tw.m_EndInput = new Vector4(punch, 0f);
        tw.m_Vibrato = Math.Max(1, vibrato);
        tw.m_Elasticity = MathUtil.Clamp01(elasticity);
        tw.m_Ease = Ease.OutQuad;
        return tw;
    }

    private static Tweener Shake(Transform t, TweenKind kind, Vector3 strength, float duration, int vibrato)
    {
        var tw = Make(t, kind, duration);
        tw.m_EndInput = new Vector4(strength, 0f);
        tw.m_Vibrato = Math.Max(1, vibrato);
        tw.m_Ease = Ease.Linear;
        // The seed is drawn when the tween is made, not when it starts. Each shake takes one
        // number from the context's generator, so making one shifts the numbers that its other
        // users get next.
        tw.m_Seed = t.GameObject.Context.Random.Next();
        return tw;
    }

    // ---- control ----
    /// <summary>Kills the tweens targeting this transform; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => TweenManager.Of(t.GameObject.Context).Kill(t, complete);
    /// <summary>
    /// Asks the manager that Make draws from, with the same transform that was stored as the
    /// target.
    /// </summary>
    public static int CompleteTweens(this Transform t) => TweenManager.Of(t.GameObject.Context).Complete(t);
}
