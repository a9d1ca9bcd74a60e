namespace Marshwick.Framework;

/// <summary>
/// Base of the two events an asset load ends in (a …SuccessEventArgs and a …FailureEventArgs):
/// the name the load was asked for, its asset, the caller's data and the concrete class's event
/// id. Each concrete class adds what is its own (the time the load took, the error) and shows the
/// shared members under the names its service uses.
/// </summary>
public abstract class LoadEventArgs<TSelf> : GameEventArgs where TSelf : LoadEventArgs<TSelf>, new()
{
    public static readonly int EventId = IdOf(typeof(TSelf));
    public sealed override int Id => EventId;
    protected string LoadName { get; private set; } = "";
    protected string LoadAssetName { get; private set; } = "";
    public object? UserData { get; private set; }

    /// <summary>An event from the pool with the shared members set.</summary>
    protected static TSelf Acquire(string name, string assetName, object? userData)
    {
        var e = ReferencePool.Acquire<TSelf>();
        e.LoadName = name; e.LoadAssetName = assetName; e.UserData = userData;
        return e;
    }

    public sealed override void Clear()
    {
        LoadName = LoadAssetName = "";
        UserData = null;
        ClearOwn();
    }

    /// <summary>Resets what the concrete class adds.</summary>
    protected abstract void ClearOwn();
}
