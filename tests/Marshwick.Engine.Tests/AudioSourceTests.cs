/*
 * Checks how audio sources start, pause, end, overlap and follow a listener, on a silent device
 * whose voices the tests can count and read. Setup writes a short WAV, loads it through the device
 * and gives that same device to a new engine context. It comes first in the tests that use
 * sources, because sources are then created without naming a context. NewSource attaches a source
 * to a new object, and Frames moves time forward. The attenuation test needs none of this and
 * calls the function directly.
 */
using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Engine.Tests;

public class AudioSourceTests
{
    /// <summary>
    /// Sixty steps make a second, so frame counts below convert directly: 15 frames are 0.25 s.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>Writes a mono 16-bit WAV of the given length and returns its path.</summary>
    internal static string WriteWav(float seconds, int rate = 22050)
    {
        var path = Path.Combine(TempDir.ForRun(), "tone.wav");
        // The cast drops a partial sample, so the clip can be shorter than asked by less than one
        // sample. 0.5 s at 22050 gives 11025 samples.
        int n = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        // The u8 literals go out as raw bytes; a string would get a length prefix and break the
        // header. The size field counts what follows it: 4 for WAVE, 24 for the format chunk, 8
        // for the data header, then 2 bytes a sample.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        // The short casts set the field width: without them each value would take 4 bytes and
        // shift the rest. In order: chunk size, PCM, one channel, rate, bytes per second, bytes
        // per sample, bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(Math.Sin(i * 0.2) * 8000));
        // The writer is disposed as the method returns, so the file is complete and closed before
        // the caller loads it.
        return path;
    }

    /// <summary>Runs frames the way the host does: engine tick, then the audio device.</summary>
    private static void Frames(EngineContext ctx, int n)
    {
        for (int i = 0; i < n; i++)
        {
            ctx.Tick(Dt);
            ctx.Audio.Update(Dt);
        }
    }

    private static (EngineContext ctx, SilentAudioDevice dev, AudioClip clip) Setup(float seconds = 0.5f)
    {
        // Kept as the concrete type, so that tests can read voice counts, volumes and pans that
        // the context's user would not need.
        var dev = new SilentAudioDevice();
        var ctx = new EngineContext(new EngineOptions { ContentRoot = Repo.Root, Layout = Repo.Layout, Audio = dev });
        var clip = dev.LoadClip("tone", WriteWav(seconds), false, out var err);
        Assert.True(clip != null, err);
        Assert.InRange(clip!.Length, seconds - 0.01f, seconds + 0.01f);
        return (ctx, dev, clip);
    }

    /// <summary>
    /// The clip is set after the component joined an active object, so nothing starts by itself and
    /// the tests call Play.
    /// </summary>
    private static AudioSource NewSource(AudioClip clip, bool loop = false)
    {
        var go = new GameObject("speaker");
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loop;
        return src;
    }

    /// <summary>
    /// Plays one 0.5 s clip once and looped. 35 frames are 0.58 s, past the end, so only the looped
    /// voice is left.
    /// </summary>
    [Fact]
    public void Clip_ends_when_its_length_has_played_unless_looped()
    {
        var (ctx, dev, clip) = Setup(0.5f);
        using var _ = ctx;
        var once = NewSource(clip);
        var looped = NewSource(clip, loop: true);
        once.Play();
        looped.Play();
        Frames(ctx, 15); // 0.25 s
        Assert.True(once.IsPlaying);
        Assert.InRange(once.Time, 0.2f, 0.3f);
        Frames(ctx, 20); // 0.58 s
        Assert.False(once.IsPlaying);
        // An ended source reads time 0, not the length of its clip.
        Assert.Equal(0f, once.Time);
        Assert.True(looped.IsPlaying);
        Assert.InRange(looped.Time, 0f, 0.5f);
        Assert.Equal(1, dev.ActiveVoiceCount);
    }

    [Fact]
    public void Disabling_or_destroying_stops_every_voice()
    {
        // Two seconds of sound against three frames: no voice can run out, so a falling count
        // comes from the disabling or destroying.
        var (ctx, dev, clip) = Setup(2f);
        using var _ = ctx;
        var a = NewSource(clip, loop: true);
        var b = NewSource(clip, loop: true);
        a.Play();
        a.PlayOneShot(clip, 0.5f);
        b.Play();
        Frames(ctx, 2);
        // The main clip and the one-shot of the first source, plus the main clip of the second.
        Assert.Equal(3, dev.ActiveVoiceCount);

        a.Enabled = false;
        Assert.False(a.IsPlaying);
        // No frame runs in between, so disabling must stop the main clip and the one-shot at once.
        Assert.Equal(1, dev.ActiveVoiceCount);

        GameObject.Destroy(b.GameObject);
        Frames(ctx, 1);
        Assert.Equal(0, dev.ActiveVoiceCount);
    }

    [Fact]
    public void Pause_holds_time_and_unpause_resumes()
    {
        var (ctx, _, clip) = Setup(1f);
        using var __ = ctx;
        var s = NewSource(clip);
        s.Play();
        Frames(ctx, 12);
        s.Pause();
        float held = s.Time;
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Frames(ctx, 120); // longer than the clip: a paused clip must not end
        Assert.Equal(held, s.Time);
        s.UnPause();
        Assert.True(s.IsPlaying);
        Frames(ctx, 12);
        // 12 frames add 0.2 s; the range leaves three frames of slack on either side.
        Assert.InRange(s.Time, held + 0.15f, held + 0.25f);
    }

    /// <summary>
    /// A 0.3 s clip lasts 18 frames. The first one-shot starts at frame 0 and the second at 6, so
    /// they end near frames 18 and 24, and the checks at 20 and 30 find one and then none.
    /// </summary>
    [Fact]
    public void One_shots_overlap_and_end_on_their_own()
    {
        var (ctx, dev, clip) = Setup(0.3f);
        using var _ = ctx;
        var s = NewSource(clip);
        s.PlayOneShot(clip);
        Frames(ctx, 6);
        s.PlayOneShot(clip, 0.5f);
        Assert.Equal(2, s.OneShotCount);
        Assert.False(s.IsPlaying); // one-shots are not the main clip
        Frames(ctx, 14); // first one ended (0.33 s), second still at 0.23 s
        Assert.Equal(1, s.OneShotCount);
        Frames(ctx, 10);
        Assert.Equal(0, s.OneShotCount);
        Assert.Equal(0, dev.ActiveVoiceCount);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_becomes_active()
    {
        var (ctx, dev, clip) = Setup(1f);
        using var _ = ctx;
        var go = new GameObject("radio");
        // Switched off first, so that the clip is in place by the time the object becomes active.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        Assert.Equal(0, dev.ActiveVoiceCount);
        go.SetActive(true);
        Assert.True(s.IsPlaying);

        var quiet = new GameObject("quiet");
        quiet.SetActive(false);
        var q = quiet.AddComponent<AudioSource>();
        q.Clip = clip;
        q.PlayOnAwake = false;
        quiet.SetActive(true);
        Assert.False(q.IsPlaying);
    }

    [Fact]
    public void Play_without_a_clip_logs_and_plays_nothing()
    {
        var (ctx, dev, _) = Setup();
        using var __ = ctx;
        var s = new GameObject("mute").AddComponent<AudioSource>();
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, dev.ActiveVoiceCount);
        Assert.True(ctx.Capture.Contains("has no clip"));
    }

    [Fact]
    public void Clip_asset_loads_from_the_content_folder_once()
    {
        var (ctx, dev, _) = Setup();
        using var __ = ctx;
        var s = new GameObject("asset").AddComponent<AudioSource>();
        s.ClipAsset = "Assets/GameMain/Sounds/no-such-sound.wav";
        s.Play();
        s.Play();
        Assert.False(s.IsPlaying);
        // Two plays leave one entry naming the file, so a failed load is not reported again on the
        // next Play.
        Assert.Equal(1, ctx.Capture.Entries.Count(e => e.Message.Contains("no-such-sound")));

        s.ClipAsset = "../outside.wav";
        s.Play();
        Assert.True(ctx.Capture.Contains("leaves the content folder"));
        Assert.Equal(0, dev.ActiveVoiceCount);
    }

    // Listener at the origin looking along +Z: its right ear points to −X.
    [Theory]
    [InlineData(0f, 0f, 0.5f, 1f, 1f, 0f)]     // inside the minimum distance: full and centred
    [InlineData(-4f, 0f, 0f, 1f, 0.25f, 1f)]    // to the right, 4 m: quarter volume, hard right
    [InlineData(4f, 0f, 0f, 1f, 0.25f, -1f)]    // to the left
    [InlineData(0f, 0f, 8f, 1f, 0.125f, 0f)]    // straight ahead, 8 m
    [InlineData(-4f, 0f, 0f, 0.5f, 0.625f, 0.5f)] // half positional: halfway to flat
    [InlineData(-4f, 0f, 0f, 0f, 1f, 0f)]       // flat: position does not matter
    [InlineData(0f, 0f, 60f, 1f, 0f, 0f)]       // beyond the maximum: silent
    public void Positional_sound_follows_the_listener(float x, float y, float z, float blend, float gain, float pan)
    {
        var (ctx, dev, clip) = Setup(5f);
        using var _ = ctx;
        var ears = new GameObject("ears");
        ears.AddComponent<AudioListener>();
        var s = NewSource(clip, loop: true);
        s.SpatialBlend = blend;
        s.MinDistance = 1f;
        s.MaxDistance = 50f;
        s.Volume = 0.8f;
        s.Transform.Position = new Vector3(x, y, z);
        s.Play();
        Frames(ctx, 1);
        var voice = dev.ActiveVoiceCount;
        // This holds for the row beyond the maximum too: a silent voice keeps running at volume 0.
        Assert.Equal(1, voice);
        // The silent device reports what it was told.
        float vol = 0f, p = 0f;
        // The source does not show its voice id here, so the low ids are searched. With one voice
        // active there is one match.
        for (int id = 1; id < 10; id++)
            if (dev.IsPlaying(id)) { vol = dev.GetVolume(id); p = dev.GetPan(id); }
        // For the half positional row, the gain is halfway between 1 and 0.25, which is 0.625, so
        // the voice gets 0.8 × 0.625 = 0.5.
        Assert.Equal(0.8f * gain, vol, 3);
        Assert.Equal(pan, p, 3);
    }

    [Fact]
    public void Moving_listener_or_mute_updates_a_playing_voice()
    {
        var (ctx, dev, clip) = Setup(5f);
        using var _ = ctx;
        var cam = new GameObject("cam");
        cam.AddComponent<Camera>();
        var s = NewSource(clip, loop: true);
        s.SpatialBlend = 1f;
        s.Transform.Position = new Vector3(0, 0, 2);
        s.Play();
        Frames(ctx, 1);
        // The same id is read after each change, which shows that the running voice is updated and
        // not replaced.
        int id = FirstVoice(dev);
        Assert.Equal(0.5f, dev.GetVolume(id), 3); // the main camera listens when there is no listener

        cam.Transform.Position = new Vector3(0, 0, 1.5f);
        Frames(ctx, 1);
        // The camera is now 0.5 m from the source, inside the minimum distance, so the volume is
        // full.
        Assert.Equal(1f, dev.GetVolume(id), 3);

        s.Mute = true;
        Frames(ctx, 1);
        Assert.Equal(0f, dev.GetVolume(id), 3);
        Assert.True(s.IsPlaying);
    }

    /// <summary>
    /// Gives the lowest playing id from 1 to 99, or 0 if none plays.
    /// </summary>
    private static int FirstVoice(SilentAudioDevice dev)
    {
        for (int id = 1; id < 100; id++) if (dev.IsPlaying(id)) return id;
        return 0;
    }

    /// <summary>
    /// Gain is the minimum distance over the distance, times a fade near the end. At 45 m: 1/45 =
    /// 0.0222, times (50 − 45) / 9.8 = 0.51, gives 0.0113.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(10f, 0.1f)]
    [InlineData(45f, 0.01134f)] // 1/45, faded over the last fifth (40.2..50 m)
    [InlineData(50f, 0f)]
    [InlineData(80f, 0f)]
    public void Attenuation_rolls_off_and_reaches_silence_at_max_distance(float d, float expected)
        => Assert.Equal(expected, AudioSystem.Attenuation(d, 1f, 50f), 3);
}
