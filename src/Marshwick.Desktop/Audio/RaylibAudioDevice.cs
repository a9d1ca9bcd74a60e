/*
 * Implements the engine's IAudioDevice on raylib, with AudioDeviceFactory choosing between it and
 * a silent device. LoadClip attaches a ClipData to the AudioClip, Play claims a slot in that data
 * and returns a voice id, and later calls use the id to find the slot again. Update has to run
 * every frame: it feeds the streams, restarts looped sounds and retires ended voices, which frees
 * their slots for Play. Clips own the native sounds and streams; voices only point at them, so
 * voices are stopped before a clip is freed.
 */
using System.Runtime.InteropServices;
using Marshwick.Engine;
using Raylib_cs;

namespace Marshwick.Desktop;

/// <summary>Sound card through raylib; falls back to silence when the card cannot be opened.</summary>
internal static class AudioDeviceFactory
{
    /// <summary>
    /// Always returns a usable device. A card that is not ready has already been logged by the
    /// constructor; the catch covers failures that throw, such as a missing native library.
    /// </summary>
    public static IAudioDevice Create()
    {
        try
        {
            var dev = new RaylibAudioDevice();
            if (dev.IsReal) return dev;
            dev.Dispose();
        }
        catch (Exception ex)
        {
            Log.EngineWarning($"Sound card could not be opened ({ex.Message}); the game runs silent.");
        }
        return new SilentAudioDevice();
    }
}

/// <summary>
/// Plays clips with raylib: short clips are decoded into memory as sounds (overlapping voices
/// use aliases of the same data), streamed clips are music streams fed every frame. When the
/// card did not open, every call goes to a silent device that still keeps time.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Counts slot 0 too, so a sound has at most 31 aliases.
    /// </summary>
    private const int MaxVoicesPerClip = 32;

    private readonly bool m_Ready;
    /// <summary>
    /// Set exactly when the card did not open; each playback call checks it first and forwards
    /// there.
    /// </summary>
    private readonly SilentAudioDevice? m_Silent;
    private readonly Dictionary<int, Voice> m_Voices = new();
    /// <summary>
    /// Scratch list shared by Update and UnloadClip to collect ids while walking m_Voices; cleared
    /// before and after use.
    /// </summary>
    private readonly List<int> m_Ended = new();
    private readonly List<ClipData> m_Clips = new();
    /// <summary>
    /// Ids start at 1, which leaves 0 free as Play's answer for "nothing was started".
    /// </summary>
    private int m_NextVoice = 1;
    private float m_MasterVolume = 1f;
    private bool m_Disposed;

    /// <summary>
    /// Native data of one clip. Busy runs parallel to Sounds or, for streamed clips, to Streams:
    /// the same index means the same slot, so they must grow and be cleared together.
    /// </summary>
    private sealed class ClipData
    {
        public AudioClip Clip = null!;
        public bool Streamed;
        public Sound Sound;
        /// <summary>Slot 0 is the sound itself, later slots aliases sharing its samples.</summary>
        public readonly List<Sound> Sounds = new();
        public readonly List<MusicSlot> Streams = new();
        public readonly List<bool> Busy = new();
        public bool Unloaded;
    }

    /// <summary>
    /// A class, because Music is a struct: Play sets Looping on the stored value, which would only
    /// change a copy if the list held Music itself.
    /// </summary>
    private sealed class MusicSlot
    {
        public Music Music;
    }

    /// <summary>
    /// A struct kept in the dictionary; code that changes a field takes a ref to the entry, as a
    /// plain lookup would alter a copy.
    /// </summary>
    private struct Voice
    {
        public ClipData Data;
        public int Slot;
        public bool Loop, Paused;
        /// <summary>
        /// Time is in seconds within the clip and is advanced by Update for in-memory sounds only;
        /// GetTime asks raylib for streams.
        /// </summary>
        public float Time, Pitch;
    }

    public RaylibAudioDevice()
    {
        Raylib.InitAudioDevice();
        m_Ready = Raylib.IsAudioDeviceReady();
        if (!m_Ready)
        {
            Log.EngineWarning("Sound card could not be opened; the game runs silent.");
            m_Silent = new SilentAudioDevice();
        }
    }

    /// <summary>
    /// Turns false on Dispose, after which Play and LoadClip refuse to touch the closed device.
    /// </summary>
    public bool IsReal => m_Ready && !m_Disposed;

    /// <summary>Engine pan (−1 left .. 1 right) to raylib's (1 left .. 0 right, 0.5 centre).</summary>
    public static float ToRaylibPan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    public float MasterVolume
    {
        get => m_Silent?.MasterVolume ?? m_MasterVolume;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (m_Silent != null) { m_Silent.MasterVolume = v; return; }
            m_MasterVolume = v;
            if (IsReal) Raylib.SetMasterVolume(v);
        }
    }

    /// <summary>
    /// Returns null with an error text on failure. The first stream or sound is opened here, which
    /// checks that the file plays and yields its length; it then serves as slot 0.
    /// </summary>
    public AudioClip? LoadClip(string name, string fullPath, bool stream, out string? error)
    {
        if (m_Silent != null) return m_Silent.LoadClip(name, fullPath, stream, out error);
        error = null;
        if (!IsReal) { error = "Audio device is closed."; return null; }
        if (!File.Exists(fullPath)) { error = $"File not found: {fullPath}"; return null; }
        var data = new ClipData { Streamed = stream };
        float length;
        if (stream)
        {
            var music = Raylib.LoadMusicStream(fullPath);
            if (!Raylib.IsMusicValid(music) || music.FrameCount == 0) { error = $"Not a playable sound file: {fullPath}"; return null; }
            data.Streams.Add(new MusicSlot { Music = music });
            data.Busy.Add(false);
            length = Raylib.GetMusicTimeLength(music);
        }
        else
        {
            var sound = Raylib.LoadSound(fullPath);
            if (!Raylib.IsSoundValid(sound) || sound.FrameCount == 0) { error = $"Not a playable sound file: {fullPath}"; return null; }
            data.Sound = sound;
            data.Sounds.Add(sound);
            data.Busy.Add(false);
            // Frames divided by rate: 96000 frames at 48000 Hz make 2 s. A rate of zero gives
            // length 0 instead of a division by zero.
            length = sound.Stream.SampleRate > 0 ? sound.FrameCount / (float)sound.Stream.SampleRate : 0f;
        }
        var clip = new AudioClip(name, fullPath, length, stream) { DeviceData = data };
        data.Clip = clip;
        m_Clips.Add(data);
        return clip;
    }

    public void UnloadClip(AudioClip clip)
    {
        if (m_Silent != null) { m_Silent.UnloadClip(clip); return; }
        if (clip.DeviceData is not ClipData data || data.Unloaded) return;
        m_Ended.Clear();
        // Ids are collected first and stopped afterwards, because Stop removes entries from the
        // dictionary being walked.
        foreach (var (id, v) in m_Voices) if (v.Data == data) m_Ended.Add(id);
        foreach (var id in m_Ended) Stop(id);
        m_Ended.Clear();
        Free(data);
        m_Clips.Remove(data);
        // Later Play calls on this clip find no data and return 0.
        clip.DeviceData = null;
    }

    /// <summary>
    /// Runs once per clip, guarded by Unloaded. Voices must be stopped first, since their slots
    /// index the lists cleared here.
    /// </summary>
    private void Free(ClipData data)
    {
        if (data.Unloaded) return;
        data.Unloaded = true;
        if (!IsReal) return;
        // Aliases go before the sound whose samples they share; slot 0 is that sound and is
        // unloaded separately below.
        for (int i = data.Sounds.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(data.Sounds[i]);
        if (data.Sounds.Count > 0) Raylib.UnloadSound(data.Sound);
        foreach (var m in data.Streams) Raylib.UnloadMusicStream(m.Music);
        data.Sounds.Clear();
        data.Streams.Clear();
        data.Busy.Clear();
    }

    /// <summary>
    /// Returns the new voice id, or 0 when the clip has no data, the device is closed or no slot is
    /// to be had.
    /// </summary>
    public int Play(AudioClip clip, in VoiceParams p)
    {
        if (m_Silent != null) return m_Silent.Play(clip, p);
        if (!IsReal || clip.DeviceData is not ClipData data || data.Unloaded) return 0;
        int slot = FreeSlot(data);
        if (slot < 0)
        {
            Log.EngineWarning($"Sound '{clip.Name}' already plays {MaxVoicesPerClip} times; this one is dropped.");
            return 0;
        }
        data.Busy[slot] = true;
        // Volume, pan and pitch are set on every start, because a reused slot still carries the
        // values of its previous voice. A pitch of zero or less counts as 1.
        float vol = Math.Clamp(p.Volume, 0f, 1f);
        float pan = ToRaylibPan(p.Pan);
        float pitch = p.Pitch <= 0f ? 1f : p.Pitch;
        float start = 0f;
        if (data.Streamed)
        {
            var ms = data.Streams[slot];
            ms.Music.Looping = p.Loop;
            Raylib.SetMusicVolume(ms.Music, vol);
            Raylib.SetMusicPan(ms.Music, pan);
            Raylib.SetMusicPitch(ms.Music, pitch);
            Raylib.PlayMusicStream(ms.Music);
            // Only a start strictly inside the clip seeks: for a 10 s clip, 4 seeks to 4 s, while
            // 0 or 12 play from the beginning.
            if (p.StartTime > 0f && p.StartTime < data.Clip.Length)
            {
                Raylib.SeekMusicStream(ms.Music, p.StartTime);
                start = p.StartTime;
            }
        }
        else
        {
            // Sounds cannot start part-way in; they play from the beginning.
            var s = data.Sounds[slot];
            Raylib.SetSoundVolume(s, vol);
            Raylib.SetSoundPan(s, pan);
            Raylib.SetSoundPitch(s, pitch);
            Raylib.PlaySound(s);
        }
        int id = m_NextVoice++;
        m_Voices[id] = new Voice { Data = data, Slot = slot, Loop = p.Loop, Time = start, Pitch = pitch };
        return id;
    }

    /// <summary>
    /// Reuses the lowest free slot before adding one, so a clip holds no more slots than it once
    /// needed at the same time. Each extra stream opens the file anew, since every stream has its
    /// own position; an extra sound only needs an alias. Returns -1 at the limit or when the stream
    /// cannot be opened. The caller marks the slot busy.
    /// </summary>
    private int FreeSlot(ClipData data)
    {
        for (int i = 0; i < data.Busy.Count; i++) if (!data.Busy[i]) return i;
        if (data.Busy.Count >= MaxVoicesPerClip) return -1;
        if (data.Streamed)
        {
            var music = Raylib.LoadMusicStream(data.Clip.Path);
            if (!Raylib.IsMusicValid(music)) return -1;
            data.Streams.Add(new MusicSlot { Music = music });
        }
        else data.Sounds.Add(Raylib.LoadSoundAlias(data.Sound));
        data.Busy.Add(false);
        return data.Busy.Count - 1;
    }

    /// <summary>
    /// Unknown or already ended ids are ignored, so a caller may stop a voice that Update has
    /// retired.
    /// </summary>
    public void Stop(int voice)
    {
        if (m_Silent != null) { m_Silent.Stop(voice); return; }
        if (!m_Voices.Remove(voice, out var v)) return;
        if (IsReal && !v.Data.Unloaded)
        {
            if (v.Data.Streamed) Raylib.StopMusicStream(v.Data.Streams[v.Slot].Music);
            else Raylib.StopSound(v.Data.Sounds[v.Slot]);
        }
        // Free empties Busy, hence the bounds check.
        if (v.Slot < v.Data.Busy.Count) v.Data.Busy[v.Slot] = false;
    }

    public void Pause(int voice, bool paused)
    {
        if (m_Silent != null) { m_Silent.Pause(voice, paused); return; }
        // The ref writes into the dictionary entry itself; a missing key gives a null ref, which
        // has to be tested before any field is read.
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(m_Voices, voice);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref v) || v.Paused == paused) return;
        v.Paused = paused;
        if (v.Data.Streamed)
        {
            var m = v.Data.Streams[v.Slot].Music;
            if (paused) Raylib.PauseMusicStream(m); else Raylib.ResumeMusicStream(m);
        }
        else
        {
            var s = v.Data.Sounds[v.Slot];
            if (paused) Raylib.PauseSound(s); else Raylib.ResumeSound(s);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (m_Silent != null) { m_Silent.SetVolume(voice, volume); return; }
        // After Dispose the voice table is empty, so this lookup also keeps the call away from the
        // closed device; SetPan, SetPitch and Pause rely on the same.
        if (!m_Voices.TryGetValue(voice, out var v)) return;
        float x = Math.Clamp(volume, 0f, 1f);
        if (v.Data.Streamed) Raylib.SetMusicVolume(v.Data.Streams[v.Slot].Music, x);
        else Raylib.SetSoundVolume(v.Data.Sounds[v.Slot], x);
    }

    public void SetPan(int voice, float pan)
    {
        if (m_Silent != null) { m_Silent.SetPan(voice, pan); return; }
        if (!m_Voices.TryGetValue(voice, out var v)) return;
        float x = ToRaylibPan(pan);
        if (v.Data.Streamed) Raylib.SetMusicPan(v.Data.Streams[v.Slot].Music, x);
        else Raylib.SetSoundPan(v.Data.Sounds[v.Slot], x);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (m_Silent != null) { m_Silent.SetPitch(voice, pitch); return; }
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(m_Voices, voice);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref v)) return;
        // Stored as well as sent to raylib, because Update needs it to advance the playing time.
        v.Pitch = pitch <= 0f ? 1f : pitch;
        if (v.Data.Streamed) Raylib.SetMusicPitch(v.Data.Streams[v.Slot].Music, v.Pitch);
        else Raylib.SetSoundPitch(v.Data.Sounds[v.Slot], v.Pitch);
    }

    public bool IsPlaying(int voice)
    {
        if (m_Silent != null) return m_Silent.IsPlaying(voice);
        // Goes by the voice table, so a sound that has run out still counts as playing until the
        // next Update.
        return m_Voices.TryGetValue(voice, out var v) && !v.Paused;
    }

    public float GetTime(int voice)
    {
        if (m_Silent != null) return m_Silent.GetTime(voice);
        if (!m_Voices.TryGetValue(voice, out var v)) return 0f;
        if (v.Data.Streamed && IsReal) return Raylib.GetMusicTimePlayed(v.Data.Streams[v.Slot].Music);
        return v.Time;
    }

    public int ActiveVoiceCount => m_Silent?.ActiveVoiceCount ?? m_Voices.Count;

    public void Update(float dt)
    {
        if (m_Silent != null) { m_Silent.Update(dt); return; }
        if (!IsReal) return;
        m_Ended.Clear();
        foreach (var id in m_Voices.Keys)
        {
            // The loop changes fields in place but neither adds nor removes entries, which keeps
            // the enumeration valid; removal waits for m_Ended below.
            ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(m_Voices, id);
            // Paused voices are skipped, as raylib reports them as not playing and they would be
            // retired as ended.
            if (v.Paused) continue;
            var d = v.Data;
            if (d.Streamed)
            {
                var m = d.Streams[v.Slot].Music;
                Raylib.UpdateMusicStream(m);
                if (!Raylib.IsMusicStreamPlaying(m)) m_Ended.Add(id);
                continue;
            }
            // At pitch 1.5 a frame of 0.02 s advances the clip by 0.03 s.
            v.Time += dt * v.Pitch;
            var s = d.Sounds[v.Slot];
            if (Raylib.IsSoundPlaying(s)) continue;
            if (v.Loop)
            {
                // In-memory sounds have no loop flag, so a loop is a restart at the first Update
                // after the end. The time wraps: 2.01 s into a 2 s clip becomes 0.01 s.
                Raylib.PlaySound(s);
                float len = d.Clip.Length;
                v.Time = len > 0f ? v.Time % len : 0f;
            }
            else m_Ended.Add(id);
        }
        foreach (var id in m_Ended)
        {
            if (!m_Voices.Remove(id, out var v)) continue;
            if (v.Slot < v.Data.Busy.Count) v.Data.Busy[v.Slot] = false;
        }
        m_Ended.Clear();
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        if (m_Ready)
        {
            // Order matters: voices stop, then clips are freed, then the device closes. m_Disposed
            // is set last because Stop and Free skip their raylib calls once IsReal is false. The
            // ids are copied since Stop removes them from the table.
            foreach (var id in m_Voices.Keys.ToArray()) Stop(id);
            foreach (var c in m_Clips) Free(c);
            m_Clips.Clear();
            Raylib.CloseAudioDevice();
        }
        m_Disposed = true;
        m_Silent?.Dispose();
    }
}
