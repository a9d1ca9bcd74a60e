namespace Marshwick.Framework.Tests;

public sealed class SettingTests
{
    private sealed record Loadout(string Skin, int[] Cloth);

    [Fact]
    public void Values_round_trip_through_the_file_and_shutdown_saves_unsaved_writes()
    {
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
        using (var h = new FrameworkHarness(dataDir: data.Path))
        {
            var s = h.Get<SettingComponent>();
            Assert.True(s.GetBool("App.LvUlk200001"));
            Assert.Equal(1103, s.GetInt("aioengPlayer"));
            Assert.Equal(0.5f, s.GetFloat("Setting.MusicVolume", 1f));
            Assert.Equal("Korean", s.GetString("Setting.Language"));
            Assert.Equal(new[] { 1, 2 }, s.GetObject<Loadout>("Loadout")!.Cloth);
            Assert.Equal(9, s.GetInt("Late"));
            Assert.Equal(5, s.GetFloat("Missing", 5f));
            Assert.True(s.RemoveSetting("Late"));
            Assert.False(s.HasSetting("Late"));
        }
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
            s.BeforeReplace = _ => throw new IOException("power cut");
            Assert.False(s.Save());
            Assert.True(h.Logged("power cut"));
            using (var fresh = new FrameworkHarness(dataDir: data.Path))
                Assert.Equal(1, fresh.Get<SettingComponent>().GetInt("Progress"));
            h.Ctx.MakeCurrent();
            s.BeforeReplace = null;
        }
        // A half-written temporary file from a killed save is ignored.
        var file = Path.Combine(data.Path, SettingComponent.DefaultFileName);
        File.WriteAllText(file + ".tmp", "{ \"format\": 1, \"settings\": { \"Progress\": \"3");
        using (var h = new FrameworkHarness(dataDir: data.Path))
        {
            Assert.Equal(2, h.Get<SettingComponent>().GetInt("Progress")); // the shutdown save went through
            Assert.False(File.Exists(file + ".tmp"));
            Assert.False(h.Logged("could not be read"));
        }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"format\": 1, \"settings\": { \"A\": 5 } }")]
    public void An_unreadable_file_is_kept_aside_reported_once_and_defaults_are_used(string content)
    {
        using var data = new TempDir();
        var file = Path.Combine(data.Path, SettingComponent.DefaultFileName);
        File.WriteAllText(file, content);
        using var h = new FrameworkHarness(dataDir: data.Path);
        var s = h.Get<SettingComponent>();
        Assert.Equal(0, s.Count);
        Assert.Equal(1, h.Ctx.Capture.Entries.Count(e => e.Message.Contains("could not be read")));
        var aside = Directory.GetFiles(data.Path, SettingComponent.DefaultFileName + ".broken-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        s.SetBool("Fresh", true);
        Assert.True(s.Save());
        Assert.True(File.Exists(file));
    }
}

public sealed class SettingPeekTests
{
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
