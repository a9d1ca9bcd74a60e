/*
 * Exercises SettingComponent, a store of settings by key, against real files in a temporary data
 * folder. A typical test starts a FrameworkHarness on that folder, changes values through the
 * component, then reads the file or starts a second harness on the same folder to see what a
 * restart would find. Disposing a harness is itself a step here, because shutdown saves what is
 * still unsaved. The BeforeReplace hook runs just before a written file takes its place, and tests
 * use it to count, break or slow down writes. The peek tests read a value through the static
 * TryPeek, with no harness running.
 */
using Marshwick.Engine;

namespace Marshwick.Framework.Tests;

public sealed class SettingTests
{
    /// <summary>
    /// Holds an array on purpose: generated record equality compares arrays by reference, so a
    /// loaded Loadout would not equal the saved one and the test compares the contents of Cloth
    /// instead.
    /// </summary>
    private sealed record Loadout(string Skin, int[] Cloth);

    [Fact]
    public void Values_round_trip_through_the_file_and_shutdown_saves_unsaved_writes()
    {
        // Declared before the harness so that it is disposed after it; the shutdown save still
        // needs the folder. The other tests keep the same order.
        using var data = new TempDir();
        using (var h = new FrameworkHarness(dataDir: data.Path))
        {
            var s = h.Get<SettingComponent>();
            s.SetBool("App.LvUlk200001", true);
            s.SetInt("aioengPlayer", 1103);
            s.SetFloat("Setting.MusicVolume", 0.5f);
            s.SetString("Setting.Language", "Korean");
            s.SetObject("Loadout", new Loadout("white", [1, 2]));
            Assert.True(s.Save());
            s.SetInt("Late", 9); // not saved explicitly: the shutdown save keeps it
        }
        // A new harness on the same folder stands for the next start of the game, so these values
        // can come only from the file.
        using (var h = new FrameworkHarness(dataDir: data.Path))
        {
            var s = h.Get<SettingComponent>();
            Assert.True(s.GetBool("App.LvUlk200001"));
            Assert.Equal(1103, s.GetInt("aioengPlayer"));
            Assert.Equal(0.5f, s.GetFloat("Setting.MusicVolume", 1f));
            Assert.Equal("Korean", s.GetString("Setting.Language"));
            Assert.Equal(new[] { 1, 2 }, s.GetObject<Loadout>("Loadout")!.Cloth);
            Assert.Equal(9, s.GetInt("Late"));
            // An absent key gives the default passed in, without having been stored first.
            Assert.Equal(5, s.GetFloat("Missing", 5f));
            Assert.True(s.RemoveSetting("Late"));
            Assert.False(s.HasSetting("Late"));
        }
    }

    /// <summary>
    /// Two promises are checked: the save writes a snapshot taken at the call, and a pending write
    /// is finished before shutdown completes.
    /// </summary>
    [Fact]
    public void A_background_save_keeps_the_values_of_its_moment_and_is_on_disk_before_a_later_save_or_shutdown()
    {
        using var data = new TempDir();
        var file = Path.Combine(data.Path, SettingComponent.DefaultFileName);
        using (var h = new FrameworkHarness(dataDir: data.Path))
        {
            var s = h.Get<SettingComponent>();
            s.SetBool("App.Task1", true);
            s.SaveInBackground();
            s.SetBool("App.Task2", true); // after the save: written by the next one
            // Without this wait the file might not exist yet, as the write happens on another
            // thread.
            s.WaitForWrites();
            var saved = File.ReadAllText(file);
            Assert.Contains("App.Task1", saved);
            Assert.DoesNotContain("App.Task2", saved);
            // Not waited for here: leaving the block must get App.Task2 to disk before the next
            // harness reads the file.
            s.SaveInBackground();
        }
        using (var h = new FrameworkHarness(dataDir: data.Path))
            Assert.True(h.Get<SettingComponent>().GetBool("App.Task2"));
    }

    [Fact]
    public void A_save_writes_only_after_a_change_and_saves_in_a_batch_write_once_at_its_end()
    {
        using var data = new TempDir();
        using var h = new FrameworkHarness(dataDir: data.Path);
        var s = h.Get<SettingComponent>();
        int writes = 0;
        // Counts real writes. Save returns true both when it writes and when it has nothing to do,
        // so its result can't tell the two apart.
        s.BeforeReplace = _ => writes++;
        // Inside the batch both saves report success but are put off; disposing the scope makes
        // the one write, taking the count from 0 to 1.
        using (s.SaveOnceAtEnd())
        {
            s.SetBool("Setting.MusicMuted", false);
            Assert.True(s.Save());
            s.SetFloat("Setting.MusicVolume", 1f);
            Assert.True(s.Save());
            Assert.Equal(0, writes);
        }
        Assert.Equal(1, writes);

        s.SetBool("Setting.MusicMuted", false); // the same value: nothing to write
        Assert.True(s.Save());
        Assert.Equal(1, writes);
        s.SetBool("Setting.MusicMuted", true);
        Assert.True(s.Save());
        Assert.Equal(2, writes);
        // A file gone from under the game is written again, changed or not.
        File.Delete(Path.Combine(data.Path, SettingComponent.DefaultFileName));
        // No value has changed since write 2, so this third write comes from the missing file
        // alone.
        Assert.True(s.Save());
        Assert.Equal(3, writes);
        s.BeforeReplace = null;
    }

    [Fact]
    public void A_save_cut_short_leaves_the_last_complete_save()
    {
        using var data = new TempDir();
        using (var h = new FrameworkHarness(dataDir: data.Path))
        {
            var s = h.Get<SettingComponent>();
            s.SetInt("Progress", 1);
            Assert.True(s.Save());

            // The process dies between writing the new file and putting it in place.
            s.SetInt("Progress", 2);
            // Throwing from the hook stops the save after the new content is written but before
            // the old file is replaced. Save turns the exception into a false result and a log
            // entry.
            s.BeforeReplace = _ => throw new IOException("power cut");
            Assert.False(s.Save());
            Assert.True(h.Logged("power cut"));
            // Opened while the first harness still holds Progress 2 in memory, so the 1 read here
            // is what the disk has after the failed save.
            using (var fresh = new FrameworkHarness(dataDir: data.Path))
                Assert.Equal(1, fresh.Get<SettingComponent>().GetInt("Progress"));
            // The second harness brought its own engine context, so the first one is made current
            // again before work goes on with it.
            h.Ctx.MakeCurrent();
            // With the hook gone the shutdown save can succeed and writes 2, which the last part
            // of the test expects.
            s.BeforeReplace = null;
        }
        // A half-written temporary file from a killed save is ignored.
        var file = Path.Combine(data.Path, SettingComponent.DefaultFileName);
        // The cut text carries a 3 for Progress, so a load that used the temporary file would not
        // give the 2 expected below.
        File.WriteAllText(file + ".tmp", "{ \"format\": 1, \"settings\": { \"Progress\": \"3");
        using (var h = new FrameworkHarness(dataDir: data.Path))
        {
            Assert.Equal(2, h.Get<SettingComponent>().GetInt("Progress")); // the shutdown save went through
            Assert.False(File.Exists(file + ".tmp"));
            Assert.False(h.Logged("could not be read"));
        }
    }

    /// <summary>
    /// The cases cover text that is not JSON, a root that is an array or a string, and an object
    /// whose "settings" is missing or is a number. They share one outcome: an empty store, one
    /// report and the old file renamed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"format\": 1, \"progress\": { \"A\": \"5\" } }")]
    [InlineData("{ \"format\": 1, \"settings\": 5 }")]
    [InlineData("\"settings\"")]
    [InlineData("")]
    public void An_unreadable_file_is_kept_aside_reported_once_and_defaults_are_used(string content)
    {
        using var data = new TempDir();
        var file = Path.Combine(data.Path, SettingComponent.DefaultFileName);
        File.WriteAllText(file, content);
        using var h = new FrameworkHarness(dataDir: data.Path);
        var s = h.Get<SettingComponent>();
        Assert.Equal(0, s.Count);
        Assert.Equal(1, h.Ctx.Capture.Entries.Count(e => e.Message.Contains("could not be read")));
        // The name set aside ends in a varying suffix, hence the wildcard; the text inside must be
        // unchanged.
        var aside = Directory.GetFiles(data.Path, SettingComponent.DefaultFileName + ".broken-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // The store stays usable after a bad load, and the next save creates a new file under the
        // normal name.
        s.SetBool("Fresh", true);
        Assert.True(s.Save());
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void A_value_that_can_not_be_read_falls_back_to_its_default_with_one_warning_and_the_rest_is_kept()
    {
        using var data = new TempDir();
        // Four entries are readable, as strings or as bare JSON values (8002, 0.5, true). The
        // other seven are null, an array, an object, a number that is not finite, or text that
        // does not parse as the type asked for.
        data.Write(SettingComponent.DefaultFileName, """
            { "format": 1, "settings": {
              "App.LvUlk200001": "true", "App.Task3": true, "aioengPlayer": 8002, "Setting.MusicVolume": 0.5,
              "Setting.Language": null, "App.Task4": [true], "aioengCloth": { "id": 3 },
              "Setting.SoundVolume": "NaN", "Setting.UISoundVolume": "Infinity", "App.Task5": "yes", "Setting.QualityLevel": "high" } }
            """);
        using var h = new FrameworkHarness(dataDir: data.Path);
        var s = h.Get<SettingComponent>();
        Assert.True(s.GetBool("App.LvUlk200001"));
        Assert.True(s.GetBool("App.Task3"));
        Assert.Equal(8002, s.GetInt("aioengPlayer"));
        Assert.Equal(0.5f, s.GetFloat("Setting.MusicVolume", 1f));

        // The reads are delegates so that nothing is read, and no warning logged, before the loop
        // reaches that key. Where no default is passed, as for App.Task4, the type's own default
        // is expected.
        var fallbacks = new (string key, Func<object> read, object expected)[]
        {
            ("Setting.Language", () => s.GetString("Setting.Language", "English")!, "English"),
            ("App.Task4", () => s.GetBool("App.Task4"), false),
            ("aioengCloth", () => s.GetInt("aioengCloth", 0), 0),
            ("Setting.SoundVolume", () => s.GetFloat("Setting.SoundVolume", 1f), 1f),
            ("Setting.UISoundVolume", () => s.GetFloat("Setting.UISoundVolume", 1f), 1f),
            ("App.Task5", () => s.GetBool("App.Task5"), false),
            ("Setting.QualityLevel", () => s.GetInt("Setting.QualityLevel", 5), 5),
        };
        foreach (var (key, read, expected) in fallbacks)
        {
            Assert.Equal(expected, read());
            // The second read must give the same default without adding a second warning.
            Assert.Equal(expected, read());
            Assert.Equal(1, h.Ctx.Capture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith($"Setting '{key}' ") && e.Message.EndsWith("its default is used.")));
        }
        // Bad values inside a well-formed file don't condemn the file: it is neither set aside nor
        // reported as unreadable.
        Assert.Empty(Directory.GetFiles(data.Path, "*.broken-*"));
        Assert.False(h.Logged("could not be read"));

        // Once written again the key reads normally; a save leaves out what could not be read.
        s.SetInt("Setting.QualityLevel", 2);
        Assert.Equal(2, s.GetInt("Setting.QualityLevel", 5));
        Assert.True(s.Save());
        var saved = File.ReadAllText(Path.Combine(data.Path, SettingComponent.DefaultFileName));
        Assert.DoesNotContain("App.Task4", saved);
        Assert.DoesNotContain("aioengCloth", saved);
        // The bare number 8002 comes back out as a string, the form in which a save writes values.
        Assert.Contains("\"aioengPlayer\": \"8002\"", saved);
    }

    [Fact]
    public void A_file_damaged_part_way_keeps_the_settings_before_the_damage_and_the_file_beside_them()
    {
        using var data = new TempDir();
        // Two settings are complete and the third breaks off inside its name, so the load keeps a
        // count of 2.
        const string cut = "{ \"format\": 1, \"settings\": { \"App.LvUlk200001\": \"true\", \"App.Task3\": \"true\", \"aioengPl";
        data.Write(SettingComponent.DefaultFileName, cut);
        using (var h = new FrameworkHarness(dataDir: data.Path))
        {
            var s = h.Get<SettingComponent>();
            Assert.Equal(2, s.Count);
            Assert.True(s.GetBool("App.Task3"));
            Assert.Single(h.Ctx.Capture.Entries, e => e.Message.Contains("the 2 settings before the damage are kept"));
            Assert.Equal(cut, File.ReadAllText(Assert.Single(Directory.GetFiles(data.Path, "*.broken-*"))));
        }
        // The first run's shutdown left a well-formed file behind, so this start reads it without
        // a report.
        using (var h = new FrameworkHarness(dataDir: data.Path))
        {
            Assert.True(h.Get<SettingComponent>().GetBool("App.LvUlk200001"));
            Assert.False(h.Logged("could not be read"));
        }
    }

    [Fact]
    public void A_settings_file_that_is_a_folder_is_reported_once_however_often_the_game_saves()
    {
        using var data = new TempDir();
        var file = Path.Combine(data.Path, SettingComponent.DefaultFileName);
        // A folder at the file's path makes a save fail for as long as it stands there.
        Directory.CreateDirectory(file);
        using var h = new FrameworkHarness(dataDir: data.Path);
        var s = h.Get<SettingComponent>();
        for (int i = 0; i < 3; i++)
        {
            s.SetInt("App.Task1", i);
            Assert.False(s.Save());
        }
        s.SetInt("App.Task1", 9);
        s.SaveInBackground();
        h.Ctx.RequestQuit();
        // Three direct saves, a background save and the quit have been tried by now, and together
        // they leave one error.
        Assert.Single(h.Ctx.Capture.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("Can not save settings", StringComparison.Ordinal));

        // Once saves go through again, a new failure is said again.
        Directory.Delete(file);
        s.SetInt("App.Task1", 10);
        // This success ends the run of failures, so the next failure is logged again and the total
        // becomes 2.
        Assert.True(s.Save());
        File.Delete(file);
        Directory.CreateDirectory(file);
        s.SetInt("App.Task1", 11);
        Assert.False(s.Save());
        Assert.Equal(2, h.Ctx.Capture.Entries.Count(e => e.Level >= LogLevel.Error && e.Message.Contains("Can not save settings", StringComparison.Ordinal)));
    }

    [Fact]
    public void Asking_to_quit_puts_unsaved_settings_on_disk_at_once()
    {
        using var data = new TempDir();
        using var h = new FrameworkHarness(dataDir: data.Path);
        var s = h.Get<SettingComponent>();
        s.SetBool("App.Task2", true);
        var file = Path.Combine(data.Path, SettingComponent.DefaultFileName);
        // Makes sure the value is not on disk yet, so that finding it below is due to the quit
        // request and not to an earlier write.
        Assert.False(File.Exists(file) && File.ReadAllText(file).Contains("App.Task2"));
        h.Ctx.RequestQuit();
        Assert.Contains("\"App.Task2\": \"true\"", File.ReadAllText(file));
    }

    [Fact]
    public void Asking_to_quit_waits_for_a_background_save_still_on_its_way()
    {
        using var data = new TempDir();
        using var h = new FrameworkHarness(dataDir: data.Path);
        var s = h.Get<SettingComponent>();
        s.BeforeReplace = _ => Thread.Sleep(300); // a slow disk, on the writer's thread
        s.SetBool("App.Task3", true);
        s.SaveInBackground();
        // Must not return while the delayed write is pending, since the file is read straight
        // afterwards with the harness still running.
        h.Ctx.RequestQuit();
        var file = Path.Combine(data.Path, SettingComponent.DefaultFileName);
        Assert.Contains("\"App.Task3\": \"true\"", File.ReadAllText(file));
        s.BeforeReplace = null;
    }
}

public sealed class SettingPeekTests
{
    /// <summary>
    /// A missing file, an absent key and a damaged file look alike to the caller: false with an
    /// empty value, and no exception.
    /// </summary>
    [Theory]
    [InlineData(null, false, "")]                                                            // no file yet
    [InlineData("{\"format\":1,\"settings\":{\"Setting.QualityLevel\":\"1\"}}", true, "1")]
    [InlineData("{\"format\":1,\"settings\":{\"Other\":\"1\"}}", false, "")]                  // the key is absent
    [InlineData("{\"format\":1,\"settings\":{\"Setting.QualityLevel\":", false, "")]          // cut short
    [InlineData("[1,2]", false, "")]                                                         // not the settings layout
    public void A_value_is_read_before_the_framework_starts_and_a_broken_file_is_left_for_the_load_to_report(string? file, bool found, string expected)
    {
        using var data = new TempDir();
        var path = Path.Combine(data.Path, SettingComponent.DefaultFileName);
        if (file != null) File.WriteAllText(path, file);
        Assert.Equal(found, SettingComponent.TryPeek(data.Path, "Setting.QualityLevel", out var v));
        Assert.Equal(expected, v);
        // Peeking never moves or changes the file.
        Assert.Equal(file != null, File.Exists(path));
    }
}
