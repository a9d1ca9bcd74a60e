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

    /// <summary>When set, each pass waits for the rasteriser and its time is kept (for --stats; it costs some overlap).</summary>
    public bool TimePasses;
    public double ShadowPassMs { get; private set; }
    public double ScenePassMs { get; private set; }
    /// <summary>Of the scene pass, what the 3D hooks (particles) took.</summary>
    public double HooksMs { get; private set; }
    private readonly System.Diagnostics.Stopwatch m_PassClock = new();

    private bool m_Ready, m_Failed, m_SmoothValid;
    private Shader m_Depth, m_Sky, m_Unlit, m_Smooth;
    private int m_WindowSamples, m_LocSmoothTexel;
    // The lit shader by shadow filter (none, hard, soft), and the one this frame draws with.
    private readonly LitProgram[] m_LitPrograms = new LitProgram[3];
    private LitProgram m_Lit = null!;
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
    private static readonly Comparison<DrawItem> s_FrontToBack = (a, b) => a.Distance.CompareTo(b.Distance);
    // Every renderer with its bounds this frame, and the lowest visible shadow receiver.
    private DrawItem[] m_All = new DrawItem[512];
    private int m_AllCount;
    private float m_LowestVisible;
    private readonly Vector4[] m_Frustum = new Vector4[6];

    private struct DrawItem
    {
        /// <summary>The renderer drawn alone, or null for a static batch's chunk.</summary>
        public MeshRenderer Renderer;
        public BatchChunk? Chunk;
        public Matrix4x4 Model;
        public Vector3 Centre;
        public float Radius;
        public float Distance;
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

    private void DrawScene(EngineContext ctx)
    {

        var reg = RenderRegistry.Of(ctx);
        var quality = QualitySettings.Current;
        var env = reg.Environment ?? m_DefaultEnvironment;
        var cam = reg.MainCamera;
        var sun = reg.Sun;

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

        // Camera.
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
        var proj = RenderMath.Perspective(fov * MathUtil.Deg2Rad, w / (float)h, near, far);
        var viewProj = view * proj;
        ViewMatrix = view;
        ProjectionMatrix = proj;
        Camera3D = new Camera3D(eye, eye + forward, up, fov, CameraProjection.Perspective);
        RenderMath.ExtractFrustum(viewProj, m_Frustum);

        // Sun.
        Vector3 lightDir = sun != null ? RenderMath.SafeNormalize(sun.Direction, new Vector3(-0.4f, -0.8f, 0.45f)) : Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        EColor sunCol = sun != null ? sun.Color * sun.Intensity : new EColor(0.9f, 0.88f, 0.82f);
        bool shadows = quality.Shadows && quality.ShadowResolution > 0 && sun != null && sun.Shadows != ShadowMode.None && sun.ShadowStrength > 0f;
        int shadowMode = !shadows ? 0 : (sun!.Shadows == ShadowMode.Soft && quality.SoftShadows ? 2 : 1);

        CollectVisible(reg, eye);
        m_RecordedCount = 0;

        Matrix4x4 lightVP = Matrix4x4.Identity;
        float texelWorld = 0f, depthPerMetre = 0f;
        ShadowCasterCount = 0;
        StartPassClock();
        if (shadows)
        {
            EnsureShadowMap(quality.ShadowResolution);
            lightVP = RenderShadowMap(sun!, eye, forward, lightDir, out texelWorld, out depthPerMetre);
        }
        ShadowPassMs = PassClockNow();
        StartPassClock();

        // Main pass.
        if (offscreen) Raylib.BeginTextureMode(m_Scaled);
        Rlgl.Viewport(0, 0, offscreen ? w : Raylib.GetRenderWidth(), offscreen ? h : Raylib.GetRenderHeight());

        bool sky = cam == null || cam.ClearFlags == CameraClear.Skybox;
        var clear = sky ? env.SkyHorizon : cam!.BackgroundColor;
        Raylib.ClearBackground(RenderMath.ToRl(clear));

        m_Lit = m_LitPrograms[shadowMode];
        m_LitMaterial.Shader = m_Lit.Valid ? m_Lit.Shader : m_Unlit;
        SetFrameUniforms(env, eye, lightDir, sunCol, sun, lightVP, texelWorld, depthPerMetre);
        SetVertexDefaults();
        m_SetEmission = m_SetSmoothness = m_SetReceive = float.NaN;

        BeginPass(proj, view);
        Rlgl.EnableBackfaceCulling();

        m_LitMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowMode > 0 ? ShadowTexture : default;

        // Nearest first, so the rasteriser's depth test skips shading what is hidden behind.
        m_Opaque.AsSpan(0, m_OpaqueCount).Sort(s_FrontToBack);
        for (int i = 0; i < m_OpaqueCount; i++) DrawItemLit(ctx, ref m_Opaque[i]);
        // After the opaque scene and before what is seen through: only the sky still showing is shaded.
        if (sky)
        {
            DrawSky(env, viewProj, w, h, -lightDir, sunCol);
            // The sky's draw leaves the vertex defaults undefined, and what is seen through still reads them.
            SetVertexDefaults();
        }

        if (m_TransparentCount > 0)
        {
            m_Transparent.AsSpan(0, m_TransparentCount).Sort(s_BackToFront);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < m_TransparentCount; i++) DrawItemLit(ctx, ref m_Transparent[i]);
            Rlgl.EnableDepthMask();
        }
        DrawnCount = m_OpaqueCount + m_TransparentCount;
        m_LitMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = default;

        // The hooks (particles) are not in the draw list the reference replays, so their time is kept apart.
        double beforeHooks = PassClockNow();
        for (int i = 0; i < Draw3DHooks.Count; i++)
        {
            try { Draw3DHooks[i](ctx); }
            catch (Exception ex) { Log.EngineError($"3D draw hook failed: {ex.Message}"); }
        }
        HooksMs = PassClockNow() - beforeHooks;

        EndPass();
        RecordFrame(shadows, m_LightProj, m_LightView, proj, view, viewProj, w, h, sky, env, -lightDir, sunCol, RenderMath.ToRl(clear), offscreen, smooth);

        // Drop the references of this frame so destroyed objects can be collected.
        Array.Clear(m_Opaque, 0, m_OpaqueCount);
        Array.Clear(m_Transparent, 0, m_TransparentCount);
        Array.Clear(m_All, 0, m_AllCount);

        if (offscreen) Present(w, h, smooth);
        ScenePassMs = PassClockNow();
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

    // ---------------------------------------------------------------- drawing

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

    private void SetFrameUniforms(RenderEnvironment env, Vector3 eye, Vector3 lightDir, EColor sunCol, Light? sun,
        in Matrix4x4 lightVP, float texelWorld, float depthPerMetre)
    {
        var p = m_Lit;
        if (!p.Valid) return;
        var s = p.Shader;
        float amb = env.AmbientIntensity;
        Raylib.SetShaderValue(s, p.ViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.LightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.LightColor, RenderMath.Rgb(sunCol), ShaderUniformDataType.Vec3);
        // Hemisphere ambient: the sky-side tint blends the ambient colour with the sky, the ground side bounces the ground colour.
        var skyAmb = EColor.Lerp(env.AmbientColor, env.SkyTop, 0.25f) * amb;
        var groundAmb = EColor.Lerp(env.AmbientColor, env.GroundColor, 0.6f) * (amb * 0.75f);
        Raylib.SetShaderValue(s, p.SkyAmbient, RenderMath.Rgb(skyAmb), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.GroundAmbient, RenderMath.Rgb(groundAmb), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.FogColor, RenderMath.Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.FogParams, new Vector3(env.FogStart, env.FogEnd, env.Fog ? 1f : 0f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.ShadowStrength, sun != null ? Math.Clamp(sun.ShadowStrength, 0f, 1f) : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, p.ShadowParams, new Vector3(m_ShadowRes > 0 ? 1f / m_ShadowRes : 0f, texelWorld, depthPerMetre), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueMatrix(s, p.LightVP, RenderMath.ToRl(lightVP));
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
            DrawChunk(chunk, m_LitMaterial, depthOnly: false);
            white.Texture = default;
            return;
        }
        var r = item.Renderer;
        // Most neighbours share these; each uniform set costs the driver a state change.
        SetSurface(Math.Max(0f, r.Emission), Math.Clamp(r.Smoothness, 0f, 1f), r.ReceiveShadows ? 1f : 0f);
        ref var albedo = ref m_LitMaterial.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Color = RenderMath.ToRl(r.Fade < 1f ? r.Color with { A = r.DrawnAlpha } : r.Color);
        albedo.Texture = m_Assets.GetTexture(ctx, r);
        DrawGeometry(r, m_LitMaterial, item.Model, depthOnly: false);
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

    private void DrawChunk(BatchChunk chunk, Material material, bool depthOnly)
    {
        var identity = Matrix4x4.Identity;
        Raylib.DrawMesh(chunk.Mesh, material, identity);
        Record(chunk.Mesh, material, identity, depthOnly);
    }

    private void DrawGeometry(MeshRenderer r, Material material, in Matrix4x4 model, bool depthOnly)
    {
        if (!string.IsNullOrEmpty(r.MeshAsset))
        {
            var m = m_Assets.GetModel(r);
            if (m == null) return;
            var transform = RenderMath.ToRl(RenderMath.FromRl(m.Model.Transform) * model);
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
                Raylib.DrawMesh(m.Model.Meshes[i], material, transform);
                Record(m.Model.Meshes[i], material, transform, depthOnly);
                albedo.Color = baseColour;
                albedo.Texture = baseTexture;
            }
            return;
        }
        ref readonly var mesh = ref m_Assets.Primitive(r.Mesh);
        if (mesh.VaoId == 0 && mesh.VertexCount == 0) return;
        var rl = RenderMath.ToRl(model);
        Raylib.DrawMesh(mesh, material, rl);
        Record(mesh, material, rl, depthOnly);
    }

    // ---------------------------------------------------------------- set-up

    private void Initialise()
    {
        for (int i = 0; i < m_LitPrograms.Length; i++) m_LitPrograms[i] = new LitProgram(i);
        m_Lit = m_LitPrograms[0];
        m_Depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        m_Sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        m_Smooth = Raylib.LoadShaderFromMemory(null, Shaders.SmoothEdgesFragment);
        uint fallback = Rlgl.GetShaderIdDefault();
        m_SmoothValid = m_Smooth.Id != 0 && m_Smooth.Id != fallback;
        m_LocSmoothTexel = Raylib.GetShaderLocation(m_Smooth, "texel");
        m_WindowSamples = GlNative.Samples();
        if (Array.Exists(m_LitPrograms, p => !p.Valid)) Log.EngineError("Scene shader did not compile; drawing without lighting.");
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
        foreach (var p in m_LitPrograms) p.Unload();
        if (m_Depth.Id != fallback) Raylib.UnloadShader(m_Depth);
        if (m_Sky.Id != fallback) Raylib.UnloadShader(m_Sky);
        if (m_SmoothValid) Raylib.UnloadShader(m_Smooth);
    }
}
