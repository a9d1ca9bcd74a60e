using System.Numerics;

namespace Marshwick.Engine.UI;

/// <summary>
/// Tweens of UI elements: anchored position, size, colour and alpha of graphics, canvas-group
/// alpha and image fill. Each tween targets the component, so it stops when the component is
/// destroyed and <see cref="KillTweens"/> on the component stops it.
/// </summary>
public static class UiTweens
{
    private static Tweener Make(Component c, float duration, TweenKind kind)
    {
        var t = TweenManager.Of(c.GameObject.Context).NewTweener(duration);
        t.m_Kind = kind;
        t.m_Target = c;
        return t;
    }

    private static Tweener V2(Component c, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration)
    {
        var t = Make(c, duration, TweenKind.Vector2);
        t.m_GetV2 = get; t.m_SetV2 = set;
        t.m_EndInput = new Vector4(end.X, end.Y, 0, 0);
        return t;
    }

    private static Tweener F(Component c, Func<float> get, Action<float> set, float end, float duration)
    {
        var t = Make(c, duration, TweenKind.Float);
        t.m_GetF = get; t.m_SetF = set;
        t.m_EndInput = new Vector4(end, 0, 0, 0);
        return t;
    }

    public static Tweener TweenAnchorPos(this RectTransform rt, Vector2 end, float duration)
        => V2(rt, () => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration);

    public static Tweener TweenAnchorPosX(this RectTransform rt, float x, float duration)
        => F(rt, () => rt.AnchoredPosition.X, v => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }, x, duration);

    public static Tweener TweenAnchorPosY(this RectTransform rt, float y, float duration)
        => F(rt, () => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }, y, duration);

    public static Tweener TweenSizeDelta(this RectTransform rt, Vector2 end, float duration)
        => V2(rt, () => rt.SizeDelta, v => rt.SizeDelta = v, end, duration);

    /// <summary>Colour of an image or a text, alpha included.</summary>
    public static Tweener TweenColor(this Graphic g, Color end, float duration)
    {
        var t = Make(g, duration, TweenKind.Color);
        t.m_GetC = () => g.Color;
        t.m_SetC = c => g.Color = c;
        t.m_EndInput = new Vector4(end.R, end.G, end.B, end.A);
        return t;
    }

    /// <summary>Alpha of an image or a text; the colour stays.</summary>
    public static Tweener TweenFade(this Graphic g, float alpha, float duration)
        => F(g, () => g.Color.A, a => g.Alpha = a, alpha, duration);

    public static Tweener TweenFade(this CanvasGroup group, float alpha, float duration)
        => F(group, () => group.Alpha, a => group.Alpha = a, alpha, duration);

    public static Tweener TweenFillAmount(this Image image, float end, float duration)
        => F(image, () => image.FillAmount, v => image.FillAmount = v, end, duration);

    /// <summary>Stops the tweens of this UI component; returns how many.</summary>
    public static int KillTweens(this Component c, bool complete = false) => TweenManager.Of(c.GameObject.Context).Kill(c, complete);
}
