/*
 * Event payloads for the two outcomes of a dictionary load: each Create gets an instance from the
 * inherited Acquire, then sets the one value its outcome adds, and ClearOwn resets that value.
 */
namespace Marshwick.Framework;

public sealed class LoadDictionarySuccessEventArgs : LoadEventArgs<LoadDictionarySuccessEventArgs>
{
    public string DictionaryName => LoadName;
    public string DictionaryAssetName => LoadAssetName;
    public float Duration { get; private set; }

    public static LoadDictionarySuccessEventArgs Create(string name, string assetName, float duration, object? userData)
    {
        var e = Acquire(name, assetName, userData);
        // Acquire receives only the values common to both outcomes, so Duration has to be set
        // separately.
        e.Duration = duration;
        return e;
    }

    protected override void ClearOwn() => Duration = 0;
}

public sealed class LoadDictionaryFailureEventArgs : LoadEventArgs<LoadDictionaryFailureEventArgs>
{
    public string DictionaryName => LoadName;
    public string DictionaryAssetName => LoadAssetName;
    public string ErrorMessage { get; private set; } = "";

    public static LoadDictionaryFailureEventArgs Create(string name, string assetName, string error, object? userData)
    {
        var e = Acquire(name, assetName, userData);
        e.ErrorMessage = error;
        return e;
    }

    /// <summary>
    /// Empty rather than null, because ErrorMessage is declared non-nullable.
    /// </summary>
    protected override void ClearOwn() => ErrorMessage = "";
}
