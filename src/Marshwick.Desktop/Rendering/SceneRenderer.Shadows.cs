using System.Numerics;
using Marshwick.Engine;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Marshwick.Desktop;

/// <summary>
/// The sun's shadow map: an orthographic depth pass from the light, centred where the camera
/// looks at the ground and snapped to whole texels, into a framebuffer with a depth texture only.
/// Only casters whose shadow can fall into the view are drawn: each one's bounding sphere, swept
/// along the light down to the lowest visible surface, must touch the camera's frustum.
/// </summary>
internal sealed partial class SceneRenderer
{
    private const float ShadowBackDistance = 30f;
    private const float MinCasterTexels = 1.5f;

    private uint m_ShadowFbo, m_ShadowTex;
    private int m_ShadowRes;
    private Matrix4x4 m_LightProj, m_LightView;

    /// <summary>The map as the lit material's second texture, which the lit shader samples.</summary>
    private RTexture ShadowTexture => new() { Id = m_ShadowTex, Width = m_ShadowRes, Height = m_ShadowRes, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    private Matrix4x4 RenderShadowMap(Light sun, Vector3 eye, Vector3 forward, Vector3 dir, out float texelWorld, out float depthPerMetre)
    {
        float half = Math.Max(2f, sun.ShadowDistance);
        var focus = ShadowFocus(eye, forward, half);
        var upRef = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;

        // Snap the centre to whole texels in light space so shadow edges do not crawl as the camera moves.
        var lightView0 = Matrix4x4.CreateLookAt(Vector3.Zero, dir, upRef);
        texelWorld = 2f * half / m_ShadowRes;
        var ls = Vector3.Transform(focus, lightView0);
        ls.X = MathF.Round(ls.X / texelWorld) * texelWorld;
        ls.Y = MathF.Round(ls.Y / texelWorld) * texelWorld;
        Matrix4x4.Invert(lightView0, out var inv0);
        focus = Vector3.Transform(ls, inv0);

        float back = half + ShadowBackDistance;
        var lightEye = focus - dir * back;
        var lightView = Matrix4x4.CreateLookAt(lightEye, focus, upRef);
        float near = 0.1f, far = back + half + 10f;
        var lightProj = RenderMath.Ortho(-half, half, -half, half, near, far);
        depthPerMetre = 1f / (far - near);
        var lightVP = lightView * lightProj;
        m_LightProj = lightProj;
        m_LightView = lightView;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(m_ShadowFbo);
        Rlgl.Viewport(0, 0, m_ShadowRes, m_ShadowRes);
        Rlgl.ClearScreenBuffers();
        BeginPass(lightProj, lightView);

        Span<Vector4> box = stackalloc Vector4[6];
        RenderMath.ExtractFrustum(lightVP, box);
        // A shadow reaches along the light until it falls on the lowest thing in view, no further.
        float fall = -dir.Y;
        int casters = 0;
        bool culling = true;
        Rlgl.EnableBackfaceCulling();
        BeginDirect(m_DepthMaterial.Shader, lightVP, 0);
        StartFlushing();
        for (int i = 0; i < m_AllCount; i++)
        {
            ref var item = ref m_All[i];
            var r = item.Renderer;
            var chunk = item.Chunk;
            if (chunk != null ? !chunk.Group.Key.Cast : !r.CastShadows || r.Color.A < 0.5f) continue;
            var centre = item.Centre;
            float radius = item.Radius;
            if (!RenderMath.SphereInFrustum(box, centre, radius)) continue;
            // A shadow under a few texels across (an eye, a glint) is lost in the filter.
            if (chunk == null && radius < MinCasterTexels * texelWorld) continue;
            float reach = fall > 0.05f ? MathF.Max(0f, centre.Y + radius - m_LowestVisible) / fall : 2f * half;
            if (!RenderMath.SweptSphereInFrustum(m_Frustum, centre, radius, dir * MathF.Min(reach, 4f * half))) continue;
            // Closed shapes put only their lit side into the map; a plane or quad has one side, so it keeps both.
            bool closed = chunk != null ? chunk.Group.Key.Closed : SurfaceLook.ClosedShape(r.Mesh, r.MeshAsset);
            if (closed != culling)
            {
                if (closed) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                culling = m_RecordCulled = closed;
            }
            // One step coarser than the view: a shadow's outline is softened by the filter anyway.
            if (chunk != null) DrawChunk(chunk, m_DepthMaterial, Math.Min(ViewLod(item) + 1, StaticBatches.LodLevels - 1), depthOnly: true);
            else DrawGeometry(r, m_DepthMaterial, item.Model, DetailForSize(radius / texelWorld), depthOnly: true);
            casters++;
            FlushEvery(ShadowTriangles);
        }
        ShadowCasterCount = casters;
        EndDirect();

        EndPass();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        m_RecordCulled = true;
        return lightVP;
    }

    /// <summary>Where the camera looks at the ground (y = 0), kept within the shadowed area.</summary>
    internal static Vector3 ShadowFocus(Vector3 eye, Vector3 forward, float half)
    {
        float t = half * 0.6f;
        if (forward.Y < -0.05f)
        {
            float hit = -eye.Y / forward.Y;
            if (hit > 0f) t = Math.Clamp(hit, 1f, half * 0.9f);
        }
        return eye + forward * t;
    }

    private void EnsureShadowMap(int res)
    {
        res = Math.Clamp(res, 256, 8192);
        if (res == m_ShadowRes && m_ShadowFbo != 0) return;
        FreeShadowMap();
        m_ShadowFbo = Rlgl.LoadFramebuffer();
        m_ShadowTex = Rlgl.LoadTextureDepth(res, res, false);
        Rlgl.FramebufferAttach(m_ShadowFbo, m_ShadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(m_ShadowFbo)) Log.EngineWarning($"Shadow framebuffer {res}x{res} is incomplete; shadows may be missing.");
        if (!GlNative.CompareDepth(m_ShadowTex)) Log.EngineWarning("The shadow map cannot compare depths here; shadows may be missing.");
        m_ShadowRes = res;
    }

    private void FreeShadowMap()
    {
        if (m_ShadowTex != 0) Rlgl.UnloadTexture(m_ShadowTex);
        if (m_ShadowFbo != 0) Rlgl.UnloadFramebuffer(m_ShadowFbo);
        m_ShadowTex = m_ShadowFbo = 0;
        m_ShadowRes = 0;
    }
}
