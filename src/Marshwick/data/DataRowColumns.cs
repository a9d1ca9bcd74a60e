using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Marshwick.Engine;
using Marshwick.Framework;
using static Marshwick.DataTableExtension;

namespace Marshwick;

/// <summary>
/// A row's columns as its class describes them, once and in order; the one description reads the
/// text form, reads the binary form and writes the binary form. Each call takes the property's
/// value and gives back the value to keep: a reader returns what it read, the writer writes the
/// value and returns it unchanged. A column that is missing or does not parse throws a
/// <see cref="FormatException"/> that names it.
/// </summary>
public sealed class DataRowColumns
{
    private enum Mode { ReadText, ReadBinary, WriteBinary }

    private static readonly CultureInfo s_Inv = CultureInfo.InvariantCulture;

    private readonly Mode m_Mode;
    private readonly string[] m_Columns = [];
    private readonly BinaryReader? m_Reader;
    private readonly string[] m_Strings = [];
    private readonly BinaryWriter? m_Writer;
    private readonly DataRowStringList? m_StringList;
    private int m_Next;

    private DataRowColumns(Mode mode, string[]? columns = null, BinaryReader? reader = null, string[]? strings = null,
        BinaryWriter? writer = null, DataRowStringList? stringList = null)
    {
        m_Mode = mode;
        m_Columns = columns ?? [];
        m_Reader = reader;
        m_Strings = strings ?? [];
        m_Writer = writer;
        m_StringList = stringList;
    }

    /// <summary>Reads the columns of a text row, already split.</summary>
    public static DataRowColumns FromText(string[] columns) => new(Mode.ReadText, columns: columns);

    /// <summary>Reads a binary row; string columns index <paramref name="strings"/>.</summary>
    public static DataRowColumns FromBinary(BinaryReader reader, string[] strings) => new(Mode.ReadBinary, reader: reader, strings: strings);

    /// <summary>Writes a binary row; strings go into <paramref name="strings"/>.</summary>
    public static DataRowColumns ToBinary(BinaryWriter writer, DataRowStringList strings) => new(Mode.WriteBinary, writer: writer, stringList: strings);

    /// <summary>The row's id: text column 1 (columns 0 and 2 are not read), the first value of the binary form.</summary>
    public int Id(int value)
    {
        if (m_Mode == Mode.ReadText) m_Next = 1;
        int id = Int(value, "Id");
        if (m_Mode == Mode.ReadText) m_Next = 3;
        return id;
    }

    /// <summary>A text column that is not read; the binary form has nothing in its place.</summary>
    public void SkipText()
    {
        if (m_Mode == Mode.ReadText) m_Next++;
    }

    public bool Bool(bool value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, ParseBool, static r => r.ReadBoolean(), static (w, v) => w.Write(v));

    public byte Byte(byte value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, static s => byte.Parse(s, NumberStyles.Integer, s_Inv), static r => r.ReadByte(), static (w, v) => w.Write(v));

    public sbyte SByte(sbyte value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, static s => sbyte.Parse(s, NumberStyles.Integer, s_Inv), static r => r.ReadSByte(), static (w, v) => w.Write(v));

    public char Char(char value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, char.Parse, static r => r.ReadChar(), static (w, v) => w.Write(v));

    public short Short(short value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, static s => short.Parse(s, NumberStyles.Integer, s_Inv), static r => r.ReadInt16(), static (w, v) => w.Write(v));

    public ushort UShort(ushort value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, static s => ushort.Parse(s, NumberStyles.Integer, s_Inv), static r => r.ReadUInt16(), static (w, v) => w.Write(v));

    /// <summary>An int32: 7-bit encoded in the binary form.</summary>
    public int Int(int value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, ParseInt, static r => r.Read7BitEncodedInt32(), static (w, v) => w.Write7BitEncodedInt32(v));

    /// <summary>A uint32: 7-bit encoded in the binary form.</summary>
    public uint UInt(uint value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, static s => uint.Parse(s, NumberStyles.Integer, s_Inv), static r => r.Read7BitEncodedUInt32(), static (w, v) => w.Write7BitEncodedUInt32(v));

    /// <summary>An int64: 7-bit encoded in the binary form.</summary>
    public long Long(long value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, static s => long.Parse(s, NumberStyles.Integer, s_Inv), static r => r.Read7BitEncodedInt64(), static (w, v) => w.Write7BitEncodedInt64(v));

    /// <summary>A uint64: 7-bit encoded in the binary form.</summary>
    public ulong ULong(ulong value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, static s => ulong.Parse(s, NumberStyles.Integer, s_Inv), static r => r.Read7BitEncodedUInt64(), static (w, v) => w.Write7BitEncodedUInt64(v));

    public float Float(float value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, ParseFloat, static r => r.ReadSingle(), static (w, v) => w.Write(v));

    public double Double(double value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, static s => double.Parse(s, NumberStyles.Float, s_Inv), static r => r.ReadDouble(), static (w, v) => w.Write(v));

    public decimal Decimal(decimal value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, static s => decimal.Parse(s, NumberStyles.Number, s_Inv), static r => r.ReadDecimal(), static (w, v) => w.Write(v));

    /// <summary>A date and time: its tick count in the binary form.</summary>
    public DateTime DateTime(DateTime value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, static s => System.DateTime.Parse(s, s_Inv), static r => r.ReadDateTime(), static (w, v) => w.WriteDateTime(v));

    public Color32 Color32(Color32 value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, ParseColor32, static r => r.ReadColor32(), static (w, v) => w.WriteColor32(v));

    public Color Color(Color value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, ParseColor, static r => r.ReadColor(), static (w, v) => w.WriteColor(v));

    public Quaternion Quaternion(Quaternion value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, ParseQuaternion, static r => r.ReadQuaternion(), static (w, v) => w.WriteQuaternion(v));

    public RectangleF Rect(RectangleF value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, ParseRect, static r => r.ReadRect(), static (w, v) => w.WriteRect(v));

    public Vector2 Vector2(Vector2 value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, ParseVector2, static r => r.ReadVector2(), static (w, v) => w.WriteVector2(v));

    public Vector3 Vector3(Vector3 value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, ParseVector3, static r => r.ReadVector3(), static (w, v) => w.WriteVector3(v));

    public Vector4 Vector4(Vector4 value, [CallerArgumentExpression(nameof(value))] string name = "")
        => Column(value, name, ParseVector4, static r => r.ReadVector4(), static (w, v) => w.WriteVector4(v));

    /// <summary>A string: the column text itself; in the binary form a 7-bit index into the table's string list.</summary>
    public string String(string value, [CallerArgumentExpression(nameof(value))] string name = "")
    {
        switch (m_Mode)
        {
            case Mode.ReadText:
                return m_Columns[TakeColumn(name)];
            case Mode.ReadBinary:
                int index = Read(name, static r => r.Read7BitEncodedInt32());
                if ((uint)index >= (uint)m_Strings.Length)
                    throw new FormatException($"{name}: string {index} is outside the table's {m_Strings.Length} strings.");
                return m_Strings[index];
            default:
                m_StringList!.Write(m_Writer!, value);
                return value;
        }
    }

    private T Column<T>(T value, string name, Func<string, T> parse, Func<BinaryReader, T> read, Action<BinaryWriter, T> write)
    {
        switch (m_Mode)
        {
            case Mode.ReadText:
                int at = TakeColumn(name);
                try { return parse(m_Columns[at]); }
                catch (Exception ex) when (ex is FormatException or OverflowException or IndexOutOfRangeException or ArgumentException)
                {
                    throw new FormatException($"column {at} ({name}): '{m_Columns[at]}' is not a valid {typeof(T).Name}.", ex);
                }
            case Mode.ReadBinary:
                return Read(name, read);
            default:
                write(m_Writer!, value);
                return value;
        }
    }

    private T Read<T>(string name, Func<BinaryReader, T> read)
    {
        try { return read(m_Reader!); }
        catch (EndOfStreamException ex) { throw new FormatException($"{name}: the row ends before it.", ex); }
        catch (FormatException ex) { throw new FormatException($"{name}: {ex.Message}", ex); }
    }

    private int TakeColumn(string name)
    {
        int at = m_Next++;
        if (at >= m_Columns.Length)
            throw new FormatException($"column {at} ({name}) is missing: the row has {m_Columns.Length} columns.");
        return at;
    }
}
