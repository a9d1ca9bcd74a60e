using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using static Marshwick.Engine.Tests.UiTestKit;

namespace Marshwick.Engine.Tests;

public class UiTweenTests
{
    [Fact]
    public void AnchoredPositionReachesItsTargetInTime()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "C");
        var content = Rect(c.Transform, "Content", 230, 40, 800, 400);
        content.TweenAnchorPos(new Vector2(-207, 40), 0.36f).SetEase(Ease.Linear);
        ctx.RunFrames(11); // 0.183 s: about half way
        Assert.InRange(content.AnchoredPosition.X, 0f, 30f);
        ctx.RunFrames(12);
        Assert.Equal(new Vector2(-207, 40), content.AnchoredPosition);
    }

    [Fact]
    public void FadesOfGroupsGraphicsAndFillsStopWithTheirObject()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "C");
        var group = c.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.TweenFade(1f, 0.3f);
        var img = Rect(c.Transform, "Img", 0, 0, 10, 10).GameObject.AddComponent<Image>();
        img.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        img.TweenFade(0f, 0.3f);
        img.TweenFillAmount(0.5f, 0.3f);
        var text = Rect(c.Transform, "Txt", 0, 0, 10, 10).GameObject.AddComponent<Text>();
        text.TweenColor(Color.Green, 1f);
        ctx.RunFrames(20);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), img.Color);
        Assert.Equal(0.5f, img.FillAmount);
        var mid = text.Color;
        GameObject.Destroy(text.GameObject);
        ctx.RunFrames(60); // no errors from a tween of a destroyed label
        Assert.Equal(mid, text.Color);
        Assert.DoesNotContain(ctx.Capture.Entries, e => e.Level >= LogLevel.Error);
        Assert.Equal(0, text.KillTweens());
    }
}
