using System.Numerics;
using Marshwick.Engine;
using Raylib_cs;

namespace Marshwick.Desktop;

/// <summary>
/// The sun's shadow map: an orthographic depth pass from the light, centred where the camera
/// looks at the ground and snapped to whole texels, into a framebuffer with a depth texture only.
/// </summary>
internal sealed partial class SceneRenderer
{
    private const float ShadowBackDistance = 30f;

    private uint m_ShadowFbo, m_ShadowTex;
    private int m_ShadowRes;

    private Matrix4x4 RenderShadowMap(RenderRegistry reg, Light sun, Vector3 eye, Vector3 forward, Vector3 dir, out float texelWorld, out float depthPerMetre)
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

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(m_ShadowFbo);
        Rlgl.Viewport(0, 0, m_ShadowRes, m_ShadowRes);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(RenderMath.ToRl(lightProj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(RenderMath.ToRl(lightView));
        Rlgl.EnableDepthTest();
        // Planes and quads cast too, so both faces go into the map; the bias handles acne.
        Rlgl.DisableBackfaceCulling();

        Span<Vector4> box = stackalloc Vector4[6];
        RenderMath.ExtractFrustum(lightVP, box);
        int casters = 0;
        var list = reg.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.CastShadows || r.Color.A < 0.5f) continue;
            if (!TryBounds(r, out var model, out var centre, out var radius)) continue;
            bool inside = true;
            for (int p = 0; p < 6 && inside; p++)
                if (box[p].X * centre.X + box[p].Y * centre.Y + box[p].Z * centre.Z + box[p].W < -radius) inside = false;
            if (!inside) continue;
            DrawGeometry(r, m_DepthMaterial, model, depthOnly: true);
            casters++;
        }
        ShadowCasterCount = casters;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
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
