using System.Diagnostics;
using System.Numerics;
using Marshwick.Engine;
using Raylib_cs;
using EColor = Marshwick.Engine.Color;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Marshwick.Desktop;

/// <summary>
/// The reference for the benchmark: every mesh the frame drew is recorded, and the next frame
/// first draws that list again straight with raylib (the shadow map, the sky, one DrawMesh a
/// record, nothing else) into the same window, timed to the end of the rasterising. Our own
/// passes draw over it, so what is seen is unchanged; our time over this one is the engine's cost.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private struct RecordedDraw
    {
        public Mesh Mesh;
        public Matrix4x4 Transform; // raylib layout
        public RColor Color;
        public RTexture Texture;
        public bool Depth;
        public bool Culled; // back faces culled (shadow pass)
    }

    /// <summary>When set, each frame's draws are recorded for <see cref="DrawReference"/>.</summary>
    public bool RecordForReference;

    private RecordedDraw[] m_Recorded = new RecordedDraw[1024];
    private int m_RecordedCount;
    private bool m_RecordedFrame, m_RecordedShadow, m_RecordedSky, m_RecOffscreen, m_RecSmooth;
    private Matrix4x4 m_RecLightProj, m_RecLightView, m_RecProj, m_RecView, m_RecViewProj;
    private int m_RecW, m_RecH;
    private RenderEnvironment? m_RecEnv;
    private Vector3 m_RecSunDir;
    private EColor m_RecSunCol;
    private RColor m_RecClear;
    private readonly Stopwatch m_RefClock = new();

    private bool m_RecordCulled = true;

    private void Record(in Mesh mesh, in Material material, in Matrix4x4 transform, bool depth)
    {
        if (!RecordForReference) return;
        if (m_RecordedCount == m_Recorded.Length) Array.Resize(ref m_Recorded, m_RecordedCount * 2);
        ref var albedo = ref material.Maps[(int)MaterialMapIndex.Albedo];
        m_Recorded[m_RecordedCount++] = new RecordedDraw { Mesh = mesh, Transform = transform, Color = albedo.Color, Texture = albedo.Texture, Depth = depth, Culled = m_RecordCulled };
    }

    private void RecordFrame(bool shadow, in Matrix4x4 lightProj, in Matrix4x4 lightView, in Matrix4x4 proj, in Matrix4x4 view,
        in Matrix4x4 viewProj, int w, int h, bool sky, RenderEnvironment env, Vector3 sunDir, EColor sunCol, RColor clear, bool offscreen, bool smooth)
    {
        if (!RecordForReference) return;
        m_RecOffscreen = offscreen;
        m_RecSmooth = smooth;
        m_RecordedFrame = true;
        m_RecordedShadow = shadow;
        m_RecLightProj = lightProj; m_RecLightView = lightView;
        m_RecProj = proj; m_RecView = view; m_RecViewProj = viewProj;
        m_RecW = w; m_RecH = h;
        m_RecordedSky = sky; m_RecEnv = env; m_RecSunDir = sunDir; m_RecSunCol = sunCol; m_RecClear = clear;
    }

    /// <summary>Draws the last recorded frame straight with raylib; its time in milliseconds, or -1 before the first frame.</summary>
    public double DrawReference()
    {
        if (!m_Ready || !m_RecordedFrame) { m_RecordedCount = 0; return -1; }
        Rlgl.DrawRenderBatchActive();
        GlNative.Finish();
        m_RefClock.Restart();

        if (m_RecordedShadow)
        {
            Rlgl.EnableFramebuffer(m_ShadowFbo);
            Rlgl.Viewport(0, 0, m_ShadowRes, m_ShadowRes);
            Rlgl.ClearScreenBuffers();
            BeginPass(m_RecLightProj, m_RecLightView);
            bool culled = true;
            Rlgl.EnableBackfaceCulling();
            for (int i = 0; i < m_RecordedCount; i++)
            {
                ref var d = ref m_Recorded[i];
                if (!d.Depth) continue;
                if (d.Culled != culled)
                {
                    if (d.Culled) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                    culled = d.Culled;
                }
                Raylib.DrawMesh(d.Mesh, m_DepthMaterial, d.Transform);
            }
            EndPass();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableFramebuffer();
            // Our passes are timed apart, so the rasteriser waits between them; the reference waits at the same point.
            if (TimePasses) GlNative.Finish();
        }

        if (m_RecOffscreen) Raylib.BeginTextureMode(m_Scaled);
        Rlgl.Viewport(0, 0, m_RecOffscreen ? m_RecW : Raylib.GetRenderWidth(), m_RecOffscreen ? m_RecH : Raylib.GetRenderHeight());
        Raylib.ClearBackground(m_RecClear);
        BeginPass(m_RecProj, m_RecView);
        Rlgl.EnableBackfaceCulling();
        ref var albedo = ref m_LitMaterial.Maps[(int)MaterialMapIndex.Albedo];
        // The lit shader still has this frame's uniforms; it samples the shadow map as the frame did.
        m_LitMaterial.Maps[ShadowMapSlot].Texture = m_RecordedShadow ? ShadowTexture : default;
        for (int i = 0; i < m_RecordedCount; i++)
        {
            ref var d = ref m_Recorded[i];
            if (d.Depth) continue;
            albedo.Color = d.Color;
            albedo.Texture = d.Texture;
            Raylib.DrawMesh(d.Mesh, m_LitMaterial, d.Transform);
        }
        albedo.Texture = default;
        m_LitMaterial.Maps[ShadowMapSlot].Texture = default;
        // As the frame does, the sky after the scene: the same pixels shaded.
        if (m_RecordedSky && m_RecEnv != null) DrawSky(m_RecEnv, m_RecViewProj, m_RecW, m_RecH, m_RecSunDir, m_RecSunCol);
        EndPass();
        if (m_RecOffscreen) Present(m_RecW, m_RecH, m_RecSmooth);
        GlNative.Finish();
        double ms = m_RefClock.Elapsed.TotalMilliseconds;
        m_RecordedCount = 0;
        m_RecEnv = null;
        return ms;
    }
}
