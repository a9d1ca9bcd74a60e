/*
 * Runs one voice of a sound group through its life: Play claims it with a serial id, Update
 * advances it each frame, and Reset frees it by setting the id back to 0. Stop, Pause and Resume
 * act at once or start a fade that Update carries through, with m_FadeEnd saying what happens when
 * it finishes. Apply combines the group's levels with the voice's own volume and fade, so changes
 * to any of them reach the audio source on the next Update.
 */
using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>One voice of a sound group: an audio source on its own object, and what it plays.</summary>
public sealed class SoundAgent
{
    private enum FadeEnd { None, Stop, Pause }

    /// <summary>
    /// An m_FadeTime of 0 means no fade is running; m_Fade is the current multiplier, kept apart
    /// from the volume that was asked for.
    /// </summary>
    private float m_FadeFrom, m_FadeTo, m_FadeTime, m_FadeElapsed, m_Fade = 1f;
    private FadeEnd m_FadeEnd;
    private Entity? m_Binding;
    /// <summary>
    /// The entity's id when it was bound; Update compares it to notice that the same object now
    /// carries another id.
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
    /// <summary>
    /// The pause flag is included so that a paused voice still counts as playing.
    /// </summary>
    public bool IsPlaying => SerialId != 0 && (AudioSource.IsPlaying || m_Paused);
    public Entity? BindingEntity => m_Binding;
    internal bool Busy => SerialId != 0;

    internal void Play(int serialId, string assetName, AudioClip clip, PlaySoundParams p, double now)
    {
        // Must come before the assignments below, since without a fade it resets the agent, wiping
        // the serial id and name.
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
        if (p.FadeInSeconds > 0f) StartFade(0f, 1f, p.FadeInSeconds, FadeEnd.None);
        else { m_Fade = 1f; m_FadeEnd = FadeEnd.None; m_FadeTime = 0f; }
        // Sets the volume before playback starts, so a fade-in begins at silence instead of at
        // full level.
        Apply();
        s.Play();
        if (p.Time > 0f) s.Time = p.Time;
    }

    /// <summary>
    /// An entity takes precedence over a world position; with neither, the source returns to its
    /// parent's origin, clearing the place left by an earlier sound.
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
        // Fades from the current level, so stopping halfway through a fade-in does not jump to
        // full volume first. A source that is not playing is reset at once.
        if (fadeOutSeconds > 0f && AudioSource.IsPlaying) { StartFade(m_Fade, 0f, fadeOutSeconds, FadeEnd.Stop); return; }
        Reset();
    }

    public void Pause(float fadeOutSeconds = 0f)
    {
        if (SerialId == 0 || m_Paused) return;
        // m_Paused stays false until the fade ends, because Update does not advance fades while it
        // is set.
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

    internal void Apply()
    {
        AudioSource.Mute = SoundGroup.Mute || MuteInSoundGroup;
        // The factors multiply: group volume 0.8, duck 0.5, own volume 0.5 and fade 0.5 give 0.1.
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
        if (m_FadeTime > 0f && !m_Paused)
        {
            m_FadeElapsed += realDt;
            float k = Math.Clamp(m_FadeElapsed / m_FadeTime, 0f, 1f);
            // For a two-second fade from 0.8 to 0, half a second in gives k = 0.25 and a level of
            // 0.6.
            m_Fade = m_FadeFrom + (m_FadeTo - m_FadeFrom) * k;
            if (k >= 1f)
            {
                m_FadeTime = 0f;
                switch (m_FadeEnd)
                {
                    case FadeEnd.Stop: Reset(); return;
                    // The level returns to 1 only after the source is paused, so the restored
                    // volume is not heard.
                    case FadeEnd.Pause: m_Paused = true; AudioSource.Pause(); m_Fade = 1f; break;
                }
                m_FadeEnd = FadeEnd.None;
            }
        }
        Apply();
        // A paused voice is exempt, otherwise it could be freed as finished and Resume would find
        // nothing to continue.
        if (!m_Paused && !AudioSource.IsPlaying) Reset();
    }
}
