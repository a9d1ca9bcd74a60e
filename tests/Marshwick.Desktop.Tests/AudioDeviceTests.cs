using Marshwick.Engine;

namespace Marshwick.Desktop.Tests;

public class AudioDeviceTests
{
    // raylib mixes its pan 1 fully into the left channel and 0 into the right (checked against
    // the mixed output of a real device), so the engine's −1..1 maps reversed onto 1..0.
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(-3f, 1f)]
    [InlineData(7f, 0f)]
    public void Pan_maps_onto_raylibs_range(float pan, float expected)
        => Assert.Equal(expected, RaylibAudioDevice.ToRaylibPan(pan), 4);

    private static string WriteWav(float seconds, int rate = 22050)
    {
        var path = Path.Combine(GameProcess.TempDir(), "tone.wav");
        int n = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(Math.Sin(i * 0.2) * 6000));
        return path;
    }

    /// <summary>
    /// With or without a sound card the device must load a clip, report it playing, end it
    /// after its length and refuse files that are not there. Test machines usually have no
    /// card, which exercises the silent fallback.
    /// </summary>
    [Fact]
    public void Device_keeps_time_with_or_without_a_sound_card()
    {
        using var dev = new RaylibAudioDevice();
        Assert.Null(dev.LoadClip("missing", "/no/such/file.wav", false, out var err));
        Assert.Contains("not found", err);

        var clip = dev.LoadClip("tone", WriteWav(0.25f), false, out err);
        Assert.True(clip != null, err);
        Assert.InRange(clip!.Length, 0.24f, 0.26f);

        int a = dev.Play(clip, VoiceParams.Default);
        int b = dev.Play(clip, new VoiceParams { Volume = 0.5f, Pan = -1f, Pitch = 1f });
        Assert.NotEqual(0, a);
        Assert.NotEqual(a, b);
        Assert.True(dev.IsPlaying(a) && dev.IsPlaying(b));

        dev.Pause(b, true);
        Assert.False(dev.IsPlaying(b));
        dev.Stop(b);

        var until = DateTime.UtcNow.AddSeconds(3);
        while (dev.IsPlaying(a) && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
            dev.Update(0.02f);
        }
        Assert.False(dev.IsPlaying(a));
        Assert.Equal(0, dev.ActiveVoiceCount);
        dev.UnloadClip(clip);
        if (dev.IsReal) Assert.Equal(0, dev.Play(clip, VoiceParams.Default)); // unloaded data is never played
    }

    [Fact]
    public void Factory_always_gives_a_working_device()
    {
        using var dev = AudioDeviceFactory.Create();
        Assert.NotNull(dev);
        if (!dev.IsReal) Assert.IsType<SilentAudioDevice>(dev);
    }
}
