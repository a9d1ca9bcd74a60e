using System.Numerics;

namespace Marshwick.Engine;

public enum PrimitiveMesh { None, Box, Sphere, Cylinder, Cone, Capsule, Plane, Quad }

/// <summary>
/// Everything the host needs to draw this frame, kept as lists that components join while
/// enabled, so drawing never walks the scene graph.
/// </summary>
public sealed class RenderRegistry
{
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<RenderEnvironment> Environments = new();

    public static RenderRegistry Of(EngineContext ctx) => ctx.GetService(static _ => new RenderRegistry());

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
            {
                if (c.GameObject.CompareTag("MainCamera")) return c;
                if (best == null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    public Light? Sun
    {
        get
        {
            foreach (var l in Lights) if (l.Type == LightType.Directional) return l;
            return null;
        }
    }

    public RenderEnvironment? Environment => Environments.Count > 0 ? Environments[^1] : null;
}

/// <summary>Draws a primitive or a mesh asset with a colour or a texture.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh Mesh = PrimitiveMesh.Box;
    /// <summary>Optional mesh asset, drawn instead of the primitive.</summary>
    public string? MeshAsset;
    public Color Color = Color.White;
    /// <summary>Optional texture asset, multiplied by the colour.</summary>
    public string? Texture;
    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    /// <summary>Extra light the surface gives off (0 = none), for lamps and water glints.</summary>
    public float Emission;
    /// <summary>0 = matte, 1 = glossy highlight.</summary>
    public float Smoothness = 0.1f;
    /// <summary>Offset and size of the primitive inside the object's space.</summary>
    public Vector3 Offset = Vector3.Zero;
    public Vector3 Size = Vector3.One;
    /// <summary>Host-side cache (uploaded texture, model); never copied by a clone.</summary>
    [NonCloned] public object? HostData;
    /// <summary>
    /// How much of it shows, 1 (all, as authored) to 0, set while running (a camera fading what
    /// stands in its way); the host draws it see-through below 1.
    /// </summary>
    public float Fade = 1f;

    /// <summary>The alpha it is drawn with: its colour's, times <see cref="Fade"/>.</summary>
    public float DrawnAlpha => Color.A * Math.Clamp(Fade, 0f, 1f);
    /// <summary>Nothing behind it shows through.</summary>
    public bool IsOpaque => DrawnAlpha >= 0.999f;

    internal override void EngineEnable() => RenderRegistry.Of(Context).Renderers.Add(this);
    internal override void EngineDisable() => RenderRegistry.Of(Context).Renderers.Remove(this);

    /// <summary>Model matrix including the primitive's offset and size.</summary>
    public Matrix4x4 ModelMatrix
        => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorldMatrix;
}

public enum CameraClear { Skybox, SolidColor }

public sealed class Camera : Component
{
    public float FieldOfView = 50f; // vertical, degrees
    public float NearClip = 0.05f;
    public float FarClip = 300f;
    public float Depth;
    public CameraClear ClearFlags = CameraClear.Skybox;
    public Color BackgroundColor = new(0.55f, 0.75f, 0.95f);

    internal override void EngineEnable() => RenderRegistry.Of(Context).Cameras.Add(this);
    internal override void EngineDisable() => RenderRegistry.Of(Context).Cameras.Remove(this);

    public static Camera? Main => RenderRegistry.Of(EngineContext.Current).MainCamera;

    public float Aspect => Context.Screen.Height > 0 ? Context.Screen.Width / (float)Context.Screen.Height : 16f / 9f;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Transform.Position;
            return Matrix4x4.CreateLookAt(p, p + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix
        => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>World point to screen pixels (origin top-left); z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(-1, -1, 0);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * Context.Screen.Width, (0.5f - ndc.Y * 0.5f) * Context.Screen.Height, clip.W);
    }

    /// <summary>Ray from the camera through a screen pixel (origin top-left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Context.Screen.Width * 2f - 1f;
        float ny = 1f - screen.Y / Context.Screen.Height * 2f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }
}

public enum LightType { Directional, Point }
public enum ShadowMode { None, Hard, Soft }

/// <summary>The sun (directional) or a point light. The renderer uses one directional light with shadows.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;
    public float Range = 10f;
    public ShadowMode Shadows = ShadowMode.Soft;
    public float ShadowStrength = 0.75f;
    /// <summary>Half-size of the area around the camera's focus that receives shadows.</summary>
    public float ShadowDistance = 18f;

    internal override void EngineEnable() => RenderRegistry.Of(Context).Lights.Add(this);
    internal override void EngineDisable() => RenderRegistry.Of(Context).Lights.Remove(this);

    /// <summary>Direction the light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;
}

/// <summary>Sky, ambient light and fog of the scene that holds it.</summary>
public sealed class RenderEnvironment : Component
{
    public Color SkyTop = new(0.36f, 0.6f, 0.92f);
    public Color SkyHorizon = new(0.85f, 0.9f, 0.95f);
    public Color GroundColor = new(0.45f, 0.42f, 0.36f);
    public Color AmbientColor = new(0.5f, 0.52f, 0.58f);
    public float AmbientIntensity = 1f;
    public bool Fog = true;
    public Color FogColor = new(0.8f, 0.87f, 0.93f);
    public float FogStart = 25f;
    public float FogEnd = 90f;

    internal override void EngineEnable() => RenderRegistry.Of(Context).Environments.Add(this);
    internal override void EngineDisable() => RenderRegistry.Of(Context).Environments.Remove(this);
}
