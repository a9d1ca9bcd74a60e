using System.Numerics;
using Marshwick.Engine;
using Raylib_cs;
using EColor = Marshwick.Engine.Color;

namespace Marshwick.Desktop;

/// <summary>
/// The lit programs, one per shadow filter (none, hard, soft), and which of them draws an
/// opaque item. Each is compiled the first time a frame needs it, so a start that draws no
/// soft shadows compiles none, and gets the frame's light when it is first used in a frame.
/// </summary>
internal sealed partial class SceneRenderer
{
    private readonly LitProgram?[] m_LitPrograms = new LitProgram?[3];
    // The frame each program last had its frame uniforms set in.
    private readonly int[] m_LitUniformFrame = new int[3];
    private LitProgram m_Lit = null!;
    private int m_LitFrame;
    private bool m_LitFailureSaid;

    // What the frame's uniforms are made of, kept for the programs first used later in the frame.
    private RenderEnvironment? m_FrameEnv;
    private Light? m_FrameSunLight;
    private Vector3 m_FrameEye;
    private FrameSun m_FrameLight;

    /// <summary>
    /// Past the distance where a texel of the sun's map covers under this much of a pixel, the
    /// soft filter and the hard one give the same pixel: the soft one's four lookups then fall
    /// within about one pixel, so the hard one's single lookup is used.
    /// </summary>
    private const float SoftShadowTexelPixels = 0.75f;

    private void BeginLitFrame(RenderEnvironment env, Vector3 eye, Light? sun, in FrameSun light)
    {
        m_LitFrame++;
        m_FrameEnv = env;
        m_FrameEye = eye;
        m_FrameSunLight = sun;
        m_FrameLight = light;
    }

    /// <summary>Draws with one of the lit programs; the per-draw uniforms it holds are not known, so the next draw sends them.</summary>
    private void UseLit(int shading)
    {
        var p = m_LitPrograms[shading];
        if (p == null)
        {
            m_LitPrograms[shading] = p = new LitProgram(shading);
            if (!p.Valid && !m_LitFailureSaid)
            {
                m_LitFailureSaid = true;
                Log.EngineError("Scene shader did not compile; drawing without lighting.");
            }
        }
        if (m_LitUniformFrame[shading] != m_LitFrame && m_FrameEnv != null)
        {
            m_LitUniformFrame[shading] = m_LitFrame;
            var l = m_FrameLight;
            SetFrameUniforms(p, m_FrameEnv, m_FrameEye, l.Direction, l.Color, m_FrameSunLight, l.LightViewProj, l.TexelWorld, l.DepthPerMetre);
        }
        m_Lit = p;
        m_LitMaterial.Shader = p.Valid ? p.Shader : m_Unlit;
        m_SetEmission = m_SetSmoothness = m_SetReceive = float.NaN;
    }

    private int ShadingOf(in DrawItem item, in FrameSun light)
        => ShadingFor(light.ShadowMode, item.Chunk != null ? item.Chunk.Group.Key.Receive : item.Renderer.ReceiveShadows,
            item.Centre, item.Radius, MathF.Sqrt(item.Distance), light.LightViewProj, light.TexelWorld * m_ShadowRes * 0.5f, light.TexelWorld, m_PixelsPerMetre);

    /// <summary>
    /// The shadow filter (0 none, 1 hard, 2 soft) a thing is drawn with, the frame's filter at
    /// most. Where its shadow lookups cannot darken it (it receives none, or its bounding sphere
    /// lies wholly outside the sun's map, where the shader fades the shadow to nothing) it gets
    /// the program without them; far off, the hard filter.
    /// </summary>
    internal static int ShadingFor(int frameMode, bool receives, Vector3 centre, float radius, float distance,
        in Matrix4x4 lightViewProj, float shadowHalf, float texelWorld, float pixelsPerMetre)
    {
        if (frameMode == 0 || !receives) return 0;
        var c = Vector4.Transform(new Vector4(centre, 1f), lightViewProj);
        float r = radius / shadowHalf;
        if (MathF.Abs(c.X) - r >= 1f || MathF.Abs(c.Y) - r >= 1f) return 0;
        if (frameMode == 2 && (distance - radius) * SoftShadowTexelPixels > texelWorld * pixelsPerMetre) return 1;
        return frameMode;
    }

    private void SetFrameUniforms(LitProgram p, RenderEnvironment env, Vector3 eye, Vector3 lightDir, EColor sunCol, Light? sun,
        in Matrix4x4 lightVP, float texelWorld, float depthPerMetre)
    {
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

    private void UnloadLitPrograms()
    {
        for (int i = 0; i < m_LitPrograms.Length; i++)
        {
            m_LitPrograms[i]?.Unload();
            m_LitPrograms[i] = null;
        }
    }
}
