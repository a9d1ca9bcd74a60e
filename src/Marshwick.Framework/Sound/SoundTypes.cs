/*
 * Carries out playback once a clip is at hand: a group chooses one of its agents, and each agent
 * drives one audio source. An agent is idle while its SerialId is 0; Play claims it, and Reset
 * frees it after a stop, the natural end of the clip or the loss of its bound entity. The group's
 * Update must run every frame, since it moves the duck level and then lets its agents fade, follow
 * their entity and notice the end of the sound. Volume and mute changes reach the source through
 * Apply.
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
    /// Marks an instance taken with Create. The sound component releases only those to the pool, so
    /// params made with new stay with the caller and can be used again.
    /// </summary>
    internal bool Pooled;

    public static PlaySoundParams Create()
    {
        var p = ReferencePool.Acquire<PlaySoundParams>();
        p.Pooled = true;
        return p;
    }

    /// <summary>
    /// Restores the field defaults, not plain zeros: volume and pitch go back to 1 and MaxDistance
    /// to 100, otherwise a recycled instance would play silently. A new field must be added here
    /// and in CopyTo.
    /// </summary>
    public void Clear()
    {
        Time = 0f; MuteInSoundGroup = false; Loop = false; Priority = DefaultPriority; VolumeInSoundGroup = 1f; FadeInSeconds = 0f;
        Pitch = 1f; PanStereo = 0f; SpatialBlend = 0f; MaxDistance = 100f; DopplerLevel = 1f; Pooled = false;
    }

    /// <summary>
    /// Leaves out Pooled, so a copy kept by the sound component is not taken for an instance owed
    /// to the pool.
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

/// <summary>Group settings as the start-up scene writes them.</summary>
public sealed class SoundGroupSettings
{
    public string Name = "";
    public bool AvoidBeingReplacedBySamePriority;
    public bool Mute;
    public float Volume = 1f;
    public int AgentHelperCount = 1;
}

/// <summary>One voice of a sound group: an audio source on its own object, and what it plays.</summary>
public sealed class SoundAgent
{
    private enum FadeEnd { None, Stop, Pause }

    private float m_FadeFrom, m_FadeTo, m_FadeTime, m_FadeElapsed, m_Fade = 1f;
    private FadeEnd m_FadeEnd;
    private Entity? m_Binding;
    /// <summary>
    /// Id the entity had when bound. If the same object later carries another id, Update ends the
    /// sound instead of following it.
    /// </summary>
    private int m_BindingId;
    private bool m_Paused;

    internal SoundAgent(SoundGroup group, AudioSource source)
    {
        SoundGroup = group;
        AudioSource = source;
    }

    public SoundGroup SoundGroup { get; }
    public AudioSource AudioSource { get; }
    /// <summary>Serial id of the sound this agent plays; 0 when free.</summary>
    public int SerialId { get; private set; }
    public string SoundAssetName { get; private set; } = "";
    public int Priority { get; private set; }
    public bool MuteInSoundGroup { get; set; }
    public float VolumeInSoundGroup { get; set; } = 1f;
    public double SetSoundAssetTime { get; private set; }
    public bool IsPlaying => SerialId != 0 && (AudioSource.IsPlaying || m_Paused);
    public Entity? BindingEntity => m_Binding;
    internal bool Busy => SerialId != 0;

    /// <summary>
    /// Takes over the agent even when it is busy: Stop without a fade resets it at once, so the
    /// replaced sound ends without fading and no event is fired for it. The reset also clears the
    /// binding, so the caller has to bind again afterwards.
    /// </summary>
    internal void Play(int serialId, string assetName, AudioClip clip, PlaySoundParams p, double now)
    {
        Stop();
        SerialId = serialId;
        SoundAssetName = assetName;
        Priority = p.Priority;
        MuteInSoundGroup = p.MuteInSoundGroup;
        VolumeInSoundGroup = p.VolumeInSoundGroup;
        SetSoundAssetTime = now;
        var s = AudioSource;
        s.Clip = clip;
        s.Loop = p.Loop;
        s.Pitch = p.Pitch;
        s.SpatialBlend = p.SpatialBlend;
        s.MaxDistance = p.MaxDistance;
        // The fade is set and applied before the source starts, so a sound that fades in is silent
        // from its first moment.
        if (p.FadeInSeconds > 0f) StartFade(0f, 1f, p.FadeInSeconds, FadeEnd.None);
        else { m_Fade = 1f; m_FadeEnd = FadeEnd.None; m_FadeTime = 0f; }
        Apply();
        s.Play();
        if (p.Time > 0f) s.Time = p.Time;
    }

    /// <summary>
    /// An entity takes precedence over a position. With neither, the object returns to the group's
    /// root, because the agent may still stand where an earlier sound left it.
    /// </summary>
    internal void Bind(Entity? entity, Vector3? worldPosition)
    {
        m_Binding = entity;
        m_BindingId = entity?.Id ?? 0;
        var t = AudioSource.Transform;
        if (entity != null) t.Position = entity.Transform.Position;
        else if (worldPosition is { } p) t.Position = p;
        else t.LocalPosition = Vector3.Zero;
    }

    /// <summary>Stops at once, or fades out and then stops.</summary>
    public void Stop(float fadeOutSeconds = 0f)
    {
        if (SerialId == 0) return;
        // Starts from the current m_Fade, so stopping halfway through a fade-in goes down from 0.5
        // without a jump to 1. A source that is not playing has nothing to fade and is reset at
        // once.
        if (fadeOutSeconds > 0f && AudioSource.IsPlaying) { StartFade(m_Fade, 0f, fadeOutSeconds, FadeEnd.Stop); return; }
        Reset();
    }

    public void Pause(float fadeOutSeconds = 0f)
    {
        if (SerialId == 0 || m_Paused) return;
        if (fadeOutSeconds > 0f) { StartFade(m_Fade, 0f, fadeOutSeconds, FadeEnd.Pause); return; }
        m_Paused = true;
        AudioSource.Pause();
    }

    public void Resume(float fadeInSeconds = 0f)
    {
        if (SerialId == 0 || !m_Paused) return;
        m_Paused = false;
        AudioSource.UnPause();
        if (fadeInSeconds > 0f) StartFade(0f, 1f, fadeInSeconds, FadeEnd.None);
        else { m_Fade = 1f; m_FadeTime = 0f; }
        Apply();
    }

    private void StartFade(float from, float to, float seconds, FadeEnd end)
    {
        m_FadeFrom = from;
        m_FadeTo = to;
        m_FadeTime = seconds;
        m_FadeElapsed = 0f;
        m_FadeEnd = end;
        m_Fade = from;
    }

    internal void Reset()
    {
        AudioSource.Stop();
        AudioSource.Clip = null;
        SerialId = 0;
        SoundAssetName = "";
        Priority = 0;
        m_Binding = null;
        m_BindingId = 0;
        m_Paused = false;
        m_Fade = 1f;
        m_FadeTime = 0f;
        m_FadeEnd = FadeEnd.None;
    }

    /// <summary>
    /// Pushes the factors to the source as a product: group volume 0.5, duck 0.4, own volume 1 and
    /// fade 0.5 give 0.1. Group setters call it directly, so their changes are heard before the
    /// next Update.
    /// </summary>
    internal void Apply()
    {
        AudioSource.Mute = SoundGroup.Mute || MuteInSoundGroup;
        AudioSource.Volume = SoundGroup.Volume * SoundGroup.Duck * VolumeInSoundGroup * m_Fade;
    }

    /// <summary>Per frame: fades, follows the bound entity, frees the agent when its sound is over.</summary>
    internal void Update(float realDt)
    {
        if (SerialId == 0) return;
        if (m_Binding != null)
        {
            // A sound bound to an entity ends with it.
            if (m_Binding.IsDestroyed || m_Binding.Logic == null || !m_Binding.Logic.Available || m_Binding.Id != m_BindingId) { Reset(); return; }
            AudioSource.Transform.Position = m_Binding.Transform.Position;
        }
        // A pause holds the fade where it is. Fading from 1 to 0 over 2 seconds, 0.5 seconds in, k
        // is 0.25 and m_Fade 0.75.
        if (m_FadeTime > 0f && !m_Paused)
        {
            m_FadeElapsed += realDt;
            float k = Math.Clamp(m_FadeElapsed / m_FadeTime, 0f, 1f);
            m_Fade = m_FadeFrom + (m_FadeTo - m_FadeFrom) * k;
            if (k >= 1f)
            {
                m_FadeTime = 0f;
                switch (m_FadeEnd)
                {
                    case FadeEnd.Stop: Reset(); return;
                    // The source pauses before the factor returns to 1, so the Apply below does
                    // not make it heard at full volume.
                    case FadeEnd.Pause: m_Paused = true; AudioSource.Pause(); m_Fade = 1f; break;
                }
                m_FadeEnd = FadeEnd.None;
            }
        }
        Apply();
        if (!m_Paused && !AudioSource.IsPlaying) Reset();
    }
}

/// <summary>A named set of agents sharing a mute flag and a volume.</summary>
public sealed class SoundGroup
{
    private readonly List<SoundAgent> m_Agents = new();
    private bool m_Mute;
    private float m_Volume = 1f;

    internal SoundGroup(string name, bool avoidBeingReplacedBySamePriority, bool mute, float volume, Transform root)
    {
        Name = name;
        AvoidBeingReplacedBySamePriority = avoidBeingReplacedBySamePriority;
        m_Mute = mute;
        m_Volume = Math.Clamp(volume, 0f, 1f);
        Root = root;
    }

    public string Name { get; }
    public bool AvoidBeingReplacedBySamePriority { get; set; }
    public Transform Root { get; }
    public int SoundAgentCount => m_Agents.Count;
    public ListView<SoundAgent> Agents => m_Agents;

    public bool Mute
    {
        get => m_Mute;
        set { m_Mute = value; foreach (var a in m_Agents) a.Apply(); }
    }

    public float Volume
    {
        get => m_Volume;
        set { m_Volume = Math.Clamp(value, 0f, 1f); foreach (var a in m_Agents) a.Apply(); }
    }

    private float m_Duck = 1f, m_DuckTarget = 1f, m_DuckSpeed;

    /// <summary>A passing lowering of the whole group (a paused game), on top of its volume and never stored.</summary>
    public float Duck => m_Duck;

    /// <summary>Moves <see cref="Duck"/> to <paramref name="factor"/> over <paramref name="seconds"/> of real time.</summary>
    public void DuckTo(float factor, float seconds)
    {
        m_DuckTarget = Math.Clamp(factor, 0f, 1f);
        if (seconds <= 0f) { m_Duck = m_DuckTarget; foreach (var a in m_Agents) a.Apply(); return; }
        // The speed is fixed from the distance left: from 1 to 0.25 over 0.5 seconds is 0.75 / 0.5
        // = 1.5 per second, or 0.15 in a frame of 0.1 seconds.
        m_DuckSpeed = MathF.Abs(m_DuckTarget - m_Duck) / seconds;
    }

    internal void AddAgent(SoundAgent agent) => m_Agents.Add(agent);

    /// <summary>A free agent, else the one playing the lowest priority below this one (or the oldest of equal priority).</summary>
    internal SoundAgent? PickAgent(int priority)
    {
        // Example for priority 5 with busy agents at 5 (started at 10), 5 (started at 4) and 3:
        // the first becomes candidate, the second replaces it as older, the third replaces that as
        // lower. Once a lower one is held, equals no longer count. Null means that no agent may be
        // replaced.
        SoundAgent? candidate = null;
        foreach (var a in m_Agents)
        {
            if (!a.Busy) return a;
            if (a.Priority < priority)
            {
                if (candidate == null || a.Priority < candidate.Priority) candidate = a;
            }
            else if (!AvoidBeingReplacedBySamePriority && a.Priority == priority)
            {
                if (candidate == null || (candidate.Priority == priority && a.SetSoundAssetTime < candidate.SetSoundAssetTime)) candidate = a;
            }
        }
        return candidate;
    }

    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (var a in m_Agents) a.Stop(fadeOutSeconds);
    }

    internal void Update(float realDt)
    {
        if (m_Duck != m_DuckTarget)
        {
            float step = m_DuckSpeed * realDt;
            // Lands exactly on the target when the rest is no longer than the step, so it neither
            // overshoots nor keeps the comparison above true.
            m_Duck = MathF.Abs(m_DuckTarget - m_Duck) <= step ? m_DuckTarget : m_Duck + MathF.Sign(m_DuckTarget - m_Duck) * step;
            foreach (var a in m_Agents) a.Apply();
        }
        foreach (var a in m_Agents) a.Update(realDt);
    }
}
