/*
 * Covers data tables and config: text and binary loading, refused input, typed lookups and the
 * 7-bit integer encoding the binary tables use. DRSample is the row type, with one ParseDataRow
 * overload for each format. Load tests write a file into a temporary directory, subscribe before
 * starting the load, then run frames until a handler or the table itself shows the result. Config
 * and named-table tests also parse strings directly, with no frames needed.
 */
using System.Text;
using Marshwick.Engine;

namespace Marshwick.Framework.Tests;

public sealed class DRSample : DataRowBase
{
    private int m_Id;
    public override int Id => m_Id;
    public string AssetName { get; private set; } = "";
    public int Music { get; private set; }

    /// <summary>
    /// Columns are found by position, and each row starts with a tab, so column 0 is empty.
    /// "\t2\tmain\tGameMain\t2" splits into "", "2", "main", "GameMain", "2", giving id 2,
    /// AssetName "GameMain" and Music 2; column 2 is not read. A short row or a non-number throws
    /// here, which the table load reports as a row it can not parse.
    /// </summary>
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var cols = dataRowString.Split('\t');
        m_Id = int.Parse(cols[1]);
        AssetName = cols[3];
        Music = int.Parse(cols[4]);
        return true;
    }

    /// <summary>
    /// Reads three 7-bit encoded integers in a fixed order: id, index into the string list, music.
    /// userData must be the table's string array, since the row stores an index and not the text.
    /// </summary>
    public override bool ParseDataRow(byte[] bytes, int start, int length, object? userData)
    {
        using var r = new BinaryReader(new MemoryStream(bytes, start, length), Encoding.UTF8);
        m_Id = r.Read7BitEncodedInt32();
        AssetName = ((string[])userData!)[r.Read7BitEncodedInt32()];
        Music = r.Read7BitEncodedInt32();
        return true;
    }
}

public sealed class DataTableAndConfigTests
{
    /// <summary>
    /// Holds three header lines starting with '#', CR LF endings, a blank line and a last row
    /// without a line ending. The ids run 2, 1, 7 so that file order can be told from sorted order.
    /// </summary>
    private const string Table =
        "#\tScene table\t\t\t\r\n#\tId\t\tAssetName\tBackgroundMusicId\r\n#\tint\t\tstring\tint\r\n" +
        "\t2\tmain\tGameMain\t2\r\n\t1\tmenu\tMenu\t1\r\n\r\n\t7\tother\tOther\t0";

    [Fact]
    public void A_text_table_with_header_lines_and_CR_LF_loads_on_a_later_frame_in_file_order()
    {
        using var content = new TempDir();
        content.Write("Tables/Scene.txt", Table);
        using var h = new FrameworkHarness(contentRoot: content.Path);
        var tables = h.Get<DataTableComponent>();
        var owner = new object();
        object? seenUser = null;
        string? seenName = null;
        long frame = 0;
        h.Events.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, e) =>
        {
            var ne = (LoadDataTableSuccessEventArgs)e;
            (seenUser, seenName, frame) = (ne.UserData, ne.Name, h.Ctx.Time.FrameCount);
        });
        tables.LoadDataTable<DRSample>("Scene", null, "Tables/Scene.txt", 100, owner);
        // Starting the load creates no table yet; it appears only once frames have run.
        Assert.False(tables.HasDataTable<DRSample>());
        h.Ctx.RunUntil(() => seenUser != null, 10);

        Assert.Same(owner, seenUser);
        Assert.Equal("Scene", seenName);
        Assert.True(frame > 0);
        var t = tables.GetDataTable<DRSample>()!;
        Assert.Equal(new[] { 2, 1, 7 }, t.GetAllDataRows().Select(r => r.Id));
        Assert.Equal("Menu", t.GetDataRow(1)!.AssetName);
        // The indexer takes a row id, not a position: position 2 would be the row with id 7, whose
        // Music is 0.
        Assert.Equal(2, t[2]!.Music);
        Assert.Null(t.GetDataRow(3));
    }

    /// <summary>
    /// The first case repeats an id, the second makes int.Parse throw, and the third has three
    /// columns, so reading cols[3] goes out of range. In the first case row 1 is good by itself,
    /// yet the table is still not kept.
    /// </summary>
    [Theory]
    [InlineData("\t1\ta\tA\t1\n\t1\tb\tB\t2", "already has a row with id '1'")]
    [InlineData("\t1\ta\tA\tnot-a-number", "Can not parse data row")]
    [InlineData("\t1\ta", "Can not parse data row")]
    public void A_bad_row_fails_the_whole_table(string text, string error)
    {
        using var content = new TempDir();
        content.Write("Bad.txt", text);
        using var h = new FrameworkHarness(contentRoot: content.Path);
        string? failure = null;
        h.Events.Subscribe(LoadDataTableFailureEventArgs.EventId, (_, e) => failure = ((LoadDataTableFailureEventArgs)e).ErrorMessage);
        // The table is named "x" while the asset is "Bad", so the check below must ask for "x".
        h.Get<DataTableComponent>().LoadDataTable<DRSample>("Bad", "x", "Bad.txt", 0, null);
        h.Ctx.RunUntil(() => failure != null, 10);
        Assert.Contains(error, failure);
        Assert.False(h.Get<DataTableComponent>().HasDataTable<DRSample>("x"));
    }

    [Fact]
    public void A_missing_asset_fails_with_the_user_data_and_a_named_table_is_kept_apart()
    {
        using var h = new FrameworkHarness();
        var tables = h.Get<DataTableComponent>();
        var named = tables.CreateDataTable<DRSample>("Named", "\t5\tx\tFive\t0")!;
        Assert.Equal(1, named.Count);
        // A table created under a name does not answer for the unnamed table of the same row type.
        Assert.False(tables.HasDataTable<DRSample>());
        Assert.True(tables.HasDataTable<DRSample>("Named"));

        object? user = null;
        h.Events.Subscribe(LoadDataTableFailureEventArgs.EventId, (_, e) => user = ((LoadDataTableFailureEventArgs)e).UserData);
        // The user data must not be null here, because the wait ends when the handler has stored
        // it.
        tables.LoadDataTable<DRSample>("Nope", null, "Assets/GameMain/DataTables/Nope.txt", 0, "mine");
        h.Ctx.RunUntil(() => user != null, 10);
        Assert.Equal("mine", user);
    }

    /// <summary>
    /// Builds the layout by hand: string count, each string as byte length and UTF-8 bytes, row
    /// count, then each row as byte length and row bytes. The counts, lengths and row fields are
    /// 7-bit encoded.
    /// </summary>
    [Fact]
    public void A_binary_table_reads_rows_with_its_string_list()
    {
        using var content = new TempDir();
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write7BitEncodedInt32(2);
            foreach (var s in new[] { "Menu", "GameMain" }) { var b = Encoding.UTF8.GetBytes(s); w.Write7BitEncodedInt32(b.Length); w.Write(b); }
            w.Write7BitEncodedInt32(2);
            // The string index runs against the list order: row 300 points to index 1, "GameMain",
            // and row -1 to index 0, "Menu". The ids also test the encoding, as 300 takes two
            // bytes and -1 takes five.
            foreach (var (id, str, music) in new[] { (300, 1, 2), (-1, 0, 1) })
            {
                var row = new MemoryStream();
                using (var rw = new BinaryWriter(row)) { rw.Write7BitEncodedInt32(id); rw.Write7BitEncodedInt32(str); rw.Write7BitEncodedInt32(music); }
                var rb = row.ToArray();
                // Rows differ in size, so each is built in its own stream first to learn the
                // length written before it.
                w.Write7BitEncodedInt32(rb.Length);
                w.Write(rb);
            }
        }
        File.WriteAllBytes(Path.Combine(content.Path, "Scene.bytes"), ms.ToArray());
        using var h = new FrameworkHarness(contentRoot: content.Path);
        var tables = h.Get<DataTableComponent>();
        tables.LoadDataTable<DRSample>("Scene", null, "Scene.bytes", 0, null);
        h.Ctx.RunUntil(() => tables.HasDataTable<DRSample>(), 10);
        var t = tables.GetDataTable<DRSample>()!;
        Assert.Equal("GameMain", t[300]!.AssetName);
        Assert.Equal("Menu", t[-1]!.AssetName);
    }

    /// <summary>
    /// Each byte carries seven bits, lowest first, and its high bit says that another follows. 0xAC
    /// 0x02 gives 44 + 2 * 128 = 300, and the five-byte case sets all 32 bits, which is -1. A null
    /// expectation marks input that must be refused: its fifth byte still asks for more than 32
    /// bits can hold.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00 }, 0L)]
    [InlineData(new byte[] { 0xAC, 0x02 }, 300L)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, -1L)]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, null)]
    public void Seven_bit_integers_read_as_stored(byte[] bytes, long? expected)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        if (expected is long v) Assert.Equal((int)v, r.Read7BitEncodedInt32());
        else
        {
            var ex = Assert.Throws<FormatException>(() => r.Read7BitEncodedInt32());
            Assert.Equal("7 bit encoded int is invalid.", ex.Message);
            Assert.Equal(5, r.BaseStream.Position); // no sixth byte read
        }
    }

    [Fact]
    public void The_config_fixture_loads_and_typed_lookups_fall_back_to_defaults()
    {
        using var h = new FrameworkHarness();
        var config = h.Get<ConfigComponent>();
        object? user = null;
        h.Events.Subscribe(LoadConfigSuccessEventArgs.EventId, (_, e) => user = ((LoadConfigSuccessEventArgs)e).UserData);
        config.LoadConfig("DefaultConfig", Repo.Fixture("SampleConfig.txt"), 100, this);
        h.Ctx.RunUntil(() => user != null, 10);
        Assert.Same(this, user);
        Assert.Equal((1, 2), (config.GetInt("Scene.Menu"), config.GetInt("Scene.Main")));
        Assert.Equal(1.5f, config.GetFloat("Game.Speed"));
        // The default passed is true, so a false result can only come from the file.
        Assert.False(config.GetBool("Ads.Enabled", true));
        Assert.Equal("Marshwick Farm", config.GetString("Title"));
        Assert.Equal(42, config.GetInt("Missing", 42));
        Assert.Equal(7, config.GetInt("Title", 7));   // not a number: default, with a warning
        Assert.True(h.Logged("is not an int"));
    }

    /// <summary>
    /// Each text breaks one rule: a name and value need a tab or '=' between them, a name may
    /// appear once, and it may not be empty. In the duplicate case the first line is good, but the
    /// count of 0 shows that it is not kept either.
    /// </summary>
    [Theory]
    [InlineData("Scene.Menu 1", "has no tab or '='")]
    [InlineData("A\t1\nA\t2", "given twice")]
    [InlineData("=3", "has no name")]
    public void A_bad_config_line_fails_and_adds_nothing(string text, string error)
    {
        using var h = new FrameworkHarness();
        var config = h.Get<ConfigComponent>();
        Assert.False(config.ParseData(text, out var message));
        Assert.Contains(error, message);
        Assert.Equal(0, config.Count);
    }
}
