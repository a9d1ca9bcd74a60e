using System.Numerics;

namespace Marshwick.Engine;

/// <summary>
/// The world-space shape a <see cref="MeshRenderer"/> draws, for questions asked on the CPU
/// (does this line of sight pass through it?) with or without a window. Primitives are the
/// engine's unit shapes centred on the origin: box 1×1×1, sphere, cylinder and cone (tip up)
/// of height and diameter 1, capsule of diameter 1 and height 2, plane 1×1 in XZ, quad 1×1 in XY.
/// A mesh asset is taken as its bounding box.
/// </summary>
public static class RendererShape
{
    private const float Eps = 1e-7f;

    /// <summary>Half the size of the renderer's unit shape along each local axis; false when it draws nothing.</summary>
    public static bool LocalHalfExtents(MeshRenderer r, out Vector3 half)
    {
        half = r.Mesh switch
        {
            PrimitiveMesh.None => Vector3.Zero,
            PrimitiveMesh.Capsule => new Vector3(0.5f, 1f, 0.5f),
            PrimitiveMesh.Plane => new Vector3(0.5f, 0f, 0.5f),
            PrimitiveMesh.Quad => new Vector3(0.5f, 0.5f, 0f),
            _ => new Vector3(0.5f),
        };
        if (!string.IsNullOrEmpty(r.MeshAsset)) half = new Vector3(0.5f);
        return half != Vector3.Zero;
    }

    /// <summary>World axis-aligned bounds of the renderer under <paramref name="model"/> (its <see cref="MeshRenderer.ModelMatrix"/>).</summary>
    public static bool WorldBounds(MeshRenderer r, in Matrix4x4 model, out Vector3 min, out Vector3 max)
    {
        if (!LocalHalfExtents(r, out var h))
        {
            min = max = default;
            return false;
        }
        var c = model.Translation;
        var e = new Vector3(
            MathF.Abs(model.M11) * h.X + MathF.Abs(model.M21) * h.Y + MathF.Abs(model.M31) * h.Z,
            MathF.Abs(model.M12) * h.X + MathF.Abs(model.M22) * h.Y + MathF.Abs(model.M32) * h.Z,
            MathF.Abs(model.M13) * h.X + MathF.Abs(model.M23) * h.Y + MathF.Abs(model.M33) * h.Z);
        min = c - e;
        max = c + e;
        return true;
    }

    /// <summary>
    /// Where the segment from <paramref name="from"/> to <paramref name="to"/> is inside the
    /// renderer's shape, as fractions of the segment (<paramref name="enter"/> ≤ 0 when it starts
    /// inside); false when it misses. <paramref name="inverseModel"/> is the inverse of the model matrix.
    /// </summary>
    public static bool Segment(MeshRenderer r, in Matrix4x4 inverseModel, Vector3 from, Vector3 to, out float enter, out float exit)
    {
        var a = Vector3.Transform(from, inverseModel);
        var d = Vector3.Transform(to, inverseModel) - a;
        enter = 0f;
        exit = 1f;
        if (!string.IsNullOrEmpty(r.MeshAsset)) return Slabs(a, d, new Vector3(0.5f), ref enter, ref exit);
        switch (r.Mesh)
        {
            case PrimitiveMesh.Box:
                return Slabs(a, d, new Vector3(0.5f), ref enter, ref exit);
            case PrimitiveMesh.Sphere:
                return Quadric(Vector3.Dot(d, d), 2f * Vector3.Dot(a, d), Vector3.Dot(a, a) - 0.25f, ref enter, ref exit);
            case PrimitiveMesh.Cylinder:
                return Slab(a.Y, d.Y, 0.5f, ref enter, ref exit) && Round(a, d, 0f, ref enter, ref exit);
            case PrimitiveMesh.Cone:
                return Slab(a.Y, d.Y, 0.5f, ref enter, ref exit) && Round(a, d, 0.5f, ref enter, ref exit);
            case PrimitiveMesh.Capsule:
                return Capsule(a, d, out enter, out exit);
            case PrimitiveMesh.Plane:
                return Flat(a.Y, d.Y, a.X, d.X, a.Z, d.Z, out enter, out exit);
            case PrimitiveMesh.Quad:
                return Flat(a.Z, d.Z, a.X, d.X, a.Y, d.Y, out enter, out exit);
            default:
                return false;
        }
    }

    /// <summary>Does the segment a + t·d, t in [0, 1], pass through the axis-aligned box from min to max?</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 d, Vector3 min, Vector3 max)
    {
        float enter = 0f, exit = 1f;
        return Range(a.X, d.X, min.X, max.X, ref enter, ref exit)
            && Range(a.Y, d.Y, min.Y, max.Y, ref enter, ref exit)
            && Range(a.Z, d.Z, min.Z, max.Z, ref enter, ref exit);
    }

    private static bool Slabs(Vector3 a, Vector3 d, Vector3 h, ref float enter, ref float exit)
        => Slab(a.X, d.X, h.X, ref enter, ref exit) && Slab(a.Y, d.Y, h.Y, ref enter, ref exit) && Slab(a.Z, d.Z, h.Z, ref enter, ref exit);

    private static bool Slab(float a, float d, float h, ref float enter, ref float exit) => Range(a, d, -h, h, ref enter, ref exit);

    private static bool Range(float a, float d, float lo, float hi, ref float enter, ref float exit)
    {
        if (MathF.Abs(d) < Eps) return a >= lo && a <= hi && enter <= exit;
        float t0 = (lo - a) / d, t1 = (hi - a) / d;
        if (t0 > t1) (t0, t1) = (t1, t0);
        enter = MathF.Max(enter, t0);
        exit = MathF.Min(exit, t1);
        return enter <= exit;
    }

    /// <summary>
    /// The round side of a cylinder (taper 0: radius 0.5) or a cone (taper 0.5: radius 0.25 − 0.5·y
    /// falling to nothing at y = 0.5), intersected into [enter, exit], which already lies in the height slab.
    /// </summary>
    private static bool Round(Vector3 a, Vector3 d, float taper, ref float enter, ref float exit)
    {
        float k0 = taper > 0f ? 0.25f - taper * a.Y : 0.5f, kd = -taper * d.Y;
        float qa = d.X * d.X + d.Z * d.Z - kd * kd;
        float qb = 2f * (a.X * d.X + a.Z * d.Z - k0 * kd);
        float qc = a.X * a.X + a.Z * a.Z - k0 * k0;
        return Quadric(qa, qb, qc, ref enter, ref exit);
    }

    /// <summary>Narrows [enter, exit] to where qa·t² + qb·t + qc ≤ 0, the one stretch a convex shape gives there.</summary>
    private static bool Quadric(float qa, float qb, float qc, ref float enter, ref float exit)
    {
        if (MathF.Abs(qa) < Eps)
        {
            if (MathF.Abs(qb) < Eps) return qc <= 0f && enter <= exit;
            float root = -qc / qb;
            if (qb > 0f) exit = MathF.Min(exit, root);
            else enter = MathF.Max(enter, root);
            return enter <= exit;
        }
        float disc = qb * qb - 4f * qa * qc;
        if (disc < 0f) return qa < 0f && enter <= exit;
        float s = MathF.Sqrt(disc);
        float r0 = (-qb - s) / (2f * qa), r1 = (-qb + s) / (2f * qa);
        if (r0 > r1) (r0, r1) = (r1, r0);
        if (qa > 0f)
        {
            enter = MathF.Max(enter, r0);
            exit = MathF.Min(exit, r1);
            return enter <= exit;
        }
        // Opening downwards: inside before r0 or after r1; inside the slab only one side is left.
        if (r0 >= enter) { exit = MathF.Min(exit, r0); return enter <= exit; }
        enter = MathF.Max(enter, r1);
        return enter <= exit;
    }

    private static bool Capsule(Vector3 a, Vector3 d, out float enter, out float exit)
    {
        // A capsule is convex: the stretch inside it spans those inside its cylinder and its two caps.
        enter = float.PositiveInfinity;
        exit = float.NegativeInfinity;
        float e = 0f, x = 1f;
        if (Slab(a.Y, d.Y, 0.5f, ref e, ref x) && Round(a, d, 0f, ref e, ref x)) Widen(e, x, ref enter, ref exit);
        for (int cap = -1; cap <= 1; cap += 2)
        {
            var c = a - new Vector3(0f, 0.5f * cap, 0f);
            e = 0f; x = 1f;
            if (Quadric(Vector3.Dot(d, d), 2f * Vector3.Dot(c, d), Vector3.Dot(c, c) - 0.25f, ref e, ref x)) Widen(e, x, ref enter, ref exit);
        }
        return enter <= exit;
    }

    private static void Widen(float e, float x, ref float enter, ref float exit)
    {
        enter = MathF.Min(enter, e);
        exit = MathF.Max(exit, x);
    }

    /// <summary>A one-sided unit square: where the segment crosses its plane, inside its edges.</summary>
    private static bool Flat(float n, float dn, float u, float du, float v, float dv, out float enter, out float exit)
    {
        enter = exit = 0f;
        if (MathF.Abs(dn) < Eps) return false;
        float t = -n / dn;
        if (t < 0f || t > 1f) return false;
        if (MathF.Abs(u + du * t) > 0.5f || MathF.Abs(v + dv * t) > 0.5f) return false;
        enter = exit = t;
        return true;
    }
}
