using Marshwick.Engine;

namespace Marshwick.Engine.Tests;

public class ScriptRunnerTests
{
    private static int Run(EngineContext ctx, ScriptRunner s, int maxFrames = 100)
    {
        int frames = 0;
        while (frames < maxFrames)
        {
            s.BeforeFrame();
            if (s.QuitRequested || s.Finished) break;
            ctx.Tick(1 / 60f);
            frames++;
        }
        return frames;
    }

    [Fact]
    public void WaitKeyAndExpectLog()
    {
        using var ctx = Repo.NewContext();
        var seen = new List<long>();
        var probe = new GameObject("probe").AddComponent<KeyProbe>();
        var s = new ScriptRunner(ctx, "t", "# comment\nwait 3\nkey space\nwait 1\nlog hello # not a comment\nexpect-log hello # not a comment\nquit\nkey a\n");
        int frames = Run(ctx, s);
        Assert.Null(s.Failure);
        Assert.True(s.QuitRequested);
        Assert.Equal(new long[] { 4 }, probe.DownFrames.ToArray()); // pressed on frame 4 only
        Assert.Equal(5, frames);
    }

    [Fact]
    public void FailedExpectationAndUnknownCommandFail()
    {
        using var ctx = Repo.NewContext();
        var s = new ScriptRunner(ctx, "t", "expect-log never written\n");
        Run(ctx, s);
        Assert.Contains("never written", s.Failure);
        var u = new ScriptRunner(ctx, "u", "jump 3\n");
        Run(ctx, u);
        Assert.Contains("unknown command 'jump'", u.Failure);
    }

    private sealed class KeyProbe : Component
    {
        public List<long> DownFrames = new();
        protected override void Update()
        {
            if (Context.Input.GetKeyDown(Key.Space)) DownFrames.Add(Context.Time.FrameCount);
        }
    }
}
