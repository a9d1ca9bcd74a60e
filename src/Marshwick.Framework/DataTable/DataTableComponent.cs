/*
 * Keeps one table for each pair of row class and name, and builds tables either at once from a
 * string or later from an asset. CreateDataTable checks, fills and registers within the call and
 * reports failure by a log line and null. LoadDataTable marks the pair in m_Loading, requests the
 * asset and finishes in the load callbacks, which report through success or failure events. On
 * both paths a table enters m_Tables only after its rows have parsed, so lookups do not see a
 * half-filled one.
 */
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// The data tables: each registered under its row class and an optional name, loaded from a
/// text or binary asset on a later frame, with load success / failure events.
/// </summary>
public sealed class DataTableComponent : FrameworkComponent
{
    /// <summary>
    /// A null name is turned into "" before it becomes part of a key, so both mean the unnamed
    /// table. The type is matched exactly: asking for a base class of the row class finds nothing.
    /// </summary>
    private readonly Dictionary<(Type, string), DataTableBase> m_Tables = new();
    /// <summary>
    /// Pairs whose asset load is under way. LoadDataTable refuses a pair found here, and both load
    /// callbacks take it out again.
    /// </summary>
    private readonly HashSet<(Type, string)> m_Loading = new();

    public int Count => m_Tables.Count;

    public bool HasDataTable<T>(string name = "") where T : IDataRow => m_Tables.ContainsKey((typeof(T), name ?? ""));
    public bool HasDataTable(Type dataRowType, string name = "") => dataRowType != null && m_Tables.ContainsKey((dataRowType, name ?? ""));

    /// <summary>
    /// The cast holds because NewTable builds the table from the same type that goes into the key.
    /// </summary>
    public DataTable<T>? GetDataTable<T>(string name = "") where T : class, IDataRow, new()
        => m_Tables.TryGetValue((typeof(T), name ?? ""), out var t) ? (DataTable<T>)t : null;

    public DataTableBase? GetDataTable(Type dataRowType, string name = "")
        => dataRowType != null && m_Tables.TryGetValue((dataRowType, name ?? ""), out var t) ? t : null;

    public DataTableBase[] GetAllDataTables() => m_Tables.Values.ToArray();

    public bool IsLoadingDataTable(Type dataRowType, string name = "") => m_Loading.Contains((dataRowType, name ?? ""));

    /// <summary>Makes a table at once from text already in memory; null with an error line on failure.</summary>
    public DataTableBase? CreateDataTable(Type dataRowType, string? name, string text, object? userData = null)
    {
        // The checks stop at the first failure, so CheckFree only runs with a usable type and
        // error holds the first reason.
        if (!CheckRowType(dataRowType, out var error) || !CheckFree(dataRowType, name ?? "", out error))
        {
            Log.Error(error!);
            return null;
        }
        var table = NewTable(dataRowType, name ?? "");
        if (!table.AddText(text ?? "", userData, out error))
        {
            Log.Error(error!);
            return null;
        }
        // Reached only when the whole text parsed. After a failure the partly filled table is
        // dropped and the pair stays free.
        m_Tables[(dataRowType, name ?? "")] = table;
        return table;
    }

    public DataTable<T>? CreateDataTable<T>(string? name, string text) where T : class, IDataRow, new()
        => (DataTable<T>?)CreateDataTable(typeof(T), name, text);

    /// <summary>
    /// Loads a table asset (".bytes" is read as a binary table, anything else as text) and
    /// registers it under (<paramref name="dataRowType"/>, <paramref name="tableName"/>). The
    /// events carry <paramref name="loadName"/>, the asset name and <paramref name="userData"/>.
    /// </summary>
    public void LoadDataTable(Type dataRowType, string loadName, string? tableName, string dataTableAssetName, int priority, object? userData)
    {
        string key = tableName ?? "";
        loadName ??= "";
        dataTableAssetName ??= "";
        if (!CheckRowType(dataRowType, out var error) || !CheckFree(dataRowType, key, out error) || !CheckNotLoading(dataRowType, key, out error))
        {
            FailLater(loadName, dataTableAssetName, error!, userData);
            return;
        }
        var resources = GetService<ResourceComponent>();
        if (resources == null)
        {
            FailLater(loadName, dataTableAssetName, "Resource manager is invalid.", userData);
            return;
        }
        // The suffix, in any letter case, only picks the asset type to request; the callback goes
        // by the type that arrives.
        bool binary = dataTableAssetName.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase);
        // Marked before the request, so the callbacks find the pair to remove even if one runs
        // inside LoadAsset.
        m_Loading.Add((dataRowType, key));
        resources.LoadAsset(dataTableAssetName, binary ? typeof(byte[]) : typeof(string), priority, new LoadAssetCallbacks(
            (assetName, asset, duration, _) =>
            {
                // Unmarked first, so a handler of the event raised below can ask for the same pair
                // again.
                m_Loading.Remove((dataRowType, key));
                // Checked a second time because CreateDataTable does not look at m_Loading and may
                // have taken the pair during the load.
                if (!CheckFree(dataRowType, key, out var err)) { Fail(loadName, assetName, err!, userData); return; }
                var table = NewTable(dataRowType, key);
                // Text rows are given the caller's userData. Rows of a binary table get the string
                // list read from the asset instead, since AddBytes takes no userData.
                bool ok = asset switch
                {
                    string text => table.AddText(text, userData, out err, assetName),
                    byte[] bytes => table.AddBytes(bytes, out err, assetName),
                    _ => Reject(asset, out err),
                };
                if (!ok) { Fail(loadName, assetName, err!, userData); return; }
                // Registered before the event, so handlers can already find the table through
                // GetDataTable.
                m_Tables[(dataRowType, key)] = table;
                FireEvent(LoadDataTableSuccessEventArgs.Create(loadName, assetName, dataRowType, table, duration, userData));
            },
            (assetName, status, message, _) =>
            {
                m_Loading.Remove((dataRowType, key));
                Fail(loadName, assetName, $"Can not load data table '{assetName}' ({status}): {message}", userData);
            }), userData);
    }

    public void LoadDataTable<T>(string loadName, string? tableName, string dataTableAssetName, int priority, object? userData)
        where T : class, IDataRow, new()
        => LoadDataTable(typeof(T), loadName, tableName, dataTableAssetName, priority, userData);

    public bool DestroyDataTable<T>(string name = "") where T : IDataRow => m_Tables.Remove((typeof(T), name ?? ""));
    /// <summary>
    /// Touches registered tables only: a load under way goes on and registers its table when it
    /// ends.
    /// </summary>
    public bool DestroyDataTable(Type dataRowType, string name = "") => dataRowType != null && m_Tables.Remove((dataRowType, name ?? ""));

    private static bool Reject(object asset, out string? error)
    {
        error = $"Data table asset type '{asset.GetType().FullName}' is invalid.";
        return false;
    }

    /// <summary>
    /// The DataTable constructor is internal, hence the NonPublic flag. The type must have passed
    /// CheckRowType, because MakeGenericType throws when the constraints on T are not met.
    /// </summary>
    private static DataTableBase NewTable(Type rowType, string name)
        => (DataTableBase)Activator.CreateInstance(typeof(DataTable<>).MakeGenericType(rowType),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, null, [name], null)!;

    /// <summary>
    /// Repeats at run time the constraints of DataTable (class, IDataRow, new()), which the
    /// compiler cannot check for a Type value. GetConstructor finds public constructors only, so a
    /// row class with a private one is refused.
    /// </summary>
    private static bool CheckRowType(Type? t, out string? error)
    {
        error = null;
        if (t == null) { error = "Data row type is invalid."; return false; }
        if (!t.IsClass || t.IsAbstract || !typeof(IDataRow).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null)
        {
            error = $"Data row type '{t.FullName}' is invalid.";
            return false;
        }
        return true;
    }

    /// <summary>
    /// The error names the pair as DataTableBase.FullName does: row class Game.Sound with name "En"
    /// gives 'Game.Sound.En', and without a name 'Game.Sound'.
    /// </summary>
    private bool CheckFree(Type t, string name, out string? error)
    {
        error = m_Tables.ContainsKey((t, name)) ? $"Already exist data table '{(name.Length == 0 ? t.FullName : $"{t.FullName}.{name}")}'." : null;
        return error == null;
    }

    private bool CheckNotLoading(Type t, string name, out string? error)
    {
        error = m_Loading.Contains((t, name)) ? $"Data table '{(name.Length == 0 ? t.FullName : $"{t.FullName}.{name}")}' is already loading." : null;
        return error == null;
    }

    /// <summary>
    /// Posts the failure rather than raising the event inside LoadDataTable, so a refused request
    /// also reports through the event.
    /// </summary>
    private void FailLater(string name, string assetName, string error, object? userData)
        => Context.Resources.Post(() => Fail(name, assetName, error, userData));

    private void Fail(string name, string assetName, string error, object? userData)
    {
        Log.Warning(error);
        FireEvent(LoadDataTableFailureEventArgs.Create(name, assetName, error, userData));
    }

    protected internal override int ShutdownOrder => 700;

    protected override void OnShutdown()
    {
        m_Tables.Clear();
        m_Loading.Clear();
    }
}
