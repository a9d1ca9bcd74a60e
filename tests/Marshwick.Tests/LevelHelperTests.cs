using Marshwick.Engine;

namespace Marshwick.Tests;

[Collection(LevelFlagsCollection.Name)]
public sealed class LevelHelperTests
{
    [Theory]
    [InlineData(new bool[0], true)]
    [InlineData(new[] { true }, true)]
    [InlineData(new[] { true, false, true }, false)]
    [InlineData(new[] { false, false }, false)]
    public void Win_holds_only_when_every_condition_does(bool[] conditions, bool expected)
        => Assert.Equal(expected, LevelHelper.Win(conditions));

    [Fact]
    public void Win_performance_calls_the_handler_only_for_a_win()
    {
        int calls = 0;
        LevelHelper.WinPerformance(false, () => calls++);
        LevelHelper.WinPerformance(true, () => calls++);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_picnic_needs_all_seven_things_in_any_order()
    {
        var setters = new Action[]
        {
            () => LevelHelper.isbasket = true, () => LevelHelper.isradio = true, () => LevelHelper.isJam = true,
            () => LevelHelper.isCarrot = true, () => LevelHelper.isPumpkin = true, () => LevelHelper.isApple = true,
            () => LevelHelper.isSandwitch = true,
        };
        LevelHelper.ResetForTests();
        try
        {
            foreach (var set in setters)
            {
                Assert.False(LevelHelper.IsPicnic());
                set();
                set();                                  // the same thing twice adds nothing
            }
            Assert.True(LevelHelper.IsPicnic());
            // The prologue gate's flags are not part of it.
            Assert.False(LevelHelper.isUnlockUp || LevelHelper.isUnlockDown || LevelHelper.isInTrigger);
        }
        finally { LevelHelper.ResetForTests(); }
    }

    [Fact]
    public void A_scene_may_carry_the_scene_and_editor_markers_which_load_without_a_word()
    {
        ComponentTypes.Register(typeof(GameInfo).Assembly);
        using var h = new GameHarness();
        var level = SceneLoader.Of(h.Ctx).InstantiateTemplate("tests/Marshwick.Tests/Fixtures/SceneMarkers.template", h.Root.Transform)!;
        Assert.NotNull(level.GetComponent<GameScene>());
        Assert.True(level.GetComponent<EditorHelper>()!.isClean);
        Assert.DoesNotContain(h.Ctx.Capture.Entries, e => e.Level >= LogLevel.Warning);
    }
}
