using System.Text;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Turns a text table into the binary table the data-table facility reads from ".bytes" assets:
/// the string list (7-bit count, then each string as a 7-bit byte length and UTF-8 bytes), then
/// the rows (7-bit count, then each row as a 7-bit byte length and its bytes).
/// </summary>
public static class DataTableBinary
{
    /// <summary>Parses every row of <paramref name="text"/> as <typeparamref name="T"/> and writes the binary table.</summary>
    public static byte[] FromText<T>(string text) where T : GameDataRow, new()
    {
        var strings = new DataRowStringList();
        var rows = new List<byte[]>();
        using var rowStream = new MemoryStream();
        using var rowWriter = new BinaryWriter(rowStream, Encoding.UTF8);
        DataTableBase.SplitTextRows(text, (offset, length) =>
        {
            var row = new T();
            if (!row.ParseDataRow(new DataRowSegment(text, offset, length), null))
                throw new InvalidDataException($"Row at {offset} of a '{typeof(T).Name}' table does not parse.");
            rowStream.SetLength(0);
            row.WriteBinary(rowWriter, strings);
            rowWriter.Flush();
            rows.Add(rowStream.ToArray());
        });

        using var table = new MemoryStream();
        using var w = new BinaryWriter(table, Encoding.UTF8);
        w.Write7BitEncodedInt32(strings.Count);
        foreach (string s in strings.Strings)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(s);
            w.Write7BitEncodedInt32(bytes.Length);
            w.Write(bytes);
        }
        w.Write7BitEncodedInt32(rows.Count);
        foreach (byte[] row in rows)
        {
            w.Write7BitEncodedInt32(row.Length);
            w.Write(row);
        }
        w.Flush();
        return table.ToArray();
    }
}
