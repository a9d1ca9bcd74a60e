using System.Numerics;

namespace Marshwick.Engine;

/// <summary>
/// Plays clips on the context's audio device from this object's position. A main clip
/// (<see cref="Play"/>) plus any number of overlapping one-shots; everything stops when the
/// source is disabled or destroyed. Positional sound (<see cref="SpatialBlend"/> above 0) is
/// attenuated with distance and panned by the <see cref="AudioListener"/> once per frame.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    /// <summary>Sound asset loaded the first time it plays, when <see cref="Clip"/> is empty (scenes can also set Clip by name).</summary>
    public string? ClipAsset;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    /// <summary>0 = flat (same everywhere), 1 = fully positional.</summary>
    public float SpatialBlend;
    /// <summary>Full volume up to this distance, then inverse-distance roll-off.</summary>
    public float MinDistance = 1f;
    /// <summary>Silent from this distance on.</summary>
    public float MaxDistance = 500f;
    /// <summary>0 = most important, 256 = least; kept for the sound manager's voice stealing.</summary>
    public int Priority = 128;
    /// <summary>Starts the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake = true;

    private int m_Voice;
    private bool m_Paused;
    private float m_PausedTime;
    private float m_SentVolume = -1f, m_SentPan = float.NaN, m_SentPitch = -1f;
    internal readonly List<OneShot> m_OneShots = new();

    internal struct OneShot
    {
        public int Voice;
        public float Scale;
        public float SentVolume, SentPan, SentPitch;
    }

    /// <summary>True while the main clip plays (not while paused, not for one-shots).</summary>
    public bool IsPlaying => m_Voice != 0 && !m_Paused && GameObject != null && Context.Audio.IsPlaying(m_Voice);

    /// <summary>True while a main clip is paused.</summary>
    public bool IsPaused => m_Paused && m_Voice != 0;

    /// <summary>Number of one-shots still sounding.</summary>
    public int OneShotCount
    {
        get
        {
            int n = 0;
            foreach (var s in m_OneShots) if (Context.Audio.IsPlaying(s.Voice)) n++;
            return n;
        }
    }

    /// <summary>Seconds played of the main clip; setting it while playing restarts from there.</summary>
    public float Time
    {
        get
        {
            if (m_Voice == 0) return 0f;
            if (m_Paused) return m_PausedTime;
            return Context.Audio.GetTime(m_Voice);
        }
        set
        {
            float t = Math.Max(0f, value);
            if (m_Voice == 0) return;
            if (m_Paused) { m_PausedTime = t; RestartAt(t, paused: true); return; }
            RestartAt(t, paused: false);
        }
    }

    /// <summary>Starts the main clip from the beginning, replacing one already playing.</summary>
    public void Play()
    {
        if (GameObject == null || !IsActiveAndEnabled)
        {
            Log.EngineWarning($"AudioSource on '{GameObject?.Name}' cannot play while disabled.");
            return;
        }
        var clip = ResolveClip();
        if (clip == null) return;
        StopMain();
        StartMain(clip, 0f);
    }

    /// <summary>Plays a clip once over whatever else this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) { Log.EngineWarning($"AudioSource on '{GameObject?.Name}': PlayOneShot without a clip."); return; }
        if (GameObject == null || !IsActiveAndEnabled) return;
        var sys = AudioSystem.Of(Context);
        sys.Spatialise(this, out float gain, out float pan);
        float scale = Math.Max(0f, volumeScale);
        var p = new VoiceParams { Volume = EffectiveVolume(gain) * scale, Pan = pan, Pitch = EffectivePitch, Loop = false };
        int voice = Context.Audio.Play(clip, p);
        if (voice == 0) return;
        m_OneShots.Add(new OneShot { Voice = voice, Scale = scale, SentVolume = p.Volume, SentPan = p.Pan, SentPitch = p.Pitch });
        sys.Track(this);
    }

    public void Stop()
    {
        StopMain();
        var audio = GameObject != null ? Context.Audio : null;
        if (audio != null) foreach (var s in m_OneShots) audio.Stop(s.Voice);
        m_OneShots.Clear();
    }

    public void Pause()
    {
        if (m_Voice == 0 || m_Paused) return;
        m_PausedTime = Context.Audio.GetTime(m_Voice);
        m_Paused = true;
        Context.Audio.Pause(m_Voice, true);
    }

    public void UnPause()
    {
        if (m_Voice == 0 || !m_Paused) return;
        m_Paused = false;
        Context.Audio.Pause(m_Voice, false);
    }

    // ---- engine side ----

    internal override void EngineEnable()
    {
        AudioSystem.Of(Context).Track(this);
        if (PlayOnAwake && (Clip != null || !string.IsNullOrEmpty(ClipAsset))) Play();
    }

    internal override void EngineDisable() => Stop();

    internal override void EngineDestroy() => Stop();

    internal override void EngineCloned()
    {
        m_Voice = 0;
        m_Paused = false;
        m_SentVolume = -1f;
        m_SentPan = float.NaN;
        m_SentPitch = -1f;
    }

    private float EffectivePitch => Pitch <= 0f ? 0.01f : Pitch;

    private float EffectiveVolume(float gain) => Mute ? 0f : MathUtil.Clamp01(Volume) * gain;

    private AudioClip? ResolveClip()
    {
        if (Clip != null) return Clip;
        if (!string.IsNullOrEmpty(ClipAsset))
        {
            Clip = AudioSystem.Of(Context).LoadClip(ClipAsset);
            if (Clip != null) return Clip;
            return null;
        }
        Log.EngineWarning($"AudioSource on '{GameObject.Name}' has no clip to play.");
        return null;
    }

    private void StartMain(AudioClip clip, float startTime)
    {
        var sys = AudioSystem.Of(Context);
        sys.Spatialise(this, out float gain, out float pan);
        var p = new VoiceParams { Volume = EffectiveVolume(gain), Pan = pan, Pitch = EffectivePitch, Loop = Loop, StartTime = startTime };
        m_Voice = Context.Audio.Play(clip, p);
        m_Paused = false;
        m_SentVolume = p.Volume;
        m_SentPan = p.Pan;
        m_SentPitch = p.Pitch;
        sys.Track(this);
    }

    private void RestartAt(float t, bool paused)
    {
        var clip = Clip;
        if (clip == null) return;
        Context.Audio.Stop(m_Voice);
        m_Voice = 0;
        StartMain(clip, t);
        if (paused)
        {
            m_Paused = true;
            m_PausedTime = t;
            Context.Audio.Pause(m_Voice, true);
        }
    }

    private void StopMain()
    {
        if (m_Voice != 0 && GameObject != null) Context.Audio.Stop(m_Voice);
        m_Voice = 0;
        m_Paused = false;
    }

    /// <summary>Per frame: forgets ended voices and sends the current volume, pan and pitch. False when nothing sounds.</summary>
    internal bool Refresh(IAudioDevice audio, float gain, float pan)
    {
        float pitch = EffectivePitch;
        if (m_Voice != 0)
        {
            if (!m_Paused && !audio.IsPlaying(m_Voice)) m_Voice = 0;
            else
            {
                float vol = EffectiveVolume(gain);
                if (vol != m_SentVolume) { audio.SetVolume(m_Voice, vol); m_SentVolume = vol; }
                if (pan != m_SentPan) { audio.SetPan(m_Voice, pan); m_SentPan = pan; }
                if (pitch != m_SentPitch) { audio.SetPitch(m_Voice, pitch); m_SentPitch = pitch; }
            }
        }
        for (int i = m_OneShots.Count - 1; i >= 0; i--)
        {
            var s = m_OneShots[i];
            if (!audio.IsPlaying(s.Voice)) { m_OneShots.RemoveAt(i); continue; }
            float vol = EffectiveVolume(gain) * s.Scale;
            if (vol != s.SentVolume) { audio.SetVolume(s.Voice, vol); s.SentVolume = vol; }
            if (pan != s.SentPan) { audio.SetPan(s.Voice, pan); s.SentPan = pan; }
            if (pitch != s.SentPitch) { audio.SetPitch(s.Voice, pitch); s.SentPitch = pitch; }
            m_OneShots[i] = s;
        }
        return m_Voice != 0 || m_OneShots.Count > 0;
    }
}

/// <summary>
/// Keeps the sounding sources of a context in step with their listener: distance roll-off and
/// stereo pan once per frame, after everything has moved.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly EngineContext m_Context;
    private readonly List<AudioSource> m_Active = new();
    private readonly Dictionary<string, AudioClip?> m_Clips = new(StringComparer.Ordinal);
    internal readonly List<AudioListener> Listeners = new();

    private AudioSystem(EngineContext ctx) { m_Context = ctx; }

    public static AudioSystem Of(EngineContext ctx) => ctx.GetService(static c => new AudioSystem(c));

    public int Order => 900;

    /// <summary>Sources that currently have a voice.</summary>
    public int ActiveSourceCount => m_Active.Count;

    internal void Track(AudioSource s)
    {
        if (!m_Active.Contains(s)) m_Active.Add(s);
    }

    /// <summary>Loads a sound asset once per context; null (logged) when it cannot be read.</summary>
    public AudioClip? LoadClip(string assetName)
    {
        if (m_Clips.TryGetValue(assetName, out var c)) return c;
        if (!m_Context.Resources.TryLoadNow<AudioClip>(assetName, out var clip, out _, out var err))
        {
            Log.EngineWarning($"Sound '{assetName}' cannot be loaded: {err}");
            clip = null;
        }
        m_Clips[assetName] = clip;
        return clip;
    }

    /// <summary>Where the listener is: an enabled AudioListener, else the main camera; false when there is neither.</summary>
    public bool TryGetListener(out Vector3 position, out Vector3 right)
    {
        foreach (var l in Listeners)
        {
            position = l.Transform.Position;
            right = l.Right;
            return true;
        }
        var cam = RenderRegistry.Of(m_Context).MainCamera;
        if (cam != null)
        {
            position = cam.Transform.Position;
            right = Vector3.Cross(cam.Transform.Forward, cam.Transform.Up);
            return true;
        }
        position = default;
        right = default;
        return false;
    }

    /// <summary>Gain (0..1) and pan (−1..1) of a source for the current listener.</summary>
    internal void Spatialise(AudioSource s, out float gain, out float pan)
    {
        gain = 1f;
        pan = 0f;
        float blend = MathUtil.Clamp01(s.SpatialBlend);
        if (blend <= 0f || !TryGetListener(out var lp, out var right)) return;
        var offset = s.Transform.Position - lp;
        float d = offset.Length();
        float att = Attenuation(d, s.MinDistance, s.MaxDistance);
        float side = 0f;
        if (d > 1e-4f && right.LengthSquared() > 1e-8f) side = Vector3.Dot(offset / d, Vector3.Normalize(right));
        gain = 1f + (att - 1f) * blend;
        pan = Math.Clamp(side, -1f, 1f) * blend;
    }

    /// <summary>
    /// Full volume up to <paramref name="min"/>, inverse distance beyond it, faded to silence
    /// over the last fifth before <paramref name="max"/>.
    /// </summary>
    public static float Attenuation(float distance, float min, float max)
    {
        min = Math.Max(0.01f, min);
        max = Math.Max(min, max);
        if (distance >= max) return 0f;
        if (distance <= min) return 1f;
        float g = min / distance;
        float fadeStart = max - (max - min) * 0.2f;
        if (distance > fadeStart) g *= (max - distance) / (max - fadeStart);
        return g;
    }

    void IEngineSystem.LateUpdate(float dt)
    {
        var audio = m_Context.Audio;
        for (int i = m_Active.Count - 1; i >= 0; i--)
        {
            var s = m_Active[i];
            if (s.IsDestroyed || s.GameObject == null) { m_Active.RemoveAt(i); continue; }
            Spatialise(s, out float gain, out float pan);
            if (!s.Refresh(audio, gain, pan)) m_Active.RemoveAt(i);
        }
    }
}
