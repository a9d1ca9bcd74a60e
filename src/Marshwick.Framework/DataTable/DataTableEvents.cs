/*
 * Carries the outcome of a data table load to event handlers. Create takes an object from the pool
 * through Acquire, which sets the shared members, and then fills in the class's own. The objects
 * are reused after delivery, so a handler must copy out what it needs instead of keeping the
 * event.
 */
namespace Marshwick.Framework;

public sealed class LoadDataTableSuccessEventArgs : LoadEventArgs<LoadDataTableSuccessEventArgs>
{
    /// <summary>The name the load was asked for ("Scene", "TaskEn" ...).</summary>
    public string Name => LoadName;
    public string DataTableAssetName => LoadAssetName;
    public Type? DataRowType { get; private set; }
    public DataTableBase? DataTable { get; private set; }
    public float Duration { get; private set; }

    public static LoadDataTableSuccessEventArgs Create(string name, string assetName, Type rowType, DataTableBase table, float duration, object? userData)
    {
        var e = Acquire(name, assetName, userData);
        e.DataRowType = rowType; e.DataTable = table; e.Duration = duration;
        return e;
    }

    /// <summary>
    /// Dropping the table and type here stops an idle pooled event from keeping a removed table
    /// reachable.
    /// </summary>
    protected override void ClearOwn() { DataRowType = null; DataTable = null; Duration = 0; }
}

public sealed class LoadDataTableFailureEventArgs : LoadEventArgs<LoadDataTableFailureEventArgs>
{
    public string Name => LoadName;
    public string DataTableAssetName => LoadAssetName;
    public string ErrorMessage { get; private set; } = "";

    public static LoadDataTableFailureEventArgs Create(string name, string assetName, string errorMessage, object? userData)
    {
        var e = Acquire(name, assetName, userData);
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearOwn() => ErrorMessage = "";
}
