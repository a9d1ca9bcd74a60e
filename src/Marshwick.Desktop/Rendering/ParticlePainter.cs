using System.Numerics;
using Marshwick.Engine;
using Raylib_cs;
using EColor = Marshwick.Engine.Color;
using RColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Marshwick.Desktop;

/// <summary>
/// Draws the live particles of a context. Call <see cref="Draw"/> between BeginMode3D and
/// EndMode3D, after the opaque geometry (the scene renderer's 3D hooks): particles test depth
/// but do not write it, so they never hide each other or the scene behind them.
/// </summary>
public sealed class ParticlePainter : IDisposable
{
    private Texture2D m_Soft, m_Ring;
    private bool m_HasTexture;

    /// <summary>Camera the billboards face; follows the context's main camera.</summary>
    private Camera3D m_Camera;

    /// <summary>Made once the window is open: the texture is uploaded now, not under the first sparkle mid-play.</summary>
    public ParticlePainter()
    {
        EnsureTexture();
        WarmNativeCalls();
    }

    /// <summary>
    /// A native function is bound on its first call, and binding makes a little garbage; every one
    /// the particles use is called here once with nothing to draw (zero-sized shapes rasterise no
    /// pixel), so the first sparkle in a level allocates nothing.
    /// </summary>
    private void WarmNativeCalls()
    {
        var cam = new Camera3D { Position = Vector3.UnitZ, Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45f, Projection = CameraProjection.Perspective };
        var none = new RColor(0, 0, 0, 0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawBillboardPro(cam, m_Soft, new Rectangle(0, 0, 1, 1), Vector3.Zero, Vector3.UnitY, Vector2.Zero, Vector2.Zero, 0f, none);
        Raylib.DrawCubeV(Vector3.Zero, Vector3.Zero, none);
        Raylib.DrawCylinder(Vector3.Zero, 0f, 0f, 0f, 6, none);
        Raylib.DrawSphereEx(Vector3.Zero, 0f, 4, 6, none);
        Rlgl.SetTexture(m_Ring.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 0);
        Rlgl.Normal3f(0f, 1f, 0f);
        for (int i = 0; i < 4; i++) Vertex(Vector3.Zero, 0f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Draw(EngineContext ctx)
    {
        var systems = ParticleSimulation.Of(ctx).Systems;
        if (systems.Count == 0) return;
        var cam = RenderRegistry.Of(ctx).MainCamera;
        if (cam == null) return;
        EnsureTexture();

        var t = cam.Transform;
        m_Camera.Position = t.Position;
        m_Camera.Target = t.Position + t.Forward;
        m_Camera.Up = t.Up;
        m_Camera.FovY = cam.FieldOfView;
        m_Camera.Projection = CameraProjection.Perspective;
        var up = t.Up;

        Rlgl.DrawRenderBatchActive(); // the mask applies to what is queued, so flush the scene first
        Rlgl.DisableDepthMask();
        try
        {
            for (int s = 0; s < systems.Count; s++)
            {
                var ps = systems[s];
                var particles = ps.Particles;
                if (particles.Length == 0) continue;
                Raylib.BeginBlendMode(ps.Blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
                var sprite = ps.Sprite == ParticleSprite.Ring ? m_Ring : m_Soft;
                switch (ps.RenderMode)
                {
                    case ParticleRenderMode.Mesh: DrawMeshes(ps, particles); break;
                    case ParticleRenderMode.Horizontal: DrawFlat(sprite, particles); break;
                    case ParticleRenderMode.Stretched: DrawStretched(ps, sprite, particles, t.Forward); break;
                    default: DrawBillboards(sprite, particles, up); break;
                }
                Raylib.EndBlendMode();
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    private void DrawBillboards(Texture2D sprite, ReadOnlySpan<Particle> particles, Vector3 up)
    {
        var source = new Rectangle(0, 0, sprite.Width, sprite.Height);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.Size <= 0f || p.Color.A <= 0.004f) continue;
            var size = new Vector2(p.Size, p.Size);
            Raylib.DrawBillboardPro(m_Camera, sprite, source, p.Position, up, size, size * 0.5f, p.Rotation, ToRaylib(p.Color));
        }
    }

    /// <summary>Facing the camera, long along the motion: a billboard whose up is the velocity across the view.</summary>
    private void DrawStretched(ParticleSystem ps, Texture2D sprite, ReadOnlySpan<Particle> particles, Vector3 viewForward)
    {
        var source = new Rectangle(0, 0, sprite.Width, sprite.Height);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.Size <= 0f || p.Color.A <= 0.004f) continue;
            var v = ps.WorldVelocity(p);
            var across = v - Vector3.Dot(v, viewForward) * viewForward;
            float speed = across.Length();
            var up = speed > 1e-4f ? across / speed : Vector3.UnitY;
            var size = new Vector2(p.Size, p.Size + speed * ps.LengthScale);
            Raylib.DrawBillboardPro(m_Camera, sprite, source, p.Position, up, size, size * 0.5f, 0f, ToRaylib(p.Color));
        }
    }

    /// <summary>Flat on the ground or the water, facing up, turned by the particle's rotation.</summary>
    private static void DrawFlat(Texture2D sprite, ReadOnlySpan<Particle> particles)
    {
        Rlgl.SetTexture(sprite.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.Size <= 0f || p.Color.A <= 0.004f) continue;
            float h = p.Size * 0.5f;
            float a = p.Rotation * MathUtil.Deg2Rad;
            var ax = new Vector3(MathF.Cos(a) * h, 0f, MathF.Sin(a) * h);
            var az = new Vector3(-ax.Z, 0f, ax.X);
            var c = ToRaylib(p.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0f, 1f, 0f);
            // Counter-clockwise seen from above, so the face points up.
            Vertex(p.Position - ax - az, 0f, 0f);
            Vertex(p.Position - ax + az, 0f, 1f);
            Vertex(p.Position + ax + az, 1f, 1f);
            Vertex(p.Position + ax - az, 1f, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 v, float u, float w)
    {
        Rlgl.TexCoord2f(u, w);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static void DrawMeshes(ParticleSystem ps, ReadOnlySpan<Particle> particles)
    {
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.Size <= 0f) continue;
            var c = ToRaylib(p.Color);
            switch (ps.Mesh)
            {
                case PrimitiveMesh.Box:
                    Raylib.DrawCubeV(p.Position, new Vector3(p.Size), c);
                    break;
                case PrimitiveMesh.Cylinder:
                case PrimitiveMesh.Cone:
                    Raylib.DrawCylinder(p.Position, ps.Mesh == PrimitiveMesh.Cone ? 0f : p.Size * 0.5f, p.Size * 0.5f, p.Size, 6, c);
                    break;
                default:
                    Raylib.DrawSphereEx(p.Position, p.Size * 0.5f, 4, 6, c);
                    break;
            }
        }
    }

    private static RColor ToRaylib(EColor c)
    {
        static byte B(float x) => (byte)Math.Clamp((int)(x * 255f + 0.5f), 0, 255);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>A white disc that fades softly to its rim, tinted per particle.</summary>
    private void EnsureTexture()
    {
        if (m_HasTexture) return;
        var img = Raylib.GenImageGradientRadial(64, 64, 0.15f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        m_Soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(m_Soft, TextureFilter.Bilinear);
        m_Ring = MakeRing(64);
        m_HasTexture = true;
    }

    /// <summary>A thin white ring with soft edges, for ripples.</summary>
    private static Texture2D MakeRing(int size)
    {
        var img = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 0));
        float r0 = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x + 0.5f - r0) * (x + 0.5f - r0) + (y + 0.5f - r0) * (y + 0.5f - r0)) / r0;
            // A band round 0.82 of the radius, fading over a tenth either side.
            float a = MathF.Max(0f, 1f - MathF.Abs(d - 0.82f) / 0.1f);
            if (a > 0f) Raylib.ImageDrawPixel(ref img, x, y, new RColor(255, 255, 255, (int)(a * a * 255f)));
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        if (!m_HasTexture) return;
        Raylib.UnloadTexture(m_Soft);
        Raylib.UnloadTexture(m_Ring);
        m_HasTexture = false;
    }
}
