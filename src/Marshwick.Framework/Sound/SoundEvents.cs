/*
 * Carries the outcome of a play to listeners, who match it to their request by the serial id
 * PlaySound returned. SoundComponent creates one of the two when a sound starts or fails, and
 * neither when it is stopped while loading. Create takes an instance from the reference pool and
 * sets each property, and Clear empties it for its next use, so a property added to one must be
 * added to both.
 */
namespace Marshwick.Framework;

public sealed class PlaySoundSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(PlaySoundSuccessEventArgs));
    public override int Id => EventId;
    public int SerialId { get; private set; }
    public string SoundAssetName { get; private set; } = "";
    public SoundAgent? SoundAgent { get; private set; }
    /// <summary>
    /// Seconds of real time from the PlaySound call to the start, not the length of the clip.
    /// </summary>
    public float Duration { get; private set; }
    public object? UserData { get; private set; }

    public static PlaySoundSuccessEventArgs Create(int serialId, string assetName, SoundAgent agent, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundSuccessEventArgs>();
        e.SerialId = serialId; e.SoundAssetName = assetName; e.SoundAgent = agent; e.Duration = duration; e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Dropping the agent and the user data keeps a pooled instance from holding them alive.
    /// </summary>
    public override void Clear() { SerialId = 0; SoundAssetName = ""; SoundAgent = null; Duration = 0; UserData = null; }
}

public sealed class PlaySoundFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(PlaySoundFailureEventArgs));
    public override int Id => EventId;
    public int SerialId { get; private set; }
    public string SoundAssetName { get; private set; } = "";
    public string SoundGroupName { get; private set; } = "";
    public PlaySoundErrorCode ErrorCode { get; private set; }
    public string ErrorMessage { get; private set; } = "";
    public object? UserData { get; private set; }

    public static PlaySoundFailureEventArgs Create(int serialId, string assetName, string groupName, PlaySoundErrorCode code, string error, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundFailureEventArgs>();
        e.SerialId = serialId; e.SoundAssetName = assetName; e.SoundGroupName = groupName; e.ErrorCode = code; e.ErrorMessage = error; e.UserData = userData;
        return e;
    }

    public override void Clear() { SerialId = 0; SoundAssetName = SoundGroupName = ErrorMessage = ""; ErrorCode = 0; UserData = null; }
}
