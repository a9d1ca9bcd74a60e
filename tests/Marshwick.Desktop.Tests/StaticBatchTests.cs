/*
 * Tests how StaticBatches merges still renderers into shared chunks, using real primitive geometry
 * and a fake uploader that only records. Each test places objects with Add, runs Frame or Settle
 * to offer every registered renderer to the batches, then looks at three results: the chunks, the
 * renderers left in m_Alone, and the uploads and releases counted by FakeGpu. Frame refills
 * m_Alone each time, so it describes the latest frame only. The last test skips the batches and
 * checks MergedGeometry directly.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.TestKit;
using Mesh = Raylib_cs.Mesh;
using EColor = Marshwick.Engine.Color;

namespace Marshwick.Desktop.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so the context, batches and counters start
/// fresh every time and Dispose ends that case's context.
/// </summary>
public sealed class StaticBatchTests : IDisposable
{
    private readonly EngineContext m_Ctx = new(new EngineOptions { ContentRoot = Repo.Root, Layout = Repo.Layout });
    private readonly FakeGpu m_Gpu = new();
    private readonly StaticBatches m_Batches;
    private readonly List<MeshRenderer> m_Alone = new();

    public StaticBatchTests() => m_Batches = new StaticBatches(PrimitiveGeometry.Build, m_Gpu);

    public void Dispose() => m_Ctx.Dispose();

    /// <summary>Uploads nothing, keeps what it was given.</summary>
    private sealed class FakeGpu : IBatchUploader
    {
        public readonly List<(int Vertices, HashSet<Raylib_cs.Color> Colours)> Uploads = new();
        public int Released;

        public Mesh Upload(MergedGeometry g)
        {
            // Only the first VertexCount entries of Colors belong to this mesh. They are reduced
            // to a set at once, so the record does not depend on what happens to g later.
            Uploads.Add((g.VertexCount, g.Colors.Take(g.VertexCount).ToHashSet()));
            // Ids count up from 1, so each upload has a different one and none equals the 0 of a
            // released mesh. The level-of-detail test tells shared meshes apart by them.
            return new Mesh { VaoId = (uint)Uploads.Count };
        }

        public void Release(ref Mesh mesh)
        {
            Released++;
            mesh = default;
        }
    }

    private MeshRenderer Add(string name, Vector3 at, PrimitiveMesh mesh = PrimitiveMesh.Box, Transform? parent = null)
    {
        var go = m_Ctx.CreateObject(name, parent);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    /// <summary>One frame as the renderer sees it: every enabled renderer offered with its matrix and bounds.</summary>
    private void Frame()
    {
        m_Alone.Clear();
        // BeginFrame, one Track for each renderer, then EndFrame is the cycle the batches expect.
        // A renderer that is switched off or destroyed is noticed by no longer being offered.
        m_Batches.BeginFrame();
        foreach (var r in RenderRegistry.Of(m_Ctx).Renderers)
        {
            var m = r.ModelMatrix;
            // The rows of the matrix are the scaled axes, and the longest one sets the radius.
            // 0.8661 is just over half the diagonal of a unit cube (0.86603), so a box scaled by
            // (2, 1, 1) gets about 1.73, more than the 1.22 it needs. Comparing squares leaves a
            // single root to take.
            float radius = 0.8661f * MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            // False from Track means the renderer is in no batch this frame and has to be drawn by
            // itself.
            if (!m_Batches.Track(r, m, m.Translation, radius)) m_Alone.Add(r);
        }
        m_Batches.EndFrame();
    }

    private void Settle()
    {
        // Runs SettleFrames + 1 frames: one that first sees the renderers where they are, and
        // SettleFrames more in which they stay still.
        for (int i = 0; i <= StaticBatches.SettleFrames; i++) Frame();
    }

    /// <summary>
    /// Counts vertices at the default detail, which is what a chunk's VertexCount uses for shapes
    /// of ordinary size; small ones such as the bud use fewer.
    /// </summary>
    private static int Vertices(PrimitiveMesh kind) => PrimitiveGeometry.Build(kind).VertexCount;

    [Fact]
    public void Still_neighbours_of_any_colour_merge_into_one_draw_once_they_have_settled()
    {
        var a = Add("A", new Vector3(1, 0, 1));
        var b = Add("B", new Vector3(3, 0, 2), PrimitiveMesh.Sphere);
        a.Color = new EColor(1, 0, 0);
        b.Color = new EColor(0, 0, 1);
        // Smoothness differs as well, and like colour it must not split the batch.
        a.Smoothness = 0.8f;
        // A bud a few centimetres across is merged from a coarser sphere.
        Add("Bud", new Vector3(2, 0.4f, 2), PrimitiveMesh.Sphere).Size = new Vector3(0.06f, 0.04f, 0.06f);

        // One frame is too few to count as still, so all three are drawn alone.
        Frame();
        Assert.Empty(m_Batches.Chunks);
        Assert.Equal(3, m_Alone.Count);

        Settle();
        var chunk = Assert.Single(m_Batches.Chunks);
        Assert.Empty(m_Alone);
        int bud = PrimitiveGeometry.Build(PrimitiveMesh.Sphere, PrimitiveGeometry.Details - 1).VertexCount;
        Assert.True(bud < Vertices(PrimitiveMesh.Sphere) / 2);
        Assert.Equal(Vertices(PrimitiveMesh.Box) + Vertices(PrimitiveMesh.Sphere) + bud, chunk.VertexCount);
        // Colour travels with the vertices, which is why one mesh can hold all three: red, blue,
        // and the white of the bud, whose colour was never set.
        Assert.Equal(new HashSet<Raylib_cs.Color> { new(255, 0, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255) }, m_Gpu.Uploads[^1].Colours);
        // The chunk's bounds hold both shapes, so culling it never drops one of them.
        Assert.InRange(chunk.Centre.X, 1.5f, 2.5f);
        Assert.True(chunk.Radius >= Vector3.Distance(chunk.Centre, new Vector3(3, 0, 2)) + 0.5f - 1e-3f);
        Assert.Equal(-0.5f, chunk.MinY, 3);

        // Nothing changes while nothing moves: no rebuild, no new upload.
        int uploads = m_Gpu.Uploads.Count;
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(uploads, m_Gpu.Uploads.Count);
    }

    /// <summary>
    /// Each case changes one property of a box that would otherwise share a batch with its
    /// neighbour. A shift of two cell widths leaves the cell wherever in it the box began.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>> Apart => new()
    {
        { "another ground cell", r => r.Transform.Position += new Vector3(StaticBatches.CellSize * 2, 0, 0) },
        { "a texture", r => r.Texture = "Assets/GameMain/UI/Images/any.png" },
        { "no shadow received", r => r.ReceiveShadows = false },
        { "no shadow cast", r => r.CastShadows = false },
        { "one-sided plane", r => r.Mesh = PrimitiveMesh.Plane },
    };

    [Theory]
    [MemberData(nameof(Apart))]
    public void Renderers_that_need_other_draw_state_go_into_other_batches(string why, Action<MeshRenderer> differ)
    {
        Add("Same", new Vector3(1, 0, 1));
        // The change is made before the first frame, so both boxes settle together and only the
        // draw state can part them.
        differ(Add("Other", new Vector3(2, 0, 1)));
        Settle();
        Assert.True(m_Batches.Chunks.Count == 2, why);
        Assert.Empty(m_Alone);
    }

    public static TheoryData<string, Action<MeshRenderer>> Alone => new()
    {
        { "see-through", r => r.Color = new EColor(1, 1, 1, 0.5f) },
        { "a model file", r => r.MeshAsset = "Assets/GameMain/any.obj" },
        { "under an animator", r => r.Transform.Parent!.GameObject.AddComponent<Animator>() },
        { "a navigation agent", r => r.GameObject.AddComponent<NavMeshAgent>() },
    };

    [Theory]
    [MemberData(nameof(Alone))]
    public void What_is_see_through_or_driven_is_never_merged(string why, Action<MeshRenderer> make)
    {
        // The animator case adds its component to the parent, so the part needs one.
        var parent = m_Ctx.CreateObject("Body");
        var r = Add("Part", new Vector3(1, 0, 1), parent: parent.Transform);
        make(r);
        Settle();
        // Even a single still renderer gets a chunk, as the cases with two batches of one box
        // show. No chunk here therefore comes from the property under test, not from a lack of
        // neighbours.
        Assert.True(m_Batches.Chunks.Count == 0, why);
        Assert.Equal([r], m_Alone);
    }

    public static TheoryData<string, Action<MeshRenderer>> Leaves => new()
    {
        { "moved", r => r.Transform.Position += new Vector3(0, 0.01f, 0) },
        { "its parent turned", r => r.Transform.Parent!.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0) },
        { "recoloured", r => r.Color = new EColor(0.2f, 0.9f, 0.2f) },
        { "resized", r => r.Size = new Vector3(2, 1, 1) },
        { "switched off", r => r.GameObject.SetActive(false) },
        { "destroyed", r => GameObject.DestroyImmediate(r.GameObject) },
    };

    [Theory]
    [MemberData(nameof(Leaves))]
    public void A_member_that_changes_leaves_its_batch_which_is_rebuilt_without_it(string why, Action<MeshRenderer> change)
    {
        // Only the leaf hangs from the hinge, so turning the hinge carries the leaf around while
        // the post and rail stay put.
        var hinge = m_Ctx.CreateObject("Hinge");
        Add("Post", new Vector3(1, 0, 1));
        Add("Rail", new Vector3(2, 0, 1));
        var leaf = Add("Leaf", new Vector3(3, 0, 1), parent: hinge.Transform);
        Settle();
        Assert.Single(m_Batches.Chunks);
        int released = m_Gpu.Released;

        change(leaf);
        Frame();
        var chunk = Assert.Single(m_Batches.Chunks);
        Assert.True(chunk.VertexCount == 2 * Vertices(PrimitiveMesh.Box), why);
        // All members are boxes, whose levels of detail share one mesh, so replacing the chunk
        // releases exactly one.
        Assert.Equal(released + 1, m_Gpu.Released);
        // A leaf that was switched off or destroyed is no longer registered, so it must be missing
        // from m_Alone too; in the other cases it must be drawn alone.
        bool present = RenderRegistry.Of(m_Ctx).Renderers.Contains(leaf);
        Assert.Equal(present, m_Alone.Contains(leaf));

        // Once it has moved it stays alone a long while, however still it stands afterwards.
        Settle();
        Assert.Equal(present, m_Alone.Contains(leaf));
        Assert.Equal(2 * Vertices(PrimitiveMesh.Box), Assert.Single(m_Batches.Chunks).VertexCount);
    }

    [Fact]
    public void A_resting_body_merges_leaves_when_pushed_and_merges_again_only_after_a_long_rest()
    {
        var crate = m_Ctx.CreateObject("Crate");
        // Unlike an animator or a navigation agent, a rigid body above the renderer does not keep
        // it out of the batches.
        crate.AddComponent<Rigidbody>();
        Add("Post", new Vector3(1, 0, 1));
        var lid = Add("Lid", new Vector3(2, 0, 1), parent: crate.Transform);
        Settle();
        Assert.Empty(m_Alone);

        // Pushed, and pushed again part of the way through its rest: the wait starts over.
        crate.Transform.Position += new Vector3(0.2f, 0, 0);
        Frame();
        Assert.Equal([lid], m_Alone);
        for (int i = 0; i < StaticBatches.RejoinFrames / 2; i++) Frame();
        crate.Transform.Position += new Vector3(0.2f, 0, 0);
        // Counted from the first push, about one and a half times RejoinFrames have now passed.
        // The lid would have merged by now if the second push had not restarted the wait.
        for (int i = 0; i < StaticBatches.RejoinFrames; i++) Frame();
        Assert.Equal([lid], m_Alone);

        // Adds the other half and the settling frames, which takes the rest since the second push
        // well past RejoinFrames.
        for (int i = 0; i <= StaticBatches.RejoinFrames / 2 + StaticBatches.SettleFrames; i++) Frame();
        Assert.Empty(m_Alone);
        Assert.Equal(2 * Vertices(PrimitiveMesh.Box), Assert.Single(m_Batches.Chunks).VertexCount);
    }

    [Theory]
    [InlineData("round shapes", PrimitiveMesh.Sphere, 1f, 3)]
    [InlineData("boxes", PrimitiveMesh.Box, 1f, 1)]
    [InlineData("buds already at the coarsest shape", PrimitiveMesh.Sphere, 0.06f, 1)]
    public void Coarser_levels_of_a_chunk_draw_the_same_shapes_in_fewer_triangles_or_share_a_mesh(string what, PrimitiveMesh mesh, float size, int meshes)
    {
        var hinge = m_Ctx.CreateObject("Hinge");
        Add("A", new Vector3(1, 0, 1), mesh).Size = new Vector3(size);
        // B is a box in every case, so the chunk's mesh count depends only on whether A and C have
        // coarser shapes to fall back on.
        Add("B", new Vector3(2, 0, 1), PrimitiveMesh.Box);
        Add("C", new Vector3(3, 0, 1), mesh, hinge.Transform).Size = new Vector3(size);
        Settle();
        var chunk = Assert.Single(m_Batches.Chunks);
        Assert.True(meshes == chunk.Lods.Select(l => l.VaoId).Distinct().Count(), what);
        Assert.Equal(chunk.TriangleCount, chunk.LodTriangles[0]);
        for (int lod = 1; lod < StaticBatches.LodLevels; lod++)
        {
            // A level either reuses the mesh before it, with the same triangle count, or has its
            // own with strictly fewer. An extra upload that saves no triangles would fail here.
            bool shared = chunk.Lods[lod].VaoId == chunk.Lods[lod - 1].VaoId;
            Assert.True(shared ? chunk.LodTriangles[lod] == chunk.LodTriangles[lod - 1] : chunk.LodTriangles[lod] < chunk.LodTriangles[lod - 1], what);
        }

        // A rebuild frees every mesh of the chunk, a shared one once.
        int released = m_Gpu.Released;
        // Moving C alone is enough: the chunk loses a member, so all its levels are rebuilt and
        // their old meshes released.
        hinge.Transform.Position += new Vector3(0, 0.5f, 0);
        Frame();
        Assert.True(released + meshes == m_Gpu.Released, what);
    }

    [Fact]
    public void A_full_cell_splits_into_chunks_that_16_bit_indices_can_address()
    {
        // The division rounds down, and adding 3 takes the total past 2 * 65536 vertices, which
        // two chunks cannot hold. With 1000 vertices a sphere it would give 134 spheres and
        // 134,000 vertices against 131,072.
        int count = 2 * 65536 / Vertices(PrimitiveMesh.Sphere) + 3;
        // Rows of 30 spaced 0.2 apart keep x between 1 and 6.8, so the spheres crowd together and
        // the vertex limit does the splitting.
        for (int i = 0; i < count; i++) Add($"Cabbage {i}", new Vector3(1 + i % 30 * 0.2f, 0, 1 + i / 30 * 0.2f), PrimitiveMesh.Sphere);
        Settle();
        Assert.True(m_Batches.Chunks.Count >= 3);
        Assert.All(m_Batches.Chunks, c => Assert.InRange(c.VertexCount, 1, 65536));
        // The sum shows that splitting neither drops nor repeats a sphere.
        Assert.Equal(count * Vertices(PrimitiveMesh.Sphere), m_Batches.Chunks.Sum(c => c.VertexCount));
    }

    [Fact]
    public void Merged_shapes_keep_their_outside_facing_out_under_squashed_and_mirrored_scales()
    {
        var g = new MergedGeometry();
        g.Clear();
        var src = PrimitiveGeometry.Build(PrimitiveMesh.Sphere);
        var centre = new Vector3(4, 1, -2);
        // One negative factor mirrors the shape and would turn its triangles inside out unless
        // Append reverses their order. The uneven factors also tilt the normals, which cannot
        // simply be scaled like positions.
        var model = Matrix4x4.CreateScale(-2f, 0.5f, 1f) * Matrix4x4.CreateTranslation(centre);
        g.Append(src, model, EColor.White, 0.3f, 0.1f);
        Assert.Equal(src.VertexCount, g.VertexCount);
        for (int i = 0; i < g.IndexCount; i += 3)
        {
            var a = g.Positions[g.Indices[i]];
            var face = Vector3.Cross(g.Positions[g.Indices[i + 1]] - a, g.Positions[g.Indices[i + 2]] - a);
            // The cross product of a sliver is almost zero, so its direction says nothing about
            // the winding.
            if (face.LengthSquared() < 1e-10f) continue;
            // Counter-clockwise from outside, and the lighting normals agree with the winding.
            Assert.True(Vector3.Dot(face, a - centre) > 0f, $"triangle {i / 3} winds inwards");
            Assert.True(Vector3.Dot(face, g.Normals[g.Indices[i]]) > 0f, $"triangle {i / 3} normal points inwards");
        }
        // The last two arguments of Append must reach each vertex as one pair, in that order.
        Assert.All(g.Surface.Take(g.VertexCount), s => Assert.Equal(new Vector2(0.3f, 0.1f), s));
    }
}
