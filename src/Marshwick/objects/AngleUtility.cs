using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>Folds Euler angles read back in [0, 360) into the signed range around zero.</summary>
public static class AngleUtility
{
    /// <summary>Above 180 becomes value − 360; within 0.02 of zero becomes 0. One fold only.</summary>
    public static float CheckAngle(float value)
    {
        if (value > 180f) return value - 360f;
        if (MathF.Abs(value) < 0.02f) return 0f;
        return value;
    }

    public static Vector3 CheckLocalAngle(Vector3 angle) => new(CheckAngle(angle.X), CheckAngle(angle.Y), CheckAngle(angle.Z));

    public static void CheckAngle(Transform transform) => transform.EulerAngles = CheckLocalAngle(transform.EulerAngles);

    public static void CheckAngle(Transform transform, Vector3 angle) => transform.EulerAngles = CheckLocalAngle(angle);

    public static void CheckLocalAngle(Transform transform) => transform.LocalEulerAngles = CheckLocalAngle(transform.LocalEulerAngles);

    public static void CheckLocalAngle(Transform transform, Vector3 angle) => transform.LocalEulerAngles = CheckLocalAngle(angle);

    /// <summary>Folds all three, clamps x and y (z stays folded) and sets them as local angles.</summary>
    public static void CheckAndClampLocalAngle(Transform transform, Vector3 angle, Vector3 min, Vector3 max)
    {
        var a = CheckLocalAngle(angle);
        transform.LocalEulerAngles = new Vector3(Clamp(a.X, min.X, max.X), Clamp(a.Y, min.Y, max.Y), a.Z);
    }

    // Never throws on a reversed range: the upper bound wins.
    internal static float Clamp(float value, float min, float max) => MathF.Min(MathF.Max(value, min), max);
}
