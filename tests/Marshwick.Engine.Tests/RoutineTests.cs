/*
 * Checks when coroutines resume and what ends them. Runner supplies iterators that write to Log or
 * ResumedFrame; a test starts one, ticks the context by hand and compares what was written.
 * StartCoroutine runs an iterator up to its first yield at once, so entries can appear before any
 * tick.
 */
using System.Collections;
using Marshwick.Engine;

namespace Marshwick.Engine.Tests;

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public List<string> Log = new();
        /// <summary>
        /// Stays -1 until the wait ends, which lets a test tell "not yet" from a frame number.
        /// </summary>
        public long ResumedFrame = -1;
        public IEnumerator WaitFour()
        {
            Log.Add("start");
            yield return new WaitForSeconds(4f);
            ResumedFrame = Context.Time.FrameCount;
            Log.Add("after");
        }

        public IEnumerator Outer()
        {
            Log.Add("outer-begin");
            // Yielding an iterator makes the outer routine wait until the inner one has finished.
            yield return Inner();
            Log.Add("outer-end");
        }

        private IEnumerator Inner()
        {
            Log.Add("inner-begin");
            yield return null;
            Log.Add("inner-end");
        }

        public IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Log.Add("eof@" + Context.Time.FrameCount);
        }

        public IEnumerator Forever()
        {
            while (true) { Log.Add("tick"); yield return null; }
        }
    }

    [Fact]
    public void Four_seconds_of_game_time_resume_on_the_right_frame()
    {
        using var ctx = Repo.NewContext();
        var r = new GameObject("r").AddComponent<Runner>();
        ctx.Tick(1 / 60f); // frame 1
        r.StartCoroutine(r.WaitFour()); // started at t = 1/60
        ctx.RunFrames(239);
        Assert.Equal(-1, r.ResumedFrame);
        ctx.Tick(1 / 60f); // frame 241: t = 241/60 = 1/60 + 4
        Assert.Equal(241, r.ResumedFrame);
    }

    [Fact]
    public void Time_scale_stretches_game_time_waits()
    {
        using var ctx = Repo.NewContext();
        var r = new GameObject("r").AddComponent<Runner>();
        ctx.Time.TimeScale = 0.5f;
        r.StartCoroutine(r.WaitFour());
        // At half speed a frame adds 1/120 s, so 479 frames give 3.99 s and 480 give 4 s. The two
        // frames run next leave one to spare for rounding.
        ctx.RunFrames(479);
        Assert.Equal(-1, r.ResumedFrame);
        ctx.RunFrames(2);
        Assert.NotEqual(-1, r.ResumedFrame);
    }

    [Fact]
    public void Nested_routines_run_in_order()
    {
        using var ctx = Repo.NewContext();
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Outer());
        Assert.Equal(new[] { "outer-begin", "inner-begin" }, r.Log);
        ctx.Tick(1 / 60f);
        // One tick is enough: the outer routine continues in the same frame in which the inner one
        // ends.
        Assert.Equal(new[] { "outer-begin", "inner-begin", "inner-end", "outer-end" }, r.Log);
    }

    [Fact]
    public void End_of_frame_resumes_in_the_same_frame()
    {
        using var ctx = Repo.NewContext();
        var r = new GameObject("r").AddComponent<Runner>();
        ctx.Tick(1 / 60f);
        r.StartCoroutine(r.EndOfFrame());
        ctx.Tick(1 / 60f);
        // Frame 1 had passed before the start, so the wait must end within frame 2 and not slip
        // into frame 3.
        Assert.Equal(new[] { "eof@2" }, r.Log);
    }

    [Fact]
    public void Stop_one_stop_all_and_deactivation_end_routines()
    {
        using var ctx = Repo.NewContext();
        var r = new GameObject("r").AddComponent<Runner>();
        var a = r.StartCoroutine(r.Forever());
        ctx.Tick(1 / 60f);
        r.StopCoroutine(a);
        // Forever has already logged by now, so the count is taken after the stop and later frames
        // must add nothing to it.
        int n = r.Log.Count;
        ctx.RunFrames(3);
        Assert.Equal(n, r.Log.Count);

        r.StartCoroutine(r.Forever());
        r.StartCoroutine(r.Forever());
        r.StopAllCoroutines();
        n = r.Log.Count;
        ctx.RunFrames(2);
        Assert.Equal(n, r.Log.Count);

        r.StartCoroutine(r.Forever());
        r.GameObject.SetActive(false);
        n = r.Log.Count;
        ctx.RunFrames(2);
        Assert.Equal(n, r.Log.Count);
        // Deactivation removes the routine instead of pausing it, so none is left to resume.
        Assert.Equal(0, ctx.Coroutines.Count);
    }
}
