using Marshwick.Engine;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Marshwick.Desktop;

/// <summary>A model file loaded onto the GPU, with the radius of a sphere round its meshes.</summary>
internal sealed class GpuModel
{
    public string Name = "";
    public Model Model;
    public bool Valid;
    public float Radius;
}

/// <summary>
/// What the host keeps for one renderer, in its HostData: the GPU asset it was last drawn with,
/// and its static batching state (see <see cref="StaticBatches"/>).
/// </summary>
internal sealed class RendererSlot
{
    /// <summary>The renderer's texture entry or model.</summary>
    public object? Asset;
    /// <summary>The matrix and look last seen, to tell whether it holds still.</summary>
    public System.Numerics.Matrix4x4 Model;
    public SurfaceLook Look;
    public int StillFrames;
    /// <summary>A controller, animator or agent drives it: drawn alone for good.</summary>
    public bool Moves;
    public bool DrivenChecked;
    public BatchGroup? Group;
    public int SeenFrame;
    public int Detail;

    public static RendererSlot Of(MeshRenderer r) => r.HostData as RendererSlot ?? (RendererSlot)(r.HostData = new RendererSlot());
}

/// <summary>
/// What the renderer keeps on the GPU: the primitive meshes, textures by asset name (uploaded
/// again only when the image says it changed) and model files by asset name. A renderer's
/// entry is remembered in its host slot, so a frame looks nothing up by name.
/// </summary>
internal sealed unsafe class GpuAssetCache : IDisposable, IBatchUploader
{
    private readonly Mesh[,] m_Meshes = new Mesh[(int)PrimitiveMesh.Quad + 1, PrimitiveGeometry.Details];
    // The primitives' vertices stay in managed memory too, with their coarser levels: batches are merged from them.
    private readonly MeshData[,] m_Data = new MeshData[(int)PrimitiveMesh.Quad + 1, PrimitiveGeometry.Details];
    private readonly Dictionary<string, TextureEntry> m_Textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GpuModel> m_Models = new(StringComparer.Ordinal);

    /// <summary>raylib's 1x1 white texture: untextured surfaces sample it so the colour shows as is.</summary>
    public RTexture White { get; private set; }

    private sealed class TextureEntry
    {
        public string Name = "";
        public RTexture Texture;
        public bool Valid;
        public Marshwick.Engine.Texture2D? Source;
        public int Version;
    }

    /// <summary>Uploads the primitive meshes; needs the GL context.</summary>
    public void Initialise()
    {
        White = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        for (int i = 1; i < m_Meshes.GetLength(0); i++)
            for (int d = 0; d < PrimitiveGeometry.Details; d++)
            {
                // Flat-sided shapes have one level, which their coarser ones share.
                var kind = (PrimitiveMesh)i;
                m_Meshes[i, d] = d > 0 && !PrimitiveGeometry.HasLevels(kind) ? m_Meshes[i, d - 1] : Upload(PrimitiveData(kind, d));
            }
    }

    /// <summary>A primitive's mesh at a level of detail (0 the finest).</summary>
    public ref readonly Mesh Primitive(PrimitiveMesh kind, int detail = 0) => ref m_Meshes[(int)kind, detail];

    public MeshData PrimitiveData(PrimitiveMesh kind, int detail) => m_Data[(int)kind, detail] ??= PrimitiveGeometry.Build(kind, detail);

    /// <summary>Uploads a batch's merged vertices; the GPU keeps the only copy but for the indices, whose presence tells raylib to draw indexed.</summary>
    public Mesh Upload(MergedGeometry g)
    {
        var mesh = new Mesh { VertexCount = g.VertexCount, TriangleCount = g.IndexCount / 3 };
        mesh.Vertices = (float*)Copy(g.Positions, g.VertexCount);
        mesh.Normals = (float*)Copy(g.Normals, g.VertexCount);
        mesh.TexCoords = (float*)Copy(g.TexCoords, g.VertexCount);
        mesh.TexCoords2 = (float*)Copy(g.Surface, g.VertexCount);
        mesh.Colors = (byte*)Copy(g.Colors, g.VertexCount);
        mesh.Indices = (ushort*)Copy(g.Indices, g.IndexCount);
        Raylib.UploadMesh(ref mesh, false);
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        Raylib.MemFree(mesh.TexCoords2); mesh.TexCoords2 = null;
        Raylib.MemFree(mesh.Colors); mesh.Colors = null;
        return mesh;
    }

    public void Release(ref Mesh mesh)
    {
        if (mesh.VaoId != 0) Raylib.UnloadMesh(mesh);
        mesh = default;
    }

    private static void* Copy<T>(T[] source, int count) where T : unmanaged
    {
        uint bytes = (uint)(count * sizeof(T));
        void* p = Raylib.MemAlloc(bytes);
        fixed (T* s = source) Buffer.MemoryCopy(s, p, bytes, bytes);
        return p;
    }

    public RTexture GetTexture(EngineContext ctx, MeshRenderer r)
    {
        var name = r.Texture;
        if (string.IsNullOrEmpty(name)) return White;
        var slot = RendererSlot.Of(r);
        if (slot.Asset is TextureEntry cached && cached.Name == name) return cached.Valid ? cached.Texture : White;
        var entry = Texture(ctx, name, r.GameObject.Name);
        if (r.MeshAsset == null) slot.Asset = entry;
        return entry.Valid ? entry.Texture : White;
    }

    /// <summary>A texture by asset name, for what has no renderer of its own (a batch).</summary>
    public RTexture GetTexture(EngineContext ctx, string? name, string owner)
    {
        if (string.IsNullOrEmpty(name)) return White;
        var entry = Texture(ctx, name, owner);
        return entry.Valid ? entry.Texture : White;
    }

    private TextureEntry Texture(EngineContext ctx, string name, string owner)
    {
        if (!m_Textures.TryGetValue(name, out var entry))
        {
            entry = new TextureEntry { Name = name };
            if (!ctx.Resources.TryLoadNow<Marshwick.Engine.Texture2D>(name, out var image, out _, out var err))
                Log.EngineWarning($"Texture '{name}' of '{owner}' cannot be used: {err}");
            else
            {
                entry.Source = image;
                Upload(entry);
            }
            m_Textures[name] = entry;
        }
        else if (entry.Source != null && entry.Version != entry.Source.Version) Upload(entry);
        return entry;
    }

    public GpuModel? GetModel(MeshRenderer r)
    {
        var name = r.MeshAsset!;
        var slot = RendererSlot.Of(r);
        if (slot.Asset is GpuModel cached && cached.Name == name) return cached.Valid ? cached : null;
        if (!m_Models.TryGetValue(name, out var entry))
        {
            entry = new GpuModel { Name = name };
            var ctx = r.GameObject.Context;
            if (!ctx.Resources.TryResolve(name, out var path, out var err))
                Log.EngineWarning($"Mesh '{name}' of '{r.GameObject.Name}' cannot be used: {err}");
            else if (!File.Exists(path))
                Log.EngineWarning($"Mesh '{name}' of '{r.GameObject.Name}' not found.");
            else
            {
                var model = Raylib.LoadModel(path);
                if (model.MeshCount <= 0 || model.Meshes == null) Log.EngineWarning($"Mesh '{name}' could not be read.");
                else
                {
                    entry.Model = model;
                    entry.Valid = true;
                    float radius = 0f;
                    for (int i = 0; i < model.MeshCount; i++)
                    {
                        var bb = Raylib.GetMeshBoundingBox(model.Meshes[i]);
                        radius = MathF.Max(radius, MathF.Max(bb.Min.Length(), bb.Max.Length()));
                    }
                    entry.Radius = radius;
                }
            }
            m_Models[name] = entry;
        }
        slot.Asset = entry;
        return entry.Valid ? entry : null;
    }

    /// <summary>Uploads the decoded pixels once; again only when the image says it changed.</summary>
    private static void Upload(TextureEntry e)
    {
        var src = e.Source!;
        fixed (byte* p = src.Pixels)
        {
            if (e.Valid && e.Texture.Width == src.Width && e.Texture.Height == src.Height)
            {
                Raylib.UpdateTexture(e.Texture, p);
                if (e.Texture.Mipmaps > 1) Raylib.GenTextureMipmaps(ref e.Texture);
            }
            else
            {
                if (e.Valid) Raylib.UnloadTexture(e.Texture);
                var img = new Image { Data = p, Width = src.Width, Height = src.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = Raylib.LoadTextureFromImage(img);
                e.Valid = tex.Id != 0;
                if (!e.Valid) { Log.EngineWarning($"Texture '{e.Name}' could not be uploaded."); return; }
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
                e.Texture = tex;
            }
        }
        e.Version = src.Version;
        src.HostData = e;
    }

    /// <summary>Copies managed vertex data into raylib-owned memory and uploads it once.</summary>
    private static Mesh Upload(MeshData d)
    {
        var mesh = new Mesh { VertexCount = d.VertexCount, TriangleCount = d.TriangleCount };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(d.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(d.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(d.VertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(d.Indices.Count * sizeof(ushort)));
        for (int i = 0; i < d.VertexCount; i++)
        {
            var p = d.Positions[i];
            var n = d.Normals[i];
            var uv = d.Uvs[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int i = 0; i < d.Indices.Count; i++) mesh.Indices[i] = d.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var t in m_Textures.Values) if (t.Valid) Raylib.UnloadTexture(t.Texture);
        m_Textures.Clear();
        foreach (var m in m_Models.Values) if (m.Valid) Raylib.UnloadModel(m.Model);
        m_Models.Clear();
        for (int i = 1; i < m_Meshes.GetLength(0); i++)
            for (int d = 0; d < PrimitiveGeometry.Details; d++)
                if (m_Meshes[i, d].VertexCount > 0 && (d == 0 || m_Meshes[i, d].VaoId != m_Meshes[i, d - 1].VaoId)) Raylib.UnloadMesh(m_Meshes[i, d]);
        Array.Clear(m_Meshes);
        Array.Clear(m_Data);
    }
}
