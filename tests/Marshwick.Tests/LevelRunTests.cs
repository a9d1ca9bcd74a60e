/*
 * Runs whole levels in a LevelGame, from the start through ProcedureMain and back to
 * ProcedureMenu, and checks the goose's born point, the guide steps, the camera and the objects
 * wired to the goose. The usual path is to build the LevelGame with a level id counted from
 * Constant.IdInterval.Level, wait with RunUntilReady, step some frames, then read the state, the
 * log and GuideSteps. The base id plays the tutorial and a higher one a later level. The two
 * theories need no running level and check how GameBase turns ids into names and type ids.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick.Tests;

public sealed class LevelRunTests
{
    [Fact]
    public void The_tutorial_starts_on_the_nest_with_the_first_guide_step_and_follows_only_after_the_intro()
    {
        using var level = new LevelGame(Constant.IdInterval.Level);
        level.RunUntilReady();
        level.Game.Frames(5);

        // The order matters as much as the messages: the born point is looked up before the goose
        // arrives, and the first guide step shows after both.
        level.Game.AssertInOrder("进入 ProcedureMain", "Born Point Name :PlayerBornPoint_First", "获取到玩家实体Id是：10000", "显示引导步骤：0");
        var born = level.Ctx.Scenes.Find(GameBase.FirstBornPointName)!.Transform.Position;
        Assert.True(Vector3.Distance(born, level.Goose!.CachedTransform.Position) < 0.05f);
        Assert.True(level.Main.CurrentGame!.m_IsFirstGame);
        Assert.Equal(new[] { 0 }, level.GuideSteps);
        Assert.Same(level.Main, level.Hud!.ProcedureMain);

        // The camera stays put through the intro; the joystick shown at its end hands it to the rig.
        Assert.NotEqual(Constant.Tag.CamParent, level.Rig.Tag);
        Assert.True(EventSystem.Of(level.Ctx).Click("honk"));
        level.Game.Frames(60);
        Assert.NotEqual(Constant.Tag.CamParent, level.Rig.Tag);
        // The tag marks the hand-over of the rig. It was still missing 60 frames after the honk,
        // and up to 540 more frames are allowed for it here.
        Assert.True(level.Game.RunUntil(() => level.Rig.CompareTag(Constant.Tag.CamParent), 60 * 9));
        // Step 0 shows, -1 takes the card down, and step 1 follows once the intro is over.
        Assert.Equal(new[] { 0, -1, 1 }, level.GuideSteps);
        // Following may begin a little after the tag is set, so it counts at once or within 60
        // more frames.
        Assert.True(level.Rig.GetComponent<CameraRig>()!.IsFollowing || level.Game.RunUntil(() => level.Rig.GetComponent<CameraRig>()!.IsFollowing, 60));
    }

    [Fact]
    public void A_later_level_starts_at_its_numbered_born_point_in_the_chosen_skin_and_follows_at_once()
    {
        // The born point's number comes from the level id and the goose's type id from the skin.
        // Both end in 3 here: Level + 3 gives PlayerBornPoint_Normal3, and skin 1103 gives 10003.
        using var level = new LevelGame(Constant.IdInterval.Level + 3, skinId: 1103);
        level.RunUntilReady();
        level.Game.Frames(5);

        level.Game.AssertInOrder("Born Point Name :PlayerBornPoint_Normal3", "获取到玩家实体Id是：10003");
        Assert.Equal(3, level.Goose!.PlayerType);
        var born = level.Ctx.Scenes.Find("PlayerBornPoint_Normal3")!.Transform.Position;
        Assert.True(Vector3.Distance(born, level.Goose.CachedTransform.Position) < 0.3f);
        Assert.Empty(level.GuideSteps);
        Assert.Equal(Constant.Tag.CamParent, level.Rig.Tag);
        Assert.False(level.Main.CurrentGame!.m_IsFirstGame);
        // The view starts behind the goose, not where the rig stood for the prologue.
        var cam = level.Rig.Transform.GetChild(0).Position;
        var goose = level.Goose.CachedTransform;
        // Height is dropped and both directions have length 1, so the dot product is the cosine of
        // the angle between the camera's line to the goose and the goose's forward. Above 0.9
        // means within about 26 degrees, which puts the camera behind it.
        var toGoose = Vector2.Normalize(new Vector2(goose.Position.X - cam.X, goose.Position.Z - cam.Z));
        Assert.True(Vector2.Dot(toGoose, Vector2.Normalize(new Vector2(goose.Forward.X, goose.Forward.Z))) > 0.9f, $"camera {cam}, goose {goose.Position}");
    }

    /// <summary>
    /// The distance from 200000 becomes the number in the name, so 200012 gives Normal12, while
    /// 200000 itself gives First.
    /// </summary>
    [Theory]
    [InlineData(200000, "PlayerBornPoint_First")]
    [InlineData(200001, "PlayerBornPoint_Normal1")]
    [InlineData(200012, "PlayerBornPoint_Normal12")]
    public void Born_point_names(int levelId, string expected) => Assert.Equal(expected, GameBase.BornPointName(levelId));

    /// <summary>
    /// In these cases a skin's distance from 1100 is added to 10000, so 1103 gives 10003, and skin
    /// 0 gives plain 10000.
    /// </summary>
    [Theory]
    [InlineData(0, 10000)]
    [InlineData(1101, 10001)]
    [InlineData(1103, 10003)]
    public void Skin_entity_type_ids(int skinId, int typeId) => Assert.Equal(typeId, GameBase.GooseTypeId(skinId));

    [Fact]
    public void Objects_in_play_are_wired_to_the_goose_and_a_hidden_one_is_not()
    {
        using var level = new LevelGame(Constant.IdInterval.Level);
        // Hidden before the goose arrives: it must never answer to this goose.
        var bicycle = level.Ctx.Scenes.Find("TriggerObject_Bicycle")!;
        var bell = bicycle.GetComponent<TriggerObject_Bicycle>()!;
        bicycle.SetActive(false);
        level.RunUntilReady();

        var wired = level.Main.CurrentGame!.InteractiveEntities;
        Assert.DoesNotContain(bell, wired);
        Assert.Null(bell.Owner);
        // The lower lock starts switched off but is in play: it is wired so the bolt can wake it.
        var lower = level.Ctx.Scenes.Find("TriggerObject_Chapter1_LockLower")!.GetComponent<TriggerObject_Chapter1_LockLower>()!;
        // Here the component is disabled, whereas the bicycle's whole object was made inactive.
        // Wiring passes over the inactive object but takes the disabled component.
        Assert.False(lower.Enabled);
        Assert.Contains(lower, wired);
        Assert.All(wired, o => Assert.Same(level.Goose, o.Owner));
        Assert.Contains(wired, o => o is TriggerObject_Chapter1_Gate);
    }

    [Fact]
    public void Without_a_born_point_the_level_runs_without_a_goose_and_still_returns_to_the_menu()
    {
        using var level = new LevelGame(Constant.IdInterval.Level + 99, unlisted: true);
        // No goose will arrive in this level, so the HUD is the sign that it is running.
        Assert.True(level.Game.RunUntil(() => level.Hud != null, 120));
        level.Game.Frames(10);
        Assert.True(level.Game.Logged("Can't find born point in scene."));
        Assert.Null(level.Goose);
        Assert.Equal(0, GameEntry.Entity.EntityCount);

        // The return waits a second of game time: not after 0.6 s, but after 1.2 s.
        level.Ctx.Time.MaximumDeltaTime = 1f;
        level.Main.GotoMenu();
        level.Ctx.RunFrames(1, 0.6f);
        Assert.IsType<ProcedureMain>(level.Game.Current);
        level.Ctx.RunFrames(1, 0.6f);
        Assert.IsType<ProcedureChangeScene>(level.Game.Current);
        Assert.True(level.Game.RunUntil<ProcedureMenu>());
    }

    [Fact]
    public void The_prologue_card_timer_ends_with_its_level()
    {
        using var level = new LevelGame(Constant.IdInterval.Level);
        level.RunUntilReady();
        // The pond's level change puts up the "Prologue complete!" card, which hides itself 4 s later...
        GameEntry.Event.FireEventLevelChanged(level.Goose!, Constant.IdInterval.Level + 1);
        Assert.True(level.Game.RunUntil(() => level.GuideSteps.Contains(GameBase.PrologueCompleteGuideStep), 30));

        // ...unless the level ends first: then it must not hide the first card of the next prologue.
        level.Main.GotoMenu();
        Assert.True(level.Game.RunUntil<ProcedureMenu>(300));
        // Puts the tutorial back as the current level before StartGame, so that a second prologue
        // with its own first card is played.
        GameEntry.DataNode.SetData(Constant.GameData.CurrentLevel, Constant.IdInterval.Level);
        level.Game.Procedure<ProcedureMenu>().StartGame();
        Assert.True(level.Game.RunUntil<ProcedureMain>(300));
        level.RunUntilReady();
        Assert.True(level.Game.RunUntil(() => level.GuideSteps[^1] == 0, 60));
        int shown = level.GuideSteps.Count;
        // With the 4 s card time this is 270 frames, longer than a timer left over from the first
        // level could still run. Such a timer would hide the new card and add a step to
        // GuideSteps, which the count below would show.
        level.Game.Frames((int)(GameBase.PrologueCompleteSeconds * 60) + 30);
        Assert.Equal(0, level.GuideSteps[shown - 1]);
        Assert.Equal(shown, level.GuideSteps.Count);
        Assert.True(level.Hud!.m_GuidImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Returning_to_the_menu_hides_the_goose_releases_the_objects_and_closes_the_hud()
    {
        using var level = new LevelGame(Constant.IdInterval.Level + 1);
        level.RunUntilReady();
        // Keeps hold of the game before the return, because CurrentGame is null afterwards and the
        // old game's own goose and list must still be checked.
        var game = level.Main.CurrentGame!;
        var wired = game.InteractiveEntities.ToArray();
        // Gives the later Empty check its meaning, since a level that wired nothing would pass
        // that one too.
        Assert.NotEmpty(wired);

        level.Main.GotoMenu();
        Assert.True(level.Game.RunUntil<ProcedureMenu>(300));
        Assert.Null(level.Main.CurrentGame);
        Assert.Null(game.Goose);
        Assert.Empty(game.InteractiveEntities);
        Assert.Equal(0, GameEntry.Entity.EntityCount);
        Assert.True(level.Game.Logged("关闭GameForm"));
        Assert.Null(level.Hud);

        // A second visit builds the level afresh: one goose, objects wired again.
        level.Game.Procedure<ProcedureMenu>().StartGame();
        Assert.True(level.Game.RunUntil<ProcedureMain>(300));
        level.RunUntilReady();
        // A count of one shows that no goose from the first visit was left beside the new one.
        Assert.Equal(1, GameEntry.Entity.EntityCount);
        Assert.NotEmpty(level.Main.CurrentGame!.InteractiveEntities);
    }
}
