/*
 * Event arguments reporting how a config load ended, one type for success and one for failure.
 * Create acquires an instance, passes the shared names and user data to the base, then sets the
 * one value its type adds; ClearOwn resets that value so it does not linger in a reused instance.
 */
namespace Marshwick.Framework;

public sealed class LoadConfigSuccessEventArgs : LoadEventArgs<LoadConfigSuccessEventArgs>
{
    public string ConfigName => LoadName;
    public string ConfigAssetName => LoadAssetName;
    public float Duration { get; private set; }

    public static LoadConfigSuccessEventArgs Create(string name, string assetName, float duration, object? userData)
    {
        var e = Acquire(name, assetName, userData);
        e.Duration = duration;
        return e;
    }

    protected override void ClearOwn() => Duration = 0;
}

public sealed class LoadConfigFailureEventArgs : LoadEventArgs<LoadConfigFailureEventArgs>
{
    public string ConfigName => LoadName;
    public string ConfigAssetName => LoadAssetName;
    /// <summary>
    /// Starts as and is cleared to empty text, so it is not null before Create assigns the message.
    /// </summary>
    public string ErrorMessage { get; private set; } = "";

    public static LoadConfigFailureEventArgs Create(string name, string assetName, string error, object? userData)
    {
        var e = Acquire(name, assetName, userData);
        e.ErrorMessage = error;
        return e;
    }

    protected override void ClearOwn() => ErrorMessage = "";
}
