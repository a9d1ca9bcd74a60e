/*
 * Gives a UI group its canvas, scaler and full-parent stretch, and places it in the sorting order.
 * SetDepth records the depth and applies it at once; Start applies the recorded depth again.
 */
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>A UI group's root canvas: group depth × 10000 is the bottom of its sorting range.</summary>
public sealed class UGuiGroupHelper : UIGroupHelperBase
{
    public const int DepthFactor = 10000;

    private int m_Depth;
    private Canvas? m_CachedCanvas;

    /// <summary>
    /// Found or added on first use, so SetDepth does not rely on Awake having run.
    /// </summary>
    private Canvas CachedCanvas => m_CachedCanvas ??= GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();

    public int Depth => m_Depth;

    public override void SetDepth(int depth)
    {
        m_Depth = depth;
        CachedCanvas.OverrideSorting = true;
        // Depth 2 gives 20000; UGuiForm adds 100 per step within the group.
        CachedCanvas.SortingOrder = DepthFactor * depth;
    }

    protected override void Awake()
    {
        _ = CachedCanvas;
        // Forms are laid out for a 1920 × 1080 screen and scale with the window.
        if (GetComponent<CanvasScaler>() == null)
        {
            var scaler = GameObject.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new(1920f, 1080f);
            // Weighs width and height equally when the window's shape differs from 16:9.
            scaler.MatchWidthOrHeight = 0.5f;
        }
    }

    protected override void Start()
    {
        CachedCanvas.OverrideSorting = true;
        // Uses 0 if SetDepth has not been called yet.
        CachedCanvas.SortingOrder = DepthFactor * m_Depth;
        var transform = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        transform.AnchorMin = new(0f, 0f);
        transform.AnchorMax = new(1f, 1f);
        transform.AnchoredPosition = new(0f, 0f);
        transform.SizeDelta = new(0f, 0f);
    }
}
