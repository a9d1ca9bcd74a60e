/*
 * Plays levels in a booted game and checks the task panel, the chapter card and the finale from
 * outside, by key taps, button clicks and completed tasks. Level starts a game and returns once it
 * is ready; after that the tests advance it frame by frame, and RunUntil gives false if its
 * condition is not met within the given number of frames. Progress is read and changed through
 * static classes such as TaskProgress and GameEntry, so a level has to be running before they are
 * used. Tests that need earlier progress write a settings file with SaveWithTasks and start the
 * level on that folder.
 */
using System.Globalization;
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>The task panel in a level: what it lists, its pause, Tab, and closing by itself after a completion.</summary>
public sealed class TaskPanelTests
{
    /// <summary>The tasks each level lists, in table order. A chapter's rows go here when they land.</summary>
    public static TheoryData<int, int[]> LevelTasks => new()
    {
        { 200000, new[] { 1, 2, 3, 4, 5, 6 } },
        { 200001, new[] { 1, 2, 3, 4, 5, 6 } },
        { 200002, new[] { 7, 8, 9, 10, 11 } },
        { 200003, new[] { 12, 13, 17, 15, 16 } },
    };

    /// <summary>
    /// Holds the key for one frame and releases it for one. The released frame matters when the
    /// same key is tapped again: without it the next tap would be a key still held, not a new
    /// press.
    /// </summary>
    private static void TapKey(BootedGame g, Key k)
    {
        g.Ctx.Input.SetScriptKey(k, true);
        g.Frames(1);
        g.Ctx.Input.SetScriptKey(k, false);
        g.Frames(1);
    }

    /// <summary>
    /// The default is level 200001, the first chapter. A data folder passed in stays the caller's
    /// to dispose, which lets one save serve two games in turn.
    /// </summary>
    private static LevelGame Level(int levelId = Constant.IdInterval.Level + 1, TempDir? data = null)
    {
        var level = new LevelGame(levelId, data: data);
        level.RunUntilReady();
        return level;
    }

    /// <summary>
    /// True only when the panel is fully faded in and not on its way out. With no panel open the
    /// pattern does not match null, so the result is false.
    /// </summary>
    private static bool Shown(BootedGame g) => g.OpenForm<TaskForm>() is { CanvasGroupAlpha: >= 1f, IsFadingOut: false };

    [Theory]
    [MemberData(nameof(LevelTasks))]
    public void The_panel_lists_exactly_the_tasks_of_the_level_being_played(int levelId, int[] ids)
    {
        using var level = Level(levelId);
        var g = level.Game;
        TapKey(g, Key.Tab);
        Assert.True(g.RunUntil(() => Shown(g), 120));
        var form = g.OpenForm<TaskForm>()!;
        Assert.Equal(ChapterProgress.LevelNumber(levelId), form.currentLevel);
        // Inactive rows are left out, as only active ones are on screen. Order counts: chapter 3
        // must show 17 between 13 and 15.
        Assert.Equal(ids, form.TaskItems.Where(r => r.GameObject.ActiveSelf).Select(r => r.DrTask!.Id));
        // The HUD's button counts the same tasks.
        Assert.Equal($"0/{ids.Length}", level.Hud!.m_TaskCount!.Value);
    }

    [Fact]
    public void Tab_opens_and_closes_the_panel_and_the_level_stands_still_while_it_is_up()
    {
        using var level = Level();
        var g = level.Game;
        var ctx = g.Ctx;
        var gardener = ctx.Scenes.Walk(false).Select(o => o.GetComponent<Gardener>()).First(x => x != null)!;
        // Sends the gardener walking first; if he were standing anyway, an unchanged position
        // would not show that the pause holds him.
        gardener.nma!.SetDestination(gardener.Transform.Position + new Vector3(1.5f, 0, 0));
        g.Frames(10);

        TapKey(g, Key.Tab);
        Assert.True(g.RunUntil(() => Shown(g), 120));
        Assert.True(ctx.Time.IsPaused);
        double time = ctx.Time.TimeAsDouble;
        var at = gardener.Transform.Position;
        var goose = level.Goose!.Transform.Position;
        g.Frames(120);
        // Exact equality is meant: a paused clock must not advance at all over these 120 frames.
        Assert.Equal(time, ctx.Time.TimeAsDouble);
        Assert.Equal(at, gardener.Transform.Position);
        Assert.Equal(goose, level.Goose!.Transform.Position);
        // Opened by the player, it stays until closed.
        Assert.True(Shown(g));

        TapKey(g, Key.Tab);
        // Waits for the form to be gone, not merely fading, before the clock is checked.
        Assert.True(g.RunUntil(() => g.OpenForm<TaskForm>() == null, 60));
        Assert.False(ctx.Time.IsPaused);
        g.Frames(30);
        Assert.True(ctx.Time.TimeAsDouble > time);
        // He goes on towards the destination set before the pause, with no new order.
        Assert.NotEqual(at, gardener.Transform.Position);

        // And again: the same key opens it once more.
        TapKey(g, Key.Tab);
        Assert.True(g.RunUntil(() => Shown(g), 120));
    }

    [Fact]
    public void A_completion_animates_its_row_then_the_panel_closes_by_itself_unless_the_player_takes_it_in_hand()
    {
        using var level = Level();
        var g = level.Game;
        Assert.True(TaskProgress.Complete(3));
        Assert.True(g.RunUntil(() => Shown(g), 60));
        var form = g.OpenForm<TaskForm>()!;
        Assert.True(form.AutoCloses);
        Assert.True(g.Ctx.Time.IsPaused);
        // Rows follow table order, so in chapter 1 the row index is the task id less one: task 3
        // is row 2.
        var row = form.TaskItems[2];
        Assert.True(row.FinishSequence!.IsPlaying);
        // The game clock is paused by now, yet the row's animation has to reach its end.
        Assert.True(g.RunUntil(() => !row.FinishSequence.IsPlaying, 240));
        // A moment to read it, then it goes and the level runs on.
        g.Frames(60);
        Assert.NotNull(g.OpenForm<TaskForm>());
        // Turns the panel's seconds into frames at 60 a second, with 60 more to spare for the
        // fade.
        Assert.True(g.RunUntil(() => g.OpenForm<TaskForm>() == null, (int)(TaskForm.AutoCloseSeconds * 60) + 60));
        Assert.False(g.Ctx.Time.IsPaused);

        // A key pressed while it is up keeps it there.
        Assert.True(TaskProgress.Complete(4));
        // The panel opens a second time, and the checks below still use the form fetched earlier,
        // so they rely on the same instance being shown again.
        Assert.True(g.RunUntil(() => Shown(g), 60));
        TapKey(g, Key.Down);
        Assert.False(form.AutoCloses);
        // Ten seconds at 60 frames a second, to show that the panel no longer closes by itself.
        g.Frames(600);
        Assert.True(Shown(g));
    }

    [Fact]
    public void No_completion_is_lost_two_in_a_row_both_animate_and_one_during_the_fade_out_brings_the_panel_back()
    {
        using var level = Level();
        var g = level.Game;
        Assert.True(TaskProgress.Complete(2));
        // No frame runs between the two completions, so the second comes before the panel has been
        // shown for the first.
        Assert.True(TaskProgress.Complete(5));
        Assert.True(g.RunUntil(() => Shown(g), 60));
        var form = g.OpenForm<TaskForm>()!;
        Assert.True(form.TaskItems[1].FinishSequence!.IsPlaying);
        Assert.True(form.TaskItems[4].FinishSequence!.IsPlaying);
        Assert.Equal(-1, form.finishID);

        form.OnBtnCloseClick();
        // A few frames put the panel in the middle of its fade, neither shown nor gone, which is
        // the moment the next completion has to survive.
        g.Frames(3);
        Assert.True(form.IsFadingOut);
        Assert.True(TaskProgress.Complete(3));
        Assert.True(g.RunUntil(() => Shown(g), 60));
        // The closing panel itself is brought back; no second one is opened beside it.
        Assert.Same(form, g.OpenForm<TaskForm>());
        Assert.True(form.TaskItems[2].FinishSequence!.IsPlaying);
        Assert.True(form.TaskItems[2].Mark!.ActiveSelf);
    }

    // ---- chapters ----

    private static TempDir SaveWithTasks(params int[] done)
    {
        var data = new TempDir();
        // Builds one entry for each id, for example "App.Task3": "true". The value is a quoted
        // string, as the game itself writes it.
        var flags = string.Join(", ", done.Select(id => $"\"App.Task{id}\": \"true\""));
        // The language is fixed because tests compare English texts on the card. The comma is
        // added only when there are flags, so an empty list still gives valid JSON.
        data.Write(SettingComponent.DefaultFileName,
            "{ \"format\": 1, \"settings\": { \"Setting.Language\": \"English\"" + (done.Length > 0 ? ", " + flags : "") + " } }");
        return data;
    }

    /// <summary>
    /// Counts matching log lines, so a test can tell an announcement made once from one that was
    /// repeated.
    /// </summary>
    private static int Count(BootedGame g, string text) => g.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void The_last_task_of_a_chapter_unlocks_the_next_saved_at_once_and_its_card_follows_the_animation()
    {
        // One task short of the chapter's six, so that completing task 6 is what finishes it.
        using var data = SaveWithTasks(1, 2, 3, 4, 5);
        using var level = Level(data: data);
        var g = level.Game;
        Assert.Equal("5/6", level.Hud!.m_TaskCount!.Value);
        Assert.False(LevelForm.IsUnlocked(200002));

        Assert.True(TaskProgress.Complete(6));
        // Checked before any frame runs: the chapter is closed and the next level unlocked inside
        // Complete, not when the card appears.
        Assert.Equal(1, Count(g, "All tasks of level 200001 done."));
        Assert.Equal(1, Count(g, "关卡：200002解锁."));
        // Settings are written by a worker, so the file is read only after its pending writes are
        // done.
        GameEntry.Setting.WaitForWrites();
        Assert.Matches("\"App.LvUlk200002\":\\s*\"true\"", g.SettingsFile);

        // The tick first, then the card in place of the panel.
        Assert.True(g.RunUntil(() => Shown(g), 60));
        var row = g.OpenForm<TaskForm>()!.TaskItems[5];
        Assert.True(row.FinishSequence!.IsPlaying);
        Assert.Null(g.OpenForm<ChapterForm>());
        // The limit has to cover the row's animation, the closing of the panel and the card's own
        // fade in.
        Assert.True(g.RunUntil(() => g.OpenForm<ChapterForm>() is { CanvasGroupAlpha: >= 1f }, 400));
        Assert.False(row.FinishSequence.IsPlaying);
        Assert.Null(g.OpenForm<TaskForm>());
        var card = g.OpenForm<ChapterForm>()!;
        Assert.True(g.Ctx.Time.IsPaused);
        Assert.Equal("Chapter 1 complete!", card._titleText!.Value);
        Assert.Equal("The Garden", card._nameText!.Value);
        var shown = card.Rows.Where(r => r.ActiveSelf).ToArray();
        Assert.Equal(6, shown.Length);
        Assert.Equal("Enter the garden", shown[0].Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value);
        Assert.All(shown, r => Assert.True(r.Transform.Find("Tick")!.GameObject.ActiveSelf));

        // Keep playing: the level runs on, and nothing is celebrated twice.
        Assert.True(EventSystem.Of(g.Ctx).Click("BtnKeepPlaying"));
        Assert.True(g.RunUntil(() => g.OpenForm<ChapterForm>() == null, 60));
        Assert.False(g.Ctx.Time.IsPaused);
        g.Frames(2);
        Assert.Equal("6/6", level.Hud!.m_TaskCount!.Value);
        Assert.False(TaskProgress.Complete(6));
        // Runs the check made on entering a level once more, by hand. With the chapter already
        // celebrated it must open no card and log nothing new.
        ChapterProgress.Of(g.Ctx).CheckAtEntry();
        g.Frames(30);
        Assert.Null(g.OpenForm<ChapterForm>());
        Assert.Equal(1, Count(g, "All tasks of level 200001 done."));
    }

    [Fact]
    public void A_save_that_already_has_every_task_is_celebrated_on_entry_once_and_next_chapter_starts_the_next_level()
    {
        // All six tasks are done but no unlock flag is stored, so the entry check has to notice
        // the finished chapter. The folder is declared outside both games because the second one
        // must read what the first one saved.
        using var data = SaveWithTasks(1, 2, 3, 4, 5, 6);
        using (var level = Level(data: data))
        {
            var g = level.Game;
            Assert.True(g.RunUntil(() => g.OpenForm<ChapterForm>() is { CanvasGroupAlpha: >= 1f }, 120));
            Assert.Equal(1, Count(g, "All tasks of level 200001 done."));
            Assert.True(LevelForm.IsUnlocked(200002));

            Assert.True(EventSystem.Of(g.Ctx).Click("BtnNextChapter"));
            Assert.True(g.Logged("Level id is:200002"));
            // The last log lines are passed as the failure message, as a wait that runs out says
            // nothing about where the game got stuck.
            Assert.True(g.RunUntil(() => g.Current is ProcedureChangeScene, 240), string.Join("\n", g.Lines.TakeLast(15)));
            // The procedure alone is not enough: the new level counts as started once its goose
            // exists.
            Assert.True(g.RunUntil(() => g.Current is ProcedureMain && level.Goose != null, 900), string.Join("\n", g.Lines.TakeLast(25)));
            Assert.Equal(200002, GameEntry.DataNode.GetData<int>(Constant.GameData.CurrentLevel));
            Assert.True(g.Logged("Born Point Name :PlayerBornPoint_Normal2"));
        }

        // Once per save: the next run into chapter 1 shows no card.
        using (var level = Level(data: data))
        {
            var g = level.Game;
            g.Frames(60);
            // The entry check has had 60 frames to open a card, and the save still holds all six
            // tasks, so only the remembered celebration keeps it away.
            Assert.Null(g.OpenForm<ChapterForm>());
            Assert.Equal(0, Count(g, "All tasks of level 200001 done."));
        }
    }

    [Fact]
    public void The_last_chapter_ends_in_the_finale_and_its_menu_button_goes_home()
    {
        // The level being played is still the first; the chapter comes from the card handed to the
        // form, so no chapter has to be played through to reach the finale.
        using var level = Level();
        var g = level.Game;
        // Chapter 3's card as its completion opens it.
        GameEntry.UI.OpenUIForm(UIFormId.FinaleForm, new ChapterProgress.Card(ChapterProgress.LastChapter, level.Main));
        Assert.True(g.RunUntil(() => g.OpenForm<FinaleForm>() is { CanvasGroupAlpha: >= 1f }, 120));
        Assert.Equal(1, Count(g, "Finale shown."));
        Assert.True(g.Ctx.Time.IsPaused);
        Assert.StartsWith("The Cottage Yard:", g.OpenForm<FinaleForm>()!._lineText!.Value);
        Assert.True(EventSystem.Of(g.Ctx).Click("BtnMenu"));
        Assert.True(g.RunUntil(() => g.Current is ProcedureMenu, 600));
    }
}
