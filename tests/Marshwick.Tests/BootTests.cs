/*
 * Boots the game through BootedGame and follows its procedures from preload through the scene
 * change to the menu or a level. A test runs frames until a procedure, form or log line appears,
 * then reads state from the static GameEntry components and the captured log. Some tests fire
 * events or set procedure data by hand to reach failures and foreign owners that a normal boot
 * would not produce. Frames are a fixed 1/60 s, so frame counts stand for time: 60 frames are one
 * second.
 */
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

public sealed class BootTests
{
    /// <summary>
    /// Taken from BootLog so that the scene paths here and in the expected boot lines cannot drift
    /// apart.
    /// </summary>
    private const string MenuScene = BootLog.MenuScene;
    private const string MainScene = BootLog.MainScene;

    [Fact]
    public void A_french_device_boots_in_english_through_every_load_to_the_menu_and_stores_the_language()
    {
        // French has no entry of its own among the supported languages, so this boot takes the
        // fallback to English, the case in which the choice is written to settings.
        using var game = new BootedGame("French");
        // The wait gives up after 240 frames, and the log lines as the message show how far the
        // boot got.
        Assert.True(game.RunUntil<ProcedureMenu>(), string.Join("\n", game.Lines));
        game.AssertInOrder(BootLog.ToMenu);

        // The built-in strings and the loaded dictionary are both there; the font reached the forms.
        Assert.Equal("Loading...", GameEntry.Localization.GetString("Loading.Text"));
        Assert.Equal("Start", GameEntry.Localization.GetString("Menu.Start"));
        Assert.NotNull(UGuiForm.MainFont);
        Assert.Equal("en-us", GameEntry.Resource.CurrentVariant);
        // The enum value is compared with a position in the level list, so the list and
        // QualityLevelType must keep the same order.
        Assert.Equal((int)QualityLevelType.Fantastic, QualitySettings.Levels.ToList().IndexOf(QualitySettings.Current));
        Assert.Contains("\"Setting.Language\": \"English\"", game.SettingsFile);
        // Only the framework channel is held to having no warnings; lines on other channels do not
        // fail this.
        Assert.DoesNotContain(game.Ctx.Capture.Entries, e => e.Level >= LogLevel.Warning && e.Channel == LogChannel.Framework);

        // The menu is up, with the menu procedure as its owner, and the menu music was asked for.
        Assert.True(game.RunUntil(() => game.OpenForm<MenuForm>() != null));
        // The link is checked from both ends, because the form calls on its procedure and the
        // procedure keeps the form it opened.
        Assert.Same(game.Procedure<ProcedureMenu>(), game.OpenForm<MenuForm>()!.ProcedureMenu);
        Assert.Same(game.OpenForm<MenuForm>(), game.Procedure<ProcedureMenu>().MenuForm);
        // An agent with a serial id other than 0 has been given a sound, so exactly one track is
        // playing or pending.
        Assert.Equal(1, GameEntry.Sound.GetSoundGroup("Music")!.Agents.Count(a => a.SerialId != 0));
    }

    [Fact]
    public void The_menu_comes_up_without_what_it_does_not_show_and_the_other_preview_geese_follow()
    {
        using var game = new BootedGame("French");
        // Waits for the form and not just the procedure, since the cache checks below describe the
        // moment the menu becomes visible.
        Assert.True(game.RunUntil(() => game.OpenForm<MenuForm>() != null));
        var resources = game.Ctx.Resources;
        // Nothing of the level, and of the mall's preview geese only the one the menu shows.
        Assert.False(resources.IsCached(MainScene, typeof(SceneDefinition)));
        Assert.True(resources.IsCached("Assets/GameMain/Entities/Goose.template", typeof(ObjectTemplate)));
        Assert.False(resources.IsCached("Assets/GameMain/Entities/Goose_Skin1.template", typeof(ObjectTemplate)));
        // The search includes inactive objects, so a level object that was loaded but hidden would
        // be found as well.
        Assert.Null(game.Ctx.Scenes.FindIncludingInactive("chickens"));

        // The last skin's object marks the end of the follow-up loading; it has 120 frames, two
        // seconds, to appear.
        Assert.True(game.RunUntil(() => game.Ctx.Scenes.FindIncludingInactive("Goose_Skin9") != null, 120));
        var models = game.Ctx.Scenes.FindObjectsOfType<MallModelAnim>(includeInactive: true);
        // The range is 1100 to 1109. Sorting the ids keeps the check independent of the order in
        // which the models were created.
        Assert.Equal(Enumerable.Range(1100, 10), models.Select(m => m.SkinId).Order());
        Assert.All(models.Where(m => m.SkinId != 1100), m => Assert.False(m.GameObject.ActiveSelf));
        Assert.DoesNotContain(game.Ctx.Capture.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// A stored language wins over the device: Korean is kept on a French device. A stored value
    /// that is unsupported or unreadable becomes English, even on a Korean or Chinese device, and
    /// is overwritten. A supported device language is used without being stored, which is the null
    /// in the last column. Only ChineseSimplified gets TaskZh; the other languages share TaskEn.
    /// </summary>
    public static TheoryData<string, string?, string, string, string, string?> Languages => new()
    {
        // device, stored, language, variant, task table, stored afterwards
        { "French", null, "English", "en-us", "TaskEn", "English" },
        { "ChineseSimplified", null, "ChineseSimplified", "zh-cn", "TaskZh", null },
        { "zh_TW.UTF-8", null, "ChineseTraditional", "zh-tw", "TaskEn", null },
        { "French", "Korean", "Korean", "ko-kr", "TaskEn", "Korean" },
        { "Korean", "German", "English", "en-us", "TaskEn", "English" },
        { "ChineseSimplified", "not a language", "English", "en-us", "TaskEn", "English" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_language_comes_from_the_setting_or_the_device_and_picks_variant_and_task_table(
        string device, string? stored, string language, string variant, string taskTable, string? storedAfter)
    {
        using var game = new BootedGame(device, stored);
        Assert.True(game.RunUntil<ProcedureMenu>(), string.Join("\n", game.Lines));
        Assert.Equal(language, GameEntry.Localization.Language.ToString());
        Assert.True(game.Logged($"Init language settings complete, current language is '{language}'."));
        Assert.Equal(variant, GameEntry.Resource.CurrentVariant);
        Assert.True(game.Logged($"Start Load Task DataTable --->{taskTable}"));
        Assert.True(game.Logged($"Load data table '{taskTable}' OK."));
        Assert.NotNull(GameEntry.DataTable.GetDataTable<DRTask>());
        // When nothing was stored the file may not exist, and reading it as empty text lets the
        // check for a missing setting pass.
        string settings = File.Exists(Path.Combine(game.DataDir, SettingComponent.DefaultFileName)) ? game.SettingsFile : "";
        if (storedAfter != null) Assert.Contains($"\"Setting.Language\": \"{storedAfter}\"", settings);
        else Assert.DoesNotContain("Setting.Language", settings);
        // The dictionary of that language loaded: its label differs from the key.
        Assert.DoesNotContain("<NoKey>", GameEntry.Localization.GetString("Menu.Start"));
    }

    [Fact]
    public void Preload_flags_follow_the_load_order_and_ignore_events_of_other_owners()
    {
        using var game = new BootedGame("ChineseSimplified");
        // Stops as soon as preload is entered, while its flags are registered but the config and
        // dictionary are still loading; the false flags below depend on that.
        Assert.True(game.RunUntil<ProcedurePreload>());
        var preload = game.Procedure<ProcedurePreload>();
        // Compared as a sequence, so a change in the order of the load requests fails here too.
        // The task entry follows the language, TaskZh in this case.
        Assert.Equal(new[]
        {
            "Config.DefaultConfig", "DataTable.Scene", "DataTable.Music", "DataTable.UIForm", "DataTable.UISound",
            "DataTable.Sound", "DataTable.Entity", "DataTable.TaskZh", "Dictionary.Default", "Font.MainFont",
        }, preload.LoadedFlagKeys);

        // Somebody else's config and dictionary loads of the same names change nothing here.
        var stranger = new object();
        // The last argument names the owner of the load, and preload must react only to its own.
        // FireNow delivers at once, so the flags can be checked without running a frame.
        GameEntry.Event.FireNow(this, LoadConfigSuccessEventArgs.Create("DefaultConfig", "x", 0f, stranger));
        GameEntry.Event.FireNow(this, LoadDictionarySuccessEventArgs.Create("Default", "x", 0f, stranger));
        GameEntry.Event.FireNow(this, LoadDataTableFailureEventArgs.Create("Scene", "x", "boom", stranger));
        Assert.False(preload.IsLoaded("Config.DefaultConfig"));
        Assert.False(preload.IsLoaded("Dictionary.Default"));
        Assert.False(game.Logged("Load config 'DefaultConfig' OK."));
        Assert.False(game.Logged("Can not load data table 'Scene'"));

        Assert.True(game.RunUntil<ProcedureChangeScene>());
        // Preload moves on only when its flags are all set, so they can be checked together once
        // the next procedure is current.
        Assert.All(preload.LoadedFlagKeys, k => Assert.True(preload.IsLoaded(k), k));
        // The target scene travels between procedures as shared procedure data, not as an
        // argument.
        Assert.Equal(1, GameEntry.Procedure.GetData<VarInt32>(Constant.ProcedureData.NextSceneId)!.Value);
    }

    [Fact]
    public void The_level_argument_starts_that_level_once_from_the_menu_and_the_level_returns_to_the_menu()
    {
        using var game = new BootedGame(level: "200000");
        Assert.True(game.RunUntil<ProcedureMain>(), string.Join("\n", game.Lines));
        // The loading form can outlive the procedure change, so it gets up to a second to close.
        Assert.True(game.RunUntil(() => game.OpenForm<ChangeSceneForm>() == null, 60));
        game.AssertInOrder(
            "<color=green>Enter ProcedureMenu</color>",
            "Start level '200000' from the command line.",
            "<color=green>Leave ProcedureMenu</color>",
            "<color=green>Enter ProcedureChangeScene</color>",
            "打开切换场景界面成功", // the level load has its loading screen too
            $"Load scene '{MainScene}' OK.",
            "<color=green>Enter ProcedureMain</color>");
        Assert.Equal(200000, GameEntry.DataNode.GetData<int>(Constant.GameData.CurrentLevel));
        Assert.Equal((int)GameMode.General, GameEntry.Procedure.GetData<VarInt32>(Constant.ProcedureData.GameMode)!.Value);
        // Compares the whole list, so a menu scene left loaded beside the level would fail.
        Assert.Equal(new[] { MainScene }, GameEntry.Scene.GetLoadedSceneAssetNames());
        // The menu, left before it had finished loading, did not open over the level.
        game.Frames(30);
        Assert.Null(game.OpenForm<MenuForm>());

        var main = game.Procedure<ProcedureMain>();
        // The request only starts a delay. After 30 frames, half a second, the level is still
        // current; the switch must then come within 60 more, which brackets the one-second wait.
        main.GotoMenu();
        game.Frames(30);
        Assert.IsType<ProcedureMain>(game.Current); // a second passes first
        Assert.True(game.RunUntil<ProcedureMenu>(60));
        Assert.Equal(new[] { MenuScene }, GameEntry.Scene.GetLoadedSceneAssetNames());
        // Once per run: the menu now stays.
        game.Frames(30);
        Assert.IsType<ProcedureMenu>(game.Current);
        // The argument is used up by the first menu visit; a second "Start level" line would mean
        // that returning to the menu starts the level again.
        Assert.Single(game.Lines, l => l.StartsWith("Start level", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_argument_that_is_not_a_number_leaves_the_menu_up()
    {
        using var game = new BootedGame(level: "tutorial");
        Assert.True(game.RunUntil<ProcedureMenu>());
        game.Frames(20);
        Assert.IsType<ProcedureMenu>(game.Current);
        Assert.True(game.Logged("Level 'tutorial' from the command line is not a level id; the menu stays."));
    }

    [Fact]
    public void A_scene_id_without_a_row_keeps_the_loading_screen_up_and_it_shows_the_load_progress()
    {
        using var game = new BootedGame();
        Assert.True(game.RunUntil<ProcedureMenu>());
        // The id must be set before the change, because the scene procedure reads it when it is
        // entered. 99 has no row in the scene table.
        GameEntry.Procedure.SetData<VarInt32>(Constant.ProcedureData.NextSceneId, 99);
        GameEntry.Procedure.ChangeProcedure<ProcedureChangeScene>();
        Assert.True(game.RunUntil(() => game.OpenForm<ChangeSceneForm>() != null, 30));
        game.Frames(30);
        var change = game.Procedure<ProcedureChangeScene>();
        Assert.IsType<ProcedureChangeScene>(game.Current);
        Assert.True(game.Logged("Can not load scene '99' from data table."));
        // The old scene is unloaded even though no new one can be loaded, which leaves only the
        // loading screen.
        Assert.Empty(GameEntry.Scene.GetLoadedSceneAssetNames());
        Assert.Null(game.OpenForm<MenuForm>());

        // Scene progress runs to 0.9 before the build; the bar shows it as a share of that.
        var form = game.OpenForm<ChangeSceneForm>()!;
        Assert.Same(change, form.ProcedureChangeScene);
        // 0.45 of 0.9 is 0.5. The second event would give 1.0, but it carries a different owner
        // and must be ignored.
        GameEntry.Event.FireNow(this, LoadSceneUpdateEventArgs.Create("Assets/GameMain/Scenes/X.scene", 0.45f, change));
        GameEntry.Event.FireNow(this, LoadSceneUpdateEventArgs.Create("Assets/GameMain/Scenes/X.scene", 0.9f, new object()));
        Assert.Equal(0.5f, change.LoadProgress, 4);
        Assert.True(game.Logged("Load scene 'Assets/GameMain/Scenes/X.scene' update, progress '50.00%'."));
        // The form copies the progress into its bar and text when it updates, so it needs a frame
        // after the event.
        game.Frames(1);
        Assert.Equal(0.5f, form._loadProgressSlider!.FillAmount, 4);
        Assert.Equal("50.00%", form._loadProgressText!.Value);
        // The loading screen is drawn above every other group.
        Assert.Equal(UGuiGroupHelper.DepthFactor * 2 + UGuiForm.DepthFactor, form.Depth);
    }

    [Fact]
    public void A_failed_scene_load_is_an_error_and_the_game_stays_on_the_loading_screen()
    {
        using var game = new BootedGame();
        Assert.True(game.RunUntil<ProcedureChangeScene>());
        var change = game.Procedure<ProcedureChangeScene>();
        // Passing the procedure as owner makes it treat the failure as its own.
        GameEntry.Event.FireNow(this, LoadSceneFailureEventArgs.Create("Assets/GameMain/Scenes/Menu.scene", "disk on fire", change));
        Assert.True(game.Logged("Load scene 'Assets/GameMain/Scenes/Menu.scene' failure, error message 'disk on fire'."));
        Assert.False(change.IsChangeSceneComplete);
    }

    [Fact]
    public void A_dictionary_that_fails_to_load_is_an_error_and_the_game_stays_in_preload()
    {
        // The shipped content, except an English dictionary repeating a built-in key.
        using var content = new TempDir();
        // Builds a content folder out of links, so the shipped files are neither copied nor
        // changed. Localization is left out, which makes the dictionary written below the only
        // one.
        var shipped = Path.Combine(Repo.Root, "Assets", "GameMain");
        foreach (var entry in Directory.GetFileSystemEntries(shipped))
        {
            if (Path.GetFileName(entry) == "Localization") continue;
            var link = Path.Combine(content.Path, "Assets", "GameMain", Path.GetFileName(entry));
            // A link cannot be created until its parent folder exists.
            Directory.CreateDirectory(Path.GetDirectoryName(link)!);
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
            else File.CreateSymbolicLink(link, entry);
        }
        const string dictionary = "Assets/GameMain/Localization/English/Dictionaries/Default.xml";
        // Loading.Text is already present as a built-in string, so adding it again makes the whole
        // dictionary load fail.
        content.Write(dictionary, "<Dictionaries><Dictionary Language=\"English\"><String Key=\"Loading.Text\" Value=\"again\"/></Dictionary></Dictionaries>");

        // The default device language is French, which falls back to English and so picks the
        // dictionary written above.
        using var game = new BootedGame(contentRoot: content.Path);
        Assert.True(game.RunUntil<ProcedurePreload>());
        // The font is the last item preload asks for; once it is in, 30 more frames show that the
        // missing dictionary flag alone is enough to hold the procedure.
        Assert.True(game.RunUntil(() => game.Logged("Load font 'MainFont' OK."), 30));
        game.Frames(30);
        Assert.IsType<ProcedurePreload>(game.Current);
        Assert.True(game.Logged("Can not add raw string with key 'Loading.Text' which may be invalid or duplicate."));
        Assert.Contains(game.Ctx.Capture.Entries, e => e.Level == LogLevel.Error
            && e.Message.StartsWith($"Can not load dictionary 'Default' from '{dictionary}' with error message '", StringComparison.Ordinal));
        Assert.False(game.Procedure<ProcedurePreload>().IsLoaded("Dictionary.Default"));
        // A failed load does not stop its neighbours, so the task table still arrives.
        Assert.True(game.Procedure<ProcedurePreload>().IsLoaded("DataTable.TaskEn"));
    }
}
