/*
 * Runs tweens on positions, colours, fills and scales for a counted number of frames, then reads
 * the tweened property back. A frame stands for 1/60 s, so the counts are picked to land just past
 * a duration or at a known point inside it. Finished values are compared exactly, values in
 * mid-flight by range.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using static Marshwick.Engine.Tests.UiTestKit;

namespace Marshwick.Engine.Tests;

public class UiTweenTests
{
    [Fact]
    public void Anchored_position_reaches_its_target_in_time()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "C");
        var content = Rect(c.Transform, "Content", 230, 40, 800, 400);
        // Linear easing makes the midpoint predictable: after 11 frames X is 230 - 437 * 0.183 /
        // 0.36, about 7.5. The range also admits a tween that starts one frame late, at about
        // 27.7.
        content.TweenAnchorPos(new Vector2(-207, 40), 0.36f).SetEase(Ease.Linear);
        ctx.RunFrames(11); // 0.183 s: about half way
        Assert.InRange(content.AnchoredPosition.X, 0f, 30f);
        // 23 frames make 0.383 s, past the 0.36 s duration, so the value must stop exactly on its
        // target.
        ctx.RunFrames(12);
        Assert.Equal(new Vector2(-207, 40), content.AnchoredPosition);
    }

    [Fact]
    public void Fades_of_groups_graphics_and_fills_stop_with_their_object()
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
        // 20 frames are 0.333 s: the 0.3 s tweens are done, while the label's 1 s colour tween is
        // a third of the way.
        ctx.RunFrames(20);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), img.Color);
        Assert.Equal(0.5f, img.FillAmount);
        var mid = text.Color;
        GameObject.Destroy(text.GameObject);
        ctx.RunFrames(60); // no errors from a tween of a destroyed label
        Assert.Equal(mid, text.Color);
        Assert.DoesNotContain(ctx.Capture.Entries, e => e.Level >= LogLevel.Error);
        // Zero means that no tween was left registered for the destroyed label.
        Assert.Equal(0, text.KillTweens());
    }

    [Fact]
    public void Finished_row_sequence_runs_interval_callback_fades_and_growth_on_the_right_frames()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "C");
        var text = Rect(c.Transform, "Txt", 0, 0, 10, 10).GameObject.AddComponent<Text>();
        text.Color = Color.Black;
        var line = Rect(c.Transform, "Line", 0, 0, 10, 2).Transform;
        var green = new Color(0f, 0.8f, 0f, 1f);
        // The steps last 0.01 + 1 + 1 + 0.6 = 2.61 s. Each tween must take its start value when
        // its turn comes, not when it is built: the second fade starts from green, and the growth
        // from the zero scale set by the callback.
        var seq = Tween.Sequence()
            .AppendInterval(0.01f)
            .AppendCallback(() => line.LocalScale = new Vector3(0, 1, 1))
            .Append(text.TweenColor(green, 1f).SetEase(Ease.Linear))
            .Append(text.TweenColor(Color.Black, 1f).SetEase(Ease.Linear))
            .Append(line.TweenScale(Vector3.One, 0.6f).SetEase(Ease.Linear))
            .Paused();

        ctx.RunFrames(10);
        Assert.Equal(Vector3.One, line.LocalScale); // nothing runs while paused
        seq.Play();
        ctx.RunFrames(1); // 1/60 s passes the interval: the callback has run
        Assert.Equal(new Vector3(0, 1, 1), line.LocalScale);
        // After 61 running frames the black fade is 0.0067 s old, so green is about 0.795.
        ctx.RunFrames(60); // ~1.01 s: green reached, black fade just begun
        Assert.InRange(text.Color.G, 0.7f, 0.8f);
        ctx.RunFrames(60); // ~2.01 s: back to black, the line starts to grow
        Assert.InRange(text.Color.G, 0f, 0.02f);
        Assert.InRange(line.LocalScale.X, 0f, 0.05f);
        ctx.RunFrames(36); // ~2.61 s: the line is full
        Assert.Equal(Vector3.One, line.LocalScale);
        Assert.False(seq.IsActive);
    }
}
