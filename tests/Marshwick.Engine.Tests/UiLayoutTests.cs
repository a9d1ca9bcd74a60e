/*
 * Checks how rectangles are resolved to screen pixels, how the canvas scaler picks its factor, and
 * in what order and with what alpha graphics are drawn. Most of the geometry comes from Build,
 * which makes the same tree for any context so that two screen sizes can be compared element by
 * element. Authored positions have y pointing up, whereas screen rectangles start at the top left
 * with y pointing down, so the expected values flip the sign of y.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using static Marshwick.Engine.Tests.UiTestKit;

namespace Marshwick.Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// Expresses the rectangle as fractions of the screen, so that different resolutions compare
    /// directly: the corner badge starts at 1720 / 1920 = 0.896 at 1080p and at 1146.7 / 1280 =
    /// 0.896 at 720p.
    /// </summary>
    private static Rect Relative(EngineContext ctx, RectTransform rt)
    {
        var r = rt.ScreenRect;
        float w = ctx.Screen.Width, h = ctx.Screen.Height;
        return new Rect(r.X / w, r.Y / h, r.Width / w, r.Height / h);
    }

    /// <summary>
    /// The tolerance is absolute and serves fractions and pixels alike. For values from 1024 up it
    /// is smaller than one float step, so such pixel coordinates must match exactly.
    /// </summary>
    private static void AssertClose(Rect a, Rect b, float eps = 1e-4f)
    {
        Assert.True(MathF.Abs(a.X - b.X) < eps && MathF.Abs(a.Y - b.Y) < eps
            && MathF.Abs(a.Width - b.Width) < eps && MathF.Abs(a.Height - b.Height) < eps, $"{a} != {b}");
    }

    /// <summary>A corner badge, a stretched bar with margins, a centred panel with a scaled child.</summary>
    private static RectTransform[] Build(EngineContext ctx)
    {
        var c = Canvas(ctx, "C");
        var corner = Rect(c.Transform, "Corner", 0, 0, 160, 120);
        // Anchor and pivot are both the top right corner, so the offset (-40, -30) is the margin
        // to the screen edges and puts the badge at x = 1720, y = 30.
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
        corner.Pivot = new Vector2(1, 1);
        corner.AnchoredPosition = new Vector2(-40, -30);
        var bar = Rect(c.Transform, "Bar", 0, 40, 0, 80);
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // With the anchors stretched across the parent, the width is relative to it: 1920 - 200 =
        // 1720, centred, which leaves 100 on each side.
        bar.SizeDelta = new Vector2(-200, 80);
        var panel = Rect(c.Transform, "Panel", 100, -50, 600, 400);
        var child = Rect(panel.Transform, "Child", 0, 0, 100, 100);
        // Anchor and pivot both sit on the panel's top left, so doubling the scale grows the child
        // right and down and leaves that corner at (760, 390).
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.Pivot = new Vector2(0, 1);
        child.Transform.LocalScale = new Vector3(2, 2, 1);
        return new[] { corner, bar, panel, child };
    }

    [Fact]
    public void Scaler_keeps_the_same_relative_layout_at_720p_and_1080p()
    {
        using var small = NewContext(1280, 720);
        var a = Build(small);
        using var big = NewContext(1920, 1080);
        var b = Build(big);
        // Build returns its elements in a fixed order, so equal indexes are the same element on
        // both screens.
        for (int i = 0; i < a.Length; i++) AssertClose(Relative(small, a[i]), Relative(big, b[i]));

        // And the absolute values at 1080p are the authored reference pixels.
        AssertClose(b[0].ScreenRect, new Rect(1920 - 40 - 160, 30, 160, 120));
        AssertClose(b[1].ScreenRect, new Rect(100, 1080 - 40 - 80, 1720, 80));
        AssertClose(b[2].ScreenRect, new Rect(960 + 100 - 300, 540 + 50 - 200, 600, 400));
        AssertClose(b[3].ScreenRect, new Rect(760, 390, 200, 200)); // scaled about its top-left pivot
        AssertClose(a[3].ScreenRect, new Rect(760 / 1.5f, 390 / 1.5f, 200 / 1.5f, 200 / 1.5f));
    }

    /// <summary>
    /// Against the 1920 by 1080 reference, a 1920 by 540 screen has ratios of 1 for width and 0.5
    /// for height. Match 0 takes the width and 1 the height; 0.5 gives the square root of 1 × 0.5,
    /// about 0.7071, not the average 0.75. Expand takes the smaller ratio and Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)]
    [InlineData(1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2f / 3f)]
    [InlineData(1920, 540, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1920, 540, ScreenMatchMode.MatchWidthOrHeight, 1f, 0.5f)]
    [InlineData(1920, 540, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.70710678f)]
    [InlineData(1920, 540, ScreenMatchMode.Expand, 0f, 0.5f)]
    [InlineData(1920, 540, ScreenMatchMode.Shrink, 0f, 1f)]
    public void Scaler_modes(int w, int h, ScreenMatchMode mode, float match, float expected)
    {
        using var ctx = NewContext(w, h);
        var s = ctx.CreateObject("S").AddComponent<CanvasScaler>();
        s.ScreenMatchMode = mode;
        s.MatchWidthOrHeight = match;
        Assert.Equal(expected, s.ComputeScale(w, h), 4);
    }

    [Fact]
    public void Window_resize_is_picked_up_and_stretch_fills_the_parent()
    {
        using var ctx = NewContext(1280, 720);
        var c = Canvas(ctx, "C");
        var form = Rect(c.Transform, "Form", 0, 0, 10, 10);
        form.Stretch();
        AssertClose(form.ScreenRect, new Rect(0, 0, 1280, 720));
        ctx.Screen.Width = 1600;
        ctx.Screen.Height = 900;
        // No tick runs after the resize, so reading ScreenRect must itself reflect the new screen
        // size.
        AssertClose(form.ScreenRect, new Rect(0, 0, 1600, 900));
        Assert.Equal(1600f / 1920f, form.PixelScale, 4);
        // x = 1599 is inside only at the new width; the old one ended at 1280.
        Assert.True(form.ContainsScreenPoint(new Vector2(1599, 1)));
    }

    [Fact]
    public void Set_native_size_takes_the_sprite_pixels()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "C");
        var img = Rect(c.Transform, "Img", 0, 0, 10, 10).GameObject.AddComponent<Image>();
        // Starts from stretched anchors, so the test can see that SetNativeSize also brings them
        // together; the fixed size of 64 by 32 depends on that.
        img.RectTransform.Stretch();
        img.Sprite = Sprite.Create(new Texture2D("t", 64, 32));
        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), img.RectTransform.Size);
        Assert.Equal(img.RectTransform.AnchorMin, img.RectTransform.AnchorMax);
    }

    [Fact]
    public void Draw_list_follows_sorting_and_sibling_order_and_multiplies_group_alpha()
    {
        using var ctx = NewContext();
        // Created first but sorted higher, so its image must come last in the list.
        var top = Canvas(ctx, "Top", 3);
        var bottom = Canvas(ctx, "Bottom", 1);
        var group = bottom.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var panel = Rect(bottom.Transform, "Panel", 0, 0, 10, 10);
        panel.GameObject.AddComponent<Image>();
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Rect(panel.Transform, "Inner", 0, 0, 10, 10).GameObject.AddComponent<Image>();
        var solo = Rect(bottom.Transform, "Solo", 0, 0, 10, 10);
        var ig = solo.GameObject.AddComponent<CanvasGroup>();
        ig.IgnoreParentGroups = true;
        solo.GameObject.AddComponent<Image>();
        Rect(top.Transform, "TopImg", 0, 0, 10, 10).GameObject.AddComponent<Image>();
        var hidden = Rect(top.Transform, "Hidden", 0, 0, 10, 10);
        hidden.GameObject.AddComponent<Image>();
        hidden.GameObject.SetActive(false);

        var ui = UiSystem.Of(ctx);
        // No frame is ticked in this test, so the list is built explicitly before it is read.
        ui.Rebuild();
        var names = ui.DrawList.Select(i => i.Graphic.Name).ToArray();
        Assert.Equal(new[] { "Panel", "Inner", "Solo", "TopImg" }, names);
        // Panel has 0.5 × 0.5 = 0.25, and Inner inherits that without a group of its own. Solo
        // ignores the groups above it and keeps 1, and TopImg has no group at all.
        Assert.Equal(new[] { 0.25f, 0.25f, 1f, 1f }, ui.DrawList.Select(i => i.Alpha).ToArray());
        Assert.Equal(0.25f, CanvasGroup.AlphaOf(panel.GameObject), 5);
    }
}
