/*
 * Checks that the static ReferencePool hands out, takes back and counts pooled objects per type.
 * Each test uses a private nested type of its own, so pool state left behind by other code can't
 * shift the counts. One test releases an object twice and then acquires two, the other follows the
 * counters through a whole cycle.
 */
namespace Marshwick.Framework.Tests;

public sealed class ReferencePoolTests
{
    private sealed class Token : IReference
    {
        public int Cleared;
        public void Clear() => Cleared++;
    }

    private sealed class Counted : IReference { public void Clear() { } }

    [Fact]
    public void A_double_release_is_reported_and_never_hands_one_object_out_twice()
    {
        using var h = new FrameworkHarness();
        var t = ReferencePool.Acquire<Token>();
        ReferencePool.Release(t);
        ReferencePool.Release(t);
        Assert.Equal(1, t.Cleared);
        Assert.True(h.Logged("released twice"));

        var a = ReferencePool.Acquire<Token>();
        var b = ReferencePool.Acquire<Token>();
        Assert.Same(t, a);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Counts_follow_acquire_release_add_and_remove()
    {
        ReferencePool.Add<Counted>(3);
        var x = (Counted)ReferencePool.Acquire(typeof(Counted));
        var info = ReferencePool.GetReferencePoolInfo(typeof(Counted));
        // Three added, one acquired: 2 lie unused and 1 is out, while the add count stays 3.
        Assert.Equal((2, 1, 3), (info.UnusedReferenceCount, info.UsingReferenceCount, info.AddReferenceCount));
        ReferencePool.Release(x);
        ReferencePool.Remove<Counted>(2);
        info = ReferencePool.GetReferencePoolInfo(typeof(Counted));
        // The release brings unused back to 3, and removing 2 leaves 1.
        Assert.Equal((1, 0, 2), (info.UnusedReferenceCount, info.UsingReferenceCount, info.RemoveReferenceCount));
        Assert.Throws<ArgumentException>(() => ReferencePool.Acquire(typeof(string)));
    }
}
