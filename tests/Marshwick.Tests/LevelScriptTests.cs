/*
 * Runs short command scripts against a live level and checks how they end. Run drives a
 * ScriptRunner next to the game, one command step and one game frame at a time, until the script
 * finishes, asks to quit or runs out of frames. The tests then read the runner's Failure and
 * Finished, together with the goose's position, the stick and the log.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick.Tests;

public sealed class LevelScriptTests
{
    /// <summary>Runs a script against a level until it ends; returns the runner.</summary>
    internal static ScriptRunner Run(LevelGame level, string text, int maxFrames = 60 * 40)
    {
        // The level's own commands, such as walkto and expect-sound, must be registered before the
        // first step reads the text.
        var runner = new ScriptRunner(level.Ctx, "test.txt", text);
        GameStart.RegisterScriptCommands(runner);
        // Running out of frames is not reported as a failure, so a caller expecting success must
        // check Finished as well as Failure.
        for (int i = 0; i < maxFrames && !runner.Finished && !runner.QuitRequested; i++)
        {
            // Called before the frame, so that what a command sets, such as the stick, is in place
            // when the game updates.
            runner.BeforeFrame();
            level.Game.Frames(1);
        }
        return runner;
    }

    [Fact]
    public void Walkto_steers_round_an_obstacle_to_the_named_object_and_lets_go_of_the_stick()
    {
        using var level = new LevelGame(Constant.IdInterval.Level + 1);
        level.RunUntilReady();
        var goose = level.Goose!.CachedTransform;
        var start = goose.Position;

        // A crate straight between the goose and the mark: the path has to go round it.
        var crate = level.Ctx.CreateObject("Crate");
        // The crate covers 0.65 to 1.15 units along the way to a mark 1.8 units off, and 0.45 to
        // either side of the line, so walking straight on would run into it.
        crate.Transform.Position = start + new Vector3(-0.9f, 0.25f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.9f);
        var mark = level.Ctx.CreateObject("Mark");
        mark.Transform.Position = start + new Vector3(-1.8f, 0f, 0f);

        // Lets the new objects settle into the scene before the mesh is baked from it.
        level.Game.Frames(2);
        // The gardener has planned on the level already; the crate is new scenery.
        NavMesh.Bake();
        NavMesh.CalculatePath(start, mark.Transform.Position, out var path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // A straight path has two corners, its start and its end; a third means a bend.
        Assert.True(path.Corners.Count > 2, "the crate should force a detour");

        // The walk must end within 0.25 of the mark and 20 seconds; Run's default of 2400 frames
        // leaves room for that.
        var runner = Run(level, "walkto Mark 0.25 20\n");
        Assert.True(runner.Failure == null, runner.Failure);
        Assert.True(runner.Finished);
        Assert.True(level.Game.Logged("walkto Mark: arrived"));
        var flat = goose.Position - mark.Transform.Position;
        // Measured on the ground plane, with 0.05 over the requested distance for movement after
        // arrival.
        Assert.True(new Vector2(flat.X, flat.Z).Length() <= 0.3f, $"goose at {goose.Position}");

        // The stick is back to rest: the goose stops where it arrived.
        level.Game.Frames(30);
        // Taken after 30 frames of slowing down, so the next 30 measure drift and not the end of
        // the walk.
        var rest = goose.Position;
        level.Game.Frames(30);
        Assert.True(Vector3.Distance(rest, goose.Position) < 0.02f);
    }

    /// <summary>
    /// The rows cover an unknown object, a missing name, numbers out of range, a timeout and sounds
    /// that are unknown or unplayed. NaN needs a row of its own because it is neither below nor
    /// above any limit, and 1e39 because it exceeds the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("walkto Nowhere\n", "walkto: no shown object named 'Nowhere'")]
    [InlineData("walkto\n", "walkto needs NAME: walkto NAME [DISTANCE] [SECONDS]")]
    [InlineData("walkto Water -1\n", "walkto: DISTANCE must be a number from 0 to 1000, not '-1'")]
    [InlineData("walkto Water 0.3 NaN\n", "SECONDS must be a number from 0.01 to 3600, not 'NaN'")]
    [InlineData("walkto Water 0.3 Infinity\n", "not 'Infinity'")]
    [InlineData("walkto Water 1e39\n", "not '1e39'")]
    [InlineData("expect-sound -5\n", "expect-sound: ID must be a whole number from 0")]
    [InlineData("walkto Water 0.3 0.5\n", "walkto Water: not reached in 0.5 s")]
    [InlineData("expect-sound 10100\n", "expect-sound: sound 10100 (bicycle_bell) was not played")]
    [InlineData("expect-sound 424242\n", "expect-sound: no sound row 424242")]
    public void Level_commands_fail_the_script_with_a_reason(string script, string reason)
    {
        using var level = new LevelGame(Constant.IdInterval.Level + 1);
        level.RunUntilReady();

        // The 120 frames outlast the longest row, the walk that gives up after 0.5 s.
        var runner = Run(level, script, 120);
        Assert.NotNull(runner.Failure);
        Assert.Contains(reason, runner.Failure);
        // A failed walk never leaves the stick deflected.
        level.Game.Frames(2);
        // Compared with exact zero: even a slight leftover deflection would keep steering the
        // goose.
        Assert.Equal(Vector2.Zero, level.Hud!.Joystic!.Axis);
    }

    [Fact]
    public void Expect_sound_passes_once_the_sound_has_started()
    {
        using var level = new LevelGame(Constant.IdInterval.Level + 1);
        level.RunUntilReady();
        // The honk is pressed first, so the sound has been requested by the time the second
        // command looks for it.
        var runner = Run(level, "press honk\nexpect-sound 10010\n", 120);
        Assert.Null(runner.Failure);
        Assert.True(runner.Finished);
    }
}
