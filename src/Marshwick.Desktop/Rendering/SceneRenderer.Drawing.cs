using System.Numerics;
using Marshwick.Engine;
using Raylib_cs;
using EColor = Marshwick.Engine.Color;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Marshwick.Desktop;

/// <summary>Drawing a frame's items: the sky, the frame's uniforms, each item with its surface.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private void DrawSky(RenderEnvironment env, in Matrix4x4 viewProj, int w, int h, Vector3 sunDir, EColor sunCol)
    {
        Matrix4x4.Invert(viewProj, out var inv);
        Raylib.SetShaderValue(m_Sky, m_LocSkyRes, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueMatrix(m_Sky, m_LocSkyInv, RenderMath.ToRl(inv));
        Raylib.SetShaderValue(m_Sky, m_LocSkyTop, RenderMath.Rgb(env.SkyTop), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Sky, m_LocSkyHorizon, RenderMath.Rgb(env.SkyHorizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Sky, m_LocSkyBelow, RenderMath.Rgb(env.Fog ? env.FogColor : env.GroundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Sky, m_LocSkySunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Sky, m_LocSkySunColor, RenderMath.Rgb(sunCol), ShaderUniformDataType.Vec3);
        // Drawn inside the 3D pass: the shader places the rectangle itself, either side may face it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(m_Sky);
        Raylib.DrawRectangle(0, 0, w, h, RColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Meshes drawn alone have no colour or surface per vertex: the lit shader then reads the GL's
    /// current values, white and zero, and takes both from the uniforms instead.
    /// </summary>
    private void SetVertexDefaults()
    {
        if (!m_Lit.Valid) return;
        float* white = stackalloc float[] { 1f, 1f, 1f, 1f };
        float* zero = stackalloc float[] { 0f, 0f, 0f, 0f };
        int colour = m_Lit.Shader.Locs[(int)ShaderLocationIndex.VertexColor], surface = m_Lit.Shader.Locs[(int)ShaderLocationIndex.VertexTexcoord02];
        if (colour >= 0) Rlgl.SetVertexAttributeDefault(colour, white, (int)ShaderAttributeDataType.Vec4, 4);
        if (surface >= 0) Rlgl.SetVertexAttributeDefault(surface, zero, (int)ShaderAttributeDataType.Vec2, 2);
    }

    // The per-draw uniforms as last set; NaN at the start of a frame so the first draw sets them.
    private float m_SetEmission = float.NaN, m_SetSmoothness = float.NaN, m_SetReceive = float.NaN;

    private void DrawItemLit(EngineContext ctx, ref DrawItem item)
    {
        if (item.Chunk is { } chunk)
        {
            // A batch carries colour, smoothness and emission in its vertices.
            SetSurface(0f, 0f, chunk.Group.Key.Receive ? 1f : 0f);
            ref var white = ref m_LitMaterial.Maps[(int)MaterialMapIndex.Albedo];
            white.Color = RColor.White;
            white.Texture = m_Assets.GetTexture(ctx, chunk.Group.Key.Texture, "a static batch");
            DrawChunk(chunk, m_LitMaterial, ViewLod(item), depthOnly: false);
            white.Texture = default;
            return;
        }
        var r = item.Renderer;
        // Most neighbours share these; each uniform set costs the driver a state change.
        SetSurface(Math.Max(0f, r.Emission), Math.Clamp(r.Smoothness, 0f, 1f), r.ReceiveShadows ? 1f : 0f);
        ref var albedo = ref m_LitMaterial.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Color = RenderMath.ToRl(r.Fade < 1f ? r.Color with { A = r.DrawnAlpha } : r.Color);
        albedo.Texture = m_Assets.GetTexture(ctx, r);
        DrawGeometry(r, m_LitMaterial, item.Model, ViewDetail(item), depthOnly: false);
        albedo.Texture = default;
    }

    private void SetSurface(float emission, float smoothness, float receive)
    {
        var p = m_Lit;
        if (!p.Valid) return;
        if (emission != m_SetEmission) Raylib.SetShaderValue(p.Shader, p.Emission, m_SetEmission = emission, ShaderUniformDataType.Float);
        if (smoothness != m_SetSmoothness) Raylib.SetShaderValue(p.Shader, p.Smoothness, m_SetSmoothness = smoothness, ShaderUniformDataType.Float);
        if (receive != m_SetReceive) Raylib.SetShaderValue(p.Shader, p.Receive, m_SetReceive = receive, ShaderUniformDataType.Float);
    }

    private void DrawChunk(BatchChunk chunk, Material material, int lod, bool depthOnly)
    {
        var identity = Matrix4x4.Identity;
        ref readonly var mesh = ref chunk.Lods[lod];
        DirectMesh(mesh, material, identity);
        Record(mesh, material, identity, depthOnly);
        CountTriangles(mesh, depthOnly);
    }

    /// <summary>The primitive's level of detail from its size on screen.</summary>
    private int ViewDetail(in DrawItem item) => DetailForSize(item.Radius * m_PixelsPerMetre / MathF.Max(MathF.Sqrt(item.Distance), 0.01f));

    /// <summary>A chunk's level from how near its closest part comes to the camera.</summary>
    private static int ViewLod(in DrawItem item)
    {
        float near = MathF.Sqrt(item.Distance) - item.Radius;
        return near < LodNear ? 0 : near < LodFar ? 1 : 2;
    }

    // Where a chunk's round shapes go one and two steps coarser: past these their facets stay within about a pixel.
    private const float LodNear = 6f, LodFar = 14f;

    /// <summary>
    /// Finest above about 48 pixels of radius, coarser below 16: the facets of a coarser shape
    /// then stay within about a pixel, and every triangle costs a software rasteriser its set-up.
    /// </summary>
    internal static int DetailForSize(float pixels) => pixels > 48f ? 0 : pixels > 16f ? 1 : 2;

    private void DrawGeometry(MeshRenderer r, Material material, in Matrix4x4 model, int detail, bool depthOnly)
    {
        if (!string.IsNullOrEmpty(r.MeshAsset))
        {
            var m = m_Assets.GetModel(r);
            if (m == null) return;
            var world = RenderMath.FromRl(m.Model.Transform) * model;
            var transform = RenderMath.ToRl(world);
            ref var albedo = ref material.Maps[(int)MaterialMapIndex.Albedo];
            var baseColour = albedo.Color;
            var baseTexture = albedo.Texture;
            for (int i = 0; i < m.Model.MeshCount; i++)
            {
                if (!depthOnly)
                {
                    // The renderer's colour tints the model's own material; its texture wins over the model's.
                    int mi = m.Model.MeshMaterial != null ? m.Model.MeshMaterial[i] : 0;
                    if (mi >= 0 && mi < m.Model.MaterialCount && m.Model.Materials != null)
                    {
                        var own = m.Model.Materials[mi].Maps[(int)MaterialMapIndex.Albedo];
                        albedo.Color = RenderMath.Multiply(baseColour, own.Color);
                        if (string.IsNullOrEmpty(r.Texture) && own.Texture.Id != 0) albedo.Texture = own.Texture;
                    }
                }
                DirectMesh(m.Model.Meshes[i], material, world);
                Record(m.Model.Meshes[i], material, transform, depthOnly);
                CountTriangles(m.Model.Meshes[i], depthOnly);
                albedo.Color = baseColour;
                albedo.Texture = baseTexture;
            }
            return;
        }
        ref readonly var mesh = ref m_Assets.Primitive(r.Mesh, detail);
        if (mesh.VaoId == 0 && mesh.VertexCount == 0) return;
        DirectMesh(mesh, material, model);
        if (RecordForReference) Record(mesh, material, RenderMath.ToRl(model), depthOnly);
        CountTriangles(mesh, depthOnly);
    }

    private void CountTriangles(in Mesh mesh, bool depthOnly)
    {
        if (depthOnly) ShadowTriangles += mesh.TriangleCount;
        else SceneTriangles += mesh.TriangleCount;
    }
}
