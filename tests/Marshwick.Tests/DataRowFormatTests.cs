/*
 * Pins down how table rows are read from tab-separated text and from a compact binary form, and
 * how both fail on bad input. ParseText turns a text row into a row object, ToBinary writes that
 * object out as bytes plus a list of strings, and the round trip feeds both back through
 * ParseDataRow. The string list belongs to the bytes, because text columns are stored there as
 * indexes into it. Further tests check the error messages and the 7-bit integer encoding that the
 * binary rows use for ids, indexes and wider integers.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

public sealed class DataRowFormatTests
{
    // Columns 0..25; column 2 and column 8 are not read, so they carry anything.
    private const string TestRow =
        "\t\"7\"\tignored\tTRUE\t200\tß\t1,2,3,255\t0.25,0.5,0.75,1\tanything at all\t2024-05-06 07:08:09\t-12.3456\t" +
        "3.141592653589793\t-1.5\t-300\t-9000000000\t0,0,0.7071068,0.7071068\t1,2,30,40\t-128\t-32768\t" +
        "say \"hi\"\t4294967295\t18446744073709551615\t65535\t1.5,-2\t1,2,3\t1,2,3,4";

    /// <summary>
    /// Parses the whole string as one row, with null for the string list because text rows carry
    /// their strings inline. The assertion stops a test at the parse if the row is refused, before
    /// it compares columns that were never filled.
    /// </summary>
    private static T ParseText<T>(string row) where T : GameDataRow, new()
    {
        var r = new T();
        Assert.True(r.ParseDataRow(new DataRowSegment(row, 0, row.Length), null));
        return r;
    }

    /// <summary>
    /// The strings are gathered while the row is written, so they are complete only after
    /// WriteBinary returns. Disposing the writer flushes it before ToArray, and leaveOpen keeps the
    /// stream usable after that.
    /// </summary>
    private static (byte[] bytes, string[] strings) ToBinary(GameDataRow row)
    {
        var strings = new DataRowStringList();
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) row.WriteBinary(w, strings);
        return (ms.ToArray(), strings.Strings.ToArray());
    }

    private static void AssertSameColumns(object expected, object actual)
    {
        // Reflection picks up each public property, so a column added to the row class is compared
        // without a change here. Equals compares structs and strings by value, but a property
        // holding an array would be compared by reference.
        foreach (var p in expected.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            Assert.True(Equals(p.GetValue(expected), p.GetValue(actual)), $"{p.Name}: {p.GetValue(expected)} != {p.GetValue(actual)}");
    }

    [Fact]
    public void Every_column_type_reads_from_text_and_survives_the_binary_form()
    {
        // The leading tab makes column 0 empty, so the id is column 1. It is written as "7" in
        // quotes and still reads as a number.
        var row = ParseText<DRTest>(TestRow);
        Assert.Equal(7, row.Id);
        Assert.True(row.BoolValue);
        Assert.Equal(200, row.ByteValue);
        Assert.Equal('ß', row.CharValue);
        Assert.Equal(new Color32(1, 2, 3, 255), row.Color32Value);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), row.ColorValue);
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 9), row.DateTimeValue);
        Assert.Equal(-12.3456m, row.DecimalValue);
        Assert.Equal(Math.PI, row.DoubleValue);
        Assert.Equal(-1.5f, row.FloatValue);
        Assert.Equal(-300, row.IntValue);
        Assert.Equal(-9000000000L, row.LongValue);
        Assert.Equal(new Quaternion(0, 0, 0.7071068f, 0.7071068f), row.QuaternionValue);
        Assert.Equal(new RectangleF(1, 2, 30, 40), row.RectValue);
        Assert.Equal(sbyte.MinValue, row.SByteValue);
        Assert.Equal(short.MinValue, row.ShortValue);
        // Quotes are trimmed from each end on its own, not as a pair: the text say "hi" loses its
        // closing quote, and the inner one stays because a letter follows it.
        Assert.Equal("say \"hi", row.StringValue);
        Assert.Equal(uint.MaxValue, row.UIntValue);
        Assert.Equal(ulong.MaxValue, row.ULongValue);
        Assert.Equal(ushort.MaxValue, row.UShortValue);
        Assert.Equal(new Vector2(1.5f, -2), row.Vector2Value);
        Assert.Equal(new Vector3(1, 2, 3), row.Vector3Value);
        Assert.Equal(new Vector4(1, 2, 3, 4), row.Vector4Value);

        var (bytes, strings) = ToBinary(row);
        // The row sits inside a larger buffer: offset and length must be honoured.
        var padded = new byte[bytes.Length + 6];
        // Three zero bytes remain on either side of the row. A parser that ignored the offset
        // would read id 0 instead of 7.
        bytes.CopyTo(padded, 3);
        var back = new DRTest();
        Assert.True(back.ParseDataRow(new DataRowSegment(padded, 3, bytes.Length), strings));
        AssertSameColumns(row, back);
    }

    [Fact]
    public void The_binary_form_has_the_documented_layout()
    {
        var row = ParseText<DRTest>(TestRow);
        var (bytes, strings) = ToBinary(row);
        using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        // The reads follow the order in which the row is written, and each moves the stream on. A
        // column inserted in the writer must be inserted at the same place here, or the later
        // reads land on the wrong bytes.
        Assert.Equal(7, r.ReadByte());                               // id, one 7-bit byte
        Assert.Equal(1, r.ReadByte());                               // bool
        Assert.Equal(200, r.ReadByte());                             // byte
        Assert.Equal(new byte[] { 0xC3, 0x9F }, r.ReadBytes(2));     // 'ß' as UTF-8
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, r.ReadBytes(4));   // colour32 r g b a
        Assert.Equal(0.25f, r.ReadSingle());
        // The other three floats of the colour, 3 * 4 bytes; the first one was checked above.
        r.ReadBytes(12);
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 9).Ticks, r.ReadInt64());
        int[] bits = decimal.GetBits(-12.3456m);
        for (int i = 0; i < 4; i++) Assert.Equal(bits[i], r.ReadInt32()); // lo, mid, hi, flags
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal(-1.5f, r.ReadSingle());
        // Negative numbers are not shortened: -300 has its top bits set as an unsigned value, so
        // it fills five bytes in this encoding.
        Assert.Equal(-300, r.Read7BitEncodedInt32());
        Assert.Equal(-9000000000L, r.Read7BitEncodedInt64());
        r.ReadBytes(32);                                             // quaternion, rect
        Assert.Equal(-128, r.ReadSByte());
        Assert.Equal(short.MinValue, r.ReadInt16());
        // The row holds just the index of its text, which is looked up in the list that came with
        // the bytes.
        Assert.Equal("say \"hi", strings[r.Read7BitEncodedInt32()]);
        Assert.Equal(uint.MaxValue, r.Read7BitEncodedUInt32());
        Assert.Equal(ulong.MaxValue, r.Read7BitEncodedUInt64());
        Assert.Equal(ushort.MaxValue, r.ReadUInt16());
        // Vector2, Vector3 and Vector4 together have 2 + 3 + 4 = 9 floats.
        r.ReadBytes(9 * 4);
        // Ending exactly at the length shows that the row has no padding and no trailing column
        // that the reads above missed.
        Assert.Equal(bytes.Length, r.BaseStream.Position);
    }

    [Theory]
    [InlineData("\t1\t\t\"Menu\"\t3", "Menu")]          // quotes around a word go
    [InlineData("\t1\t\tMy \"Menu\" A\t3", "My \"Menu\" A")] // quotes inside stay
    [InlineData("\t1\t\t\"\"\"\"\t3", "")]               // nothing but quotes: empty
    [InlineData("\t1\t\t\t3", "")]                      // two adjacent tabs: empty column
    [InlineData("\t1\t\t Menu \t3", " Menu ")]          // spaces are kept
    public void Text_columns_lose_only_their_surrounding_quotes(string row, string assetName)
    {
        // The id before the name and the number after it are checked too, so a parser that skipped
        // an empty column and shifted the rest would be caught.
        var r = ParseText<DRScene>(row);
        Assert.Equal(1, r.Id);
        Assert.Equal(assetName, r.AssetName);
        Assert.Equal(3, r.BackgroundMusicId);
    }

    /// <summary>
    /// Columns are counted from 0, so a row that ends after "Menu" has columns 0 to 3 and lacks
    /// column 4. The cases built with Replace need their text, tabs included, to occur in TestRow:
    /// "\t1,2,3\t" hits the Vector3 and not the colour "1,2,3,255". If TestRow changes and nothing
    /// is replaced, the row stays valid and the test fails for want of an exception.
    /// </summary>
    public static TheoryData<Type, string, string> MalformedRows => new()
    {
        // row class, row, what the error says of the column
        { typeof(DRScene), "\t1\t\tMenu", "column 4 (BackgroundMusicId) is missing" },              // a column short
        { typeof(DRScene), "\tone\t\tMenu\t1", "column 1 (Id): 'one' is not a valid Int32" },        // id not a number
        { typeof(DRScene), "\t1\t\tMenu\t1.5", "column 4 (BackgroundMusicId): '1.5'" },             // int column with a fraction
        { typeof(DRUIForm), "\t100\t\tMenuForm\tDefault\tyes\tFalse", "column 5 (AllowMultiInstance): 'yes'" }, // True or False only
        { typeof(DRSound), "\t10100\t\tbell\t10\tFalse\t0,9\t1\t20", "column 6 (Volume): '0,9'" },  // the decimal point is "."
        { typeof(DRTest), TestRow.Replace("\t1,2,3\t", "\t1,2\t"), "column 24 (Vector3Value): '1,2'" }, // vector3 with two components
        { typeof(DRTest), TestRow[..TestRow.LastIndexOf('\t')], "column 25 (Vector4Value) is missing" }, // 25 columns instead of 26
        { typeof(DRTest), TestRow.Replace("\t200\t", "\t256\t"), "column 4 (ByteValue): '256'" },     // byte out of range
        { typeof(DRTest), TestRow.Replace("\tß\t", "\tab\t"), "column 5 (CharValue): 'ab'" },         // char column of two characters
    };

    [Theory]
    [MemberData(nameof(MalformedRows))]
    public void A_malformed_text_row_raises_naming_the_column_instead_of_defaulting(Type rowType, string row, string error)
    {
        var r = (GameDataRow)Activator.CreateInstance(rowType)!;
        // Assert.Throws accepts exactly FormatException, not a derived type, so an exception that
        // escaped from elsewhere in another form fails the test.
        var ex = Assert.Throws<FormatException>(() => r.ParseDataRow(new DataRowSegment(row, 0, row.Length), null));
        Assert.Contains(error, ex.Message);
    }

    [Theory]
    [InlineData("1,2,3,4", 1f, 2f, 3f)]
    [InlineData("-0.5,1e2,3.25", -0.5f, 100f, 3.25f)]
    public void Composite_text_ignores_components_beyond_its_own(string text, float x, float y, float z)
        => Assert.Equal(new Vector3(x, y, z), DataTableExtension.ParseVector3(text));

    [Fact]
    public void A_binary_row_fails_on_a_bad_string_index_or_a_missing_string_list()
    {
        // One text column gives one string, at index 0. The bytes are the id followed by that
        // index, which the three failures below rely on.
        var row = ParseText<DRMusic>("\t1\t\tmenu_theme");
        var (bytes, strings) = ToBinary(row);
        Assert.Single(strings);
        // With an empty list even index 0 is out of range, and the message names the index and the
        // list's size.
        var outside = Assert.Throws<FormatException>(() => new DRMusic().ParseDataRow(new DataRowSegment(bytes, 0, bytes.Length), Array.Empty<string>()));
        Assert.Contains("AssetName: string 0 is outside the table's 0 strings", outside.Message);
        // Some exception is required when the list is null, but its type is left open.
        Assert.ThrowsAny<Exception>(() => new DRMusic().ParseDataRow(new DataRowSegment(bytes, 0, bytes.Length), null));
        // A row cut short runs out of bytes.
        var cut = Assert.Throws<FormatException>(() => new DRMusic().ParseDataRow(new DataRowSegment(bytes, 0, 1), strings));
        // A length of 1 covers just the id, so the index of the name lies past the end of the
        // segment although the array still holds it.
        Assert.Contains("AssetName: the row ends before it", cut.Message);
    }

    [Fact]
    public void A_segment_that_is_neither_text_nor_bytes_is_refused_with_a_log_line()
    {
        using var ctx = new EngineContext(new EngineOptions { ContentRoot = Repo.Root, Layout = Repo.Layout });
        // A default segment holds neither a string nor a byte array. The answer is false, not an
        // exception, and the log line reaches the context although the row is never handed one.
        Assert.False(new DRScene().ParseDataRow(default(DataRowSegment), null));
        Assert.True(ctx.Capture.Contains("Can not parse data row which type"));
    }

    /// <summary>
    /// Each byte carries seven bits, lowest first, and 0x80 says that another byte follows. So 300
    /// gives 0x2C with the flag, 0xAC, then 300 &gt;&gt; 7 = 2. For -1, four bytes take 28 of the
    /// 32 set bits and the last takes the remaining four, 0x0F.
    /// </summary>
    public static TheoryData<long, byte[]> SevenBitValues => new()
    {
        { 0, [0x00] },
        { 127, [0x7F] },
        { 128, [0x80, 0x01] },
        { 300, [0xAC, 0x02] },
        { -1, [0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { int.MaxValue, [0xFF, 0xFF, 0xFF, 0xFF, 0x07] },
        { int.MinValue, [0x80, 0x80, 0x80, 0x80, 0x08] },
    };

    [Theory]
    [MemberData(nameof(SevenBitValues))]
    public void Seven_bit_int32_edge_values(long value, byte[] encoded)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) w.Write7BitEncodedInt32((int)value);
        Assert.Equal(encoded, ms.ToArray());
        using var r = new BinaryReader(new MemoryStream(encoded));
        Assert.Equal((int)value, r.Read7BitEncodedInt32());
    }

    [Fact]
    public void Seven_bit_reads_stop_at_five_or_ten_bytes()
    {
        // The first five bytes all announce another one. A 32-bit value never needs more than
        // five, so the read must give up there and not run on into the next column.
        var tooLong32 = new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 };
        var r = new BinaryReader(new MemoryStream(tooLong32));
        var ex = Assert.Throws<FormatException>(() => r.Read7BitEncodedInt32());
        Assert.Equal("7 bit encoded int is invalid.", ex.Message);
        Assert.Equal(5, r.BaseStream.Position);   // no sixth byte was read

        // Same for 64 bits, where ten bytes are the limit: nine hold 63 bits and the tenth holds
        // the last one.
        var tooLong64 = Enumerable.Repeat((byte)0x80, 10).Append((byte)0x01).ToArray();
        r = new BinaryReader(new MemoryStream(tooLong64));
        Assert.Throws<FormatException>(() => r.Read7BitEncodedInt64());
        Assert.Equal(10, r.BaseStream.Position);

        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) w.Write7BitEncodedInt64(long.MinValue);
        // Only bit 63 is set in long.MinValue, so it needs the tenth byte and tests the longest
        // valid form.
        Assert.Equal(10, ms.Length);
        ms.Position = 0;
        Assert.Equal(long.MinValue, new BinaryReader(ms).Read7BitEncodedInt64());
    }
}
