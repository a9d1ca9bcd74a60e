/*
 * Drives the real forms of a booted game: each test brings the game to the menu or into a level,
 * clicks objects by name, and checks the forms, the log lines and the stored settings. Menu and
 * InLevel do the booting and waiting, while Opened and OpenTasks open a form and return it once it
 * is fully faded in. Advertisements are seen only as log lines, which Count tallies, and a watched
 * video is played by handing its key to AndroidAdCbReceiver. GameEntry is reached statically, so
 * it is used only after a game has booted. Tests about stored choices share a TempDir between the
 * settings file and the game.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>The level list, the task panel and the mall, in the booted game with its real forms.</summary>
public sealed class ScreenFormTests
{
    /// <param name="restart">A later run over the same data folder: its stored settings stay as they are.</param>
    private static BootedGame Menu(string language = "English", TempDir? data = null, bool restart = false)
    {
        var game = new BootedGame(language, restart ? null : language, data: data);
        Assert.True(game.RunUntil<ProcedureMenu>(), string.Join("\n", game.Lines));
        // Reaching the procedure is not enough: the menu must be fully opaque and the scene change
        // form gone before a test starts to click.
        Assert.True(game.RunUntil(() => game.OpenForm<MenuForm>() is { CanvasGroupAlpha: 1f } && game.OpenForm<ChangeSceneForm>() == null, 60));
        return game;
    }

    /// <summary>
    /// Clicks the named object and waits for the form it should open. The property pattern also
    /// rejects null, so the form exists when it is returned. A failure prints the last six log
    /// lines.
    /// </summary>
    private static T Opened<T>(BootedGame game, string button) where T : UGuiForm
    {
        Assert.True(EventSystem.Of(game.Ctx).Click(button), string.Join("\n", game.Lines.TakeLast(6)));
        Assert.True(game.RunUntil(() => game.OpenForm<T>() is { CanvasGroupAlpha: 1f }, 60), string.Join("\n", game.Lines.TakeLast(6)));
        return game.OpenForm<T>()!;
    }

    /// <summary>
    /// One entry per level in list order; true means that the lock is showing.
    /// </summary>
    private static bool[] Locks(LevelForm form) => form.LevelItems.Select(i => i.LockGo!.ActiveSelf).ToArray();

    /// <summary>
    /// Counts lines, not occurrences, over the whole log since boot. Expected numbers therefore add
    /// up within a test: a second opening is checked as 2, not as 1.
    /// </summary>
    private static int Count(BootedGame game, string text) => game.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void The_level_list_locks_all_but_the_first_and_reads_the_flags_on_every_opening()
    {
        using var game = Menu();
        var form = Opened<LevelForm>(game, "BtnStart");
        Assert.Equal(new[] { 200000, 200001, 200002, 200003 }, form.LevelItems.Select(i => i.LevelId));
        Assert.Equal(new[] { false, true, true, true }, Locks(form));
        Assert.Equal(1, Count(game, "【空】的方法【ShowInterstitialAd】"));
        Assert.Equal("common_btn_back_cmp_en", form._backBtnImage!.Sprite!.Name);
        // Each card counts its chapter's tasks; a locked card is not dimmed see-through under its lock.
        Assert.Equal(new[] { "0/6 tasks", "0/6 tasks" }, form.LevelItems.Take(2).Select(i => i.ProgressText));
        Assert.All(form.LevelItems, i => Assert.Equal(1f, i.Transform.Find("Level")!.GameObject.GetComponent<Button>()!.Colors.DisabledColor.A));

        // The third level's flag alone opens the third entry, the next time the list opens.
        GameEntry.Setting.SetBool("App.LvUlk200002", true);
        // The flag is already stored, yet the open list keeps its old locks, since they are read
        // when it opens.
        Assert.Equal(new[] { false, true, true, true }, Locks(form));
        Opened<MenuForm>(game, "BtnBack");
        form = Opened<LevelForm>(game, "BtnStart");
        Assert.Equal(new[] { false, true, false, true }, Locks(form));
        Assert.Equal(2, Count(game, "【空】的方法【ShowInterstitialAd】"));

        // Ids follow the place among the siblings, not the names.
        form.LevelItems[3].Transform.SetSiblingIndex(0);
        // Init has to run again because the id is worked out there: place 0 gives 200000, where
        // place 3 gave 200003. LevelItems keeps its own order when a sibling moves, so index 3 is
        // still the same card.
        form.LevelItems[3].Init(form);
        Assert.Equal(200000, form.LevelItems[3].LevelId);
        Assert.False(form.LevelItems[3].LockGo!.ActiveSelf);
    }

    [Theory]
    [InlineData("English", "This level is locked. Watch a rewarded video to unlock it?", "Unlock", "No, thanks")]
    [InlineData("ChineseSimplified", "该关卡尚未解锁,观看激励视频解锁本关卡？", "解锁", "不了谢谢")]
    public void A_lock_asks_in_the_players_language_and_only_a_confirmation_asks_for_the_video(string language, string question, string sure, string cancel)
    {
        using var game = Menu(language);
        Opened<LevelForm>(game, "BtnStart");
        // Entry 1 is level 200001, the first locked one. Clicking its lock opens the question
        // instead of the level.
        var tips = Opened<TipsSmallForm>(game, "Level1/LockBg");
        Assert.Equal((question, sure, cancel), (tips._tipsText!.Value, tips._sureButtonText!.Value, tips._cancelButtonText!.Value));

        Assert.True(EventSystem.Of(game.Ctx).Click("BtnCancel"));
        game.Frames(2);
        Assert.Null(game.OpenForm<TipsSmallForm>());
        // Cancelling must close the question without requesting a video.
        Assert.Equal(0, Count(game, "ShowRewardedVideoAd"));

        Opened<TipsSmallForm>(game, "Level1/LockBg");
        Assert.True(EventSystem.Of(game.Ctx).Click("BtnSure"));
        // The request carries the level's id. Asking alone unlocks nothing: no reward is delivered
        // here, so the level stays locked.
        Assert.Equal(1, Count(game, "【200001;】的方法【ShowRewardedVideoAd】"));
        Assert.False(LevelForm.IsUnlocked(200001));
    }

    [Fact]
    public void An_unlocked_level_starts_the_game_with_its_id()
    {
        using var game = Menu();
        // Set before the list opens, because an open list would not pick the flag up.
        GameEntry.Setting.SetBool("App.LvUlk200003", true);
        Opened<LevelForm>(game, "BtnStart");
        Assert.True(EventSystem.Of(game.Ctx).Click("Level3/Level"));
        Assert.True(game.Logged("Level id is:200003"));
        Assert.True(game.RunUntil<ProcedureMain>(120));
        // The chosen id reaches the level through this data node, so the log line alone would not
        // prove that it was handed over.
        Assert.Equal(200003, GameEntry.DataNode.GetData<int>(Constant.GameData.CurrentLevel));
    }

    // ---- task panel ----

    private static BootedGame InLevel()
    {
        // Boots straight into a level, without going through the menu and the level list.
        var game = new BootedGame("English", "English", level: "200000");
        Assert.True(game.RunUntil<ProcedureMain>(), string.Join("\n", game.Lines));
        Assert.True(game.RunUntil(() => game.OpenForm<ChangeSceneForm>() == null && game.OpenForm<GameForm>() != null, 120));
        return game;
    }

    /// <summary>
    /// Opens the panel by its id, not through a button, so the caller picks the user data. The
    /// tests pass the running ProcedureMain for an ordinary opening.
    /// </summary>
    private static TaskForm OpenTasks(BootedGame game, object userData)
    {
        GameEntry.UI.OpenUIForm(UIFormId.TaskForm, userData);
        Assert.True(game.RunUntil(() => game.OpenForm<TaskForm>() is { CanvasGroupAlpha: 1f }, 60));
        return game.OpenForm<TaskForm>()!;
    }

    /// <summary>
    /// Waits until the form is really gone. Otherwise the next opening could find the closing panel
    /// and take it for the new one.
    /// </summary>
    private static void CloseTasks(BootedGame game, TaskForm form)
    {
        form.OnBtnCloseClick();
        Assert.True(game.RunUntil(() => game.OpenForm<TaskForm>() == null, 60));
    }

    [Fact]
    public void The_panel_lists_the_level_tasks_once_however_often_it_opens_and_animates_the_completed_row()
    {
        using var game = InLevel();
        var form = OpenTasks(game, game.Procedure<ProcedureMain>());
        // A copy of the row references, kept to show after many openings that the rows are still
        // the same objects and were not built anew.
        var rows = form.TaskItems.ToArray();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, rows.Select(r => r.DrTask!.Id));
        Assert.Equal("Enter the garden", rows[0].Content!.Value);
        Assert.All(rows, r => Assert.False(r.Mark!.ActiveSelf));
        // The strike line is drawn by its scale: X is 0 on an open task and the full scale is One
        // on a finished one.
        Assert.All(rows, r => Assert.Equal(0f, r.FinishLine!.Transform.LocalScale.X));
        Assert.All(rows, r => Assert.False(r.FinishSequence!.IsPlaying));
        CloseTasks(game, form);

        // With the opening above this makes ten, the number of interstitial lines expected below.
        for (int i = 0; i < 9; i++)
        {
            form = OpenTasks(game, game.Procedure<ProcedureMain>());
            CloseTasks(game, form);
        }
        Assert.Equal(rows, form.TaskItems);
        // Inactive rows are counted as well, so leftover copies that are merely hidden would be
        // noticed.
        Assert.Equal(6, form.GetComponentsInChildren<TaskItem>(includeInactive: true).Length);
        Assert.Equal(10, Count(game, "【空】的方法【ShowInterstitialAd】"));

        // A completion opens the panel with its task: that row is struck through, with the animation.
        Assert.True(TaskProgress.Complete(2));
        // Nothing here opens the panel by hand; completing the task does it.
        Assert.True(game.RunUntil(() => game.OpenForm<TaskForm>() is { CanvasGroupAlpha: 1f }, 60));
        // Task ids start at 1 and rows at 0, so task 2 is row 1. The variable form still holds the
        // panel from the last loop round, which works because the same panel instance comes back
        // on each opening.
        var row = form.TaskItems[1];
        Assert.True(row.Mark!.ActiveSelf);
        Assert.True(row.FinishSequence!.IsPlaying);
        // The id of the task to animate is cleared once its animation has started, and the next
        // ordinary opening plays nothing.
        Assert.Equal(-1, form.finishID);
        Assert.True(game.RunUntil(() => !row.FinishSequence.IsPlaying, 240));
        Assert.Equal(Vector3.One, row.FinishLine!.Transform.LocalScale);
        Assert.False(form.TaskItems[0].FinishSequence!.IsPlaying);
        CloseTasks(game, form);

        // Later opens show it finished, without the animation.
        form = OpenTasks(game, game.Procedure<ProcedureMain>());
        Assert.True(form.TaskItems[1].Mark!.ActiveSelf);
        Assert.False(form.TaskItems[1].FinishSequence!.IsPlaying);
        Assert.Equal(Vector3.One, form.TaskItems[1].FinishLine!.Transform.LocalScale);

        // A task done while the panel is up animates its row there.
        Assert.True(TaskProgress.Complete(4));
        // No frames are run in between: the row has to be playing as soon as Complete returns.
        Assert.True(form.TaskItems[3].FinishSequence!.IsPlaying);
        Assert.True(form.TaskItems[3].Mark!.ActiveSelf);
    }

    [Fact]
    public void A_hint_shows_after_its_video_only_for_its_task_and_stays_through_refreshes()
    {
        using var game = InLevel();
        var form = OpenTasks(game, game.Procedure<ProcedureMain>());
        Assert.False(form.tip!.ActiveSelf);

        // The click only requests the video, under a key that ends in the task's id. The hint
        // stays hidden until that same key comes back as a reward.
        Assert.True(EventSystem.Of(game.Ctx).Click("TaskItem3/BtnTip"));
        Assert.Equal(1, Count(game, "【Setting.TaskTip3;】的方法【ShowRewardedVideoAd】"));
        Assert.False(form.tip.ActiveSelf);

        var receiver = AndroidAdCbReceiver.Current(game.Ctx)!;
        // Plays the part of the advertisement's callback. The two frames that follow give the
        // message time to take effect.
        Assert.True(receiver.MsgProcess("Setting.TaskTip3"));
        game.Frames(2);
        // The text is the first child of the tip object. It is fetched once and read again after
        // the panel is reopened, so it relies on the panel keeping its objects.
        var hint = form.tip.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        const string bell = "Pick the bicycle up by the handlebar and the bell will ring.";
        Assert.True(form.tip.ActiveSelf);
        Assert.Equal(bell, hint.Value);

        // Another task done, and the panel opened again: the hint up is still the one unlocked.
        Assert.True(TaskProgress.Complete(4));
        // Completing a task refreshes the open panel, which must not replace the unlocked hint
        // with another task's.
        game.Frames(2);
        Assert.Equal(bell, hint.Value);
        CloseTasks(game, form);
        form = OpenTasks(game, game.Procedure<ProcedureMain>());
        Assert.Equal(bell, hint.Value);

        // Clicking the hint puts it away; the next reward, for task 5, then brings its own text.
        Assert.True(EventSystem.Of(game.Ctx).Click("Tip"));
        Assert.False(form.tip!.ActiveSelf);
        Assert.True(receiver.MsgProcess("Setting.TaskTip5"));
        game.Frames(2);
        Assert.StartsWith("Honk right beside the gardener", hint.Value);
        // A row that says it has no hint reads "None".
        Assert.Equal("None", TaskItem.TipText(new DRTask { TaskTip = "null" }));
    }

    // ---- mall ----

    private static string State(MalllItem item) => item.ImgState!.Sprite!.Name;

    /// <summary>
    /// First throws when the mall has no section of this type, so a missing tab fails at once.
    /// </summary>
    private static MallSort Sort(MallForm form, MallType type) => form.MallSorts.First(s => s.MallType == type);

    [Fact]
    public void A_fresh_mall_has_the_first_items_in_use_and_the_rest_to_get()
    {
        using var game = Menu();
        var form = Opened<MallForm>(game, "BtnMall");
        Assert.True(game.Logged("进入商城"));
        foreach (var type in new[] { MallType.Player, MallType.Decoration, MallType.Cloth })
        {
            // Sorted by id, so items[0] is the one a new player starts with, such as 1200 among
            // the decorations.
            var items = Sort(form, type).Items.Values.OrderBy(i => i.ItemId).ToArray();
            Assert.Equal(10, items.Length);
            Assert.Equal("mall_state_using_en", State(items[0]));
            Assert.Equal("mall_item_bg_using", items[0].ImgBgState!.Sprite!.Name);
            Assert.All(items.Skip(1), i => Assert.Equal("mall_state_get_en", State(i)));
            Assert.All(items.Skip(1), i => Assert.True(i.videoIcon!.GameObject.ActiveSelf));
        }
        // The models of skins not in use are inactive, so the search has to include inactive
        // objects to reach them.
        var swan = game.Ctx.Scenes.FindIncludingInactive("swan")!;
        Assert.True(swan.ActiveSelf);
        Assert.False(game.Ctx.Scenes.FindIncludingInactive("chickens")!.ActiveSelf);
        // The first bow and scarf say "in use", and the preview wears them.
        Assert.Equal(new[] { "clothing01", "decoration01" }, Worn(swan));
    }

    /// <summary>
    /// Looks at each point's own active flag, not its parents', so it also answers for a hidden
    /// model. The names are sorted to make the comparison independent of the hierarchy's order.
    /// </summary>
    private static string[] Worn(GameObject model)
        => model.GetComponentsInChildren<ClothPoint>(includeInactive: true).Where(p => p.GameObject.ActiveSelf).Select(p => p.Name).Order().ToArray();

    [Fact]
    public void After_a_level_the_mall_previews_the_menus_new_geese_and_frames_each_tab()
    {
        // The settings are written before the boot, and restart keeps Menu from storing a language
        // over them. They choose skin 1101 and decoration 1203 but no clothing, so the first scarf
        // is expected below.
        using var data = new TempDir();
        data.Write(SettingComponent.DefaultFileName,
            "{ \"format\": 1, \"settings\": { \"Setting.Language\": \"English\", \"aioengPlayer\": \"1101\", \"aioengDecoration\": \"1203\", \"OhasggyhwPlayer1101\": \"true\" } }");
        using var game = Menu(data: data, restart: true);
        // This early visit matters: the mall has already shown the geese of the first menu scene
        // when it opens again after the level, and must then find those of the new scene.
        Opened<MallForm>(game, "BtnMall");
        Opened<MenuForm>(game, "BtnBack");
        Opened<LevelForm>(game, "BtnStart");
        Assert.True(EventSystem.Of(game.Ctx).Click("Level0/Level"));
        Assert.True(game.RunUntil<ProcedureMain>(), string.Join("\n", game.Lines.TakeLast(6)));
        game.Frames(30);
        game.Procedure<ProcedureMain>().GotoMenu();
        Assert.True(game.RunUntil<ProcedureMenu>(120));
        Assert.True(game.RunUntil(() => game.OpenForm<MenuForm>() is { CanvasGroupAlpha: 1f } && game.OpenForm<ChangeSceneForm>() == null, 60));

        var camera = GameObject.FindWithTag("MainCamera")!.Transform;
        // Read before the mall opens, as this is the place the camera has to return to.
        var home = camera.Position;
        var form = Opened<MallForm>(game, "BtnMall");
        Assert.DoesNotContain("Chicken == null || Swan == null", game.Lines);
        var chickens = game.Ctx.Scenes.FindIncludingInactive("chickens")!;
        Assert.True(chickens.ActiveInHierarchy);
        Assert.False(game.Ctx.Scenes.FindIncludingInactive("swan")!.ActiveSelf);
        // Item 1203 is the fourth decoration counted from 1200, hence decoration04.
        Assert.Equal(new[] { "clothing01", "decoration04" }, Worn(chickens));

        // Choosing a skin there shows that skin's goose of this menu scene.
        Assert.True(EventSystem.Of(game.Ctx).Click("1100"));
        game.Frames(2);
        Assert.True(game.Ctx.Scenes.FindIncludingInactive("swan")!.ActiveInHierarchy);
        Assert.False(chickens.ActiveSelf);

        // The headwear tab brings the camera up to the head; closing the mall takes it home.
        Assert.True(EventSystem.Of(game.Ctx).Click("TgDecoration"));
        game.Frames(40);
        var head = game.Ctx.Scenes.FindIncludingInactive("swan")!.Transform.FindDeep("Head")!.Position;
        // The camera must cover at least two fifths of the way to the head: from 5 units away it
        // has to end up closer than 3.
        Assert.True(Vector3.Distance(camera.Position, head) < Vector3.Distance(home, head) * 0.6f);
        form.OnBtnBackClick();
        game.Frames(40);
        Assert.True(Vector3.Distance(camera.Position, home) < 0.01f);
    }

    [Fact]
    public void A_locked_item_asks_for_its_video_and_the_reward_puts_it_in_use_saved_for_the_next_run()
    {
        using var data = new TempDir();
        // The inner scope disposes the first game before the second boots, while the data folder
        // outlives both.
        using (var game = Menu(data: data))
        {
            var form = Opened<MallForm>(game, "BtnMall");
            var events = EventSystem.Of(game.Ctx);
            Assert.True(events.Click("TgDecoration"));
            Assert.Equal(2, Count(game, "【空】的方法【ShowInterstitialAd】")); // the opening and the tab
            Assert.True(events.Click("1203"));
            Assert.Equal(1, Count(game, "【OhasggyhwDecoration1203;】的方法【ShowRewardedVideoAd】"));
            var items = Sort(form, MallType.Decoration).Items;
            // Requesting the video changes nothing yet; the item still has to be earned.
            Assert.Equal("mall_state_get_en", State(items[1203]));

            // The key is the same one the request logged. It also becomes the stored flag that
            // marks the item as owned, which the second run reads back.
            Assert.True(AndroidAdCbReceiver.Current(game.Ctx)!.MsgProcess("OhasggyhwDecoration1203"));
            game.Frames(2);
            Assert.Equal("mall_state_using_en", State(items[1203]));
            // The first decoration is still owned but no longer worn, so it goes from "using" to
            // "use", not back to "get".
            Assert.Equal("mall_state_use_en", State(items[1200]));
            Assert.Equal(1203, GameEntry.Setting.GetInt("aioengDecoration"));
            Assert.True(game.Ctx.Scenes.Find("decoration04") != null);
            Assert.Null(game.Ctx.Scenes.Find("decoration01"));

            // Every skin can be previewed: the sixth skin shows its own model.
            Assert.True(AndroidAdCbReceiver.Current(game.Ctx)!.MsgProcess("OhasggyhwPlayer1105"));
            // The reward alone selects the skin, without a click on its item: 1105 less 1100 gives
            // model 5, and 1105 is what the next run finds stored.
            game.Frames(2);
            Assert.True(game.Ctx.Scenes.FindIncludingInactive("Goose_Skin5")!.ActiveSelf);
            Assert.False(game.Ctx.Scenes.FindIncludingInactive("swan")!.ActiveSelf);
        }

        // A fresh game over the same folder, so these values can only come from what the first run
        // saved.
        using (var game = Menu(data: data, restart: true))
        {
            Assert.True(GameEntry.Setting.GetBool("OhasggyhwDecoration1203"));
            Assert.Equal(1203, GameEntry.Setting.GetInt("aioengDecoration"));
            Assert.Equal(1105, GameEntry.Setting.GetInt("aioengPlayer"));
        }
    }

    [Fact]
    public void The_second_page_slides_the_items_and_the_turntable_turns_the_shown_goose()
    {
        using var game = Menu();
        var form = Opened<MallForm>(game, "BtnMall");
        var content = form.MallSorts[0].Transform.Find("Viewport/Content")!.GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(230f, content.AnchoredPosition.X);
        Assert.True(EventSystem.Of(game.Ctx).Click("TgPage2"));
        game.Frames(10);
        // Both ends of the slide, 230 and -207, lie outside this range. After ten frames the
        // content must be under way, neither still waiting nor already there.
        Assert.InRange(content.AnchoredPosition.X, -206f, 229f);
        game.Frames(20);
        Assert.Equal(-207f, content.AnchoredPosition.X, 2);

        var swan = game.Ctx.Scenes.FindIncludingInactive("swan")!.Transform;
        // Both readings go through CheckAngle so that they are compared in the same form, even if
        // the raw angle wraps past a full turn.
        float before = AngleUtility.CheckAngle(swan.EulerAngles.Y);
        // Only the horizontal part of the drag counts: 30 turns the goose by 30 degrees, and the
        // 12 is dropped.
        form.m_AbsDragObject!.Turn(new Vector2(30f, 12f));
        Assert.Equal(before + 30f, AngleUtility.CheckAngle(swan.EulerAngles.Y), 2);
        Assert.Equal(0f, AngleUtility.CheckAngle(swan.EulerAngles.X), 2); // no tilt allowed
    }

    /// <summary>
    /// The number in the name counts from 1 and the ids from 1200 or 1300: clothing03_1 is 1300 + 3
    /// - 1 = 1302, with the "_1" ignored. The names ending in 010 make sure that ten is read whole,
    /// giving 1209 and 1309.
    /// </summary>
    [Theory]
    [InlineData("clothing03_1", MallType.Cloth, 1302)]
    [InlineData("decoration01", MallType.Decoration, 1200)]
    [InlineData("decoration010", MallType.Decoration, 1209)]
    [InlineData("clothing010", MallType.Cloth, 1309)]
    public void Cloth_points_read_their_item_from_their_name(string name, MallType type, int id)
    {
        using var game = Menu();
        // The object gets its name before Init runs, because Init takes the type and the id from
        // it.
        var point = game.Ctx.CreateObject(name).AddComponent<ClothPoint>();
        point.Init();
        Assert.Equal((type, id), (point.MallType, point.MallTypeId));
    }

    [Fact]
    public void The_goose_wears_the_chosen_skin_decoration_and_clothing_in_the_level()
    {
        // The three choices are stored before the boot, and no language is passed to be set, so
        // the level has to dress the goose from the file alone.
        using var data = new TempDir();
        data.Write(SettingComponent.DefaultFileName,
            "{ \"format\": 1, \"settings\": { \"Setting.Language\": \"English\", \"aioengPlayer\": \"1102\", \"aioengDecoration\": \"1203\", \"aioengCloth\": \"1306\" } }");
        using var game = new BootedGame("English", level: "200000", data: data);
        Assert.True(game.RunUntil<ProcedureMain>(), string.Join("\n", game.Lines));
        // The goose may appear some time after the procedure has started, so it is waited for
        // separately.
        Assert.True(game.RunUntil(() => GameObject.FindWithTag("Player") != null, 120));
        var goose = GameObject.FindWithTag("Player")!;
        // The player type is the skin's id less 1100, so 1102 gives 2. In the same way 1306 shows
        // as clothing07 and 1203 as decoration04, whose names count from 1.
        Assert.Equal(2, goose.GetComponent<GooseEntity>()!.PlayerType);
        var shown = goose.GetComponentsInChildren<ClothPoint>(includeInactive: true).Where(p => p.GameObject.ActiveSelf).Select(p => p.Name).OrderBy(n => n);
        Assert.Equal(new[] { "clothing07", "decoration04" }, shown);
    }
}
