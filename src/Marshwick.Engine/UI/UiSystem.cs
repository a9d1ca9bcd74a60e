using System.Numerics;

namespace Marshwick.Engine.UI;

/// <summary>One graphic to draw this frame, in back-to-front order.</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    /// <summary>Product of the canvas groups above the graphic.</summary>
    public float Alpha;
    /// <summary>Screen clip rectangle (pixels, origin top-left) when <see cref="Clipped"/>.</summary>
    public Rect Clip;
    public bool Clipped;
    /// <summary>The canvas groups above let the pointer hit this graphic.</summary>
    public bool BlocksRaycasts;
    /// <summary>The canvas tree has a raycaster.</summary>
    public bool Raycastable;
    public Canvas Canvas;
    public int SortingOrder;
}

/// <summary>
/// The canvases of one context: lays them out once per pass and flattens them into a
/// back-to-front draw list that the painter draws and the event system hits from the front.
/// </summary>
public sealed class UiSystem
{
    private readonly EngineContext m_Context;
    private readonly List<Canvas> m_Canvases = new();
    private readonly List<Canvas> m_Sorted = new();
    private readonly List<UiDrawItem> m_Items = new();
    private int m_NextSeq;
    private int m_Passes;

    private UiSystem(EngineContext ctx) { m_Context = ctx; }

    public static UiSystem Of(EngineContext ctx) => ctx.GetService(static c => new UiSystem(c));

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public ListView<Canvas> Canvases => m_Canvases;
    /// <summary>The draw list of the last <see cref="Rebuild"/>, back to front.</summary>
    public ListView<UiDrawItem> DrawList => m_Items;
    /// <summary>Sorting roots of the last rebuild, bottom to top.</summary>
    public ListView<Canvas> SortedCanvases => m_Sorted;
    /// <summary>Number of rebuilds so far; lets caches notice a new pass.</summary>
    public int PassCount => m_Passes;

    internal void Register(Canvas c)
    {
        if (c.m_Registered) return;
        c.m_Registered = true;
        c.m_Seq = ++m_NextSeq;
        m_Canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        if (!c.m_Registered) return;
        c.m_Registered = false;
        m_Canvases.Remove(c);
    }

    /// <summary>Pixels per canvas unit of a root canvas on the current screen.</summary>
    public static float ScaleOf(Canvas root)
    {
        var ctx = root.GameObject.Context;
        var scaler = root.GameObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) return scaler.ComputeScale(ctx.Screen.Width, ctx.Screen.Height);
        return root.ScaleFactor > 0 ? root.ScaleFactor : 1f;
    }

    internal static void RootPlacement(Canvas root, out Rect rect, out Matrix3x2 toScreen)
    {
        var ctx = root.GameObject.Context;
        float s = ScaleOf(root);
        rect = RectTransform.ScreenCanvasRect(ctx, s);
        toScreen = Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0, ctx.Screen.Height);
    }

    /// <summary>Lays out every canvas and rebuilds the draw list. Allocation-free once warmed up.</summary>
    public void Rebuild()
    {
        m_Passes++;
        m_Items.Clear();
        m_Sorted.Clear();

        // Layout: every root canvas, top-down.
        foreach (var c in m_Canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var rt = c.GameObject.GetComponent<RectTransform>();
            RootPlacement(c, out var rect, out var m);
            if (rt != null) { rt.m_LocalRect = rect; rt.m_ToScreen = m; rt.m_PixelScale = ScaleOf(c); }
            var tr = c.Transform;
            for (int i = 0; i < tr.ChildCount; i++) LayoutTree(tr.GetChild(i), rect, m);
        }

        // Draw order: sorting roots by order, ties by the order they were enabled.
        foreach (var c in m_Canvases)
            if (c.IsActiveAndEnabled && c.IsSortingRoot) m_Sorted.Add(c);
        for (int i = 1; i < m_Sorted.Count; i++)
        {
            var x = m_Sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(x, m_Sorted[j])) { m_Sorted[j + 1] = m_Sorted[j]; j--; }
            m_Sorted[j + 1] = x;
        }

        foreach (var c in m_Sorted)
        {
            // A nested canvas inherits the groups, masks and raycaster of the tree above it.
            float alpha = 1f;
            bool blocks = true, ignoreAbove = false;
            bool raycastable = c.GameObject.GetComponent<GraphicRaycaster>() is { Enabled: true };
            bool clipped = false;
            Rect clip = default;
            for (var t = c.Transform.Parent; t != null; t = t.Parent)
            {
                var go = t.GameObject;
                if (!raycastable && go.GetComponent<Canvas>() is { Enabled: true } && go.GetComponent<GraphicRaycaster>() is { Enabled: true })
                    raycastable = true;
                var mask = go.GetComponent<RectMask2D>();
                if (mask != null && mask.Enabled && go.GetComponent<RectTransform>() is { } mrt)
                {
                    var r = RectTransform.Bounds(mrt.m_LocalRect, mrt.m_ToScreen);
                    clip = clipped ? clip.Intersect(r) : r;
                    clipped = true;
                }
                if (ignoreAbove) continue;
                var comps = go.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not CanvasGroup g || !g.Enabled) continue;
                    alpha *= g.Alpha;
                    if (!g.BlocksRaycasts) blocks = false;
                    if (g.IgnoreParentGroups) ignoreAbove = true;
                }
            }
            Collect(c.GameObject, c, c.SortingOrder, alpha, blocks, raycastable, clipped, clip, isSortingRoot: true);
        }
    }

    private static bool Before(Canvas a, Canvas b)
        => a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.m_Seq < b.m_Seq;

    private static void LayoutTree(Transform t, in Rect parentRect, in Matrix3x2 parentM)
    {
        if (!t.GameObject.ActiveSelf) return;
        RectTransform.Place(t, parentRect, parentM, out var rect, out var m);
        var rt = t.GameObject.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.m_LocalRect = rect;
            rt.m_ToScreen = m;
            rt.m_PixelScale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        }
        for (int i = 0; i < t.ChildCount; i++) LayoutTree(t.GetChild(i), rect, m);
    }

    private void Collect(GameObject go, Canvas canvas, int order, float alpha, bool blocks, bool raycastable,
        bool clipped, Rect clip, bool isSortingRoot)
    {
        if (!go.ActiveSelf) return;
        if (!isSortingRoot)
        {
            var nested = go.GetComponent<Canvas>();
            if (nested != null && nested.Enabled)
            {
                if (nested.OverrideSorting) return; // drawn in its own slot
                canvas = nested;
                if (!raycastable && go.GetComponent<GraphicRaycaster>() is { Enabled: true }) raycastable = true;
            }
        }
        var comps = go.Components;
        // Groups first: they apply to the graphics of their own object too.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || !g.Enabled) continue;
            if (g.IgnoreParentGroups) { alpha = 1f; blocks = true; }
            alpha *= g.Alpha;
            if (!g.BlocksRaycasts) blocks = false;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.Enabled || gr.IsDestroyed) continue;
            m_Items.Add(new UiDrawItem
            {
                Graphic = gr, Alpha = alpha, Clip = clip, Clipped = clipped, BlocksRaycasts = blocks,
                Raycastable = raycastable, Canvas = canvas, SortingOrder = order,
            });
        }
        // A mask clips its children, not its own graphic.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not RectMask2D mask || !mask.Enabled) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) break;
            var r = RectTransform.Bounds(rt.m_LocalRect, rt.m_ToScreen);
            clip = clipped ? clip.Intersect(r) : r;
            clipped = true;
            break;
        }
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
            Collect(tr.GetChild(i).GameObject, canvas, order, alpha, blocks, raycastable, clipped, clip, false);
    }

    /// <summary>
    /// The front-most graphic under a screen point (pixels, origin top-left) that takes the
    /// pointer, from the last <see cref="Rebuild"/>; null when the point is over no UI.
    /// </summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int i = m_Items.Count - 1; i >= 0; i--)
        {
            var it = m_Items[i];
            if (!it.Raycastable || !it.BlocksRaycasts) continue;
            var g = it.Graphic;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (it.Clipped && !it.Clip.Contains(screen)) continue;
            if (g.HitTest(screen)) return g;
        }
        return null;
    }

    internal EngineContext Context => m_Context;
}
