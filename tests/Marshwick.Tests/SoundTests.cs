/*
 * Checks playback, music and the mute and volume switches of the sound component against the
 * shipped sound tables and files. Each test takes its own harness from Setup, which adds the sound
 * groups and loads the three sound tables. A play call returns a serial id at once, or null for an
 * unknown id, while the sound itself starts in a later frame, so tests run frames before they look
 * at it. The serial id of the current music is read from a static member of SoundExtension rather
 * than from the component.
 */
using Marshwick.Framework;

namespace Marshwick.Tests;

public sealed class SoundTests
{
    /// <summary>
    /// LoadTables returns the failures, so the empty check stops a test here when a table is
    /// broken, not later on a missing row. The caller owns the harness and must dispose it.
    /// </summary>
    private static GameHarness Setup()
    {
        var h = new GameHarness();
        var sound = h.Get<SoundComponent>();
        foreach (var g in SoundExtension.SoundGroupNames) sound.AddSoundGroup(g, soundAgentHelperCount: 2);
        Assert.Empty(h.LoadTables(false, "Music", "Sound", "UISound"));
        return h;
    }

    [Fact]
    public void Every_sound_and_music_row_names_a_shipped_file()
    {
        using var h = Setup();
        var dt = h.DataTable;
        // The three row types keep their files in different folders, so each goes through its own
        // path method. The query is lazy and reads the rows only inside Assert.All, while the
        // harness is still alive.
        var files = dt.GetDataTable<DRSound>()!.Select(r => AssetUtility.GetSoundAsset(r.AssetName))
            .Concat(dt.GetDataTable<DRUISound>()!.Select(r => AssetUtility.GetUISoundAsset(r.AssetName)))
            .Concat(dt.GetDataTable<DRMusic>()!.Select(r => AssetUtility.GetMusicAsset(r.AssetName)));
        Assert.All(files, f => Assert.True(h.Ctx.Resources.Exists(f), f));
    }

    [Fact]
    public void Sounds_play_by_table_id_and_unknown_ids_are_warnings()
    {
        using var h = Setup();
        var sound = h.Get<SoundComponent>();
        var played = new List<(string asset, bool loop, float blend)>();
        // The values are copied while the event is being handled, so the checks below do not
        // depend on what the event object or the sound agent holds later.
        h.Events.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) =>
        {
            var s = (PlaySoundSuccessEventArgs)e;
            played.Add((s.SoundAssetName, s.SoundAgent!.AudioSource.Loop, s.SoundAgent.AudioSource.SpatialBlend));
        });

        // Each call looks its id up in its own set of rows: 10013 is goose honk 3 (10010 + 3), and
        // 101001 is the UI click. Ids 1 and 2 have no row, so they give null and a warning but no
        // success event, and the wait below ends at exactly three.
        Assert.NotNull(sound.PlaySound(10100));
        Assert.NotNull(sound.PlaySoundPlayerAction(10013));
        Assert.NotNull(sound.PlayUISound(101001));
        Assert.Null(sound.PlaySound(1));
        Assert.Null(sound.PlayUISound(2));
        Assert.True(h.Logged("Can not load sound '1' from data table."));
        Assert.True(h.Logged("Can not load UI sound '2' from data table."));

        h.Ctx.RunUntil(() => played.Count == 3, 30);
        Assert.Contains(("Assets/GameMain/Sounds/bicycle_bell.mp3", false, 1f), played);
        Assert.Contains(("Assets/GameMain/Sounds/goose_honk_3.mp3", false, 0f), played);
        Assert.Contains(("Assets/GameMain/UI/UISounds/ui_click.mp3", false, 0f), played);
    }

    [Fact]
    public void One_piece_of_music_at_a_time()
    {
        using var h = Setup();
        var sound = h.Get<SoundComponent>();
        sound.StopMusic();                                   // nothing playing: nothing happens
        Assert.Null(SoundExtension.MusicSerialId);

        int? first = sound.PlayMusic(1);
        // Gives the first piece a few frames to load and start before it is replaced.
        h.Frames(5);
        Assert.True(sound.IsPlayingSound(first!.Value));
        int? second = sound.PlayMusic(2);
        Assert.Equal(second, SoundExtension.MusicSerialId);
        Assert.Null(sound.PlayMusic(99));
        Assert.True(h.Logged("Can not load music '99' from data table."));
        Assert.Null(SoundExtension.MusicSerialId);           // the unknown row stopped the second piece first
        // A replaced piece need not fall silent at once, so frames pass before the first one is
        // checked.
        h.Ctx.RunFrames(90);
        Assert.False(sound.IsPlayingSound(first.Value));
    }

    [Fact]
    public void Group_switches_persist_only_when_asked_and_come_back_at_start_up()
    {
        string dataDir;
        using (var h = Setup())
        {
            var sound = h.Get<SoundComponent>();
            // This switch covers the three effect groups and stores each of them, but leaves music
            // alone.
            sound.MuteSound(true);
            sound.MuteGameSound(true);                       // music silenced, but not stored
            sound.SetVolume(SoundExtension.SoundGroupName, 0.5f);
            Assert.True(sound.IsMuted("Music"));
            var setting = h.Get<SettingComponent>();
            // Reads the settings back from their file, so the checks below cover what was written.
            Assert.True(setting.Load());
            Assert.True(setting.GetBool("Setting.SoundMuted"));
            Assert.True(setting.GetBool("Setting.UISoundMuted"));
            Assert.True(setting.GetBool("Setting.PlayerActionMuted"));
            Assert.False(setting.HasSetting("Setting.MusicMuted"));
            Assert.Equal(0.5f, setting.GetFloat("Setting.SoundVolume"));

            // An unknown group reads as muted and at volume 0, with a log line, instead of
            // throwing.
            Assert.True(sound.IsMuted(""));
            Assert.True(h.Logged("Sound group is invalid."));
            Assert.Equal(0f, sound.GetVolume("Nope"));
            Assert.True(h.Logged("Sound group 'Nope' is invalid."));

            // The file is copied out before the first harness is disposed, so the restart does not
            // depend on what becomes of that harness's data.
            dataDir = Path.Combine(Path.GetTempPath(), "mw-sound-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataDir);
            File.Copy(setting.FilePath, Path.Combine(dataDir, SettingComponent.DefaultFileName));
        }

        try
        {
            // The harness is scoped to the try block, so it is disposed before the finally block
            // deletes its directory.
            using var restarted = new GameHarness(dataDirectory: dataDir);
            var sound = restarted.Get<SoundComponent>();
            // The groups must exist before the settings are restored, since the stored values are
            // applied to them. Music has nothing stored and comes up unmuted at volume 1.
            foreach (var g in SoundExtension.SoundGroupNames) sound.AddSoundGroup(g);
            sound.RestoreSoundSettings();
            Assert.True(restarted.Logged("Init sound settings complete."));
            Assert.False(sound.IsMuted("Music"));
            Assert.True(sound.IsMuted("Sound") && sound.IsMuted("UISound") && sound.IsMuted("PlayerAction"));
            Assert.Equal(0.5f, sound.GetVolume("Sound"));
            Assert.Equal(1f, sound.GetVolume("Music"));
        }
        finally { Directory.Delete(dataDir, true); }
    }

    [Fact]
    public void Advert_silencing_acts_only_when_asked_for_and_spares_the_goose()
    {
        using var h = Setup();
        var sound = h.Get<SoundComponent>();
        // Without the flag set below, the call changes nothing.
        sound.ChangeMuteStateOnAd(true);
        Assert.False(sound.IsMuted("Music"));
        try
        {
            // The finally block clears the flag even when a check fails, so it cannot stay on
            // after this test.
            sound.SetIsNeedMuteSound(true);
            Assert.True(sound.IsNeedMuteSound());
            sound.ChangeMuteStateOnAd(true);
            Assert.True(h.Logged("静音状态：True"));
            Assert.True(sound.IsMuted("Music") && sound.IsMuted("Sound") && sound.IsMuted("UISound"));
            // The honks play in the PlayerAction group, which an advert leaves audible.
            Assert.False(sound.IsMuted("PlayerAction"));
            sound.ChangeMuteStateOnAd(false);
            Assert.False(sound.IsMuted("Music") || sound.IsMuted("Sound") || sound.IsMuted("UISound"));
        }
        finally { sound.SetIsNeedMuteSound(false); }
    }
}
