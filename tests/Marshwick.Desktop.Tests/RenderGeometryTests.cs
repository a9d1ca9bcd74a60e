using System.Numerics;
using Marshwick.Engine;
using Raylib_cs;

namespace Marshwick.Desktop.Tests;

public class RenderGeometryTests
{
    public static TheoryData<PrimitiveMesh, float, float, float> Extents => new()
    {
        { PrimitiveMesh.Box, 1f, 1f, 1f },
        { PrimitiveMesh.Sphere, 1f, 1f, 1f },
        { PrimitiveMesh.Cylinder, 1f, 1f, 1f },
        { PrimitiveMesh.Cone, 1f, 1f, 1f },
        { PrimitiveMesh.Capsule, 1f, 2f, 1f },
        { PrimitiveMesh.Plane, 1f, 0f, 1f },
        { PrimitiveMesh.Quad, 1f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Extents))]
    public void Primitives_are_centred_with_unit_size_and_face_outwards(PrimitiveMesh kind, float sx, float sy, float sz)
    {
        for (int detail = 0; detail < PrimitiveGeometry.Details; detail++) CentredUnitOutwards(PrimitiveGeometry.Build(kind, detail), kind, sx, sy, sz);
    }

    private static void CentredUnitOutwards(MeshData m, PrimitiveMesh kind, float sx, float sy, float sz)
    {
        var (min, max) = m.Bounds();
        var size = max - min;
        Assert.True(Vector3.Distance(new Vector3(sx, sy, sz), size) < 0.02f, $"{kind} size {size}");
        Assert.True(Vector3.Distance(Vector3.Zero, (min + max) * 0.5f) < 0.01f, $"{kind} centre {(min + max) * 0.5f}");
        Assert.True(m.VertexCount <= ushort.MaxValue);

        // Counter-clockwise seen from outside: each triangle's face normal agrees with its vertex normals.
        int triangles = 0;
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            var n = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            Assert.True(n.LengthSquared() > 1e-12f, $"{kind}: degenerate triangle {i / 3}");
            var vn = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(n, vn) > 0f, $"{kind}: triangle {i / 3} winds inwards");
            triangles++;
        }
        Assert.True(triangles >= 2);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.99f, 1.01f);
    }

    [Fact]
    public void Closed_primitives_point_their_normals_away_from_the_centre()
    {
        foreach (var kind in new[] { PrimitiveMesh.Box, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Cone, PrimitiveMesh.Capsule })
        {
            var m = PrimitiveGeometry.Build(kind);
            for (int i = 0; i < m.VertexCount; i++)
                Assert.True(Vector3.Dot(m.Positions[i], m.Normals[i]) > -1e-4f, $"{kind} vertex {i} normal points inwards");
        }
        // The cone's tip is up, the quad faces a camera looking along +Z.
        Assert.Equal(0.5f, PrimitiveGeometry.Cone().Bounds().max.Y, 3);
        Assert.All(PrimitiveGeometry.Quad().Normals, n => Assert.Equal(-1f, n.Z, 3));
    }

    // The renderer builds its matrices in System.Numerics; raylib's maths is the reference for what the GPU expects.
    [Fact]
    public void Matrices_cross_to_raylib_layout_in_one_place()
    {
        static void Same(Matrix4x4 expected, Matrix4x4 actual)
        {
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    Assert.Equal(expected[r, c], actual[r, c], 4);
        }

        var eye = new Vector3(1, 5, -8);
        var target = new Vector3(0, 0.5f, 1);
        Same(Raymath.MatrixLookAt(eye, target, Vector3.UnitY), RenderMath.ToRl(Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY)));
        Same(Raymath.MatrixPerspective(0.9, 16.0 / 9.0, 0.1, 120.0), RenderMath.ToRl(RenderMath.Perspective(0.9f, 16f / 9f, 0.1f, 120f)));
        Same(Raymath.MatrixOrtho(-9, 9, -9, 9, 0.1, 50), RenderMath.ToRl(RenderMath.Ortho(-9, 9, -9, 9, 0.1f, 50f)));
        Same(Raymath.MatrixTranslate(1, 2, 3), RenderMath.ToRl(Matrix4x4.CreateTranslation(1, 2, 3)));
    }

    [Fact]
    public void Frustum_keeps_what_the_camera_sees_and_drops_the_rest()
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var proj = RenderMath.Perspective(50f * MathF.PI / 180f, 16f / 9f, 0.1f, 100f);
        var planes = new Vector4[6];
        RenderMath.ExtractFrustum(view * proj, planes);
        Assert.True(RenderMath.SphereInFrustum(planes, new Vector3(0, 0, 10), 0.5f));
        Assert.True(RenderMath.SphereInFrustum(planes, new Vector3(0, 0, -0.3f), 0.5f)); // straddles the near plane
        Assert.False(RenderMath.SphereInFrustum(planes, new Vector3(0, 0, -5), 0.5f));   // behind
        Assert.False(RenderMath.SphereInFrustum(planes, new Vector3(0, 0, 150), 1f));    // past the far plane
        Assert.False(RenderMath.SphereInFrustum(planes, new Vector3(30, 0, 10), 1f));    // off to the side
        Assert.True(RenderMath.SphereInFrustum(planes, new Vector3(10, 0, 10), 2f));     // half in at the edge
    }

    [Theory]
    [InlineData(0f, 5f, -8f, 0f, -0.5f, 0.866f, 9f)] // looks down at the ground: focus where it hits y = 0
    [InlineData(0f, 2f, 0f, 0f, 0f, 1f, 9f)]         // looks level: a point ahead
    [InlineData(0f, 50f, 0f, 0f, -1f, 0f, 9f)]       // very high: clamped into the shadowed area
    public void Shadow_area_follows_where_the_camera_looks(float ex, float ey, float ez, float fx, float fy, float fz, float half)
    {
        var eye = new Vector3(ex, ey, ez);
        var fwd = Vector3.Normalize(new Vector3(fx, fy, fz));
        var focus = SceneRenderer.ShadowFocus(eye, fwd, half);
        float along = Vector3.Dot(focus - eye, fwd);
        Assert.InRange(along, 1f, half * 0.9f + 1e-3f);
        if (fy < -0.1f && ey / -fwd.Y < half * 0.9f) Assert.Equal(0f, focus.Y, 2);
    }

    // A camera at the origin looking along +z; the sun shines down and towards -z.
    [Theory]
    [InlineData(0f, 1f, -3f, 0f, -1f, 1f, 6f, true)]    // behind the camera, its shadow falls forward into view
    [InlineData(0f, 1f, -3f, 0f, -1f, -1f, 6f, false)]  // behind the camera, its shadow falls further back
    [InlineData(0f, 1f, -3f, 0f, -1f, 1f, 0.5f, false)] // the ground stops the shadow before the view
    [InlineData(40f, 1f, 10f, 0f, -1f, 0f, 6f, false)]  // far off to the side, straight down
    [InlineData(0f, 0f, 10f, 0f, -1f, 0f, 0f, true)]    // in view itself
    public void A_caster_is_kept_exactly_when_its_shadow_can_reach_the_view(float cx, float cy, float cz, float dx, float dy, float dz, float reach, bool kept)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var proj = RenderMath.Perspective(50f * MathF.PI / 180f, 16f / 9f, 0.1f, 100f);
        var planes = new Vector4[6];
        RenderMath.ExtractFrustum(view * proj, planes);
        var sweep = Vector3.Normalize(new Vector3(dx, dy, dz)) * reach;
        Assert.Equal(kept, RenderMath.SweptSphereInFrustum(planes, new Vector3(cx, cy, cz), 0.5f, sweep));
    }

    // The sun straight down over a map 20 m across centred on the origin; 1 cm texels seen at 700 px a metre.
    [Theory]
    [InlineData(2, true, 0f, 0f, 0.5f, 5f, 2)]      // near, in the map: the frame's soft filter
    [InlineData(1, true, 0f, 0f, 0.5f, 5f, 1)]      // the frame's filter is hard: never softer
    [InlineData(2, false, 0f, 0f, 0.5f, 5f, 0)]     // receives no shadow
    [InlineData(0, true, 0f, 0f, 0.5f, 5f, 0)]      // no shadows this frame
    [InlineData(2, true, 10.8f, 0f, 1f, 5f, 2)]     // straddles the map's edge: still shaded
    [InlineData(2, true, 0f, -11.2f, 1f, 5f, 0)]    // wholly past the edge: the shader would fade it out
    [InlineData(2, true, 0f, 0f, 0.5f, 12f, 1)]     // a texel under 0.75 px: the hard filter looks the same
    [InlineData(2, true, 0f, 0f, 4f, 12f, 2)]       // its near side is still close
    public void Each_thing_gets_the_cheapest_shadow_filter_that_looks_the_same(int frameMode, bool receives, float x, float z,
        float radius, float distance, int expected)
    {
        var view = Matrix4x4.CreateLookAt(new Vector3(0, 30, 0), Vector3.Zero, Vector3.UnitZ);
        var proj = Matrix4x4.CreateOrthographicOffCenter(-10, 10, -10, 10, 0.1f, 60f);
        int got = SceneRenderer.ShadingFor(frameMode, receives, new Vector3(x, 0, z), radius, distance, view * proj, 10f, 0.01f, 700f);
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData("Mesa/X.org / llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Mesa / softpipe", true)]
    [InlineData("Microsoft Corporation / GDI Generic", true)]
    [InlineData("NVIDIA Corporation / NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Intel / Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void Software_rasterisers_are_told_from_GPUs_by_the_renderer_name(string renderer, bool software)
        => Assert.Equal(software, GlNative.IsSoftware(renderer));

    // A software rasteriser smooths edges over the finished image instead: four samples a pixel cost it more than the frame.
    [Theory]
    [InlineData(5, false, true)]
    [InlineData(5, true, false)]
    [InlineData(4, false, true)]
    [InlineData(3, false, false)]
    public void Only_a_GPU_window_is_opened_with_MSAA_and_only_for_the_levels_that_ask(int level, bool software, bool msaa)
        => Assert.Equal(msaa ? ConfigFlags.Msaa4xHint : 0, RenderWindow.FlagsFor(QualitySettings.Levels[level], software));
}
