/*
 * Checks the data node tree and the localization component, each test on its own FrameworkHarness.
 * The dictionary tests write XML into a temporary directory, give the component an XmlParser,
 * subscribe to a load event, start the load and run frames until the handler has stored a result.
 * The load reports its outcome through that event, so the subscription comes before
 * LoadDictionary.
 */
using System.Xml;

namespace Marshwick.Framework.Tests;

public sealed class DataNodeAndLocalizationTests
{
    [Fact]
    public void Data_nodes_are_addressed_by_dotted_paths_and_read_typed()
    {
        using var h = new FrameworkHarness();
        var nodes = h.Get<DataNodeComponent>();
        // Writing a dotted path makes the parent node too: after this and App.Name, App has two
        // children.
        nodes.SetData<VarInt32>("App.CurSlctLv", 200001);
        Assert.Equal(200001, (int)nodes.GetData<VarInt32>("App.CurSlctLv"));
        Assert.Equal(200001, nodes.GetData<int>("App.CurSlctLv"));
        nodes.SetData("App.Name", "goose");
        Assert.Equal("App.Name", nodes.GetNode("App/Name")!.FullName);
        Assert.Equal(2, nodes.GetNode("App")!.ChildCount);
        // A missing node reads as 0 through the VarInt32 cast, while the overload with a default
        // hands back the caller's -5.
        Assert.Equal(0, (int)nodes.GetData<VarInt32>("App.Missing"));
        Assert.Equal(-5, nodes.GetData("App.Missing", -5));

        Assert.True(nodes.RemoveNode("App.Name"));
        Assert.Null(nodes.GetNode("App.Name"));
        nodes.Clear();
        Assert.Null(nodes.GetNode("App"));
    }

    /// <summary>A small dictionary parser like the game's: XML of Dictionaries/Dictionary/String.</summary>
    private sealed class XmlParser : IDictionaryParser
    {
        /// <summary>
        /// Adds the strings of the current language straight into loc and returns false at the
        /// first one it refuses. Nothing is rolled back, so entries added before the refusal stay.
        /// Malformed XML does not return false here: LoadXml throws.
        /// </summary>
        public bool ParseData(LocalizationComponent loc, object data, object? userData)
        {
            if (data is not string text) return false;
            var doc = new XmlDocument();
            doc.LoadXml(text);
            foreach (XmlNode d in doc.SelectNodes("/Dictionaries/Dictionary")!)
            {
                // The comparison is exact and case-sensitive, so the attribute must spell the enum
                // member's name, as in "English".
                if (d.Attributes!["Language"]!.Value != loc.Language.ToString()) continue;
                foreach (XmlNode s in d.SelectNodes("String")!)
                    if (!loc.AddRawString(s.Attributes!["Key"]!.Value, s.Attributes["Value"]!.Value)) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Names match in any case, and locale codes work with a hyphen or an underscore and with an
    /// encoding suffix. Anything else falls back to English, including "14", which a plain enum
    /// parse would accept as a number.
    /// </summary>
    [Theory]
    [InlineData("French", Language.French)]
    [InlineData("korean", Language.Korean)]
    [InlineData("zh_TW.UTF-8", Language.ChineseTraditional)]
    [InlineData("zh-CN", Language.ChineseSimplified)]
    [InlineData("pt-BR", Language.PortugueseBrazil)]
    [InlineData("Klingon", Language.English)]
    [InlineData("14", Language.English)]
    [InlineData(null, Language.English)]
    public void The_device_language_comes_from_the_host(string? reported, Language expected)
    {
        using var h = new FrameworkHarness(language: reported);
        var loc = h.Get<LocalizationComponent>();
        Assert.Equal(expected, loc.SystemLanguage);
        Assert.Equal(expected, loc.Language);
    }

    [Fact]
    public void A_dictionary_loads_through_the_game_parser_and_strings_format_by_key()
    {
        using var content = new TempDir();
        content.Write("Default.xml", """
            <Dictionaries>
              <Dictionary Language="English"><String Key="Hello" Value="Hello {0}, level {1}" /><String Key="Plain" Value="Plain" /></Dictionary>
              <Dictionary Language="Korean"><String Key="Hello" Value="안녕 {0}" /></Dictionary>
            </Dictionaries>
            """);
        using var h = new FrameworkHarness(contentRoot: content.Path, language: "English");
        var loc = h.Get<LocalizationComponent>();
        loc.SetDictionaryParser(new XmlParser());
        string? loaded = null;
        h.Events.Subscribe(LoadDictionarySuccessEventArgs.EventId, (_, e) => loaded = ((LoadDictionarySuccessEventArgs)e).DictionaryName);
        loc.LoadDictionary("Default", "Default.xml", 100, this);
        h.Ctx.RunUntil(() => loaded != null, 10);

        Assert.Equal("Default", loaded);
        Assert.Equal("Hello goose, level 3", loc.GetString("Hello", "goose", 3));
        Assert.Equal("Plain", loc.GetString("Plain"));
        Assert.Equal("<NoKey>Bye", loc.GetString("Bye"));
        // Two placeholders but one argument: the failed format comes back as text holding the key,
        // the raw string and the arguments, not as an exception.
        Assert.StartsWith("<Error>Hello,Hello {0}, level {1},goose", loc.GetString("Hello", "goose"));
        Assert.False(loc.AddRawString("Plain", "again"));
        Assert.Equal("Plain", loc.GetRawString("Plain"));
    }

    [Fact]
    public void A_dictionary_the_parser_refuses_fails_its_load()
    {
        using var content = new TempDir();
        // The key A appears twice, so the second AddRawString returns false and XmlParser refuses
        // the dictionary.
        content.Write("Bad.xml", "<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" Value=\"1\"/><String Key=\"A\" Value=\"2\"/></Dictionary></Dictionaries>");
        using var h = new FrameworkHarness(contentRoot: content.Path, language: "English");
        var loc = h.Get<LocalizationComponent>();
        loc.SetDictionaryParser(new XmlParser());
        string? error = null;
        h.Events.Subscribe(LoadDictionaryFailureEventArgs.EventId, (_, e) => error = ((LoadDictionaryFailureEventArgs)e).ErrorMessage);
        loc.LoadDictionary("Bad", "Bad.xml", 100, null);
        h.Ctx.RunUntil(() => error != null, 10);
        Assert.Contains("Can not parse dictionary", error);
        // The failed load keeps the first entry, because the parser had already added it.
        Assert.Equal("1", loc.GetRawString("A"));
    }
}
