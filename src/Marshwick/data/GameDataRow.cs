using System.Text;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Base of the game's row classes. Text rows: tab columns, quotes stripped, column 0 and 2 not
/// read, <c>Id</c> in column 1, the other columns from 3 on in declared order. Binary rows: the
/// same values in the same order with no skipped columns; strings index the table's string list.
/// Each class lists its columns once, in <see cref="Columns"/>, and that list drives both forms.
/// A row that does not parse throws, naming the column, which fails the load of its whole table.
/// </summary>
public abstract class GameDataRow : DataRowBase
{
    public sealed override bool ParseDataRow(string dataRowString, object? dataTableUserData)
    {
        Columns(DataRowColumns.FromText(DataTableExtension.SplitDataRow(dataRowString)));
        return true;
    }

    public sealed override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? dataTableUserData)
    {
        if (dataTableUserData is not string[] strings) throw new InvalidDataException("A binary data row needs the table's string list.");
        using var stream = new MemoryStream(dataRowBytes, startIndex, length, writable: false);
        using var reader = new BinaryReader(stream, Encoding.UTF8);
        Columns(DataRowColumns.FromBinary(reader, strings));
        return true;
    }

    /// <summary>Writes this row in its binary form; strings go into <paramref name="strings"/>.</summary>
    public void WriteBinary(BinaryWriter writer, DataRowStringList strings) => Columns(DataRowColumns.ToBinary(writer, strings));

    /// <summary>The row's columns in order, its id first: <c>m_Id = columns.Id(m_Id); Name = columns.String(Name); ...</c></summary>
    protected abstract void Columns(DataRowColumns columns);
}

/// <summary>The string list of a binary table being built: each distinct string once, by index.</summary>
public sealed class DataRowStringList
{
    private readonly List<string> m_Strings = new();
    private readonly Dictionary<string, int> m_Index = new(StringComparer.Ordinal);

    public int Count => m_Strings.Count;
    public IReadOnlyList<string> Strings => m_Strings;

    public int IndexOf(string value)
    {
        if (!m_Index.TryGetValue(value, out int i))
        {
            i = m_Strings.Count;
            m_Strings.Add(value);
            m_Index.Add(value, i);
        }
        return i;
    }

    public void Write(BinaryWriter writer, string value) => writer.Write7BitEncodedInt32(IndexOf(value));
}
