namespace Marshwick.Engine;

/// <summary>Decoded or streamed sound data known to an audio device.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, float length, bool streamed = false)
    {
        Name = name;
        Path = path;
        Length = length;
        Streamed = streamed;
    }

    public string Name { get; }
    /// <summary>Full file path of the clip's data.</summary>
    public string Path { get; }
    /// <summary>Duration in seconds; 0 when unknown.</summary>
    public float Length { get; internal set; }
    /// <summary>Music is streamed from disk; short sounds are decoded into memory.</summary>
    public bool Streamed { get; }
    /// <summary>Whatever the device keeps for this clip.</summary>
    public object? DeviceData { get; set; }
    public override string ToString() => $"AudioClip({Name}, {Length:0.##}s)";
}

public struct VoiceParams
{
    public float Volume;   // 0..1
    public float Pan;      // -1 left .. 1 right
    public float Pitch;    // 1 = normal
    public bool Loop;
    public float StartTime;

    public static VoiceParams Default => new() { Volume = 1f, Pan = 0f, Pitch = 1f };
}

/// <summary>
/// The sound card as the engine sees it. Voices are small integers; a voice that has ended
/// reports not playing. Every call is safe on a device that failed to open.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False for the silent device and for a card that could not be opened.</summary>
    bool IsReal { get; }
    /// <summary>Loads a clip from a file; null with an error text when it cannot be read.</summary>
    AudioClip? LoadClip(string name, string fullPath, bool stream, out string? error);
    void UnloadClip(AudioClip clip);
    int Play(AudioClip clip, in VoiceParams p);
    void Stop(int voice);
    void Pause(int voice, bool paused);
    void SetVolume(int voice, float volume);
    void SetPan(int voice, float pan);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
    /// <summary>Seconds played of the voice's clip.</summary>
    float GetTime(int voice);
    float MasterVolume { get; set; }
    /// <summary>Advances the device by one frame (streams, timing of the silent device).</summary>
    void Update(float dt);
}

/// <summary>
/// A device that plays nothing but keeps time, so sounds end when they would have ended and
/// the game behaves the same without a sound card.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private struct Voice
    {
        public AudioClip Clip;
        public float Time, Volume, Pan, Pitch;
        public bool Loop, Paused, Active;
    }

    private Voice[] m_Voices = new Voice[32];
    private int m_NextVoice = 1;
    private readonly Dictionary<int, int> m_Index = new();

    public bool IsReal => false;
    public float MasterVolume { get; set; } = 1f;
    public int ActiveVoiceCount => m_Index.Count;

    public AudioClip? LoadClip(string name, string fullPath, bool stream, out string? error)
    {
        if (!File.Exists(fullPath)) { error = $"File not found: {fullPath}"; return null; }
        float len = AudioFileInfo.TryGetLength(fullPath, out var l) ? l : 0f;
        error = null;
        return new AudioClip(name, fullPath, len, stream);
    }

    public void UnloadClip(AudioClip clip) { }

    public int Play(AudioClip clip, in VoiceParams p)
    {
        int id = m_NextVoice++;
        int slot = -1;
        for (int i = 0; i < m_Voices.Length; i++) if (!m_Voices[i].Active) { slot = i; break; }
        if (slot < 0) { slot = m_Voices.Length; Array.Resize(ref m_Voices, m_Voices.Length * 2); }
        m_Voices[slot] = new Voice { Clip = clip, Time = p.StartTime, Volume = p.Volume, Pan = p.Pan, Pitch = p.Pitch <= 0 ? 1 : p.Pitch, Loop = p.Loop, Active = true };
        m_Index[id] = slot;
        return id;
    }

    public void Stop(int voice)
    {
        if (!m_Index.Remove(voice, out var slot)) return;
        m_Voices[slot].Active = false;
    }

    public void Pause(int voice, bool paused) { if (m_Index.TryGetValue(voice, out var s)) m_Voices[s].Paused = paused; }
    public void SetVolume(int voice, float volume) { if (m_Index.TryGetValue(voice, out var s)) m_Voices[s].Volume = volume; }
    public void SetPan(int voice, float pan) { if (m_Index.TryGetValue(voice, out var s)) m_Voices[s].Pan = pan; }
    public void SetPitch(int voice, float pitch) { if (m_Index.TryGetValue(voice, out var s)) m_Voices[s].Pitch = pitch; }
    public bool IsPlaying(int voice) => m_Index.TryGetValue(voice, out var s) && m_Voices[s].Active && !m_Voices[s].Paused;
    public float GetTime(int voice) => m_Index.TryGetValue(voice, out var s) ? m_Voices[s].Time : 0f;
    public float GetVolume(int voice) => m_Index.TryGetValue(voice, out var s) ? m_Voices[s].Volume : 0f;
    public float GetPan(int voice) => m_Index.TryGetValue(voice, out var s) ? m_Voices[s].Pan : 0f;

    public void Update(float dt)
    {
        List<int>? ended = null;
        foreach (var (id, slot) in m_Index)
        {
            ref var v = ref m_Voices[slot];
            if (v.Paused) continue;
            v.Time += dt * v.Pitch;
            float len = v.Clip.Length;
            if (len <= 0f) continue;
            if (v.Time >= len)
            {
                if (v.Loop) v.Time %= len;
                else (ended ??= new()).Add(id);
            }
        }
        if (ended != null) foreach (var id in ended) Stop(id);
    }

    public void Dispose() { }
}

/// <summary>Reads the duration of WAV and Ogg Vorbis files from their headers.</summary>
public static class AudioFileInfo
{
    public static bool TryGetLength(string path, out float seconds)
    {
        seconds = 0f;
        try
        {
            var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
            using var fs = File.OpenRead(path);
            return ext switch
            {
                ".wav" => WavLength(fs, out seconds),
                ".ogg" => OggLength(fs, out seconds),
                _ => false,
            };
        }
        catch (IOException) { return false; }
    }

    private static bool WavLength(Stream s, out float seconds)
    {
        seconds = 0;
        using var r = new BinaryReader(s);
        if (new string(r.ReadChars(4)) != "RIFF") return false;
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") return false;
        int byteRate = 0;
        while (s.Position + 8 <= s.Length)
        {
            string id = new(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                byteRate = r.ReadInt32();
                s.Position += size - 12;
            }
            else if (id == "data")
            {
                if (byteRate <= 0) return false;
                seconds = size / (float)byteRate;
                return true;
            }
            else s.Position += size + (size & 1);
        }
        return false;
    }

    private static bool OggLength(Stream s, out float seconds)
    {
        seconds = 0;
        // Sample rate from the Vorbis identification header of the first page.
        var head = new byte[Math.Min(4096, (int)s.Length)];
        s.ReadExactly(head);
        int idx = IndexOf(head, "vorbis"u8, 0);
        if (idx < 1 || head[idx - 1] != 1) return false;
        int rate = BitConverter.ToInt32(head, idx + 6 + 5);
        if (rate <= 0) return false;
        // Granule position of the last page gives the sample count.
        int tail = (int)Math.Min(s.Length, 65536);
        s.Position = s.Length - tail;
        var buf = new byte[tail];
        s.ReadExactly(buf);
        for (int i = tail - 14; i >= 0; i--)
        {
            if (buf[i] == 'O' && buf[i + 1] == 'g' && buf[i + 2] == 'g' && buf[i + 3] == 'S')
            {
                long granule = BitConverter.ToInt64(buf, i + 6);
                if (granule <= 0) return false;
                seconds = granule / (float)rate;
                return true;
            }
        }
        return false;
    }

    private static int IndexOf(byte[] hay, ReadOnlySpan<byte> needle, int start)
    {
        int i = hay.AsSpan(start).IndexOf(needle);
        return i < 0 ? -1 : i + start;
    }
}
