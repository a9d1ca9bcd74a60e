using System.Numerics;

namespace Marshwick.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Treated as an overlay: the desktop host has one camera and one window.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree, drawn over the 3D view. Root canvases draw in <see cref="SortingOrder"/>
/// (higher on top); a nested canvas draws with its parent unless <see cref="OverrideSorting"/>
/// gives it its own place in that order.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    private int m_SortingOrder;
    private bool m_OverrideSorting;
    /// <summary>Pixels per canvas unit when there is no <see cref="CanvasScaler"/>.</summary>
    public float ScaleFactor = 1f;

    [NonCloned] internal int m_Seq;
    [NonCloned] internal bool m_Registered;

    public int SortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    /// <summary>For nested canvases: sort by this canvas's own order instead of drawing with the parent.</summary>
    public bool OverrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas => IsRootCanvasObject(GameObject);

    /// <summary>Draws and receives input as its own layer (a root, or a nested canvas that overrides sorting).</summary>
    public bool IsSortingRoot => m_OverrideSorting || IsRootCanvas;

    /// <summary>The canvas at the top of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var best = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) best = c;
            }
            return best;
        }
    }

    /// <summary>The sorting order this canvas draws at (a plain nested canvas uses its sorting root's).</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (IsSortingRoot) return m_SortingOrder;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled && c.IsSortingRoot) return c.m_SortingOrder;
            }
            return m_SortingOrder;
        }
    }

    internal static bool IsRootCanvasObject(GameObject go)
    {
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.Enabled) return false;
        }
        return true;
    }

    internal override void EngineAwake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    internal override void EngineEnable()
    {
        UiSystem.Of(Context).Register(this);
        EventSystem.Of(Context); // a canvas on screen takes the pointer from its first frame
        UiNavigator.Of(Context); // and the keys and the pad
    }
    internal override void EngineDisable() => UiSystem.Of(Context).Unregister(this);
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Scales a root canvas so its layout holds at any window size: with
/// <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the canvas is as big as
/// <see cref="ReferenceResolution"/>, stretched by width, height or a blend of both.
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1920, 1080);
    public ScreenMatchMode ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 = match width, 1 = match height, in between blends on a log scale.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Pixels per canvas unit in constant-pixel mode.</summary>
    public float ScaleFactor = 1f;

    /// <summary>Pixels per canvas unit for a screen of this size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        float rw = MathF.Max(1f, ReferenceResolution.X), rh = MathF.Max(1f, ReferenceResolution.Y);
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float sx = screenWidth / rw, sy = screenHeight / rh;
        switch (ScreenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
            default:
                float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                float log = MathF.Log2(sx) * (1f - m) + MathF.Log2(sy) * m;
                return MathF.Pow(2f, log);
        }
    }
}

/// <summary>
/// Alpha and input switches for everything below: alphas multiply down the tree, a group that
/// does not block raycasts lets clicks through to what lies beneath, and a non-interactable
/// group disables the buttons and toggles below it. An alpha-0 group that still blocks raycasts
/// catches clicks: that is how a fading form shields what is under it.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float m_Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>Stops the groups above from affecting this one.</summary>
    public bool IgnoreParentGroups;

    public float Alpha
    {
        get => m_Alpha;
        set => m_Alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Combined alpha of the groups from this object up (what the object is drawn with).</summary>
    public static float AlphaOf(GameObject go)
    {
        float a = 1f;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled) continue;
                a *= g.m_Alpha;
                if (g.IgnoreParentGroups) return a;
            }
        }
        return a;
    }

    /// <summary>Whether the groups from this object up let buttons and toggles react.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>Whether the groups from this object up let it catch the pointer.</summary>
    public static bool AllowsRaycast(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled) continue;
                if (!g.BlocksRaycasts) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Lets the pointer reach the graphics of its canvas tree; a tree without one ignores the pointer.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Graphics seen from behind (mirrored by a negative scale) are skipped when set.</summary>
    public bool IgnoreReversedGraphics = true;
}

/// <summary>Clips the drawing and the pointer hits of its children to its own rectangle.</summary>
public sealed class RectMask2D : Component
{
    internal override void EngineAwake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }
}
