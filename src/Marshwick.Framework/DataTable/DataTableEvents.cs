/*
 * Carries the outcome of a table load to event handlers, one class for success and one for
 * failure. Create takes an instance from the reference pool and fills it, and Clear puts the
 * properties back to their empty values. Because instances are reused, a property added to either
 * class must be handled in both methods.
 */
namespace Marshwick.Framework;

public sealed class LoadDataTableSuccessEventArgs : GameEventArgs
{
    /// <summary>
    /// Derived from the type, so all instances share one id and handlers can name it without having
    /// an instance.
    /// </summary>
    public static readonly int EventId = IdOf(typeof(LoadDataTableSuccessEventArgs));
    public override int Id => EventId;
    /// <summary>The name the load was asked for ("Scene", "TaskEn" ...).</summary>
    public string Name { get; private set; } = "";
    public string DataTableAssetName { get; private set; } = "";
    public Type? DataRowType { get; private set; }
    public DataTableBase? DataTable { get; private set; }
    public float Duration { get; private set; }
    public object? UserData { get; private set; }

    public static LoadDataTableSuccessEventArgs Create(string name, string assetName, Type rowType, DataTableBase table, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDataTableSuccessEventArgs>();
        e.Name = name; e.DataTableAssetName = assetName; e.DataRowType = rowType; e.DataTable = table; e.Duration = duration; e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Dropping the references matters as much as resetting the values: an idle pooled instance
    /// would otherwise keep the table and the user data in memory.
    /// </summary>
    public override void Clear()
    {
        Name = DataTableAssetName = "";
        DataRowType = null; DataTable = null; Duration = 0; UserData = null;
    }
}

public sealed class LoadDataTableFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(LoadDataTableFailureEventArgs));
    public override int Id => EventId;
    public string Name { get; private set; } = "";
    public string DataTableAssetName { get; private set; } = "";
    public string ErrorMessage { get; private set; } = "";
    public object? UserData { get; private set; }

    /// <summary>
    /// Carries no row class or table, since a load can fail before either is usable.
    /// </summary>
    public static LoadDataTableFailureEventArgs Create(string name, string assetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDataTableFailureEventArgs>();
        e.Name = name; e.DataTableAssetName = assetName; e.ErrorMessage = errorMessage; e.UserData = userData;
        return e;
    }

    public override void Clear() { Name = DataTableAssetName = ErrorMessage = ""; UserData = null; }
}
