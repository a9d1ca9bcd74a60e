/*
 * Checks the static flags and helpers of LevelHelper: the picnic counts once its seven flags are
 * set, and WinPerformance runs its handler on a win. The flags are static and outlive a test, so
 * the tests that set them reset them first and again in a finally block. The last test loads a
 * template instead and reads its marker components and the log.
 */
using Marshwick.Engine;

namespace Marshwick.Tests;

[Collection(LevelFlagsCollection.Name)]
public sealed class LevelHelperTests
{
    [Fact]
    public void Of_the_128_ways_the_seven_picnic_things_can_lie_only_all_on_the_blanket_is_a_picnic()
    {
        LevelHelper.ResetForTests();
        try
        {
            for (int mask = 0; mask < 128; mask++)
            {
                // Each flag takes one bit of the mask, so 0 to 127 covers each combination once.
                // Mask 5, for example, sets isSandwitch and isPumpkin, and 127 sets all seven.
                LevelHelper.isSandwitch = (mask & 1) != 0; LevelHelper.isApple = (mask & 2) != 0; LevelHelper.isPumpkin = (mask & 4) != 0;
                LevelHelper.isCarrot = (mask & 8) != 0; LevelHelper.isJam = (mask & 16) != 0; LevelHelper.isradio = (mask & 32) != 0;
                LevelHelper.isbasket = (mask & 64) != 0;
                Assert.Equal(mask == 127, LevelHelper.IsPicnic());
            }
            // A new visit starts with nothing on the blanket.
            LevelHelper.ResetPicnic();
            Assert.False(LevelHelper.isSandwitch || LevelHelper.isApple || LevelHelper.isPumpkin || LevelHelper.isCarrot
                         || LevelHelper.isJam || LevelHelper.isradio || LevelHelper.isbasket);
        }
        finally { LevelHelper.ResetForTests(); }
    }

    [Fact]
    public void Win_performance_calls_the_handler_only_for_a_win()
    {
        int calls = 0;
        // The false call must leave calls at 0 and the true one raise it to 1. A handler run both
        // times would give 2.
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
                // Asked before each setter runs, so the answer is checked with zero to six things
                // on the blanket.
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
        // A marker that loads but logs a warning would pass the two checks above and fail here.
        Assert.DoesNotContain(h.Ctx.Capture.Entries, e => e.Level >= LogLevel.Warning);
    }
}
