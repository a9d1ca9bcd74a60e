using System.Numerics;

namespace Marshwick.Engine.UI;

/// <summary>A vertex of UI geometry: position in the element's local space (Y up), texture UV (V down), colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color Color;

    public UiVertex(Vector2 position, Vector2 uv, Color color) { Position = position; UV = uv; Color = color; }
}

/// <summary>A reusable list of triangles (three vertices each) that a graphic fills for the painter.</summary>
public sealed class UiMesh
{
    private UiVertex[] m_Vertices = new UiVertex[64];
    private int m_Count;

    public int VertexCount => m_Count;
    public ReadOnlySpan<UiVertex> Vertices => new(m_Vertices, 0, m_Count);
    public void Clear() => m_Count = 0;

    public void AddTriangle(in UiVertex a, in UiVertex b, in UiVertex c)
    {
        if (m_Count + 3 > m_Vertices.Length) Array.Resize(ref m_Vertices, m_Vertices.Length * 2);
        m_Vertices[m_Count++] = a;
        m_Vertices[m_Count++] = b;
        m_Vertices[m_Count++] = c;
    }

    /// <summary>An axis-aligned quad from local min/max with UVs from uvMin (bottom-left) to uvMax (top-right).</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var bl = new UiVertex(min, uvMin, color);
        var br = new UiVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        var tr = new UiVertex(max, uvMax, color);
        var tl = new UiVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        AddTriangle(bl, br, tr);
        AddTriangle(bl, tr, tl);
    }
}

/// <summary>
/// Base of what a canvas draws. <see cref="Color"/> is the authored colour; buttons tint it
/// on top, and the canvas groups above multiply its alpha.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether the pointer can hit this graphic (and so the handlers on it and above).</summary>
    public bool RaycastTarget = true;

    /// <summary>Colour multiplied in by a button's transition.</summary>
    [NonCloned] internal Color m_Tint = Color.White;
    [NonCloned] internal bool m_HasTint;
    [NonCloned] private RectTransform? m_Rect;

    /// <summary>Host-side cache (uploaded texture, text atlas); the engine never reads it.</summary>
    [NonCloned] public object? HostData;

    public RectTransform RectTransform
    {
        get
        {
            if (m_Rect != null && !m_Rect.IsDestroyed) return m_Rect;
            m_Rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return m_Rect;
        }
    }

    /// <summary>Colour the graphic is drawn with before the canvas groups' alpha.</summary>
    public Color DrawColor => m_HasTint ? Color * m_Tint : Color;

    /// <summary>The tint a button transition applies (white = none).</summary>
    public Color Tint
    {
        get => m_HasTint ? m_Tint : Color.White;
        set { m_Tint = value; m_HasTint = value != Color.White; }
    }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = Math.Clamp(value, 0f, 1f) };
    }

    internal override void EngineAwake()
    {
        _ = RectTransform;
    }

    /// <summary>Hit test against the layout of the last UI pass (screen pixels, origin top-left).</summary>
    public virtual bool HitTest(Vector2 screen)
    {
        var rt = RectTransform;
        if (!Matrix3x2.Invert(rt.m_ToScreen, out var inv)) return false;
        return rt.m_LocalRect.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>Texture the geometry samples (null = plain colour).</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Fills the geometry of this graphic in local space; text is drawn from its layout instead.</summary>
    public virtual void PopulateMesh(UiMesh mesh, Color color) { }
}

public enum ImageType { Simple, Sliced, Filled, Tiled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum OriginHorizontal { Left = 0, Right = 1 }
public enum OriginVertical { Bottom = 0, Top = 1 }
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// Draws a sprite (or a plain colour without one): stretched, nine-sliced by the sprite's
/// border, or partly filled horizontally, vertically or like a clock hand.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? m_Sprite;
    private string? m_SpriteAsset;
    public ImageType Type = ImageType.Simple;
    public bool PreserveAspect;
    public bool FillCenter = true;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Where the fill starts: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> as an int.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    private float m_FillAmount = 1f;
    /// <summary>Scales a sliced sprite's borders down (above 1) or up (below 1).</summary>
    public float PixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get
        {
            if (m_Sprite == null && !string.IsNullOrEmpty(m_SpriteAsset) && GameObject != null)
                m_Sprite = UiAssets.Of(Context).LoadSprite(m_SpriteAsset);
            return m_Sprite;
        }
        set => m_Sprite = value;
    }

    /// <summary>Asset name of the sprite ("Assets/Game/UI/name.png"), loaded on first use.</summary>
    public string? SpriteAsset
    {
        get => m_SpriteAsset;
        set
        {
            if (m_SpriteAsset == value) return;
            m_SpriteAsset = value;
            m_Sprite = null;
        }
    }

    public override Texture2D? MainTexture => Sprite?.Texture;

    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>The sprite's pixel size (100 × 100 without a sprite).</summary>
    public Vector2 NativeSize
    {
        get
        {
            var s = Sprite;
            if (s == null) return new Vector2(100, 100);
            return s.Size * (100f / s.PixelsPerUnit);
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (anchors collapsed to a point).</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = NativeSize;
    }

    public override void PopulateMesh(UiMesh mesh, Color color)
    {
        var rect = RectTransform.m_LocalRect;
        var sprite = Sprite;
        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
        if (sprite != null)
        {
            float tw = sprite.Texture.Width, th = sprite.Texture.Height;
            var r = sprite.Rect;
            // V runs down the texture; local Y runs up, so the rect's bottom is its larger V.
            uvMin = new Vector2(r.X / tw, r.YMax / th);
            uvMax = new Vector2(r.XMax / tw, r.Y / th);
        }
        switch (Type)
        {
            case ImageType.Sliced when sprite != null && sprite.HasBorder:
                Sliced(mesh, rect, sprite, uvMin, uvMax, color);
                break;
            case ImageType.Filled:
                if (PreserveAspect && sprite != null) rect = Fit(rect, sprite.Size);
                Filled(mesh, rect, uvMin, uvMax, color);
                break;
            default:
                if (PreserveAspect && sprite != null) rect = Fit(rect, sprite.Size);
                mesh.AddQuad(rect.Min, rect.Max, uvMin, uvMax, color);
                break;
        }
    }

    /// <summary>The largest rectangle of the sprite's aspect that fits, centred on the pivot's side.</summary>
    internal Rect Fit(Rect rect, Vector2 spriteSize)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float aspect = spriteSize.X / spriteSize.Y;
        var pivot = RectTransform.Pivot;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
    }

    private void Sliced(UiMesh mesh, Rect rect, Sprite sprite, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var b = sprite.Border; // left, bottom, right, top in sprite pixels
        float k = 100f / sprite.PixelsPerUnit / MathF.Max(0.01f, PixelsPerUnitMultiplier);
        float l = b.X * k, bo = b.Y * k, r = b.Z * k, t = b.W * k;
        // Borders wider than the rectangle shrink together.
        if (l + r > rect.Width && l + r > 0) { float s = rect.Width / (l + r); l *= s; r *= s; }
        if (bo + t > rect.Height && bo + t > 0) { float s = rect.Height / (bo + t); bo *= s; t *= s; }
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + l, rect.XMax - r, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + bo, rect.YMax - t, rect.YMax };
        Span<float> us = stackalloc float[] { uvMin.X, uvMin.X + b.X / tw, uvMax.X - b.Z / tw, uvMax.X };
        Span<float> vs = stackalloc float[] { uvMin.Y, uvMin.Y - b.Y / th, uvMax.Y + b.W / th, uvMax.Y };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
    }

    private void Filled(UiMesh mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        float f = m_FillAmount;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                Linear(mesh, rect, uvMin, uvMax, color, f, 0, FillOrigin == (int)OriginHorizontal.Right);
                break;
            case FillMethod.Vertical:
                Linear(mesh, rect, uvMin, uvMax, color, f, 1, FillOrigin == (int)OriginVertical.Top);
                break;
            default:
                Radial(mesh, rect, uvMin, uvMax, color, f);
                break;
        }
    }

    /// <summary>
    /// The part <paramref name="f"/> of the rect along one axis (0 across, 1 up), from its near edge
    /// or from its far one, with the texture cut to match.
    /// </summary>
    private static void Linear(UiMesh mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, Color color, float f, int axis, bool fromFar)
    {
        Vector2 min = rect.Min, max = rect.Max, u0 = uvMin, u1 = uvMax;
        float size = rect.Size[axis], uvSize = uvMax[axis] - uvMin[axis];
        if (fromFar)
        {
            min[axis] = max[axis] - size * f;
            u0[axis] = uvMax[axis] - uvSize * f;
        }
        else
        {
            max[axis] = min[axis] + size * f;
            u1[axis] = uvMin[axis] + uvSize * f;
        }
        mesh.AddQuad(min, max, u0, u1, color);
    }

    private void Radial(UiMesh mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, Color color, float f)
    {
        if (f >= 1f)
        {
            mesh.AddQuad(rect.Min, rect.Max, uvMin, uvMax, color);
            return;
        }
        float start = (FillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        float dir = FillClockwise ? -1f : 1f;
        float sweep = f * MathF.Tau;
        // Polygon on the unit square's edge: start, the corners passed, end.
        Span<float> d = stackalloc float[4];
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            float corner = MathF.PI / 4 + k * MathF.PI / 2;
            float delta = (corner - start) * dir;
            delta %= MathF.Tau;
            if (delta < 0) delta += MathF.Tau;
            if (delta > 1e-6f && delta < sweep) d[n++] = delta;
        }
        d[..n].Sort();
        var center = new UiVertex(Map(rect, Vector2.Zero), MapUV(uvMin, uvMax, Vector2.Zero), color);
        var prev = Edge(rect, uvMin, uvMax, start, color);
        for (int i = 0; i <= n; i++)
        {
            float a = start + dir * (i < n ? d[i] : sweep);
            var next = Edge(rect, uvMin, uvMax, a, color);
            if (dir < 0) mesh.AddTriangle(center, next, prev);
            else mesh.AddTriangle(center, prev, next);
            prev = next;
        }
    }

    private static UiVertex Edge(Rect rect, Vector2 uvMin, Vector2 uvMax, float angle, Color color)
    {
        var p = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float m = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
        p /= m;
        return new UiVertex(Map(rect, p), MapUV(uvMin, uvMax, p), color);
    }

    // p in [-1, 1]² of the rectangle.
    private static Vector2 Map(Rect r, Vector2 p) => r.Center + p * (r.Size * 0.5f);
    private static Vector2 MapUV(Vector2 uvMin, Vector2 uvMax, Vector2 p) => uvMin + (p * 0.5f + new Vector2(0.5f)) * (uvMax - uvMin);
}
