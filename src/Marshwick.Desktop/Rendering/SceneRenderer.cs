using System.Numerics;
using Marshwick.Engine;
using Raylib_cs;
using EColor = Marshwick.Engine.Color;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Marshwick.Desktop;

/// <summary>
/// Draws the 3D view of a context into the current window: sky gradient, a sun shadow map,
/// lit and fogged primitives and mesh assets, then the registered 3D hooks (particles).
/// The shadow pass is in SceneRenderer.Shadows.cs, what lives on the GPU in
/// <see cref="GpuAssetCache"/>, the merged static scenery in <see cref="StaticBatches"/>, the
/// maths in <see cref="RenderMath"/>.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>Called inside the 3D pass after the scene's geometry, with the camera's matrices set.</summary>
    public readonly List<Action<EngineContext>> Draw3DHooks = new();

    /// <summary>The camera of the frame being drawn, for hooks that draw billboards.</summary>
    public Camera3D Camera3D { get; private set; }
    public Matrix4x4 ViewMatrix { get; private set; }
    public Matrix4x4 ProjectionMatrix { get; private set; }
    /// <summary>Renderers drawn in the last frame after culling, and shadow casters drawn.</summary>
    public int DrawnCount { get; private set; }
    public int ShadowCasterCount { get; private set; }
    /// <summary>Triangles the last frame sent to the shadow pass and to the main pass.</summary>
    public int ShadowTriangles { get; private set; }
    public int SceneTriangles { get; private set; }

    /// <summary>When set, each pass waits for the rasteriser and its time is kept (for --stats; it costs some overlap).</summary>
    public bool TimePasses;
    public double ShadowPassMs { get; private set; }
    public double ScenePassMs { get; private set; }
    /// <summary>Of the scene pass, what the 3D hooks (particles) took.</summary>
    public double HooksMs { get; private set; }
    // raylib binds a material's metalness map to the lit shader's "texture1": the sun's shadow depth map rides there.
    private const int ShadowMapSlot = (int)MaterialMapIndex.Metalness;

    private readonly System.Diagnostics.Stopwatch m_PassClock = new();

    private bool m_Ready, m_Failed, m_SmoothValid;
    private Shader m_Depth, m_Sky, m_Unlit, m_Smooth;
    private int m_WindowSamples, m_LocSmoothTexel;
    private Material m_LitMaterial, m_DepthMaterial;

    // Uniform locations, looked up once.
    private int m_LocSkyRes, m_LocSkyInv, m_LocSkyTop, m_LocSkyHorizon, m_LocSkyBelow, m_LocSkySunDir, m_LocSkySunColor;

    // Reduced-resolution target for quality levels with a render scale below one.
    private RenderTexture2D m_Scaled;
    private int m_ScaledW, m_ScaledH;

    private readonly RenderEnvironment m_DefaultEnvironment = new();
    private readonly GpuAssetCache m_Assets = new();
    private StaticBatches? m_Batches;

    private DrawItem[] m_Opaque = new DrawItem[256];
    private DrawItem[] m_Transparent = new DrawItem[64];
    private int m_OpaqueCount, m_TransparentCount;
    // Cached delegates: sorting through an IComparer would make a new one every call.
    private static readonly Comparison<DrawItem> s_BackToFront = (a, b) => b.Distance.CompareTo(a.Distance);
    // The opaque list goes by shadow filter, finest first, and nearest first within one.
    private static readonly Comparison<DrawItem> s_ByShadingFrontToBack
        = (a, b) => a.Shading != b.Shading ? b.Shading - a.Shading : a.Distance.CompareTo(b.Distance);
    // Every renderer with its bounds this frame, and the lowest visible shadow receiver.
    private DrawItem[] m_All = new DrawItem[512];
    private int m_AllCount;
    private float m_LowestVisible;
    private readonly Vector4[] m_Frustum = new Vector4[6];
    // On-screen pixels of one metre seen one metre away: sizes a primitive's level of detail.
    private float m_PixelsPerMetre = 700f;

    private struct DrawItem
    {
        /// <summary>The renderer drawn alone, or null for a static batch's chunk.</summary>
        public MeshRenderer Renderer;
        public BatchChunk? Chunk;
        public Matrix4x4 Model;
        public Vector3 Centre;
        public float Radius;
        public float Distance;
        /// <summary>The lit program drawing it (the shadow filter); set for the opaque list each frame.</summary>
        public int Shading;
    }


    // ---------------------------------------------------------------- frame

    /// <summary>Compiles the shaders and uploads the primitive meshes, if not yet done; the first <see cref="Draw"/> does it otherwise.</summary>
    public void Prepare()
    {
        if (m_Ready || m_Failed) return;
        try { Initialise(); }
        catch (Exception ex)
        {
            m_Failed = true;
            Log.EngineError($"Scene renderer could not start: {ex.Message}");
        }
    }

    public void Draw(EngineContext ctx)
    {
        Prepare();
        if (m_Failed)
        {
            Raylib.ClearBackground(new RColor(140, 190, 240, 255));
            return;
        }
        try { DrawScene(ctx); }
        catch (Exception ex)
        {
            // A broken frame is logged (a few times, not every frame) and the next one tries again.
            if (m_Errors++ < 5) Log.EngineError($"Scene drawing failed: {ex.Message}");
        }
    }

    private int m_Errors;

    /// <summary>Where this frame draws: the window, or an off-screen target of the scaled size.</summary>
    private readonly record struct FrameTarget(int Width, int Height, bool Offscreen, bool Smooth);

    /// <summary>Where the camera looks from, and what it sees, for this frame.</summary>
    private readonly record struct FrameView(Vector3 Eye, Vector3 Forward, Matrix4x4 View, Matrix4x4 Proj, Matrix4x4 ViewProj);

    /// <summary>The sun's direction and colour, and the shadow map drawn for it.</summary>
    private readonly record struct FrameSun(Vector3 Direction, EColor Color, bool Shadows, int ShadowMode, Matrix4x4 LightViewProj, float TexelWorld, float DepthPerMetre);

    private void DrawScene(EngineContext ctx)
    {
        var reg = RenderRegistry.Of(ctx);
        var quality = QualitySettings.Current;
        var env = reg.Environment ?? m_DefaultEnvironment;
        var cam = reg.MainCamera;
        var sun = reg.Sun;

        var target = ChooseTarget(quality);
        var frame = SetUpCamera(cam, target);
        var light = SunOf(sun, quality);
        CollectVisible(reg, frame.Eye);
        m_RecordedCount = 0;

        ShadowCasterCount = ShadowTriangles = SceneTriangles = 0;
        StartPassClock();
        light = DrawShadowPass(sun, quality, frame, light);
        ShadowPassMs = PassClockNow();

        StartPassClock();
        DrawMainPass(ctx, env, cam, sun, target, frame, light);

        // Drop the references of this frame so destroyed objects can be collected.
        Array.Clear(m_Opaque, 0, m_OpaqueCount);
        Array.Clear(m_Transparent, 0, m_TransparentCount);
        Array.Clear(m_All, 0, m_AllCount);

        if (target.Offscreen) Present(target.Width, target.Height, target.Smooth);
        ScenePassMs = PassClockNow();
    }

    private FrameTarget ChooseTarget(QualityLevel quality)
    {
        int screenW = Math.Max(1, Raylib.GetScreenWidth());
        int screenH = Math.Max(1, Raylib.GetScreenHeight());
        float scale = Math.Clamp(quality.RenderScale, 0.25f, 1f);
        bool scaled = scale < 0.999f;
        // A level that wants MSAA in a window that has none gets its edges smoothed in a pass over the finished image.
        bool smooth = quality.Msaa > 0 && m_WindowSamples == 0 && m_SmoothValid;
        bool offscreen = scaled || smooth;
        int w = screenW, h = screenH;
        if (scaled)
        {
            w = Math.Max(1, (int)(screenW * scale));
            h = Math.Max(1, (int)(screenH * scale));
        }
        if (offscreen) EnsureScaledTarget(w, h);
        return new FrameTarget(w, h, offscreen, smooth);
    }

    /// <summary>The main camera's view (or a default one over the origin), kept for picking and the frustum.</summary>
    private FrameView SetUpCamera(Camera? cam, FrameTarget target)
    {
        Vector3 eye, forward, up;
        float fov = 50f, near = 0.05f, far = 300f;
        if (cam != null)
        {
            eye = cam.Transform.Position;
            forward = cam.Transform.Forward;
            up = cam.Transform.Up;
            fov = cam.FieldOfView;
            near = Math.Max(0.001f, cam.NearClip);
            far = Math.Max(near + 0.01f, cam.FarClip);
        }
        else
        {
            eye = new Vector3(0f, 7f, -11f);
            forward = Vector3.Normalize(-eye);
            up = Vector3.UnitY;
        }
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var proj = RenderMath.Perspective(fov * MathUtil.Deg2Rad, target.Width / (float)target.Height, near, far);
        var viewProj = view * proj;
        ViewMatrix = view;
        ProjectionMatrix = proj;
        Camera3D = new Camera3D(eye, eye + forward, up, fov, CameraProjection.Perspective);
        RenderMath.ExtractFrustum(viewProj, m_Frustum);
        m_PixelsPerMetre = proj.M22 * target.Height * 0.5f;
        return new FrameView(eye, forward, view, proj, viewProj);
    }

    private static FrameSun SunOf(Light? sun, QualityLevel quality)
    {
        Vector3 lightDir = sun != null ? RenderMath.SafeNormalize(sun.Direction, new Vector3(-0.4f, -0.8f, 0.45f)) : Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        EColor sunCol = sun != null ? sun.Color * sun.Intensity : new EColor(0.9f, 0.88f, 0.82f);
        bool shadows = quality.Shadows && quality.ShadowResolution > 0 && sun != null && sun.Shadows != ShadowMode.None && sun.ShadowStrength > 0f;
        int shadowMode = !shadows ? 0 : (sun!.Shadows == ShadowMode.Soft && quality.SoftShadows ? 2 : 1);
        return new FrameSun(lightDir, sunCol, shadows, shadowMode, Matrix4x4.Identity, 0f, 0f);
    }

    private FrameSun DrawShadowPass(Light? sun, QualityLevel quality, FrameView frame, FrameSun light)
    {
        if (!light.Shadows) return light;
        EnsureShadowMap(quality.ShadowResolution);
        var lightVP = RenderShadowMap(sun!, frame.Eye, frame.Forward, light.Direction, out float texelWorld, out float depthPerMetre);
        return light with { LightViewProj = lightVP, TexelWorld = texelWorld, DepthPerMetre = depthPerMetre };
    }

    private void DrawMainPass(EngineContext ctx, RenderEnvironment env, Camera? cam, Light? sun, FrameTarget target, FrameView frame, FrameSun light)
    {
        if (target.Offscreen) Raylib.BeginTextureMode(m_Scaled);
        Rlgl.Viewport(0, 0, target.Offscreen ? target.Width : Raylib.GetRenderWidth(), target.Offscreen ? target.Height : Raylib.GetRenderHeight());

        bool sky = cam == null || cam.ClearFlags == CameraClear.Skybox;
        var clear = sky ? env.SkyHorizon : cam!.BackgroundColor;
        Raylib.ClearBackground(RenderMath.ToRl(clear));

        BeginLitFrame(env, frame.Eye, sun, light);
        UseLit(light.ShadowMode);
        SetVertexDefaults();

        BeginPass(frame.Proj, frame.View);
        Rlgl.EnableBackfaceCulling();

        m_LitMaterial.Maps[ShadowMapSlot].Texture = light.ShadowMode > 0 ? ShadowTexture : default;

        uint shadowMap = light.ShadowMode > 0 ? m_ShadowTex : 0;
        DrawOpaque(ctx, frame, light, shadowMap);
        UseLit(light.ShadowMode);
        // After the opaque scene and before what is seen through: only the sky still showing is shaded.
        if (sky)
        {
            DrawSky(env, frame.ViewProj, target.Width, target.Height, -light.Direction, light.Color);
            // The sky's draw leaves the vertex defaults undefined, and what is seen through still reads them.
            SetVertexDefaults();
        }

        if (m_TransparentCount > 0)
        {
            m_Transparent.AsSpan(0, m_TransparentCount).Sort(s_BackToFront);
            Rlgl.DisableDepthMask();
            BeginDirect(m_LitMaterial.Shader, frame.ViewProj, shadowMap);
            for (int i = 0; i < m_TransparentCount; i++) DrawItemLit(ctx, ref m_Transparent[i]);
            EndDirect();
            Rlgl.EnableDepthMask();
        }
        DrawnCount = m_OpaqueCount + m_TransparentCount;
        m_LitMaterial.Maps[ShadowMapSlot].Texture = default;

        DrawHooks(ctx);

        EndPass();
        RecordFrame(light.Shadows, m_LightProj, m_LightView, frame.Proj, frame.View, frame.ViewProj, target.Width, target.Height, sky, env,
            -light.Direction, light.Color, RenderMath.ToRl(clear), target.Offscreen, target.Smooth);
    }

    /// <summary>
    /// The opaque list, each item with the shadow filter it needs, nearest first within one, in
    /// parts the rasteriser can start on while the rest is queued.
    /// </summary>
    private void DrawOpaque(EngineContext ctx, in FrameView frame, in FrameSun light, uint shadowMap)
    {
        for (int i = 0; i < m_OpaqueCount; i++) m_Opaque[i].Shading = ShadingOf(m_Opaque[i], light);
        // Nearest first, so the rasteriser's depth test skips shading what is hidden behind.
        m_Opaque.AsSpan(0, m_OpaqueCount).Sort(s_ByShadingFrontToBack);
        // Opaque surfaces cover what is behind: blending them would only cost each pixel a read.
        Rlgl.DisableColorBlend();
        StartFlushing();
        for (int i = 0; i < m_OpaqueCount; i++)
        {
            ref var item = ref m_Opaque[i];
            if (i == 0 || item.Shading != m_Opaque[i - 1].Shading)
            {
                if (i > 0) EndDirect();
                UseLit(item.Shading);
                BeginDirect(m_LitMaterial.Shader, frame.ViewProj, item.Shading > 0 ? shadowMap : 0);
            }
            DrawItemLit(ctx, ref item);
            FlushEvery(SceneTriangles);
        }
        if (m_OpaqueCount > 0) EndDirect();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The hooks (particles) are not in the draw list the reference replays, so their time is kept apart.</summary>
    private void DrawHooks(EngineContext ctx)
    {
        double beforeHooks = PassClockNow();
        for (int i = 0; i < Draw3DHooks.Count; i++)
        {
            try { Draw3DHooks[i](ctx); }
            catch (Exception ex) { Log.EngineError($"3D draw hook failed: {ex.Message}"); }
        }
        HooksMs = PassClockNow() - beforeHooks;
    }

    /// <summary>Ends drawing into the off-screen target and puts it on the window, scaled up and smoothed as asked.</summary>
    private void Present(int w, int h, bool smooth)
    {
        Raylib.EndTextureMode();
        if (smooth)
        {
            Raylib.SetShaderValue(m_Smooth, m_LocSmoothTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(m_Smooth);
        }
        var src = new Rectangle(0, 0, w, -h);
        var dst = new Rectangle(0, 0, Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        Raylib.DrawTexturePro(m_Scaled.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
        if (smooth) Raylib.EndShaderMode();
    }

    private void StartPassClock()
    {
        if (!TimePasses) return;
        Rlgl.DrawRenderBatchActive();
        GlNative.Finish();
        m_PassClock.Restart();
    }

    private double PassClockNow()
    {
        if (!TimePasses) return 0;
        Rlgl.DrawRenderBatchActive();
        GlNative.Finish();
        return m_PassClock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Sets the pass's matrices (raylib's own are kept on its stack) and depth testing.</summary>
    private static void BeginPass(in Matrix4x4 proj, in Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(RenderMath.ToRl(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(RenderMath.ToRl(view));
        Rlgl.EnableDepthTest();
    }

    private static void EndPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void EnsureScaledTarget(int w, int h)
    {
        if (m_ScaledW == w && m_ScaledH == h && m_Scaled.Id != 0) return;
        if (m_Scaled.Id != 0) Raylib.UnloadRenderTexture(m_Scaled);
        m_Scaled = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(m_Scaled.Texture, TextureFilter.Bilinear);
        m_ScaledW = w;
        m_ScaledH = h;
    }

    // ---------------------------------------------------------------- set-up

    private void Initialise()
    {
        m_Depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        m_Sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        m_Smooth = Raylib.LoadShaderFromMemory(null, Shaders.SmoothEdgesFragment);
        uint fallback = Rlgl.GetShaderIdDefault();
        m_SmoothValid = m_Smooth.Id != 0 && m_Smooth.Id != fallback;
        m_LocSmoothTexel = Raylib.GetShaderLocation(m_Smooth, "texel");
        m_WindowSamples = GlNative.Samples();
        if (m_Sky.Id == 0 || m_Sky.Id == fallback) Log.EngineWarning("Sky shader did not compile; the sky is flat.");

        m_LitMaterial = Raylib.LoadMaterialDefault();
        m_Unlit = m_LitMaterial.Shader;
        m_DepthMaterial = Raylib.LoadMaterialDefault();
        m_DepthMaterial.Shader = m_Depth;

        m_Assets.Initialise();
        m_Batches = new StaticBatches(m_Assets.PrimitiveData, m_Assets);

        m_LocSkyRes = Raylib.GetShaderLocation(m_Sky, "resolution");
        m_LocSkyInv = Raylib.GetShaderLocation(m_Sky, "invViewProj");
        m_LocSkyTop = Raylib.GetShaderLocation(m_Sky, "skyTop");
        m_LocSkyHorizon = Raylib.GetShaderLocation(m_Sky, "skyHorizon");
        m_LocSkyBelow = Raylib.GetShaderLocation(m_Sky, "skyBelow");
        m_LocSkySunDir = Raylib.GetShaderLocation(m_Sky, "sunDir");
        m_LocSkySunColor = Raylib.GetShaderLocation(m_Sky, "sunColor");
        m_Ready = true;
    }

    public void Dispose()
    {
        if (!m_Ready) return;
        m_Ready = false;
        FreeShadowMap();
        if (m_Scaled.Id != 0) Raylib.UnloadRenderTexture(m_Scaled);
        m_Scaled = default;
        m_Batches?.Clear();
        m_Assets.Dispose();
        // The materials share the shaders; clear the reference so unloading them does not free a shader twice.
        m_LitMaterial.Shader = default;
        m_DepthMaterial.Shader = default;
        Raylib.UnloadMaterial(m_LitMaterial);
        Raylib.UnloadMaterial(m_DepthMaterial);
        uint fallback = Rlgl.GetShaderIdDefault();
        UnloadLitPrograms();
        if (m_Depth.Id != fallback) Raylib.UnloadShader(m_Depth);
        if (m_Sky.Id != fallback) Raylib.UnloadShader(m_Sky);
        if (m_SmoothValid) Raylib.UnloadShader(m_Smooth);
    }
}
