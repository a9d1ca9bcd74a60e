using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>Which form a table's content came in.</summary>
public enum DataRowSegmentKind
{
    Text = 0,
    Bytes,
}

/// <summary>One row of a table: the whole table content, and where the row lies inside it.</summary>
public readonly struct DataRowSegment
{
    public DataRowSegment(string text, int offset, int length) : this(text, DataRowSegmentKind.Text, offset, length) { }
    public DataRowSegment(byte[] bytes, int offset, int length) : this(bytes, DataRowSegmentKind.Bytes, offset, length) { }

    private DataRowSegment(object source, DataRowSegmentKind kind, int offset, int length)
    {
        Source = source;
        Kind = kind;
        Offset = offset;
        Length = length;
    }

    /// <summary>The table content: a string or a byte array.</summary>
    public object Source { get; }
    public DataRowSegmentKind Kind { get; }
    public int Offset { get; }
    public int Length { get; }

    public string? Text => Source as string;
    public byte[]? Bytes => Source as byte[];
    public string RowText => Source is string s ? s.Substring(Offset, Length) : throw new InvalidOperationException("The segment is not text.");
}

/// <summary>A row class of a data table: an id and a parser.</summary>
public interface IDataRow
{
    int Id { get; }
    /// <summary>Reads the row; false (or an exception) fails the load of the whole table.</summary>
    bool ParseDataRow(DataRowSegment segment, object? dataTableUserData);
}

/// <summary>
/// Convenience base of row classes: hands a text row to <see cref="ParseDataRow(string, object)"/>
/// and a binary row to <see cref="ParseDataRow(byte[], int, int, object)"/>.
/// </summary>
public abstract class DataRowBase : IDataRow
{
    public abstract int Id { get; }

    public virtual bool ParseDataRow(DataRowSegment segment, object? dataTableUserData)
    {
        switch (segment.Source)
        {
            case string text:
                return ParseDataRow(text.Substring(segment.Offset, segment.Length), dataTableUserData);
            case byte[] bytes:
                return ParseDataRow(bytes, segment.Offset, segment.Length, dataTableUserData);
            default:
                Log.Warning($"Can not parse data row which type '{segment.Source?.GetType().FullName ?? "null"}' is invalid.");
                return false;
        }
    }

    public virtual bool ParseDataRow(string dataRowString, object? dataTableUserData)
    {
        Log.Warning($"Data row '{GetType().FullName}' can not be read from text.");
        return false;
    }

    public virtual bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? dataTableUserData)
    {
        Log.Warning($"Data row '{GetType().FullName}' can not be read from bytes.");
        return false;
    }
}

/// <summary>7-bit encoded integers as binary tables store them: low groups first, high bit = more follows.</summary>
public static class BinaryReader7BitExtension
{
    private const string Invalid = "7 bit encoded int is invalid.";

    public static int Read7BitEncodedInt32(this BinaryReader reader) => (int)Read7BitEncodedUInt32(reader);

    public static uint Read7BitEncodedUInt32(this BinaryReader reader)
    {
        uint value = 0;
        int shift = 0;
        byte b;
        do
        {
            if (shift == 35) throw new FormatException(Invalid);
            b = reader.ReadByte();
            value |= (uint)(b & 0x7F) << shift;
            shift += 7;
        } while ((b & 0x80) != 0);
        return value;
    }

    public static long Read7BitEncodedInt64(this BinaryReader reader) => (long)Read7BitEncodedUInt64(reader);

    public static ulong Read7BitEncodedUInt64(this BinaryReader reader)
    {
        ulong value = 0;
        int shift = 0;
        byte b;
        do
        {
            if (shift == 70) throw new FormatException(Invalid);
            b = reader.ReadByte();
            value |= (ulong)(b & 0x7F) << shift;
            shift += 7;
        } while ((b & 0x80) != 0);
        return value;
    }

    public static void Write7BitEncodedInt32(this BinaryWriter writer, int value) => Write7BitEncodedUInt64(writer, (uint)value);
    public static void Write7BitEncodedUInt32(this BinaryWriter writer, uint value) => Write7BitEncodedUInt64(writer, value);
    public static void Write7BitEncodedInt64(this BinaryWriter writer, long value) => Write7BitEncodedUInt64(writer, (ulong)value);

    public static void Write7BitEncodedUInt64(this BinaryWriter writer, ulong value)
    {
        while (value >= 0x80)
        {
            writer.Write((byte)(value | 0x80));
            value >>= 7;
        }
        writer.Write((byte)value);
    }
}
