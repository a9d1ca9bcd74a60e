using System.Numerics;

namespace Marshwick.Engine.UI;

/// <summary>An axis-aligned rectangle; in canvas space Y grows upwards, in screen space downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Rect Intersect(in Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}x{Height:0.##})";
}

/// <summary>An element as the last layout pass placed it: its own rectangle, its transform to screen pixels and its pixels per canvas unit.</summary>
public readonly record struct LaidOutRect(Matrix3x2 ToScreen, Rect LocalRect, float PixelScale);

/// <summary>
/// Where a UI element sits inside its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of itself), an offset of the pivot from the anchors and a size added to
/// the anchors' span. The object's Transform adds its local scale and its rotation about Z.
/// Units are canvas units (reference pixels under a <see cref="CanvasScaler"/>), Y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    // Results of the last layout pass (see UiSystem); never copied by a clone.
    [NonCloned] internal Matrix3x2 m_ToScreen = Matrix3x2.Identity;
    [NonCloned] internal Rect m_LocalRect;
    [NonCloned] internal float m_PixelScale = 1f;

    /// <summary>
    /// Where the last layout pass put the element, read-only: what a painter draws with, after
    /// layout, without laying the element out again (<see cref="LocalToScreen"/> does).
    /// </summary>
    public LaidOutRect LastLayout => new(m_ToScreen, m_LocalRect, m_PixelScale);

    /// <summary>Anchors at the parent's corners and no offsets: fills the parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Sets a fixed size whatever the anchors span.</summary>
    public void SetSizeWithCurrentAnchors(Vector2 size)
    {
        var parent = ParentRect();
        var span = (AnchorMax - AnchorMin) * parent.Size;
        SizeDelta = size - span;
    }

    /// <summary>Rectangle in this element's own space (pivot at the origin), canvas units.</summary>
    public Rect Rect
    {
        get
        {
            Compute(Transform, out var r, out _, out _);
            return r;
        }
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Local-to-screen transform (pixels, origin top-left) computed from the current layout.</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            Compute(Transform, out _, out var m, out _);
            return m;
        }
    }

    /// <summary>Bounding box of the element on screen in pixels, origin top-left.</summary>
    public Rect ScreenRect
    {
        get
        {
            Compute(Transform, out var r, out var m, out _);
            return Bounds(r, m);
        }
    }

    /// <summary>Screen pixels per canvas unit for this element (canvas scale times local scales).</summary>
    public float PixelScale
    {
        get
        {
            Compute(Transform, out _, out var m, out _);
            return MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        }
    }

    /// <summary>Whether a screen point (pixels, origin top-left) falls inside the element.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        Compute(Transform, out var r, out var m, out _);
        return Matrix3x2.Invert(m, out var inv) && r.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>A screen point in this element's local space (pivot at the origin, Y up).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        Compute(Transform, out _, out var m, out _);
        if (!Matrix3x2.Invert(m, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    internal static Rect Bounds(in Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min, max);
    }

    private Rect ParentRect()
    {
        var p = Transform.Parent;
        if (p == null || Canvas.IsRootCanvasObject(GameObject)) return ScreenCanvasRect(Context, 1f);
        Compute(p, out var r, out _, out _);
        return r;
    }

    /// <summary>
    /// Walks up to the root canvas and places every element on the way down. Used by queries;
    /// the per-frame pass in <see cref="UiSystem"/> does the same top-down once for all.
    /// </summary>
    internal static void Compute(Transform t, out Rect rect, out Matrix3x2 toScreen, out Canvas? root)
    {
        var canvas = t.GameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.Enabled && Canvas.IsRootCanvasObject(t.GameObject))
        {
            UiSystem.RootPlacement(canvas, out rect, out toScreen);
            root = canvas;
            return;
        }
        var parent = t.Parent;
        if (parent == null)
        {
            // Not under a canvas: lay out against the screen at scale 1.
            var ctx = t.GameObject.Context;
            var screen = ScreenCanvasRect(ctx, 1f);
            var m0 = Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(0, ctx.Screen.Height);
            Place(t, screen, m0, out rect, out toScreen);
            root = null;
            return;
        }
        Compute(parent, out var pr, out var pm, out root);
        Place(t, pr, pm, out rect, out toScreen);
    }

    internal static Rect ScreenCanvasRect(EngineContext ctx, float scale)
        => new(0, 0, ctx.Screen.Width / scale, ctx.Screen.Height / scale);

    /// <summary>Places one element inside its parent's rectangle.</summary>
    internal static void Place(Transform t, in Rect parentRect, in Matrix3x2 parentToScreen, out Rect rect, out Matrix3x2 toScreen)
    {
        var rt = t.GameObject.GetComponent<RectTransform>();
        Vector2 aMin, aMax, pivot, pos, delta;
        if (rt != null) { aMin = rt.AnchorMin; aMax = rt.AnchorMax; pivot = rt.Pivot; pos = rt.AnchoredPosition; delta = rt.SizeDelta; }
        else { aMin = Vector2.Zero; aMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f); pos = Vector2.Zero; delta = Vector2.Zero; }

        var pMin = parentRect.Min;
        var pSize = parentRect.Size;
        var anchorLo = pMin + aMin * pSize;
        var anchorHi = pMin + aMax * pSize;
        var size = anchorHi - anchorLo + delta;
        var pivotPos = anchorLo + (anchorHi - anchorLo) * pivot + pos;
        rect = new Rect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);

        var s = t.LocalScale;
        var q = t.LocalRotation;
        var local = Matrix3x2.CreateScale(s.X, s.Y);
        float angle = 2f * MathF.Atan2(q.Z, q.W);
        if (MathF.Abs(angle) > 1e-6f) local *= Matrix3x2.CreateRotation(angle);
        local *= Matrix3x2.CreateTranslation(pivotPos);
        toScreen = local * parentToScreen;
    }
}
