/*
 * Draws a repeatable garden with raylib in two passes: the casters into a depth texture as the sun
 * sees them, then the visible things, lit and shadowed from that texture. The constructor builds
 * the meshes, shaders, depth map and light uniforms once, so a window with a GL context has to
 * exist first. DrawShadowMap has to run before DrawMain, which samples what it wrote. FloorScene
 * owns these GPU resources until Dispose, which needs the context too. Gl calls the driver
 * directly for what raylib does not offer.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Marshwick.Floor;

/// <summary>The garden's meshes, the sun's depth map and the two programs that draw them.</summary>
internal sealed class FloorScene : IDisposable
{
    /// <summary>
    /// ShadowHalf is half the side of the square the sun's map covers, so 30 by 30 units; Near and
    /// Far belong to the main camera only.
    /// </summary>
    private const float ShadowHalf = 15f, ShadowBack = 30f, Near = 0.05f, Far = 90f;

    /// <summary>
    /// Distance serves only to sort the draws; DrawMain ignores it.
    /// </summary>
    private readonly List<(Mesh Mesh, Color Colour, float Distance)> m_Draws = new();
    private readonly List<Mesh> m_Casters = new();
    private readonly Shader m_Lit, m_Depth;
    private Material m_LitMaterial, m_DepthMaterial;
    private readonly uint m_Fbo, m_DepthTex;
    private readonly int m_Res, m_LightVpLoc;
    private readonly Matrix4x4 m_LightView, m_LightProj;

    public int Draws => m_Draws.Count;
    public int Casters => m_Casters.Count;
    /// <summary>
    /// Both totals are what the builder really made, which can differ from the number asked for.
    /// </summary>
    public int SceneTriangles { get; }
    public int ShadowTriangles { get; }

    public FloorScene(Options o)
    {
        m_Res = o.ShadowRes;
        // The ground takes one draw and casts nothing. With 100 draws and 150 casters, 99 things
        // are visible and 51 stand out of view; with 60 casters none are added, and the first 60
        // visible things cast.
        var (seen, around) = Garden.Place(o.Draws - 1, Math.Max(0, o.Casters - (o.Draws - 1)), o.Width, o.Height);
        var builder = new ShapeBuilder();
        SceneTriangles = BuildDraws(builder, seen, o.SceneTris);
        ShadowTriangles = BuildCasters(builder, seen.Take(o.Casters).Concat(around).ToList(), o.ShadowTris);

        m_Lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        m_Depth = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (!Raylib.IsShaderValid(m_Lit) || !Raylib.IsShaderValid(m_Depth)) throw new InvalidOperationException("The floor's shaders did not compile.");
        m_LitMaterial = Raylib.LoadMaterialDefault();
        m_LitMaterial.Shader = m_Lit;
        m_DepthMaterial = Raylib.LoadMaterialDefault();
        m_DepthMaterial.Shader = m_Depth;

        m_Fbo = Rlgl.LoadFramebuffer();
        // A texture rather than a renderbuffer, because the lit shader has to sample it. The
        // framebuffer gets no colour attachment, only this depth.
        m_DepthTex = Rlgl.LoadTextureDepth(m_Res, m_Res, false);
        Rlgl.FramebufferAttach(m_Fbo, m_DepthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(m_Fbo)) throw new InvalidOperationException("The depth map's framebuffer is incomplete.");
        // The lit shader reads the map through a sampler2DShadow, which needs the texture's
        // compare mode switched on.
        Gl.CompareDepth(m_DepthTex);
        // raylib binds a material's second map to texture unit 1 and names it through this location.
        unsafe { m_Lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(m_Lit, "shadowMap"); }
        Raylib.SetMaterialTexture(ref m_LitMaterial, MaterialMapIndex.Metalness,
            new Texture2D { Id = m_DepthTex, Width = m_Res, Height = m_Res, Mipmaps = 1, Format = PixelFormat.UncompressedR32 });

        // With this eye and target the view meets the ground near (0, 0, -0.36).
        var focus = Garden.ShadowFocus();
        // TowardsSun has length 1, so the light stands 45 units from the focus. The far plane at
        // 70 leaves 25 units behind the focus for things farther from the sun.
        m_LightView = Raymath.MatrixLookAt(focus + Garden.TowardsSun * (ShadowHalf + ShadowBack), focus, Vector3.UnitY);
        m_LightProj = Raymath.MatrixOrtho(-ShadowHalf, ShadowHalf, -ShadowHalf, ShadowHalf, 0.1, ShadowBack + 2 * ShadowHalf + 10f);
        m_LightVpLoc = Raylib.GetShaderLocation(m_Lit, "lightVP");
        // View first, then projection: the same two matrices DrawShadowMap draws with. If they
        // differed, the shader would compare depths from two different spaces. Sun and map never
        // move, so setting it once is enough.
        Raylib.SetShaderValueMatrix(m_Lit, m_LightVpLoc, Raymath.MatrixMultiply(m_LightView, m_LightProj));
        Raylib.SetShaderValue(m_Lit, Raylib.GetShaderLocation(m_Lit, "towardsSun"), Garden.TowardsSun, ShaderUniformDataType.Vec3);
        // One map texel in 0..1 coordinates. The shader takes its four taps half a texel off
        // centre and scales its depth bias by it: at a resolution of 2048 the bias runs from
        // 0.4/2048 for a face towards the sun to 1.6/2048 for one edge-on, which keeps surfaces
        // from shadowing themselves.
        Raylib.SetShaderValue(m_Lit, Raylib.GetShaderLocation(m_Lit, "texel"), 1f / m_Res, ShaderUniformDataType.Float);
    }

    /// <summary>Every draw its share of the triangles, the ground among them; drawn front to back, as the game sorts its opaque ones.</summary>
    private int BuildDraws(ShapeBuilder b, List<Thing> seen, int? wanted)
    {
        // Without a wanted total each draw gets 12 triangles. Share 0 is the ground's, so thing i
        // takes share i + 1; 1000 triangles over 3 draws give 334, 333 and 333.
        var shares = Budget.Share(wanted ?? 12 * (seen.Count + 1), seen.Count + 1);
        float g = Garden.GroundHalf;
        // Two triangles are the least that cover the square. The edges run along +X and then -Z,
        // whose cross product points up.
        b.Patch(new Vector3(-g, 0f, g), new Vector3(2 * g, 0, 0), new Vector3(0, 0, -2 * g), Math.Max(2, shares[0]));
        int triangles = b.Triangles;
        // The ground is measured to the origin, about 3.996 from the eye. Garden.Place keeps
        // visible things more than 4 away, so the ground sorts first.
        m_Draws.Add((b.Upload(), new Color(120, 176, 82, 255), Vector3.Distance(Garden.Eye, Vector3.Zero)));
        for (int i = 0; i < seen.Count; i++)
        {
            Build(b, seen[i], shares[i + 1]);
            triangles += b.Triangles;
            m_Draws.Add((b.Upload(), seen[i].Colour, Vector3.Distance(Garden.Eye, seen[i].Centre)));
        }
        // Nearest first lets the depth test reject hidden pixels before they are shaded.
        m_Draws.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return triangles;
    }

    /// <summary>
    /// Casters get meshes and a budget of their own, so a visible thing that also casts is built
    /// twice, perhaps with different triangle counts. An empty list gives no meshes and 0.
    /// </summary>
    private int BuildCasters(ShapeBuilder b, List<Thing> casters, int? wanted)
    {
        var shares = Budget.Share(wanted ?? 12 * casters.Count, casters.Count);
        int triangles = 0;
        for (int i = 0; i < casters.Count; i++)
        {
            Build(b, casters[i], shares[i]);
            triangles += b.Triangles;
            m_Casters.Add(b.Upload());
        }
        return triangles;
    }

    /// <summary>A thing in <paramref name="share"/> triangles: twelve for the box, the ball as many as fit, what is left on the box's top.</summary>
    private static void Build(ShapeBuilder b, Thing t, int share)
    {
        // For a share of 200 the ball may use up to 188; if its cut comes to 180, the other 8 go
        // to the box. The clamp keeps extra at zero when the share is under 12.
        var (rings, slices) = ShapeBuilder.BallCut(share - 12);
        int extra = Math.Max(0, share - 12 - ShapeBuilder.BallTriangles(rings, slices));
        b.Box(t.Centre, t.Size, 1, extra);
        b.Ball(t.BallCentre, t.BallRadius, rings, slices);
    }

    public void DrawShadowMap()
    {
        Rlgl.EnableFramebuffer(m_Fbo);
        Rlgl.Viewport(0, 0, m_Res, m_Res);
        // Has to follow the framebuffer binding, or it would clear the window instead of the map.
        Rlgl.ClearScreenBuffers();
        // The window's own projection comes back after the pass.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // DrawMesh forms the shader's mvp from rlgl's current matrices, so setting them here is
        // what makes the depth pass look from the sun.
        Rlgl.SetMatrixProjection(m_LightProj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(m_LightView);
        // Without the depth test nothing is written to the map. Closed boxes: only the side facing the sun goes in.
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Vertices are built at their place in the garden, hence the identity transform.
        foreach (var mesh in m_Casters) Raylib.DrawMesh(mesh, m_DepthMaterial, Matrix4x4.Identity);
        // Flushes anything batched while the map and the sun's matrices are still in force.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // The model-view matrix was not pushed, so it is reset instead of popped.
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
        // Unbinding the framebuffer does not bring the viewport back; without this the main pass
        // would keep the map's size.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public unsafe void DrawMain()
    {
        Raylib.ClearBackground(new Color(150, 200, 240, 255));
        // BeginMode3D builds its projection from these planes, so they have to be set before it.
        Rlgl.SetClipPlanes(Near, Far);
        Raylib.BeginMode3D(Garden.Camera);
        Rlgl.EnableBackfaceCulling();
        // A reference into the material's own map array: writing the colour through it lets all
        // draws share one material, with DrawMesh passing it on as colDiffuse.
        ref var albedo = ref m_LitMaterial.Maps[(int)MaterialMapIndex.Albedo];
        foreach (var (mesh, colour, _) in m_Draws)
        {
            albedo.Color = colour;
            Raylib.DrawMesh(mesh, m_LitMaterial, Matrix4x4.Identity);
        }
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        foreach (var (mesh, _, _) in m_Draws) Raylib.UnloadMesh(mesh);
        foreach (var mesh in m_Casters) Raylib.UnloadMesh(mesh);
        // Unloading a material unloads its shader and maps; the depth map goes on its own, with its framebuffer.
        Raylib.SetMaterialTexture(ref m_LitMaterial, MaterialMapIndex.Metalness, default);
        Raylib.UnloadMaterial(m_LitMaterial);
        Raylib.UnloadMaterial(m_DepthMaterial);
        Rlgl.UnloadTexture(m_DepthTex);
        Rlgl.UnloadFramebuffer(m_Fbo);
    }

    /// <summary>
    /// raylib finds vertexPosition, vertexNormal, mvp and matModel by these names; the constructor
    /// looks up lightVP. The sun's projection is orthographic, so w stays 1 and no divide is
    /// needed. Clip space -1..1 becomes 0..1, which puts the focus at (0.5, 0.5) in the map.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 lightVP;
        out vec3 fragNormal;
        out vec3 fragLight;
        void main()
        {
            fragNormal = mat3(matModel) * vertexNormal;
            fragLight = (lightVP * (matModel * vec4(vertexPosition, 1.0))).xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lambert and a flat ambient; the four taps are a 3x3 tent from 2x2-filtered compares.
    private const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 towardsSun;
        uniform float texel;
        uniform sampler2DShadow shadowMap;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, towardsSun), 0.0);
            float depth = fragLight.z - texel * (0.4 + 1.2 * (1.0 - ndl));
            float t = texel * 0.5;
            float lit = 0.25 * (texture(shadowMap, vec3(fragLight.xy + vec2(-t, -t), depth))
                              + texture(shadowMap, vec3(fragLight.xy + vec2(t, -t), depth))
                              + texture(shadowMap, vec3(fragLight.xy + vec2(-t, t), depth))
                              + texture(shadowMap, vec3(fragLight.xy + vec2(t, t), depth)));
            finalColor = vec4(colDiffuse.rgb * (0.42 + 0.7 * ndl * lit), 1.0);
        }
        """;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour goes nowhere, as the framebuffer has only depth attached.
    /// </summary>
    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}

/// <summary>The GL entry points raylib leaves out: glFinish, and the parameters that make a depth texture compare in the sampler.</summary>
internal static unsafe class Gl
{
    private const uint Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601,
        CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    /// <summary>
    /// Has to stay the first of these fields, since static initialisers run in textual order and
    /// the others use it. On Windows opengl32.dll exports only the GL 1.1 functions; these three
    /// are among them, but a newer one could not be fetched this way.
    /// </summary>
    private static readonly nint s_Lib = NativeLibrary.Load(OperatingSystem.IsWindows() ? "opengl32.dll" : "libGL.so.1");
    private static readonly delegate* unmanaged<void> s_Finish = (delegate* unmanaged<void>)NativeLibrary.GetExport(s_Lib, "glFinish");
    private static readonly delegate* unmanaged<uint, uint, void> s_Bind = (delegate* unmanaged<uint, uint, void>)NativeLibrary.GetExport(s_Lib, "glBindTexture");
    private static readonly delegate* unmanaged<uint, uint, int, void> s_Param = (delegate* unmanaged<uint, uint, int, void>)NativeLibrary.GetExport(s_Lib, "glTexParameteri");

    /// <summary>
    /// Blocks until GL has completed the commands issued so far, so a clock read afterwards
    /// includes their work.
    /// </summary>
    public static void Finish() => s_Finish();

    /// <summary>
    /// A lookup then yields 1 where the given depth is at most the stored one, so lit, and 0 in
    /// shadow. Linear filtering blends the results of neighbouring comparisons, which softens the
    /// edge.
    /// </summary>
    public static void CompareDepth(uint texture)
    {
        s_Bind(Texture2D, texture);
        s_Param(Texture2D, MinFilter, (int)Linear);
        s_Param(Texture2D, MagFilter, (int)Linear);
        s_Param(Texture2D, CompareMode, (int)CompareRefToTexture);
        s_Param(Texture2D, CompareFunc, (int)LessOrEqual);
        s_Bind(Texture2D, 0);
    }
}
