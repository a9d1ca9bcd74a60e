/*
 * Pins the strings and numbers that code and project content have to agree on: asset paths, layer
 * ids, tags, setting keys and the reward key pattern. The path rows are plain data fed to one
 * theory. The dictionary test opens a GameHarness because the short overload takes its language
 * from the LocalizationComponent, and the layer and tag tests load the project settings into an
 * engine context before they look anything up.
 */
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

public sealed class IdentifierTests
{
    /// <summary>
    /// Rows are built when the test data is read, with no harness opened for them, so the
    /// dictionary row passes its language explicitly. The actual path comes first in each row.
    /// </summary>
    public static TheoryData<string, string> Paths => new()
    {
        { AssetUtility.GetConfigAsset("DefaultConfig", false), "Assets/GameMain/Configs/DefaultConfig.txt" },
        { AssetUtility.GetConfigAsset("DefaultConfig", true), "Assets/GameMain/Configs/DefaultConfig.bytes" },
        { AssetUtility.GetDataTableAsset("TaskZh", false), "Assets/GameMain/DataTables/TaskZh.txt" },
        { AssetUtility.GetDataTableAsset("Scene", true), "Assets/GameMain/DataTables/Scene.bytes" },
        { AssetUtility.GetDictionaryAsset(Language.Korean, "Default", true), "Assets/GameMain/Localization/Korean/Dictionaries/Default.bytes" },
        { AssetUtility.GetFontAsset("MainFont"), "Assets/GameMain/Fonts/MainFont.OTF" },
        { AssetUtility.GetSceneAsset("Main"), "Assets/GameMain/Scenes/Main.scene" },
        { AssetUtility.GetMusicAsset("menu_theme"), "Assets/GameMain/Music/menu_theme.mp3" },
        { AssetUtility.GetSoundAsset("goose_honk_0"), "Assets/GameMain/Sounds/goose_honk_0.mp3" },
        { AssetUtility.GetEntityAsset("Goose"), "Assets/GameMain/Entities/Goose.template" },
        { AssetUtility.GetUIFormAsset("MenuForm"), "Assets/GameMain/UI/UIForms/MenuForm.template" },
        { AssetUtility.GetUISpriteAsset("Mall", "mall_state_get"), "Assets/GameMain/UI/UISprites/Mall/mall_state_get.png" },
        { AssetUtility.GetUISoundAsset("ui_click"), "Assets/GameMain/UI/UISounds/ui_click.mp3" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Asset_paths_fill_their_templates(string actual, string expected) => Assert.Equal(expected, actual);

    [Fact]
    public void A_dictionary_path_follows_the_current_language()
    {
        using var h = new GameHarness();
        var localization = h.Get<LocalizationComponent>();
        localization.Language = Language.English;
        Assert.Equal("Assets/GameMain/Localization/English/Dictionaries/Default.xml", AssetUtility.GetDictionaryAsset("Default", false));
        // The second language shows that the path is worked out per call; a remembered one would
        // still say English.
        localization.Language = Language.ChineseSimplified;
        Assert.Equal("Assets/GameMain/Localization/ChineseSimplified/Dictionaries/Default.xml", AssetUtility.GetDictionaryAsset("Default", false));
    }

    [Fact]
    public void Layer_ids_are_the_project_layers_of_the_running_engine_and_an_unknown_name_never_matches()
    {
        using var ctx = Repo.NewContext();
        ProjectSettings.Load(ctx);
        Assert.Equal(8, Constant.Layer.TargetableObjectLayerId);
        Assert.Equal(4, Constant.Layer.WaterLayerId);
        Assert.Equal(9, Constant.Layer.InteractiveObjectId);
        Assert.Equal(-1, Layers.NameToLayer("No Such Layer"));
    }

    [Fact]
    public void Every_tag_the_code_compares_with_is_a_project_tag()
    {
        using var ctx = new EngineContext(new EngineOptions { ContentRoot = Repo.Root, Layout = Repo.Layout });
        var settings = ProjectSettings.Load(ctx)!;
        // GetFields() returns public fields only, so a new public tag constant is checked without
        // editing this test. Each must be a static string, since it is read with a null target and
        // cast.
        foreach (var f in typeof(Constant.Tag).GetFields())
            Assert.Contains((string)f.GetValue(null)!, settings.Tags);
    }

    [Fact]
    public void Mall_keys_use_the_member_name_and_the_reward_key_pattern_accepts_digits_only()
    {
        Assert.Equal("aioengPlayer", Constant.SettingKey.Mall_Using + MallType.Player);
        // Concatenation runs left to right, giving "Cloth" and then "1302". Parentheses around the
        // last two operands would add 1302 to the enum value and lose the name.
        Assert.Equal("OhasggyhwCloth1302", Constant.SettingKey.Mall_Item_State + MallType.Cloth + 1302);
        // An empty string matches too, so a match alone does not prove that there is a number to
        // parse.
        Assert.Matches(Constant.Regex.Num, "");
        Assert.Matches(Constant.Regex.Num, "0123");
        Assert.DoesNotMatch(Constant.Regex.Num, "Setting.TaskTip7");
    }
}
