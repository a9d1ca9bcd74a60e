using System.Numerics;
using Raylib_cs;
using EColor = Marshwick.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Marshwick.Desktop;

/// <summary>
/// Projection, frustum and colour maths of the renderer. Everything is System.Numerics (row
/// vectors, clip = v * M); <see cref="ToRl(in Matrix4x4)"/> is the one place where a matrix
/// crosses to raylib's transposed layout.
/// </summary>
internal static class RenderMath
{
    /// <summary>System.Numerics (row vectors) to raylib's layout; the only crossing point.</summary>
    internal static Matrix4x4 ToRl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>raylib's layout back to System.Numerics (a model file's own transform).</summary>
    internal static Matrix4x4 FromRl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>OpenGL-style perspective (depth −1..1) in row-vector form.</summary>
    internal static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL-style orthographic projection (depth −1..1) in row-vector form.</summary>
    internal static Matrix4x4 Ortho(float l, float r, float b, float t, float near, float far)
        => new(
            2f / (r - l), 0, 0, 0,
            0, 2f / (t - b), 0, 0,
            0, 0, -2f / (far - near), 0,
            -(r + l) / (r - l), -(t + b) / (t - b), -(far + near) / (far - near), 1);

    /// <summary>The six normalised planes (left, right, bottom, top, near, far) of a view-projection, inside positive.</summary>
    internal static void ExtractFrustum(in Matrix4x4 m, Span<Vector4> planes)
    {
        // Row-vector convention: clip = v * M, so the planes come from M's columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 1e-8f) planes[i] /= len;
        }
    }

    internal static bool SphereInFrustum(ReadOnlySpan<Vector4> planes, Vector3 c, float r)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    /// <summary>A sphere swept along <paramref name="sweep"/> (a capsule) against the planes; conservative, never drops one inside.</summary>
    internal static bool SweptSphereInFrustum(ReadOnlySpan<Vector4> planes, Vector3 c, float r, Vector3 sweep)
    {
        var e = c + sweep;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, c) + p.W < -r && Vector3.Dot(n, e) + p.W < -r) return false;
        }
        return true;
    }

    /// <summary>Half the world-space height of a unit-box bounded shape under <paramref name="m"/>.</summary>
    internal static float HalfHeight(in Matrix4x4 m, Vector3 localHalf)
        => MathF.Abs(m.M12) * localHalf.X + MathF.Abs(m.M22) * localHalf.Y + MathF.Abs(m.M32) * localHalf.Z;

    internal static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Normalize(fallback);
    }

    internal static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    internal static RColor ToRl(EColor c)
    {
        static byte B(float x) => (byte)Math.Clamp((int)MathF.Round(x * 255f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    internal static RColor Multiply(RColor a, RColor b)
        => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
