/*
 * Checks how localized strings get from XML into the game, and how cloth points on the goose model
 * turn their names into shop items. The parsing tests first call Localization, which sets the
 * language and the parser on a fresh harness, then feed text in and look at the answer, the count
 * and the log. Two tests read the shipped scene and dictionary files, so editing those assets can
 * fail them. The cloth tests need no dictionary: Init reads the object's name, and CheckState then
 * compares the result with the saved settings.
 */
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

public sealed class FlowTests
{
    /// <summary>
    /// The closing quotes set the margin that is stripped, so the text begins directly with the XML
    /// declaration, which XML allows only at the very start. Note and Comment are well-formed
    /// strangers at two depths, one beside the dictionaries and one inside a dictionary.
    /// </summary>
    private const string TwoLanguages = """
        <?xml version="1.0" encoding="UTF-8"?>
        <Dictionaries>
          <Dictionary Language="ChineseSimplified">
            <String Key="Menu.Start" Value="开始游戏" />
          </Dictionary>
          <Note>skipped</Note>
          <Dictionary Language="English">
            <String Key="Menu.Start" Value="Start" />
            <Comment Key="Menu.Nope" Value="skipped" />
            <String Key="Menu.Quit" Value="Quit" />
          </Dictionary>
        </Dictionaries>
        """;

    /// <summary>
    /// The language has to be in place before the parse, because only entries of the language
    /// current at that moment are kept.
    /// </summary>
    private static LocalizationComponent Localization(GameHarness h, Language language)
    {
        var l = h.Get<LocalizationComponent>();
        l.Language = language;
        l.SetDictionaryParser(new XmlLocalizationHelper());
        return l;
    }

    [Fact]
    public void Only_the_current_languages_strings_are_read_and_other_elements_are_skipped()
    {
        using var h = new GameHarness();
        var l = Localization(h, Language.English);
        Assert.True(l.ParseData(TwoLanguages));
        // Menu.Start and Menu.Quit make two. Menu.Nope has a proper Key and Value, but its element
        // is not a String, so it does not count.
        Assert.Equal(2, l.DictionaryCount);
        Assert.Equal(("Start", "Quit"), (l.GetString("Menu.Start"), l.GetString("Menu.Quit")));
        Assert.False(l.HasRawString("Menu.Nope"));

        // A second harness starts with no strings, so the count of 1 below shows that nothing of
        // the English dictionary came along.
        using var zh = new GameHarness();
        var lz = Localization(zh, Language.ChineseSimplified);
        Assert.True(lz.ParseData(TwoLanguages));
        Assert.Equal("开始游戏", lz.GetString("Menu.Start"));
        Assert.Equal(1, lz.DictionaryCount);
    }

    /// <summary>
    /// The last column shows where reading stops. In the second row A is stored, the second A ends
    /// the parse, and B is never reached, so 1 string is kept and not 2. A missing Key is reported
    /// as an empty one. The last two rows are cut-off markup and well-formed XML with the wrong
    /// root; both end in the exception warning.
    /// </summary>
    public static TheoryData<object, string, int> Faults => new()
    {
        // data, warning, strings kept
        { new byte[] { 1, 2 }, "Can not parse dictionary data which type 'System.Byte[]' is invalid.", 0 },
        { "<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" Value=\"1\"/><String Key=\"A\" Value=\"2\"/><String Key=\"B\" Value=\"3\"/></Dictionary></Dictionaries>",
          "Can not add raw string with key 'A' which may be invalid or duplicate.", 1 },
        { "<Dictionaries><Dictionary Language=\"English\"><String Value=\"no key\"/></Dictionary></Dictionaries>",
          "Can not add raw string with key '' which may be invalid or duplicate.", 0 },
        { "<Dictionaries><Dictionary", "Can not parse dictionary data with exception '", 0 },
        { "<Strings/>", "Can not parse dictionary data with exception '", 0 },
    };

    /// <summary>
    /// Calls the helper itself with data typed as object, so that the byte array takes the same way
    /// in as the strings. Warnings are compared by their beginning, since the exception's own text
    /// follows the opening quote.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_dictionary_that_cannot_be_read_answers_false_with_a_warning(object data, string warning, int kept)
    {
        using var h = new GameHarness();
        var l = Localization(h, Language.English);
        Assert.False(new XmlLocalizationHelper().ParseData(l, data, null));
        Assert.Contains(h.Ctx.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(warning, StringComparison.Ordinal));
        Assert.Equal(kept, l.DictionaryCount);
    }

    /// <summary>
    /// Null and empty text count as having no dictionary and are only noted at Info, while text
    /// that is there but broken earns a Warning. An exception out of InitDefaultDictionary would
    /// fail the test.
    /// </summary>
    [Theory]
    [InlineData(null, "Default dictionary can not be found or empty.", LogLevel.Info)]
    [InlineData("", "Default dictionary can not be found or empty.", LogLevel.Info)]
    [InlineData("<Dictionaries>", "Parse default dictionary failure.", LogLevel.Warning)]
    public void The_built_in_dictionary_may_be_missing_or_broken_and_start_up_goes_on(string? text, string line, LogLevel level)
    {
        using var h = new GameHarness();
        Localization(h, Language.English);
        var builtin = h.Root.AddComponent<BuiltinDataComponent>();
        builtin.DefaultDictionaryText = text;
        builtin.InitDefaultDictionary();
        Assert.Contains(h.Ctx.Capture.Entries, e => e.Level == level && e.Message == line);
    }

    [Fact]
    public void The_built_in_dictionary_of_the_start_up_scene_has_strings_in_every_supported_language_and_none_the_loaded_ones_repeat()
    {
        var launch = Repo.ReadAsset("Assets/GameMain/Scenes/Launch.scene");
        // The component must sit on the first object of the scene, exactly once: Single throws
        // when it finds none or two. Comments are skipped because the scene file may hold some,
        // which the JSON reader rejects by default.
        var text = System.Text.Json.JsonDocument.Parse(launch, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })
            .RootElement.GetProperty("objects")[0].GetProperty("components").EnumerateArray()
            .Single(c => c.GetProperty("type").GetString() == "BuiltinDataComponent").GetProperty("m_DefaultDictionaryTextAsset").GetString()!;
        foreach (var language in new[] { Language.English, Language.ChineseSimplified, Language.ChineseTraditional, Language.Korean })
        {
            using var h = new GameHarness();
            var l = Localization(h, language);
            Assert.True(l.ParseData(text), language.ToString());
            // A true answer says that the text was read; the count says that this language had
            // entries in it.
            Assert.True(l.DictionaryCount > 0);
            // The loaded dictionary adds to these: a key in both would fail its load.
            Assert.True(l.ParseData(Repo.ReadAsset($"Assets/GameMain/Localization/{language}/Dictionaries/Default.xml")), language.ToString());
        }
    }

    [Fact]
    public void Every_dictionary_has_the_same_keys_with_text_in_its_own_script()
    {
        // Reads the same file twice: the game's parser supplies the texts, and plain XML supplies
        // the keys in file order. Values therefore line up with keys by index, which the Skip(1)
        // below relies on.
        string[] Keys(Language language, out List<string> values)
        {
            using var h = new GameHarness();
            var l = Localization(h, language);
            Assert.True(l.ParseData(Repo.ReadAsset($"Assets/GameMain/Localization/{language}/Dictionaries/Default.xml")));
            var doc = System.Xml.Linq.XDocument.Parse(Repo.ReadAsset($"Assets/GameMain/Localization/{language}/Dictionaries/Default.xml"));
            var keys = doc.Descendants("String").Select(s => (string)s.Attribute("Key")!).ToArray();
            values = keys.Select(k => l.GetString(k)).ToList();
            return keys;
        }

        var english = Keys(Language.English, out _);
        // One known key guards against empty files, whose key lists would all compare equal.
        Assert.Contains("Menu.Start", english);
        foreach (var language in new[] { Language.ChineseSimplified, Language.ChineseTraditional, Language.Korean })
        {
            // Sorting lets the files list their keys in different orders, while a missing, extra
            // or repeated key still fails. The check after it skips the first value, so the game's
            // name must stay the first String in each file. One character from U+1100 up is
            // enough, a range that holds Hangul and the Chinese characters but no basic Latin
            // letters.
            Assert.Equal(english.OrderBy(k => k), Keys(language, out var values).OrderBy(k => k));
            // Each label but the name has letters of the language's own script.
            Assert.All(values.Skip(1), v => Assert.Contains(v, c => c >= 0x1100));
        }
    }

    /// <summary>
    /// The id is a base for the kind plus the number less one: decoration010 gives 1200 + 10 - 1 =
    /// 1209, and clothing03_1 gives 1300 + 3 - 1 = 1302, with the part after the underscore left
    /// out. Without a known kind there is no base, so "5" gives 4, and hat5 ends at -1.
    /// </summary>
    public static TheoryData<string, MallType, int> ClothNames => new()
    {
        { "decoration01", MallType.Decoration, 1200 },
        { "decoration010", MallType.Decoration, 1209 },
        { "clothing03_1", MallType.Cloth, 1302 },
        { "clothing01", MallType.Cloth, 1300 },
        { "hat5", MallType.None, -1 },
        { "5", MallType.None, 4 },
    };

    [Theory]
    [MemberData(nameof(ClothNames))]
    public void A_cloth_point_reads_kind_and_item_from_its_name(string name, MallType type, int id)
    {
        using var h = new GameHarness();
        var point = h.Ctx.CreateObject(name).AddComponent<ClothPoint>();
        point.Init();
        Assert.Equal((type, id), (point.MallType, point.MallTypeId));
    }

    [Fact]
    public void Only_the_chosen_decoration_is_shown()
    {
        using var h = new GameHarness();
        var model = h.Ctx.CreateObject("Goose");
        // Names decoration01 to decoration06 stand for ids 1200 to 1205.
        var points = Enumerable.Range(1, 6).Select(i => h.Ctx.CreateObject($"decoration0{i}", model.Transform).AddComponent<ClothPoint>()).ToList();
        var cloth = h.Ctx.CreateObject("clothing04_1", model.Transform).AddComponent<ClothPoint>();
        foreach (var p in points.Append(cloth)) p.Init();

        var setting = h.Get<SettingComponent>();
        // 1203 is 1200 + 4 - 1, hence decoration04. No cloth has been chosen yet, so the clothing
        // stays hidden.
        setting.SetInt("aioengDecoration", 1203);
        foreach (var p in points.Append(cloth)) p.CheckState();
        Assert.Equal(new[] { "decoration04" }, points.Where(p => p.GameObject.ActiveSelf).Select(p => p.Name));
        Assert.False(cloth.GameObject.ActiveSelf);

        // Nothing chosen wears the first item, which the mall shows as in use.
        setting.SetInt("aioengDecoration", 0);
        // 1303 matches clothing04_1, as 1300 + 4 - 1. CheckState has to run again to pick up
        // changed settings, and it also brings back decoration01, which the first pass had hidden.
        setting.SetInt("aioengCloth", 1303);
        foreach (var p in points.Append(cloth)) p.CheckState();
        Assert.Equal(new[] { "decoration01" }, points.Where(p => p.GameObject.ActiveSelf).Select(p => p.Name));
        Assert.True(cloth.GameObject.ActiveSelf);
    }
}
