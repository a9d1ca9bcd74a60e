using System.Numerics;
using Raylib_cs;

namespace Marshwick.Floor;

/// <summary>
/// Geometry with an exact number of triangles: a patch (a flat grid) of any count from two up,
/// boxes whose faces are such patches, and balls cut into rings and slices. Each shape is built in
/// world space, so every draw is its own mesh with an identity transform.
/// </summary>
internal sealed class ShapeBuilder
{
    private readonly List<Vector3> m_Positions = new();
    private readonly List<Vector3> m_Normals = new();
    private readonly List<int> m_Indices = new();

    public int Triangles => m_Indices.Count / 3;

    /// <summary>
    /// The parallelogram from <paramref name="origin"/> along u and v (its front faces the side
    /// u × v points to) in exactly n triangles: a grid of rows, the last row made of as many wider
    /// quads as the count leaves, one of them cut in three when the count is odd.
    /// </summary>
    public void Patch(Vector3 origin, Vector3 u, Vector3 v, int n)
    {
        if (n < 2) throw new ArgumentOutOfRangeException(nameof(n), "A patch needs two triangles at least.");
        var normal = Vector3.Normalize(Vector3.Cross(u, v));
        int w = Math.Max(1, (int)MathF.Round(MathF.Sqrt(n / 2f)));
        int full = n / (2 * w);
        int rest = n - 2 * w * full;
        // One triangle over cannot cover a strip: the last full row joins the rest instead.
        if (rest == 1) { full--; rest += 2 * w; }
        int rows = full + (rest > 0 ? 1 : 0);
        // The full rows share their corners; the last row has its own, its quads being wider.
        int b = m_Positions.Count;
        for (int r = 0; r <= full && full > 0; r++)
            for (int c = 0; c <= w; c++)
                Add(origin + u * (c / (float)w) + v * (r / (float)rows), normal);
        for (int r = 0; r < full; r++)
            for (int c = 0; c < w; c++)
            {
                int i = b + r * (w + 1) + c, j = i + w + 1;
                m_Indices.AddRange([i, i + 1, j + 1, i, j + 1, j]);
            }
        if (rest == 0) return;
        int quads = rest / 2;
        float v0 = full / (float)rows;
        for (int c = 0; c < quads; c++)
            Quad(origin, u, v, normal, c / (float)quads, (c + 1) / (float)quads, v0, 1f, c == 0 && rest % 2 == 1);
    }

    /// <summary>A closed box in its own tessellation: k × k quads a face, the top face given <paramref name="extraOnTop"/> more triangles.</summary>
    public void Box(Vector3 centre, Vector3 size, int k, int extraOnTop = 0)
    {
        var h = size * 0.5f;
        // Each face: its normal and two tangents whose cross product is the normal.
        Face(centre, h, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 2 * k * k);
        Face(centre, h, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 2 * k * k);
        Face(centre, h, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, 2 * k * k + extraOnTop);
        Face(centre, h, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 2 * k * k);
        Face(centre, h, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 2 * k * k);
        Face(centre, h, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 2 * k * k);
    }

    private void Face(Vector3 centre, Vector3 h, Vector3 n, Vector3 s, Vector3 t, int triangles)
    {
        float hn = Vector3.Dot(Vector3.Abs(n), h), hs = Vector3.Dot(s, h), ht = Vector3.Dot(t, h);
        Patch(centre + n * hn - s * hs - t * ht, s * (2 * hs), t * (2 * ht), triangles);
    }

    /// <summary>The rings and slices of a ball of at most n triangles (2 × slices × (rings − 1)), about twice as many slices as rings; none under 12.</summary>
    public static (int Rings, int Slices) BallCut(int n)
    {
        if (n < 12) return (0, 0);
        int rings = Math.Max(3, (int)MathF.Round(MathF.Sqrt(n / 4f)));
        int slices = n / (2 * (rings - 1));
        if (slices < 3) { rings = 3; slices = n / 4; }
        return (rings, slices);
    }

    public static int BallTriangles(int rings, int slices) => rings < 2 ? 0 : 2 * slices * (rings - 1);

    /// <summary>A ball with smooth normals: one triangle a slice at each pole, two between the rings.</summary>
    public void Ball(Vector3 centre, float radius, int rings, int slices)
    {
        if (rings < 2) return;
        int b = m_Positions.Count;
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            for (int j = 0; j <= slices; j++)
            {
                float theta = MathF.Tau * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                Add(centre + n * radius, n);
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                // a on the upper ring, c below it; at the poles one of the two triangles would have no area.
                int a = b + i * (slices + 1) + j, c = a + slices + 1;
                if (i != 0) m_Indices.AddRange([a, a + 1, c + 1]);
                if (i != rings - 1) m_Indices.AddRange([a, c + 1, c]);
            }
    }

    private void Quad(Vector3 o, Vector3 u, Vector3 v, Vector3 n, float u0, float u1, float v0, float v1, bool inThree)
    {
        int b = m_Positions.Count;
        Add(o + u * u0 + v * v0, n);
        Add(o + u * u1 + v * v0, n);
        Add(o + u * u1 + v * v1, n);
        Add(o + u * u0 + v * v1, n);
        if (!inThree)
        {
            m_Indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            return;
        }
        // A fan from the middle of the first edge: three triangles over the same quad.
        Add(o + u * ((u0 + u1) * 0.5f) + v * v0, n);
        m_Indices.AddRange([b, b + 4, b + 3, b + 4, b + 1, b + 2, b + 4, b + 2, b + 3]);
    }

    private void Add(Vector3 p, Vector3 n)
    {
        m_Positions.Add(p);
        m_Normals.Add(n);
    }

    /// <summary>Uploads what was built as one mesh (raylib frees its arrays on unload) and starts afresh.</summary>
    public unsafe Mesh Upload()
    {
        if (m_Positions.Count > ushort.MaxValue + 1)
            throw new InvalidOperationException($"{m_Positions.Count} vertices do not fit one mesh's 16-bit indices; ask for fewer triangles a draw.");
        var mesh = new Mesh
        {
            VertexCount = m_Positions.Count,
            TriangleCount = Triangles,
            Vertices = (float*)Raylib.MemAlloc((uint)(m_Positions.Count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(m_Normals.Count * 3 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(m_Indices.Count * sizeof(ushort))),
        };
        for (int i = 0; i < m_Positions.Count; i++)
        {
            var p = m_Positions[i];
            var n = m_Normals[i];
            mesh.Vertices[3 * i] = p.X; mesh.Vertices[3 * i + 1] = p.Y; mesh.Vertices[3 * i + 2] = p.Z;
            mesh.Normals[3 * i] = n.X; mesh.Normals[3 * i + 1] = n.Y; mesh.Normals[3 * i + 2] = n.Z;
        }
        for (int i = 0; i < m_Indices.Count; i++) mesh.Indices[i] = (ushort)m_Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        m_Positions.Clear();
        m_Normals.Clear();
        m_Indices.Clear();
        return mesh;
    }
}
