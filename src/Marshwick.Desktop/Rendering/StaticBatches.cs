using System.Numerics;
using Marshwick.Engine;
using Raylib_cs;
using EColor = Marshwick.Engine.Color;

namespace Marshwick.Desktop;

/// <summary>What of a renderer decides how it looks; a batched renderer whose look changes leaves its batch.</summary>
internal readonly record struct SurfaceLook(PrimitiveMesh Mesh, string? MeshAsset, EColor Color, string? Texture,
    float Emission, float Smoothness, bool Cast, bool Receive)
{
    public static SurfaceLook Of(MeshRenderer r)
        => new(r.Mesh, r.MeshAsset, r.Color, r.Texture, r.Emission, r.Smoothness, r.CastShadows, r.ReceiveShadows);

    /// <summary>Opaque primitives merge; model files and see-through surfaces are drawn alone.</summary>
    public bool Batchable => string.IsNullOrEmpty(MeshAsset) && Mesh != PrimitiveMesh.None && Color.A >= 0.999f;

    public bool Closed => ClosedShape(Mesh, MeshAsset);

    /// <summary>Planes and quads have one side, so the shadow pass draws both of their faces; model files are not assumed to be closed.</summary>
    public static bool ClosedShape(PrimitiveMesh mesh, string? meshAsset)
        => string.IsNullOrEmpty(meshAsset) && mesh is not (PrimitiveMesh.Plane or PrimitiveMesh.Quad);
}

/// <summary>Renderers that share a batch: the same cell of the ground, texture and shadow settings.</summary>
internal readonly record struct BatchKey(int CellX, int CellZ, string? Texture, bool Receive, bool Cast, bool Closed);

internal sealed class BatchGroup(BatchKey key)
{
    public readonly BatchKey Key = key;
    public readonly List<MeshRenderer> Members = new();
    public readonly List<BatchChunk> Chunks = new();
    /// <summary>Members seen unchanged this frame; fewer than <see cref="Members"/> means some went away.</summary>
    public int Seen;
    public bool Dirty;
}

/// <summary>
/// One merged mesh of a group, in world space, with its bounds for culling, at each level of
/// detail: <see cref="Lods"/>[n] has every member one step coarser per n (a level that would be
/// no coarser shares the mesh of the one before).
/// </summary>
internal sealed class BatchChunk(BatchGroup group)
{
    public BatchGroup Group = group;
    public readonly Mesh[] Lods = new Mesh[StaticBatches.LodLevels];
    public readonly int[] LodTriangles = new int[StaticBatches.LodLevels];
    public Vector3 Centre;
    public float Radius;
    public float MinY;
    public int VertexCount;
    public int TriangleCount => LodTriangles[0];

    /// <summary>The finest mesh.</summary>
    public ref Mesh Mesh => ref Lods[0];
}

/// <summary>Puts a merged mesh on the GPU and takes it off again; none in tests.</summary>
internal interface IBatchUploader
{
    Mesh Upload(MergedGeometry geometry);
    void Release(ref Mesh mesh);
}

/// <summary>
/// Static batching: opaque primitives that have not moved for <see cref="SettleFrames"/> frames
/// are merged, per ground cell and shared draw state, into a few world-space meshes drawn in one
/// call each, in the scene pass and the shadow pass alike. Colour, smoothness and emission travel
/// in the vertices, so neighbours of different colours still share a draw. Every frame each
/// member's matrix and look are compared with what was merged: one that moved, changed, was
/// switched off or destroyed leaves its batch (which is rebuilt without it) and is drawn alone
/// until it has held still for <see cref="RejoinFrames"/>. A physics body merges while it rests;
/// what a character controller, an animator or a navigation agent drives is never merged.
/// </summary>
internal sealed class StaticBatches
{
    public const int SettleFrames = 20;
    /// <summary>
    /// Frames a renderer that was faded stays out of batches once whole again (about twenty
    /// seconds): a goose working round the same hedge should not rebuild its batch each pass.
    /// </summary>
    public const int RejoinFrames = 1200;
    public const float CellSize = 4f;
    /// <summary>Merged meshes kept per chunk: as placed, and one and two steps coarser for distance and shadows.</summary>
    public const int LodLevels = 3;
    // Indices are 16 bits.
    private const int MaxVertices = ushort.MaxValue + 1;
    // Shapes larger than a cell share one group per state instead of widening a cell's bounds.
    private const int LargeCell = int.MinValue;

    private readonly Func<PrimitiveMesh, int, MeshData> m_Geometry;
    private readonly IBatchUploader? m_Gpu;
    private readonly Dictionary<BatchKey, BatchGroup> m_Groups = new();
    private readonly List<BatchGroup> m_GroupList = new();
    private readonly List<BatchChunk> m_Chunks = new();
    private readonly MergedGeometry m_Scratch = new();
    private readonly Stack<BatchChunk> m_FreeChunks = new(32);
    private int m_Frame;
    private bool m_ChunksChanged;

    /// <param name="geometry">A primitive's vertices at a level of detail (0 the finest).</param>
    public StaticBatches(Func<PrimitiveMesh, int, MeshData> geometry, IBatchUploader? gpu)
    {
        m_Geometry = geometry;
        m_Gpu = gpu;
    }

    /// <summary>Every merged mesh, for both passes.</summary>
    public List<BatchChunk> Chunks => m_Chunks;

    public void BeginFrame()
    {
        m_Frame++;
        for (int i = 0; i < m_GroupList.Count; i++) m_GroupList[i].Seen = 0;
    }

    /// <summary>
    /// Called once a frame for every enabled renderer with its model matrix and bounds; true
    /// when a batch draws it this frame, so it must not be drawn alone.
    /// </summary>
    public bool Track(MeshRenderer r, in Matrix4x4 model, Vector3 centre, float radius)
    {
        var s = RendererSlot.Of(r);
        var look = SurfaceLook.Of(r);
        if (r.Fade < 0.999f)
        {
            // Faded (a camera sees through it): drawn alone, see-through, and only merged again
            // once it has been whole for a while, so a view passing back and forth does not
            // rebuild its batch every time.
            if (s.Group is { } left)
            {
                left.Members.Remove(r);
                s.Group = null;
                left.Dirty = true;
            }
            s.StillFrames = -RejoinFrames;
            return false;
        }
        if (s.Group is { } group)
        {
            if (model == s.Model && look == s.Look)
            {
                s.SeenFrame = m_Frame;
                group.Seen++;
                return true;
            }
            group.Members.Remove(r);
            Leave(s, group);
            return false;
        }
        if (s.Moves) return false;
        if (!s.DrivenChecked)
        {
            s.DrivenChecked = true;
            if (s.Moves = IsDriven(r)) return false;
        }
        if (model != s.Model || look != s.Look || !look.Batchable)
        {
            s.Model = model;
            s.Look = look;
            // Moved during a wait to rejoin: the wait starts over.
            s.StillFrames = s.StillFrames < 0 ? -RejoinFrames : 0;
            return false;
        }
        if (++s.StillFrames < SettleFrames) return false;

        var key = KeyOf(look, centre, radius);
        if (!m_Groups.TryGetValue(key, out group))
        {
            m_Groups[key] = group = new BatchGroup(key);
            m_GroupList.Add(group);
        }
        group.Members.Add(r);
        group.Dirty = true;
        group.Seen++;
        s.Group = group;
        s.Detail = DetailFor(radius);
        s.SeenFrame = m_Frame;
        return true;
    }

    /// <summary>Drops members that were not seen this frame and rebuilds the groups that changed.</summary>
    public void EndFrame()
    {
        for (int g = m_GroupList.Count - 1; g >= 0; g--)
        {
            var group = m_GroupList[g];
            if (group.Seen != group.Members.Count)
            {
                for (int i = group.Members.Count - 1; i >= 0; i--)
                {
                    var s = RendererSlot.Of(group.Members[i]);
                    if (s.SeenFrame == m_Frame) continue;
                    group.Members.RemoveAt(i);
                    Leave(s, group);
                }
            }
            if (!group.Dirty) continue;
            Rebuild(group);
            if (group.Members.Count == 0)
            {
                m_Groups.Remove(group.Key);
                m_GroupList.RemoveAt(g);
            }
        }
        if (!m_ChunksChanged) return;
        m_ChunksChanged = false;
        m_Chunks.Clear();
        foreach (var group in m_GroupList) m_Chunks.AddRange(group.Chunks);
    }

    /// <summary>Frees every merged mesh and forgets the members (the GL context is going away).</summary>
    public void Clear()
    {
        foreach (var group in m_GroupList)
        {
            ReleaseChunks(group);
            foreach (var r in group.Members) Leave(RendererSlot.Of(r), group);
        }
        m_GroupList.Clear();
        m_Groups.Clear();
        m_Chunks.Clear();
    }

    /// <summary>It waits as long as a faded one before it may merge again: what was moved once is likely moved again.</summary>
    private static void Leave(RendererSlot s, BatchGroup group)
    {
        s.Group = null;
        s.StillFrames = -RejoinFrames;
        group.Dirty = true;
    }

    /// <summary>
    /// Character controllers, animators and agents move what they sit on nearly every frame. A
    /// physics body mostly rests: it merges once it lies still, and leaves when it is pushed.
    /// </summary>
    private static bool IsDriven(MeshRenderer r)
    {
        var go = r.GameObject;
        return go.GetComponentInParent<CharacterController>() != null
            || go.GetComponentInParent<Animator>() != null || go.GetComponentInParent<NavMeshAgent>() != null;
    }

    /// <summary>
    /// Small scenery (buds, pebbles, stalks) is merged from coarser shapes: from a few metres
    /// away its facets are under a pixel, and each triangle costs a software rasteriser as
    /// much to set up as a large one.
    /// </summary>
    internal static int DetailFor(float radius) => radius < 0.1f ? 2 : radius < 0.3f ? 1 : 0;

    private static BatchKey KeyOf(in SurfaceLook look, Vector3 centre, float radius)
    {
        bool large = radius > CellSize;
        int x = large ? LargeCell : (int)MathF.Floor(centre.X / CellSize);
        int z = large ? LargeCell : (int)MathF.Floor(centre.Z / CellSize);
        return new BatchKey(x, z, string.IsNullOrEmpty(look.Texture) ? null : look.Texture, look.Receive, look.Cast, look.Closed);
    }

    private void Rebuild(BatchGroup group)
    {
        group.Dirty = false;
        ReleaseChunks(group);
        var members = group.Members;
        // Chunks are cut where the finest level fills the 16-bit indices; the coarser ones hold the same members.
        int start = 0, vertices = 0;
        for (int i = 0; i < members.Count; i++)
        {
            var s = RendererSlot.Of(members[i]);
            int n = m_Geometry(s.Look.Mesh, s.Detail).VertexCount;
            if (vertices + n > MaxVertices && i > start)
            {
                Flush(group, start, i);
                start = i;
                vertices = 0;
            }
            vertices += n;
        }
        if (start < members.Count) Flush(group, start, members.Count);
    }

    private void Flush(BatchGroup group, int start, int end)
    {
        var chunk = TakeChunk(group);
        for (int lod = 0; lod < LodLevels; lod++)
        {
            if (lod > 0 && !CoarserAt(group.Members, start, end, lod))
            {
                chunk.Lods[lod] = chunk.Lods[lod - 1];
                chunk.LodTriangles[lod] = chunk.LodTriangles[lod - 1];
                continue;
            }
            m_Scratch.Clear();
            for (int i = start; i < end; i++)
            {
                var s = RendererSlot.Of(group.Members[i]);
                var data = m_Geometry(s.Look.Mesh, LodDetail(s.Detail, lod));
                m_Scratch.Append(data, s.Model, s.Look.Color, Math.Clamp(s.Look.Smoothness, 0f, 1f), Math.Max(0f, s.Look.Emission));
            }
            if (lod == 0)
            {
                chunk.Centre = (m_Scratch.Min + m_Scratch.Max) * 0.5f;
                chunk.Radius = Vector3.Distance(m_Scratch.Min, m_Scratch.Max) * 0.5f;
                chunk.MinY = m_Scratch.Min.Y;
                chunk.VertexCount = m_Scratch.VertexCount;
            }
            chunk.LodTriangles[lod] = m_Scratch.IndexCount / 3;
            if (m_Gpu != null) chunk.Lods[lod] = m_Gpu.Upload(m_Scratch);
        }
        group.Chunks.Add(chunk);
        m_ChunksChanged = true;
        m_Scratch.Clear();
    }

    internal static int LodDetail(int detail, int lod) => Math.Min(detail + lod, PrimitiveGeometry.Details - 1);

    /// <summary>Whether any member of the range has a coarser shape at this level than at the one before.</summary>
    private static bool CoarserAt(List<MeshRenderer> members, int start, int end, int lod)
    {
        for (int i = start; i < end; i++)
        {
            var s = RendererSlot.Of(members[i]);
            if (!PrimitiveGeometry.HasLevels(s.Look.Mesh)) continue;
            if (LodDetail(s.Detail, lod) != LodDetail(s.Detail, lod - 1)) return true;
        }
        return false;
    }

    // Rebuilt mid-play (a renderer moved or was faded): chunks are reused, not made anew.
    private BatchChunk TakeChunk(BatchGroup group)
    {
        if (!m_FreeChunks.TryPop(out var chunk)) return new BatchChunk(group);
        chunk.Group = group;
        Array.Clear(chunk.Lods);
        return chunk;
    }

    private void ReleaseChunks(BatchGroup group)
    {
        if (group.Chunks.Count == 0) return;
        foreach (var c in group.Chunks)
        {
            // A level that shares the one before's mesh is not freed twice.
            for (int lod = LodLevels - 1; lod >= 0; lod--)
                if (lod == 0 || c.Lods[lod].VaoId != c.Lods[lod - 1].VaoId) m_Gpu?.Release(ref c.Lods[lod]);
            m_FreeChunks.Push(c);
        }
        group.Chunks.Clear();
        m_ChunksChanged = true;
    }
}

/// <summary>World-space vertices of a chunk being built; reused from one build to the next.</summary>
internal sealed class MergedGeometry
{
    public Vector3[] Positions = new Vector3[1024];
    public Vector3[] Normals = new Vector3[1024];
    public Vector2[] TexCoords = new Vector2[1024];
    /// <summary>Smoothness and emission of each vertex's surface.</summary>
    public Vector2[] Surface = new Vector2[1024];
    public Raylib_cs.Color[] Colors = new Raylib_cs.Color[1024];
    public ushort[] Indices = new ushort[2048];
    public int VertexCount, IndexCount;
    public Vector3 Min, Max;

    public void Clear()
    {
        VertexCount = IndexCount = 0;
        Min = new Vector3(float.PositiveInfinity);
        Max = new Vector3(float.NegativeInfinity);
    }

    public void Append(MeshData src, in Matrix4x4 model, EColor color, float smoothness, float emission)
    {
        int baseVertex = VertexCount, n = src.VertexCount;
        EnsureVertices(baseVertex + n);
        if (IndexCount + src.Indices.Count > Indices.Length) Array.Resize(ref Indices, Math.Max(Indices.Length * 2, IndexCount + src.Indices.Count));
        // Normals go through the inverse transpose so squashed shapes still light right.
        var normalMatrix = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : model;
        var rgba = RenderMath.ToRl(color);
        rgba.A = 255;
        var surface = new Vector2(smoothness, emission);
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(src.Positions[i], model);
            Positions[baseVertex + i] = p;
            Normals[baseVertex + i] = RenderMath.SafeNormalize(Vector3.TransformNormal(src.Normals[i], normalMatrix), Vector3.UnitY);
            TexCoords[baseVertex + i] = src.Uvs[i];
            Surface[baseVertex + i] = surface;
            Colors[baseVertex + i] = rgba;
            Min = Vector3.Min(Min, p);
            Max = Vector3.Max(Max, p);
        }
        // A mirroring matrix turns the winding inside out; swap two corners to keep the outside front-facing.
        bool mirrored = model.GetDeterminant() < 0f;
        for (int i = 0; i + 2 < src.Indices.Count; i += 3)
        {
            Indices[IndexCount++] = (ushort)(baseVertex + src.Indices[i]);
            Indices[IndexCount++] = (ushort)(baseVertex + src.Indices[mirrored ? i + 2 : i + 1]);
            Indices[IndexCount++] = (ushort)(baseVertex + src.Indices[mirrored ? i + 1 : i + 2]);
        }
        VertexCount += n;
    }

    private void EnsureVertices(int count)
    {
        if (count <= Positions.Length) return;
        int size = Math.Max(count, Positions.Length * 2);
        Array.Resize(ref Positions, size);
        Array.Resize(ref Normals, size);
        Array.Resize(ref TexCoords, size);
        Array.Resize(ref Surface, size);
        Array.Resize(ref Colors, size);
    }
}
