/*
 * Drives tweens and sequences with fixed frames and checks values, callbacks and lifetime at
 * chosen moments. A tween is created inside a context and moves only when that context runs
 * frames, so each test sets up, runs a counted number of frames and then looks. Frame counts
 * follow from durations at 60 frames a second, often with a few to spare so that rounding cannot
 * leave a tween just short of its end. Later tests cover what surrounds the tweens: destroyed
 * targets, stopped time, coroutines, throwing setters, allocations and reuse.
 */
using System.Collections;
using System.Numerics;

namespace Marshwick.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// One step of 1/60 s, so a duration in seconds times 60 is the number of frames it takes.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The second argument is the eased progress at half time, reached after 30 of 60 frames:
    /// InQuad gives 0.5 * 0.5 = 0.25, so the value is 2.5 on the way to 10.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    public void Float_tween_follows_ease_and_ends_exactly(Ease ease, float half)
    {
        using var ctx = Repo.NewContext();
        float v = 0f;
        int starts = 0, completes = 0;
        var t = Tween.To(() => v, x => v = x, 10f, 1f).SetEase(ease)
            .OnStart(() => starts++).OnComplete(() => completes++);
        ctx.RunFrames(30, Dt);
        Assert.Equal(half * 10f, v, 2);
        Assert.True(t.IsPlaying);
        ctx.RunFrames(30, Dt);
        // Compared without a tolerance: the last step has to land on the end value itself, not on
        // an accumulated sum near it.
        Assert.Equal(10f, v);
        Assert.Equal((1, 1), (starts, completes));
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive); // auto-killed
        // Extra frames show that a finished tween does not report completion again.
        ctx.RunFrames(10, Dt);
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// The delay is 30 frames, so after 15 the tween has not started and the object can still be
    /// moved to x = 1. At frame 60 it is half way from 1 to 2, at 1.5; a start value taken at
    /// creation would give 1.0 instead.
    /// </summary>
    [Fact]
    public void Start_value_is_captured_after_the_delay()
    {
        using var ctx = Repo.NewContext();
        var go = ctx.CreateObject("Mover");
        var t = go.Transform.TweenMove(new Vector3(2, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        ctx.RunFrames(15, Dt);
        Assert.False(t.HasStarted);
        go.Transform.Position = new Vector3(1, 0, 0); // moved during the delay: the tween starts from here
        ctx.RunFrames(15 + 30, Dt);
        Assert.Equal(1.5f, go.Transform.Position.X, 2);
        ctx.RunFrames(40, Dt);
        Assert.Equal(new Vector3(2, 0, 0), go.Transform.Position);
    }

    /// <summary>
    /// TweenMoveY has to write into the current position. If it kept the whole start vector, the X
    /// of 5 set in between would jump back to 1.
    /// </summary>
    [Fact]
    public void One_axis_move_leaves_the_other_axes_free()
    {
        using var ctx = Repo.NewContext();
        var go = ctx.CreateObject("Goose");
        go.Transform.Position = new Vector3(1, 1, 1);
        go.Transform.TweenMoveY(0f, 0.5f);
        ctx.RunFrames(10, Dt);
        go.Transform.Position = go.Transform.Position with { X = 5f }; // something else moves x meanwhile
        ctx.RunFrames(30, Dt);
        Assert.Equal(new Vector3(5, 0, 1), go.Transform.Position);
    }

    [Fact]
    public void Rotate_takes_the_shortest_route()
    {
        using var ctx = Repo.NewContext();
        var go = ctx.CreateObject("Leaf");
        go.Transform.EulerAngles = new Vector3(0, 350, 0);
        var t = go.Transform.TweenRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        ctx.RunFrames(30, Dt);
        // Half way from 350 to 10 is 0, which may read as slightly above 0 or slightly below 360,
        // so the signed difference is tested and not the angle.
        Assert.InRange(MathUtil.DeltaAngle(0f, go.Transform.EulerAngles.Y), -0.5f, 0.5f);
        ctx.RunFrames(30, Dt);
        Assert.Equal(10f, go.Transform.EulerAngles.Y, 3);

        // Beyond-360 mode walks the Euler angles themselves.
        go.Transform.EulerAngles = Vector3.Zero;
        // Half of 270 is 135. The shortest route would instead turn 90 degrees backwards and stand
        // at 315 by now.
        go.Transform.TweenRotate(new Vector3(0, 270, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        ctx.RunFrames(30, Dt);
        Assert.Equal(135f, go.Transform.EulerAngles.Y, 0);
    }

    /// <summary>
    /// Steps appended to a sequence run one after another, and each tween takes its start value
    /// when its turn comes, not when it is appended. The sequence is paused before any frame has
    /// run, so nothing may move until Play.
    /// </summary>
    [Fact]
    public void Paused_sequence_runs_its_steps_in_order_when_played()
    {
        using var ctx = Repo.NewContext();
        var go = ctx.CreateObject("Goose");
        go.Transform.Position = new Vector3(0, 1, 0);
        var log = new List<string>();
        var seq = Tween.Sequence();
        seq.Append(go.Transform.TweenMove(new Vector3(-1, 0.5f, -1), 0.6f))
           .AppendCallback(() => log.Add($"a@{ctx.Time.Time:0.0}"))
           .AppendInterval(2f)
           .Append(go.Transform.TweenMoveY(0f, 0.6f))
           .AppendCallback(() => log.Add($"b {go.Transform.Position.X:0.00} {go.Transform.Position.Y:0.00}"))
           .Append(go.Transform.TweenMove(new Vector3(-2, 0, -2), 1f))
           .AppendCallback(() => log.Add("end"));
        seq.Pause();
        // The three tweens and the interval add up: 0.6 + 2 + 0.6 + 1 = 4.2; callbacks take no
        // time.
        Assert.Equal(4.2f, seq.Duration, 4);

        ctx.RunFrames(120, Dt);
        Assert.Empty(log);
        Assert.Equal(new Vector3(0, 1, 0), go.Transform.Position);

        seq.Play();
        ctx.RunFrames(36, Dt); // 0.6 s after the frame it was played in
        // 120 paused frames are 2 s and the 36 played ones 0.6 s, which gives the time stamp 2.6.
        Assert.Equal(new[] { "a@2.6" }, log);
        // The interval and the y move need 2.6 s, or 156 frames; one extra makes sure the callback
        // has fired.
        ctx.RunFrames(120 + 37, Dt);
        Assert.Equal("b -1.00 0.00", log[1]); // the y move started from where the first move ended
        ctx.RunFrames(60, Dt);
        Assert.Equal(new[] { "a@2.6", "b -1.00 0.00", "end" }, log);
        Assert.Equal(new Vector3(-2, 0, -2), go.Transform.Position);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// Join starts a tween together with the one appended before it, and a later callback waits for
    /// both. The callback records both angles, so it also proves that the end values were written
    /// before it ran.
    /// </summary>
    [Fact]
    public void Joined_tweens_run_together_and_a_big_step_keeps_timeline_order()
    {
        using var ctx = Repo.NewContext();
        var left = ctx.CreateObject("Left").Transform;
        var right = ctx.CreateObject("Right").Transform;
        var order = new List<string>();
        Tween.Sequence()
            .Append(left.TweenRotate(new Vector3(90, 0, 0), 1f).OnComplete(() => order.Add("left")))
            .Join(right.TweenRotate(new Vector3(90, 0, 0), 1f).OnComplete(() => order.Add("right")))
            .AppendCallback(() => order.Add($"cb {left.EulerAngles.X:0} {right.EulerAngles.X:0}"))
            .OnComplete(() => order.Add("done"));
        ctx.Tick(5f); // one huge frame (clamped to the maximum step) passes everything at once
        // 80 frames are more than the whole second the tweens last, so the sequence ends however
        // far the clamped step got.
        ctx.RunFrames(80, Dt);
        Assert.Equal(new[] { "left", "right", "cb 90 90", "done" }, order);
    }

    /// <summary>
    /// Three ways to repeat the same half-second tween from 0 to 1. Restart jumps back to 0, Yoyo
    /// runs back down, and Incremental adds the range again on each loop.
    /// </summary>
    [Fact]
    public void Loops_restart_yoyo_and_increment()
    {
        using var ctx = Repo.NewContext();
        float r = 0, y = 0, inc = 0;
        int steps = 0;
        Tween.To(() => r, x => r = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3).OnStepComplete(() => steps++);
        Tween.To(() => y, x => y = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Tween.To(() => inc, x => inc = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        // Half way through loop two, Restart is at 0.5 going up, Yoyo at 0.5 going down and
        // Incremental at 1 + 0.5.
        ctx.RunFrames(45, Dt); // 0.75 s: second loop, half way
        Assert.Equal(0.5f, r, 2);
        Assert.Equal(0.5f, y, 2);
        Assert.Equal(1.5f, inc, 2);
        ctx.RunFrames(60, Dt);
        // An even number of Yoyo loops ends where it began, at 0. The step callback also counts
        // the final loop, so three loops give 3.
        Assert.Equal((1f, 0f, 3f), (r, y, inc));
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Controls_rewind_restart_complete_and_kill()
    {
        using var ctx = Repo.NewContext();
        float v = 0;
        int completes = 0, kills = 0, rewinds = 0;
        // Without SetAutoKill(false) the tween would die on completing, and the calls that follow
        // need it alive.
        var t = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetAutoKill(false)
            .OnComplete(() => completes++).OnKill(() => kills++).OnRewind(() => rewinds++);
        ctx.RunFrames(30, Dt);
        // Rewind goes back to the start value and also pauses, so the ten frames that follow must
        // change nothing.
        t.Rewind();
        Assert.Equal(0f, v);
        Assert.False(t.IsPlaying);
        ctx.RunFrames(10, Dt);
        Assert.Equal(0f, v);
        t.Restart();
        ctx.RunFrames(60, Dt);
        Assert.Equal(1f, v);
        Assert.True(t.IsActive && t.IsComplete);
        t.PlayBackwards();
        ctx.RunFrames(70, Dt);
        Assert.Equal(0f, v);
        Assert.Equal(2, rewinds);
        t.Complete();
        Assert.Equal(1f, v);
        // One completion comes from the restarted run and one from the call to Complete; arriving
        // at the start backwards adds none.
        Assert.Equal(2, completes);
        t.Kill();
        Assert.Equal(1, kills);

        float w = 0;
        var u = Tween.To(() => w, x => w = x, 5f, 1f);
        // No frame has run yet, so the end value 5 is written by Kill itself before the tween goes
        // inactive.
        u.Kill(complete: true);
        Assert.Equal(5f, w);
        Assert.False(u.IsActive);
    }

    /// <summary>
    /// Three lifetimes are compared: one tween loses its object, one is killed through its
    /// transform and one through the object given to SetTarget.
    /// </summary>
    [Fact]
    public void Tweens_die_with_their_targets()
    {
        using var ctx = Repo.NewContext();
        var a = ctx.CreateObject("A");
        var b = ctx.CreateObject("B");
        int killedA = 0;
        var ta = a.Transform.TweenMoveX(3f, 1f).OnKill(() => killedA++);
        var tb = b.Transform.TweenMoveX(3f, 1f);
        float v = 0;
        var tc = Tween.To(() => v, x => v = x, 1f, 1f).SetTarget(b);
        ctx.RunFrames(5, Dt);
        GameObject.Destroy(a);
        // Matches only the tween given b through SetTarget. The move on b's transform is filed
        // under the transform, so it is left for KillTweens in the next line; each call returns
        // how many it killed.
        Assert.Equal(1, Tween.Kill(b));
        Assert.Equal(1, b.Transform.KillTweens());
        ctx.RunFrames(5, Dt);
        Assert.Equal(1, killedA);
        Assert.False(ta.IsActive || tb.IsActive || tc.IsActive);
        Assert.Equal(0, Tween.Manager.ActiveCount);
        // A tween still writing to the destroyed object could show up here as a logged error.
        Assert.DoesNotContain(ctx.Capture.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// SetUpdate(true) puts a tween on real time. With the time scale at 0, the 40 frames finish
    /// the half-second unscaled tween while the other does not leave 0.
    /// </summary>
    [Fact]
    public void Unscaled_tweens_run_while_time_is_stopped()
    {
        using var ctx = Repo.NewContext();
        float scaled = 0, real = 0;
        Tween.To(() => scaled, x => scaled = x, 1f, 0.5f);
        Tween.To(() => real, x => real = x, 1f, 0.5f).SetUpdate(true);
        ctx.Time.TimeScale = 0f;
        ctx.RunFrames(40, Dt);
        Assert.Equal((0f, 1f), (scaled, real));
    }

    /// <summary>
    /// Writes one entry before the wait and one after it, so the number of entries tells whether
    /// the routine has resumed, and the second one tells in which frame.
    /// </summary>
    private sealed class Waiter : Component
    {
        public List<string> Log = new();
        public IEnumerator Run(TweenBase t)
        {
            Log.Add("begin");
            yield return t.WaitForCompletion();
            Log.Add($"after {Context.Time.FrameCount}");
        }
    }

    [Fact]
    public void Routines_can_wait_for_a_tween()
    {
        using var ctx = Repo.NewContext();
        var w = ctx.CreateObject("W").AddComponent<Waiter>();
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 0.25f);
        w.StartCoroutine(w.Run(t));
        ctx.RunFrames(30, Dt);
        Assert.Equal(2, w.Log.Count);
        Assert.Equal("after 16", w.Log[1]); // completes in frame 15, the routine resumes in the next
    }

    /// <summary>
    /// A nested sequence counts as a single step of the outer one, and PrependCallback goes to the
    /// front although it is called last, hence the order 0, 1, 2.
    /// </summary>
    [Fact]
    public void Nested_sequences_and_failing_setters_do_not_stop_others()
    {
        using var ctx = Repo.NewContext();
        var order = new List<int>();
        var inner = Tween.Sequence().AppendInterval(0.2f).AppendCallback(() => order.Add(1));
        Tween.Sequence().Append(inner).AppendCallback(() => order.Add(2)).PrependCallback(() => order.Add(0));
        // This setter throws when it is called. The error must be caught and logged, so that the
        // tween created after it still reaches its end.
        Tween.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        float ok = 0;
        Tween.To(() => ok, x => ok = x, 1f, 0.5f);
        ctx.RunFrames(40, Dt);
        Assert.Equal(new[] { 0, 1, 2 }, order);
        Assert.Equal(1f, ok);
        Assert.True(ctx.Capture.Contains("broken setter"));
    }

    [Fact]
    public void Running_tweens_do_not_allocate_per_frame()
    {
        using var ctx = Repo.NewContext();
        var root = ctx.CreateObject("Root").Transform;
        var objs = Enumerable.Range(0, 100).Select(i => ctx.CreateObject($"O{i}", root).Transform).ToArray();
        ctx.RunFrames(5, Dt);
        long Measure() => Allocations.Quietest(() => ctx.RunFrames(60, Dt));
        // Measured before any tween exists, so that what the bare frame loop allocates can be
        // subtracted.
        long baseline = Measure();
        foreach (var o in objs)
        {
            // Ten seconds outlast all the measured frames (three runs of 60), so no tween ends
            // during the measurement.
            o.TweenMove(new Vector3(5, 0, 0), 10f);
            o.TweenRotate(new Vector3(0, 90, 0), 10f);
        }
        Tween.Sequence().Append(objs[0].TweenScale(2f, 10f)).AppendCallback(() => { });
        // Lets the tweens start outside the measured window, so one-time set-up is not counted.
        ctx.RunFrames(2, Dt);
        long with = Measure();
        // 201 tweens over 60 frames make 12,060 updates, so even one byte for each would go far
        // past the limit of 2048.
        Assert.True(with - baseline < 2048, $"tweens allocated {with - baseline} bytes in 60 frames");
    }

    /// <summary>
    /// A recyclable tween goes to the pool when it dies, and the next matching Tween.To takes it
    /// from there. A reference kept to the first tween then controls the second, so callers should
    /// let go of recyclable tweens once they have ended.
    /// </summary>
    [Fact]
    public void Recyclable_tweens_are_reused_after_they_die()
    {
        using var ctx = Repo.NewContext();
        var m = TweenManager.Of(ctx);
        float v = 0;
        var first = Tween.To(() => v, x => v = x, 1f, 0.1f).SetRecyclable();
        ctx.RunFrames(10, Dt);
        Assert.Equal(1, m.PooledCount);
        var second = Tween.To(() => v, x => v = x, 0f, 0.1f);
        Assert.Same(first, second);
        // The reused object must look new: active again and not yet started, although it has
        // already run to its end once.
        Assert.True(second.IsActive && !second.HasStarted);
        Assert.Equal(Ease.OutQuad, second.m_Ease);
        ctx.RunFrames(10, Dt);
        Assert.Equal(0f, v);
    }
}
