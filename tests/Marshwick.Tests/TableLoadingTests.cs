/*
 * Checks the game's shipped data tables and default config by loading them through a headless
 * game, and checks how the loader treats bad names and bad rows. The tests build their own
 * GameHarness and ask for tables through LoadTables, whose result lists the failures, or through
 * LoadDataTable with event handlers when the events themselves matter. Loading finishes over later
 * frames, so a test that calls the component directly must run frames before it looks at the
 * outcome. Tests that need altered content write it to a temporary folder and hand that folder to
 * the harness as its content root.
 */
using System.Reflection;
using Marshwick.Framework;

namespace Marshwick.Tests;

public sealed class TableLoadingTests
{
    /// <summary>
    /// Both task files fill the same unnamed DRTask table, so only one of them is listed. It is the
    /// English one, because its wording is checked below.
    /// </summary>
    private static readonly string[] s_AllTables = ["Scene", "Music", "UIForm", "UISound", "Sound", "Entity", "TaskEn"];

    [Fact]
    public void Every_shipped_table_loads_with_the_rows_the_game_relies_on()
    {
        using var h = new GameHarness();
        // An empty result means that no table failed, so the lookups below can rely on the tables
        // being there.
        Assert.Empty(h.LoadTables(false, s_AllTables));
        var dt = h.DataTable;

        var scenes = dt.GetDataTable<DRScene>()!;
        Assert.Equal(2, scenes.Count);
        Assert.Equal(("Menu", 1), (scenes[1]!.AssetName, scenes[1]!.BackgroundMusicId));
        Assert.Equal(("Main", 2), (scenes[2]!.AssetName, scenes[2]!.BackgroundMusicId));

        var music = dt.GetDataTable<DRMusic>()!;
        // Compares order as well as names: moving a row in the music table fails here even if its
        // id is kept.
        Assert.Equal(new[] { "menu_theme", "level_theme", "finale_theme" }, music.Select(m => m.AssetName));
        Assert.Equal("finale_theme", music[FinaleForm.MusicId]!.AssetName);
        // Every scene's music exists.
        Assert.All(scenes, s => Assert.True(s.BackgroundMusicId == 0 || music.HasDataRow(s.BackgroundMusicId)));

        var forms = dt.GetDataTable<DRUIForm>()!;
        // Ties the enum to the table in both directions: a form id needs a row whose asset name is
        // the enum member's name, and the count below rejects rows without an id. Renaming a form
        // means changing both.
        foreach (var id in Enum.GetValues<UIFormId>().Where(i => i != UIFormId.Undefined))
        {
            var row = forms[(int)id];
            Assert.NotNull(row);
            Assert.Equal(id.ToString(), row.AssetName);
            Assert.False(string.IsNullOrEmpty(row.UIGroupName));
        }
        Assert.Equal(Enum.GetValues<UIFormId>().Length - 1, forms.Count); // one row per form, none besides
        Assert.False(forms[(int)UIFormId.TaskForm]!.AllowMultiInstance);

        var ui = dt.GetDataTable<DRUISound>()!;
        // UI sound ids start at the interval's base, so the toggle is base + 0 and the click is
        // base + 1.
        Assert.Equal(("ui_toggle", "ui_click"), (ui[Constant.IdInterval.UiSound]!.AssetName, ui[Constant.IdInterval.UiSound + 1]!.AssetName));
        Assert.Equal("ui_fanfare", ui[ChapterForm.FanfareSoundId]!.AssetName);

        var sounds = dt.GetDataTable<DRSound>()!;
        Assert.Equal(26, sounds.Count);
        // Two runs of ten consecutive ids: honks take 10010 to 10019 and steps 10020 to 10029,
        // with the last digit equal to the number in the asset name.
        for (int k = 0; k < 10; k++)
        {
            Assert.Equal($"goose_honk_{k}", sounds[10010 + k]!.AssetName);
            Assert.Equal($"goose_step_{k}", sounds[10020 + k]!.AssetName);
        }
        Assert.Equal(("bicycle_bell", 1f, false), (sounds[10100]!.AssetName, sounds[10100]!.SpatialBlend, sounds[10100]!.Loop));
        Assert.Equal("water_splash", sounds[10101]!.AssetName);
        Assert.Equal("gardener_soaked", sounds[GardenerSoaked.SoakedSoundId]!.AssetName);
        Assert.Equal("crate_tumble", sounds[DragObject_AppleCrate.TumbleSoundId]!.AssetName);
        Assert.All(sounds, s => Assert.InRange(s.Volume, 0.01f, 1f));

        // The goose of every mall skin 1100..1109: type id = skin id + 8900.
        var entities = dt.GetDataTable<DREntity>()!;
        // The plain goose is skin 1100, and 1100 + 8900 = 10000. It has no suffix, so it stands
        // outside the loop, where skin 1101 gives id 10001 and Goose_Skin1.
        Assert.Equal("Goose", entities[10000]!.AssetName);
        for (int skin = 1101; skin <= 1109; skin++) Assert.Equal($"Goose_Skin{skin - 1100}", entities[skin + 8900]!.AssetName);

        var tasks = dt.GetDataTable<DRTask>()!;
        Assert.Equal(6, tasks.Count(t => t.Level == 1));
        Assert.Equal("Enter the garden", tasks[1]!.TaskContent);
        // Every task has a hint worth a video ("null" would pay "None").
        Assert.All(tasks, t => Assert.NotEqual("null", t.TaskTip));
        Assert.False(tasks[6]!.isFinished);
        // The sequence is compared unsorted, so the rows must also stand in the order 1 to 6 in
        // the table. The panel lists tasks in that order.
        Assert.Equal(Enumerable.Range(1, 6), tasks.Where(t => t.Level == 1).Select(t => t.Id));
        // Chapter 2's five follow in table order, each with a hint of its own.
        var chapter2 = tasks.Where(t => t.Level == 2).ToList();
        // The second argument of Range is a count, so this is 7 to 11.
        Assert.Equal(Enumerable.Range(7, 5), chapter2.Select(t => t.Id));
        Assert.All(chapter2, t => Assert.NotEqual("null", t.TaskTip));
        // Chapter 3's, the millpond yard's, after the others. 14 was the shirt in the millpond and
        // stays unused: a save that did it must not find the apples spilled.
        Assert.Equal(new[] { 12, 13, 17, 15, 16 }, tasks.Where(t => t.Level == 3).Select(t => t.Id));
        Assert.False(tasks.HasDataRow(14));
    }

    [Fact]
    public void Both_task_files_load_into_the_unnamed_task_table_and_agree_on_ids_and_levels()
    {
        (int, int, int)[] Keys(string name, out string[] texts)
        {
            // A fresh harness for each file, since both files load into the same table.
            using var h = new GameHarness();
            Assert.Empty(h.LoadTables(false, name));
            // The file's name must not become the table's name: callers find the tasks by row type
            // alone, whichever language was loaded.
            Assert.False(h.DataTable.HasDataTable<DRTask>(name));
            var rows = h.DataTable.GetDataTable<DRTask>()!.GetAllDataRows();
            texts = rows.Select(r => r.TaskContent + r.TaskTip).ToArray();
            return rows.Select(r => (r.Id, r.Level, r.TaskType)).ToArray();
        }

        var en = Keys("TaskEn", out var enTexts);
        var zh = Keys("TaskZh", out var zhTexts);
        // Ids, levels and types must match row by row and in order, so that a save made in one
        // language means the same tasks in the other.
        Assert.Equal(en, zh);
        // Space to tilde is printable ASCII, so a stray Chinese character or a typographic quote
        // in the English file fails.
        Assert.All(enTexts, t => Assert.Matches("^[ -~]+$", t));
        // Content and tip were joined, so one Chinese character in either of them satisfies this.
        Assert.All(zhTexts, t => Assert.Matches(@"\p{IsCJKUnifiedIdeographs}", t));
    }

    [Fact]
    public void Each_shipped_table_reads_the_same_from_its_binary_form()
    {
        using var content = new TempDir();
        var rowTypes = new Dictionary<string, Type>
        {
            ["Scene"] = typeof(DRScene), ["Music"] = typeof(DRMusic), ["UIForm"] = typeof(DRUIForm), ["UISound"] = typeof(DRUISound),
            ["Sound"] = typeof(DRSound), ["Entity"] = typeof(DREntity), ["TaskZh"] = typeof(DRTask),
        };
        // The row type is known only at run time here, so the generic converter is closed over it
        // by reflection.
        var fromText = typeof(DataTableBinary).GetMethod(nameof(DataTableBinary.FromText))!;
        foreach (var (name, type) in rowTypes)
        {
            var text = Repo.ReadAsset(AssetUtility.GetDataTableAsset(name, false));
            var bytes = (byte[])fromText.MakeGenericMethod(type).Invoke(null, [text])!;
            // The same table name gives the text path with false and the binary path with true.
            // The binary harness below reads from this folder.
            content.Write(AssetUtility.GetDataTableAsset(name, true), bytes);
        }

        using var textHarness = new GameHarness();
        Assert.Empty(textHarness.LoadTables(false, rowTypes.Keys.ToArray()));
        using var binaryHarness = new GameHarness(content.Path);
        Assert.Empty(binaryHarness.LoadTables(true, rowTypes.Keys.ToArray()));

        foreach (var type in rowTypes.Values)
        {
            // Two games are alive at once, so each one's context is made current before its tables
            // are used.
            textHarness.Ctx.MakeCurrent();
            var expected = textHarness.DataTable.GetDataTable(type)!;
            binaryHarness.Ctx.MakeCurrent();
            var actual = binaryHarness.DataTable.GetDataTable(type)!;
            Assert.Equal(expected.Count, actual.Count);
            // Taking the properties by reflection means that a column added to a row class is
            // compared without a change here.
            var props = type.GetProperties(BindingFlags.Public | BindingFlags.Instance);
            // Rows are paired by position, so the binary form must keep the row order too. The
            // count check above keeps the index within this array.
            var a = ((System.Collections.IEnumerable)actual).Cast<object>().ToArray();
            int i = 0;
            foreach (var row in (System.Collections.IEnumerable)expected)
            {
                foreach (var p in props) Assert.Equal(p.GetValue(row), p.GetValue(a[i]));
                i++;
            }
        }
    }

    /// <summary>
    /// The three cases are an empty name, a name with two underscores, and a well-formed name for
    /// which no row class exists. The last shows how the class is found: the name is put after
    /// 'Marshwick.DR'.
    /// </summary>
    [Theory]
    [InlineData("", "Data table name is invalid.")]
    [InlineData("Scene_Extra_More", "Data table name is invalid.")]
    [InlineData("Nope", "Can not get data row type with class name 'Marshwick.DRNope'.")]
    public void An_invalid_table_name_is_a_warning_and_no_load_event(string name, string warning)
    {
        using var h = new GameHarness();
        // Success and failure share one counter, because a rejected name must raise neither.
        int events = 0;
        h.Events.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, _) => events++);
        h.Events.Subscribe(LoadDataTableFailureEventArgs.EventId, (_, _) => events++);
        h.DataTable.LoadDataTable(name, false, null);
        // Gives a late event the chance to arrive; without these frames a count of zero would
        // prove little.
        h.Frames(5);
        Assert.True(h.Logged(warning));
        Assert.Equal(0, events);
        Assert.Equal(0, h.DataTable.Count);
    }

    [Fact]
    public void A_name_with_one_underscore_names_the_table_within_its_row_class()
    {
        using var content = new TempDir();
        // Columns are split by tabs and a line starting with # holds no data. Column 0 is blank,
        // column 1 is the id (9), column 2 is blank, and the row's own fields start at column 3.
        content.Write("Assets/GameMain/DataTables/Scene_Extra.txt", "#\tId\t\tAssetName\tBackgroundMusicId\n\t9\t\tExtra\t0\n");
        using var h = new GameHarness(content.Path);
        LoadDataTableSuccessEventArgs? seen = null;
        string? name = null, asset = null;
        h.Events.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, e) =>
        {
            // Both strings are taken inside the handler; afterwards the event object serves only
            // as the sign that loading is over.
            seen = (LoadDataTableSuccessEventArgs)e;
            (name, asset) = (seen.Name, seen.DataTableAssetName);
        });
        h.DataTable.LoadDataTable("Scene_Extra", false, null);
        h.Ctx.RunUntil(() => seen != null, 20);
        Assert.Equal(("Scene_Extra", "Assets/GameMain/DataTables/Scene_Extra.txt"), (name, asset));
        // The part after the underscore becomes the table's name, so the unnamed scene table must
        // not appear.
        Assert.False(h.DataTable.HasDataTable<DRScene>());
        Assert.Equal("Extra", h.DataTable.GetDataTable<DRScene>("Extra")![9]!.AssetName);
    }

    [Fact]
    public void A_table_with_a_bad_row_fails_as_a_whole()
    {
        using var content = new TempDir();
        content.Write("Assets/GameMain/DataTables/Music.txt", "#\theader\n\t1\t\tmenu_theme\n\n\tx\t\tlevel_theme\n");
        using var h = new GameHarness(content.Path);
        var failures = h.LoadTables(false, "Music");
        // The warning says which table, which line of which file and which column.
        Assert.Contains("of data table 'Marshwick.DRMusic' at line 4 of 'Assets/GameMain/DataTables/Music.txt': column 1 (Id): 'x' is not a valid Int32.",
            Assert.Single(failures));
        Assert.False(h.DataTable.HasDataTable<DRMusic>());
    }

    [Fact]
    public void The_default_config_holds_the_menu_and_level_scene_ids()
    {
        using var h = new GameHarness();
        var config = h.Get<ConfigComponent>();
        string? ok = null;
        h.Events.Subscribe(LoadConfigSuccessEventArgs.EventId, (_, e) => ok = ((LoadConfigSuccessEventArgs)e).ConfigAssetName);
        config.LoadConfig(Constant.ConfigKey.DefaultConfig, false, this);
        h.Ctx.RunUntil(() => ok != null, 20);
        Assert.Equal("Assets/GameMain/Configs/DefaultConfig.txt", ok);
        // These values are the ids of the Menu and Main rows in the scene table, so renumbering
        // the scenes means changing the config as well.
        Assert.Equal(1, config.GetInt(Constant.ConfigKey.SceneMenu));
        Assert.Equal(2, config.GetInt(Constant.ConfigKey.SceneMain));

        // No frame runs before the check, so the warning has to be logged within the call itself.
        config.LoadConfig("", false, this);
        Assert.True(h.Logged("Config name is invalid."));
    }
}
