using System.Collections;
using System.Text;

namespace Marshwick.Framework;

/// <summary>A loaded table, whatever its row class.</summary>
public abstract class DataTableBase
{
    protected DataTableBase(string name) { Name = name ?? ""; }

    /// <summary>The table's name within its row class; empty for the unnamed table.</summary>
    public string Name { get; }
    public abstract Type Type { get; }
    public string FullName => Name.Length == 0 ? Type.FullName! : $"{Type.FullName}.{Name}";
    public abstract int Count { get; }
    public abstract bool HasDataRow(int id);
    public abstract bool RemoveDataRow(int id);
    public abstract void RemoveAllDataRows();

    /// <summary>
    /// Adds the rows of a text table; false with <paramref name="error"/> when any row fails. The
    /// error names the table, the <paramref name="source"/> asset when given, and the line.
    /// </summary>
    internal abstract bool AddText(string text, object? userData, out string? error, string? source = null);
    internal abstract bool AddBytes(byte[] bytes, out string? error, string? source = null);

    /// <summary>
    /// The rows of a text table: lines cut at CR, LF or CR LF; lines starting with "#" (header and
    /// comments) and empty lines are skipped. Calls <paramref name="row"/> with offset and length.
    /// </summary>
    public static void SplitTextRows(string text, Action<int, int> row) => SplitTextRows(text, (offset, length, _) => row(offset, length));

    /// <summary>As <see cref="SplitTextRows(string, Action{int, int})"/>, with each row's line number (from 1) as well.</summary>
    public static void SplitTextRows(string text, Action<int, int, int> row)
    {
        int i = 0, n = text.Length, line = 0;
        if (n > 0 && text[0] == '\uFEFF') i = 1;
        while (i < n)
        {
            int start = i;
            line++;
            while (i < n && text[i] != '\r' && text[i] != '\n') i++;
            int len = i - start;
            if (i < n && text[i] == '\r' && i + 1 < n && text[i + 1] == '\n') i += 2;
            else if (i < n) i++;
            if (len == 0 || text[start] == '#') continue;
            row(start, len, line);
        }
    }
}

/// <summary>The rows of one table, by id and in file order.</summary>
public sealed class DataTable<T> : DataTableBase, IEnumerable<T> where T : class, IDataRow, new()
{
    private readonly Dictionary<int, T> m_ById = new();
    private readonly List<T> m_Rows = new();

    internal DataTable(string name) : base(name) { }

    public override Type Type => typeof(T);
    public override int Count => m_Rows.Count;
    public T? this[int id] => GetDataRow(id);
    public T? MinIdDataRow => m_Rows.Count == 0 ? null : m_Rows.MinBy(r => r.Id);
    public T? MaxIdDataRow => m_Rows.Count == 0 ? null : m_Rows.MaxBy(r => r.Id);

    public override bool HasDataRow(int id) => m_ById.ContainsKey(id);
    public bool HasDataRow(Predicate<T> condition) => m_Rows.Exists(condition);
    public T? GetDataRow(int id) => m_ById.TryGetValue(id, out var r) ? r : null;
    public T? GetDataRow(Predicate<T> condition) => m_Rows.Find(condition);
    public T[] GetDataRows(Predicate<T> condition) => m_Rows.FindAll(condition).ToArray();
    /// <summary>Every row, in the order of the file.</summary>
    public T[] GetAllDataRows() => m_Rows.ToArray();
    public void GetAllDataRows(List<T> results) { results.Clear(); results.AddRange(m_Rows); }

    public override bool RemoveDataRow(int id)
    {
        if (!m_ById.Remove(id, out var r)) return false;
        m_Rows.Remove(r);
        return true;
    }

    public override void RemoveAllDataRows()
    {
        m_ById.Clear();
        m_Rows.Clear();
    }

    /// <summary>Parses and adds one row; false with a reason when it does not parse or its id is taken.</summary>
    public bool AddDataRow(DataRowSegment segment, object? userData, out string? error) => AddDataRow(segment, userData, "", out error);

    /// <param name="where">Where the row is, for the error: " at line 5 of 'Sound.txt'", " (row 3)" or empty.</param>
    private bool AddDataRow(DataRowSegment segment, object? userData, string where, out string? error)
    {
        var row = new T();
        bool ok;
        try { ok = row.ParseDataRow(segment, userData); }
        catch (Exception ex)
        {
            error = $"Can not parse data row '{Preview(segment)}' of data table '{FullName}'{where}: {ex.Message}";
            return false;
        }
        if (!ok)
        {
            error = $"Can not parse data row '{Preview(segment)}' of data table '{FullName}'{where}.";
            return false;
        }
        if (!m_ById.TryAdd(row.Id, row))
        {
            error = $"Data table '{FullName}' already has a row with id '{row.Id}'.";
            return false;
        }
        m_Rows.Add(row);
        error = null;
        return true;
    }

    internal override bool AddText(string text, object? userData, out string? error, string? source = null)
    {
        string? firstError = null;
        DataTableBase.SplitTextRows(text, (offset, length, line) =>
        {
            if (firstError != null) return;
            string where = source == null ? $" at line {line}" : $" at line {line} of '{source}'";
            AddDataRow(new DataRowSegment(text, offset, length), userData, where, out firstError);
        });
        error = firstError;
        return error == null;
    }

    /// <summary>
    /// Binary tables: a 7-bit count of strings, each a 7-bit byte length and UTF-8 bytes; then a
    /// 7-bit count of rows, each a 7-bit byte length and the row's bytes. The strings are the
    /// table's string list that string columns index into.
    /// </summary>
    internal override bool AddBytes(byte[] bytes, out string? error, string? source = null)
    {
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            using var reader = new BinaryReader(ms, Encoding.UTF8);
            int stringCount = reader.Read7BitEncodedInt32();
            if (stringCount < 0 || stringCount > bytes.Length) throw new FormatException("string count is invalid");
            var strings = new string[stringCount];
            for (int i = 0; i < stringCount; i++)
            {
                int len = reader.Read7BitEncodedInt32();
                if (len < 0 || ms.Position + len > bytes.Length) throw new FormatException("string length is invalid");
                strings[i] = Encoding.UTF8.GetString(bytes, (int)ms.Position, len);
                ms.Position += len;
            }
            int rowCount = reader.Read7BitEncodedInt32();
            for (int i = 0; i < rowCount; i++)
            {
                int len = reader.Read7BitEncodedInt32();
                if (len < 0 || ms.Position + len > bytes.Length) throw new FormatException("row length is invalid");
                int offset = (int)ms.Position;
                ms.Position += len;
                string where = source == null ? $" (row {i + 1})" : $" (row {i + 1} of '{source}')";
                if (!AddDataRow(new DataRowSegment(bytes, offset, len), strings, where, out error)) return false;
            }
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is FormatException or EndOfStreamException or IOException)
        {
            error = $"Binary data table '{FullName}' is invalid: {ex.Message}";
            return false;
        }
    }

    private static string Preview(DataRowSegment s)
        => s.Source is string text ? text.Substring(s.Offset, Math.Min(s.Length, 120)) : $"{s.Length} bytes at {s.Offset}";

    public IEnumerator<T> GetEnumerator() => m_Rows.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => m_Rows.GetEnumerator();
}
