using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Desktop;

/// <summary>Vertex data of one primitive, built in managed memory before it goes to the GPU.</summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<ushort> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}

/// <summary>
/// The engine's primitives, all centred on the object's origin with unit size so that
/// <see cref="MeshRenderer.Size"/> and the transform's scale size them:
/// box 1×1×1; sphere diameter 1; cylinder and cone height 1, base diameter 1 (the cone's tip
/// points up); capsule diameter 1 and height 2, matching the default capsule collider;
/// plane 1×1 in XZ facing +Y; quad 1×1 in XY facing −Z, towards a camera looking along +Z.
/// Triangles wind counter-clockwise seen from outside. Tessellation is deliberately low.
/// </summary>
internal static class PrimitiveGeometry
{
    /// <summary>Levels of detail: the full one, and coarser ones for small shapes that never fill many pixels.</summary>
    public const int Details = 3;
    private static readonly int[] s_Slices = [20, 12, 8];
    private static readonly int[] s_SphereRings = [12, 8, 6];
    private static readonly int[] s_CapRings = [5, 3, 2];

    public static MeshData Build(PrimitiveMesh kind) => Build(kind, 0);

    /// <summary>Round shapes come in coarser levels; boxes, planes and quads are the same at every one.</summary>
    public static bool HasLevels(PrimitiveMesh kind) => kind is not (PrimitiveMesh.Box or PrimitiveMesh.Plane or PrimitiveMesh.Quad);

    public static MeshData Build(PrimitiveMesh kind, int detail) => kind switch
    {
        PrimitiveMesh.Box => Box(),
        PrimitiveMesh.Sphere => Sphere(detail),
        PrimitiveMesh.Cylinder => Cylinder(detail),
        PrimitiveMesh.Cone => Cone(detail),
        PrimitiveMesh.Capsule => Capsule(detail),
        PrimitiveMesh.Plane => Plane(),
        PrimitiveMesh.Quad => Quad(),
        _ => Box(),
    };

    /// <summary>Adds a square face spanned by <paramref name="u"/> and <paramref name="v"/>; its normal is u × v.</summary>
    private static void Face(MeshData m, Vector3 centre, Vector3 u, Vector3 v)
    {
        var n = Vector3.Normalize(Vector3.Cross(u, v));
        int a = m.AddVertex(centre + (-u - v) * 0.5f, n, new Vector2(0, 1));
        int b = m.AddVertex(centre + (u - v) * 0.5f, n, new Vector2(1, 1));
        int c = m.AddVertex(centre + (u + v) * 0.5f, n, new Vector2(1, 0));
        int d = m.AddVertex(centre + (-u + v) * 0.5f, n, new Vector2(0, 0));
        m.AddTriangle(a, b, c);
        m.AddTriangle(a, c, d);
    }

    public static MeshData Box()
    {
        var m = new MeshData();
        Vector3 x = Vector3.UnitX, y = Vector3.UnitY, z = Vector3.UnitZ;
        Face(m, x * 0.5f, y, z);
        Face(m, -x * 0.5f, z, y);
        Face(m, y * 0.5f, z, x);
        Face(m, -y * 0.5f, x, z);
        Face(m, z * 0.5f, x, y);
        Face(m, -z * 0.5f, y, x);
        return m;
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        Face(m, Vector3.Zero, Vector3.UnitZ, Vector3.UnitX);
        return m;
    }

    public static MeshData Quad()
    {
        // Seen from −Z the image's left edge is at +X, so it is not mirrored.
        var m = new MeshData();
        var n = -Vector3.UnitZ;
        int a = m.AddVertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(0, 1));
        int b = m.AddVertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(1, 1));
        int c = m.AddVertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(1, 0));
        int d = m.AddVertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(0, 0));
        m.AddTriangle(a, b, c);
        m.AddTriangle(a, c, d);
        return m;
    }

    /// <summary>One point of a profile revolved around the Y axis: radius, height and the normal in (radial, up).</summary>
    private readonly record struct ProfilePoint(float Radius, float Y, float NormalRadial, float NormalUp, float V);

    /// <summary>Revolves a bottom-to-top profile around Y into a band of quads.</summary>
    private static void Revolve(MeshData m, ReadOnlySpan<ProfilePoint> profile, int slices)
    {
        int start = m.VertexCount;
        int cols = slices + 1;
        foreach (var p in profile)
        {
            for (int j = 0; j <= slices; j++)
            {
                float t = j / (float)slices;
                float a = t * MathF.Tau;
                float s = MathF.Sin(a), c = MathF.Cos(a);
                var pos = new Vector3(p.Radius * s, p.Y, p.Radius * c);
                var n = Vector3.Normalize(new Vector3(p.NormalRadial * s, p.NormalUp, p.NormalRadial * c));
                m.AddVertex(pos, n, new Vector2(t, 1f - p.V));
            }
        }
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * cols + j;
                int b = a + 1;
                int c = a + cols + 1;
                int d = a + cols;
                // Skip slivers at a pole or a tip (both rings of one radius zero collapse a side).
                if (profile[i].Radius > 0f) m.AddTriangle(a, b, c);
                if (profile[i + 1].Radius > 0f) m.AddTriangle(a, c, d);
            }
        }
    }

    private static void Disc(MeshData m, float y, float radius, bool up, int slices)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = m.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = m.VertexCount;
        for (int j = 0; j <= slices; j++)
        {
            float a = j / (float)slices * MathF.Tau;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            m.AddVertex(new Vector3(radius * s, y, radius * c), n, new Vector2(0.5f + 0.5f * s, 0.5f - 0.5f * c));
        }
        for (int j = 0; j < slices; j++)
        {
            if (up) m.AddTriangle(centre, first + j, first + j + 1);
            else m.AddTriangle(centre, first + j + 1, first + j);
        }
    }

    public static MeshData Sphere(int detail = 0)
    {
        var m = new MeshData();
        int rings = s_SphereRings[detail];
        Span<ProfilePoint> prof = stackalloc ProfilePoint[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI * i / rings;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            if (i == 0 || i == rings) c = 0f;
            prof[i] = new ProfilePoint(0.5f * c, 0.5f * s, c, s, i / (float)rings);
        }
        Revolve(m, prof, s_Slices[detail]);
        return m;
    }

    public static MeshData Cylinder(int detail = 0)
    {
        int slices = s_Slices[detail];
        var m = new MeshData();
        Span<ProfilePoint> prof = stackalloc ProfilePoint[]
        {
            new(0.5f, -0.5f, 1, 0, 0),
            new(0.5f, 0.5f, 1, 0, 1),
        };
        Revolve(m, prof, slices);
        Disc(m, 0.5f, 0.5f, true, slices);
        Disc(m, -0.5f, 0.5f, false, slices);
        return m;
    }

    public static MeshData Cone(int detail = 0)
    {
        int slices = s_Slices[detail];
        var m = new MeshData();
        // Side normal of a cone of radius 0.5 and height 1: (height, radius) normalised.
        var n = Vector2.Normalize(new Vector2(1f, 0.5f));
        Span<ProfilePoint> prof = stackalloc ProfilePoint[]
        {
            new(0.5f, -0.5f, n.X, n.Y, 0),
            new(0f, 0.5f, n.X, n.Y, 1),
        };
        Revolve(m, prof, slices);
        Disc(m, -0.5f, 0.5f, false, slices);
        return m;
    }

    public static MeshData Capsule(int detail = 0)
    {
        var m = new MeshData();
        int n = s_CapRings[detail];
        Span<ProfilePoint> prof = stackalloc ProfilePoint[2 * (n + 1)];
        for (int i = 0; i <= n; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI / 2 * i / n;
            float c = i == 0 ? 0f : MathF.Cos(phi), s = MathF.Sin(phi);
            float y = -0.5f + 0.5f * s;
            prof[i] = new ProfilePoint(0.5f * c, y, c, s, (y + 1f) / 2f);
        }
        for (int i = 0; i <= n; i++)
        {
            float phi = MathF.PI / 2 * i / n;
            float c = i == n ? 0f : MathF.Cos(phi), s = MathF.Sin(phi);
            float y = 0.5f + 0.5f * s;
            prof[n + 1 + i] = new ProfilePoint(0.5f * c, y, c, s, (y + 1f) / 2f);
        }
        Revolve(m, prof, s_Slices[detail]);
        return m;
    }
}
