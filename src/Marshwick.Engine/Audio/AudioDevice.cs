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
    private readonly List<int> m_Ended = new();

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
        m_Ended.Clear();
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
                else m_Ended.Add(id);
            }
        }
        foreach (var id in m_Ended) Stop(id);
    }

    public void Dispose() { }
}

/// <summary>Reads the duration of WAV, Ogg Vorbis and MP3 files from their headers.</summary>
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
                ".mp3" => Mp3Length(fs, out seconds),
                _ => false,
            };
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static bool WavLength(Stream s, out float seconds)
    {
        seconds = 0;
        using var r = new BinaryReader(s);
        if (s.Length < 12) return false;
        if (new string(r.ReadChars(4)) != "RIFF") return false;
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") return false;
        int byteRate = 0;
        while (s.Position + 8 <= s.Length)
        {
            string id = new(r.ReadChars(4));
            long size = r.ReadUInt32();
            if (id == "fmt ")
            {
                if (size < 16) return false;
                r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                byteRate = r.ReadInt32();
                s.Position += size - 12;
            }
            else if (id == "data")
            {
                if (byteRate <= 0) return false;
                // A writer that never patched the size leaves it 0 or too big: trust the file.
                long avail = s.Length - s.Position;
                if (size == 0 || size > avail) size = avail;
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
        var head = new byte[Math.Min(4096, (int)Math.Min(s.Length, int.MaxValue))];
        s.ReadExactly(head);
        int idx = IndexOf(head, "vorbis"u8, 0);
        if (idx < 1 || head[idx - 1] != 1 || idx + 15 > head.Length) return false;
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

    // MPEG audio: bit rates in kbit/s by [version is MPEG-1 ? 0 : 1][layer - 1][index].
    private static readonly short[,,] s_Bitrates =
    {
        {
            { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448, 0 },
            { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384, 0 },
            { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0 },
        },
        {
            { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256, 0 },
            { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 },
            { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 },
        },
    };

    private static readonly int[] s_SampleRates = { 44100, 48000, 32000 };

    private struct MpegFrame
    {
        public int Version;      // 1, 2, or 25 for MPEG-2.5
        public int Layer;        // 1..3
        public int SampleRate;
        public int Length;       // bytes, header included
        public int Samples;      // per channel
        public bool Mono, Crc;
    }

    private static bool ParseFrameHeader(ReadOnlySpan<byte> h, out MpegFrame f)
    {
        f = default;
        if (h.Length < 4 || h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return false;
        int ver = (h[1] >> 3) & 3, layerBits = (h[1] >> 1) & 3;
        int brIdx = h[2] >> 4, srIdx = (h[2] >> 2) & 3, pad = (h[2] >> 1) & 1;
        if (ver == 1 || layerBits == 0 || brIdx == 0 || brIdx == 15 || srIdx == 3) return false;
        f.Version = ver == 3 ? 1 : ver == 2 ? 2 : 25;
        f.Layer = 4 - layerBits;
        f.SampleRate = s_SampleRates[srIdx] >> (f.Version == 1 ? 0 : f.Version == 2 ? 1 : 2);
        int bitrate = s_Bitrates[f.Version == 1 ? 0 : 1, f.Layer - 1, brIdx] * 1000;
        f.Mono = (h[3] >> 6) == 3;
        f.Crc = (h[1] & 1) == 0;
        if (f.Layer == 1)
        {
            f.Samples = 384;
            f.Length = (12 * bitrate / f.SampleRate + pad) * 4;
        }
        else
        {
            bool half = f.Layer == 3 && f.Version != 1;
            f.Samples = half ? 576 : 1152;
            f.Length = (half ? 72 : 144) * bitrate / f.SampleRate + pad;
        }
        return f.Length >= 4;
    }

    private static bool Mp3Length(Stream s, out float seconds)
    {
        seconds = 0;
        long len = s.Length;
        var hdr = new byte[4];
        long pos = 0;

        // ID3v2 tags (possibly several) sit before the audio; their size is sync-safe.
        while (pos + 10 <= len)
        {
            var tag = new byte[10];
            s.Position = pos;
            s.ReadExactly(tag);
            if (tag[0] != 'I' || tag[1] != 'D' || tag[2] != '3') break;
            if (((tag[6] | tag[7] | tag[8] | tag[9]) & 0x80) != 0) return false;
            long size = (tag[6] << 21) | (tag[7] << 14) | (tag[8] << 7) | tag[9];
            pos += 10 + size + ((tag[5] & 0x10) != 0 ? 10 : 0);
        }
        if (pos >= len) return false;

        // First frame: a valid header followed by another one (or the end of the file), so
        // that a stray 0xFF in junk is not taken for audio.
        MpegFrame first = default;
        long firstPos = -1;
        long searchEnd = Math.Min(len - 4, pos + 65536);
        s.Position = pos;
        var window = new byte[(int)Math.Max(0, searchEnd - pos + 4)];
        int got = s.ReadAtLeast(window, window.Length, throwOnEndOfStream: false);
        for (int i = 0; i + 4 <= got; i++)
        {
            if (!ParseFrameHeader(window.AsSpan(i, 4), out var f)) continue;
            long next = pos + i + f.Length;
            if (next > len) continue;
            if (next + 4 <= len)
            {
                s.Position = next;
                s.ReadExactly(hdr);
                if (!ParseFrameHeader(hdr, out var g) || !SameStream(f, g)) continue;
            }
            first = f;
            firstPos = pos + i;
            break;
        }
        if (firstPos < 0) return false;

        // A Xing / Info header (or a VBRI one) in the first frame counts the frames that follow.
        long tagged = ReadVbrFrameCount(s, firstPos, first);
        if (tagged > 0)
        {
            seconds = (float)(tagged * (double)first.Samples / first.SampleRate);
            return true;
        }

        // Otherwise walk the frames; skip junk between them (and trailing ID3v1 / APE tags).
        long frames = 0;
        pos = firstPos;
        while (pos + 4 <= len)
        {
            s.Position = pos;
            s.ReadExactly(hdr);
            if (ParseFrameHeader(hdr, out var f) && SameStream(first, f))
            {
                if (pos + f.Length > len) break;    // a cut-off last frame does not play
                frames++;
                pos += f.Length;
            }
            else pos++;
        }
        if (frames == 0) return false;
        seconds = (float)(frames * (double)first.Samples / first.SampleRate);
        return true;
    }

    private static bool SameStream(in MpegFrame a, in MpegFrame b) =>
        a.Version == b.Version && a.Layer == b.Layer && a.SampleRate == b.SampleRate;

    private static long ReadVbrFrameCount(Stream s, long framePos, in MpegFrame f)
    {
        if (f.Layer != 3) return 0;
        int sideInfo = f.Version == 1 ? (f.Mono ? 17 : 32) : (f.Mono ? 9 : 17);
        int xingAt = 4 + (f.Crc ? 2 : 0) + sideInfo;
        var buf = new byte[Math.Min(f.Length, 64)];
        if (framePos + buf.Length > s.Length) return 0;
        s.Position = framePos;
        s.ReadExactly(buf);
        if (xingAt + 12 <= buf.Length)
        {
            var id = buf.AsSpan(xingAt, 4);
            if (id.SequenceEqual("Xing"u8) || id.SequenceEqual("Info"u8))
            {
                uint flags = ReadBigEndian(buf, xingAt + 4);
                // The tag frame itself holds no audio; its count is of the frames after it.
                return (flags & 1) != 0 ? ReadBigEndian(buf, xingAt + 8) : 0;
            }
        }
        const int vbriAt = 4 + 32;
        if (vbriAt + 18 <= buf.Length && buf.AsSpan(vbriAt, 4).SequenceEqual("VBRI"u8))
            return ReadBigEndian(buf, vbriAt + 14);
        return 0;
    }

    private static uint ReadBigEndian(byte[] b, int at) =>
        (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    private static int IndexOf(byte[] hay, ReadOnlySpan<byte> needle, int start)
    {
        int i = hay.AsSpan(start).IndexOf(needle);
        return i < 0 ? -1 : i + start;
    }
}
