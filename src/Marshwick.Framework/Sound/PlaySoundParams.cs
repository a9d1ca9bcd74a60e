/*
 * Holds the options for playing one sound and the codes for why playing failed. Create takes an
 * instance from the pool and marks it as pooled, Clear restores the defaults for the next user,
 * and CopyTo transfers the options to another instance.
 */
using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>How to play one sound. Take one with <see cref="Create"/>; the sound manager gives it back to the pool.</summary>
public sealed class PlaySoundParams : IReference
{
    public const int DefaultPriority = 0;

    public float Time;
    public bool MuteInSoundGroup;
    public bool Loop;
    /// <summary>Larger wins when a group has no free agent.</summary>
    public int Priority = DefaultPriority;
    public float VolumeInSoundGroup = 1f;
    public float FadeInSeconds;
    public float Pitch = 1f;
    public float PanStereo;
    /// <summary>0 = flat, 1 = fully positional.</summary>
    public float SpatialBlend;
    public float MaxDistance = 100f;
    public float DopplerLevel = 1f;
    /// <summary>
    /// Set only by Create, so an instance made with new stays distinguishable from one that came
    /// from the pool.
    /// </summary>
    internal bool Pooled;

    public static PlaySoundParams Create()
    {
        var p = ReferencePool.Acquire<PlaySoundParams>();
        p.Pooled = true;
        return p;
    }

    /// <summary>
    /// These values must match the field initialisers, or a reused instance would start with
    /// different defaults from a new one; volume and pitch, for instance, return to 1, not 0.
    /// </summary>
    public void Clear()
    {
        Time = 0f; MuteInSoundGroup = false; Loop = false; Priority = DefaultPriority; VolumeInSoundGroup = 1f; FadeInSeconds = 0f;
        Pitch = 1f; PanStereo = 0f; SpatialBlend = 0f; MaxDistance = 100f; DopplerLevel = 1f; Pooled = false;
    }

    /// <summary>
    /// Leaves Pooled out, because it tells where the target came from and is not an option; the
    /// target is returned to allow chaining.
    /// </summary>
    internal PlaySoundParams CopyTo(PlaySoundParams p)
    {
        p.Time = Time; p.MuteInSoundGroup = MuteInSoundGroup; p.Loop = Loop; p.Priority = Priority; p.VolumeInSoundGroup = VolumeInSoundGroup;
        p.FadeInSeconds = FadeInSeconds; p.Pitch = Pitch; p.PanStereo = PanStereo; p.SpatialBlend = SpatialBlend; p.MaxDistance = MaxDistance;
        p.DopplerLevel = DopplerLevel;
        return p;
    }
}

public enum PlaySoundErrorCode
{
    Unknown = 0,
    SoundGroupNotExist,
    SoundGroupHasNoAgent,
    LoadAssetFailure,
    IgnoredDueToLowPriority,
    SetSoundAssetFailure,
}
