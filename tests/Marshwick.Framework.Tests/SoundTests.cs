/*
 * Plays generated WAV files through SoundComponent and follows each play by the serial id it
 * returns. New fills a temporary content folder, then starts a harness on it with two sound groups
 * of fixed size. A play first loads its clip and only then takes an agent of its group, so tests
 * step frames between the request and the checks. Groups with few agents make it easy to force the
 * priority rules.
 */
using System.Numerics;
using System.Text;
using Marshwick.Engine;

namespace Marshwick.Framework.Tests;

public sealed class SoundTests
{
    private const string Honk = "Sounds/Honk.wav";

    /// <summary>
    /// Writes a mono 8-bit PCM file at 8000 samples a second. One sample is one byte, so 2 seconds
    /// make 16000 data bytes and the byte rate equals the sample rate.
    /// </summary>
    private static void WriteWav(TempDir dir, string name, float seconds)
    {
        int rate = 8000, n = (int)(rate * seconds);
        var path = Path.Combine(dir.Path, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        // The RIFF size field counts everything after itself: 36 bytes of remaining header plus
        // the data, so 16036 for 16000 bytes.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + n); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate); w.Write((short)1); w.Write((short)8);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(n); w.Write(new byte[n]);
    }

    private static FrameworkHarness New(TempDir content)
    {
        WriteWav(content, Honk, 2f);
        WriteWav(content, "Sounds/Short.wav", 0.1f);
        // The content root is the temporary folder and not the repository, so the entity fixture
        // has to be copied in to be found.
        File.Copy(Path.Combine(Repo.Root, Repo.Fixture("Goose.template")), Path.Combine(content.Path, "Goose.template"));
        return new FrameworkHarness(contentRoot: content.Path, configure: root =>
        {
            // Sound can play two sounds at once and Music one. Music also protects a playing sound
            // from a newcomer of equal priority.
            root.GetComponent<SoundComponent>()!.SoundGroups =
            [
                new SoundGroupSettings { Name = "Sound", AgentHelperCount = 2 },
                new SoundGroupSettings { Name = "Music", AgentHelperCount = 1, AvoidBeingReplacedBySamePriority = true },
            ];
            root.GetComponent<EntityComponent>()!.AddEntityGroup("Goose");
        });
    }

    [Fact]
    public void A_play_returns_its_serial_id_at_once_and_starts_when_the_clip_has_loaded()
    {
        using var content = new TempDir();
        using var h = New(content);
        var sound = h.Get<SoundComponent>();
        int played = 0;
        h.Events.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) => played = ((PlaySoundSuccessEventArgs)e).SerialId);
        var p = PlaySoundParams.Create();
        p.Loop = true;
        p.VolumeInSoundGroup = 0.5f;
        // The id is valid before the clip has loaded, so the caller can stop or query the sound
        // from the start.
        int id = sound.PlaySound(Honk, "Sound", 30, p, null);
        Assert.True(id > 0);
        Assert.True(sound.IsLoadingSound(id));
        Assert.False(sound.IsPlayingSound(id));
        h.Ctx.RunUntil(() => played == id, 10);
        Assert.True(sound.IsPlayingSound(id));

        var group = sound.GetSoundGroup("Sound")!;
        var source = group.Agents.First(a => a.SerialId == id).AudioSource;
        Assert.Equal(0.5f, source.Volume);
        group.Volume = 0.5f;
        // The heard volume is the sound's own 0.5 times the group's 0.5, and the change reaches a
        // source that is already playing.
        Assert.Equal(0.25f, source.Volume);
        group.Mute = true;
        Assert.True(source.Mute);

        // With a fade of 0.5 seconds the sound keeps its agent until the fade is over: still
        // playing after 10 frames, gone after 40.
        Assert.True(sound.StopSound(id, 0.5f));
        h.Frames(10);
        Assert.True(sound.IsPlayingSound(id));           // fading out
        h.Frames(30);
        Assert.False(sound.IsPlayingSound(id));
        // The id is no longer known, so stopping it again returns false and does not throw.
        Assert.False(sound.StopSound(id));
    }

    [Fact]
    public void A_sound_bound_to_an_entity_follows_it_and_stops_when_the_entity_is_hidden()
    {
        using var content = new TempDir();
        using var h = New(content);
        var entities = h.Get<EntityComponent>();
        var sound = h.Get<SoundComponent>();
        entities.ShowEntity<TestHat>(-1, "Goose.template", "Goose", 0, null);
        h.Ctx.RunUntil(() => entities.HasEntity(-1), 10);
        var goose = entities.GetEntity(-1)!;
        goose.Transform.Position = new Vector3(3, 0, 1);

        var p = PlaySoundParams.Create();
        p.Loop = true;
        p.SpatialBlend = 1f;
        int id = sound.PlaySound(Honk, "Sound", 30, p, goose);
        h.Ctx.RunUntil(() => sound.IsPlayingSound(id), 10);
        // Fetched while the sound plays, because after the stop the agent can't be relied on to be
        // found by this serial id.
        var agent = sound.GetSoundGroup("Sound")!.Agents.First(a => a.SerialId == id);
        goose.Transform.Position = new Vector3(5, 0, 2);
        // The agent copies the entity's position during a frame, so one has to run after the move.
        h.Frames(1);
        Assert.Equal(new Vector3(5, 0, 2), agent.AudioSource.Transform.Position);

        entities.HideEntity(goose);
        h.Frames(1);
        Assert.False(sound.IsPlayingSound(id));
        Assert.False(agent.AudioSource.IsPlaying);
    }

    [Fact]
    public void Stopping_a_loading_sound_cancels_it_and_a_full_group_ignores_lower_priorities()
    {
        using var content = new TempDir();
        using var h = New(content);
        var sound = h.Get<SoundComponent>();
        var failures = new List<PlaySoundErrorCode>();
        h.Events.Subscribe(PlaySoundFailureEventArgs.EventId, (_, e) => failures.Add(((PlaySoundFailureEventArgs)e).ErrorCode));

        int cancelled = sound.PlaySound(Honk, "Sound");
        // Stopping during the load succeeds and raises no failure event, which is why only four
        // codes are expected below.
        Assert.True(sound.StopSound(cancelled));
        sound.PlaySound(Honk, "NoGroup");
        sound.PlaySound("Sounds/Missing.wav", "Sound");

        PlaySoundParams Pri(int pri) { var p = PlaySoundParams.Create(); p.Priority = pri; p.Loop = true; return p; }
        int music = sound.PlaySound(Honk, "Music", 20, Pri(64));
        // The single Music agent must be taken before the rivals ask for it, or there would be no
        // conflict to resolve.
        h.Ctx.RunUntil(() => sound.IsPlayingSound(music), 10);
        int low = sound.PlaySound(Honk, "Music", 20, Pri(10));
        int same = sound.PlaySound(Honk, "Music", 20, Pri(64));  // the group keeps the older one of the same priority
        h.Frames(4);
        Assert.False(sound.IsPlayingSound(cancelled));
        Assert.True(sound.IsPlayingSound(music));
        Assert.False(sound.IsPlayingSound(low) || sound.IsPlayingSound(same));
        // The failures come from different loads, so their arrival order isn't part of the test;
        // sorting by code makes the comparison stable.
        Assert.Equal(new[] { PlaySoundErrorCode.SoundGroupNotExist, PlaySoundErrorCode.LoadAssetFailure, PlaySoundErrorCode.IgnoredDueToLowPriority, PlaySoundErrorCode.IgnoredDueToLowPriority },
            failures.OrderBy(f => f).ToArray());
        // a full group dropping a sound is routine: logged, but not as a warning on the player's console
        Assert.Equal(2, h.Ctx.Capture.Entries.Count(e => e.Level == LogLevel.Info && e.Message.Contains("has no agent free")));
        // Looks at Warning and everything above it, so raising the entry to an error would fail
        // here too.
        Assert.DoesNotContain(h.Ctx.Capture.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("has no agent free"));

        // Priority 100 beats the 64 of the playing sound, which loses its agent.
        int high = sound.PlaySound(Honk, "Music", 20, Pri(100));
        h.Frames(3);
        Assert.True(sound.IsPlayingSound(high));
        Assert.False(sound.IsPlayingSound(music));

        int shortOne = sound.PlaySound("Sounds/Short.wav", "Sound");
        h.Ctx.RunUntil(() => sound.IsPlayingSound(shortOne), 10);
        // The short clip lasts 0.1 seconds and the loop advances the audio by 20/60, about 0.33
        // seconds.
        for (int i = 0; i < 20; i++) { h.Ctx.Audio.Update(1f / 60f); h.Frames(1); }   // the host advances the device; the clip ends and frees its agent
        Assert.False(sound.IsPlayingSound(shortOne));
    }
}
