namespace Marshwick.Engine.Tests;

/// <summary>A player's files sit where the platform keeps them, and an older build's folder comes along.</summary>
public class UserDataFolderTests
{
    [Fact]
    public void The_data_folder_is_named_by_the_host_under_the_platforms_data_home()
    {
        var folder = new EngineOptions { ApplicationName = "Sparrow" }.ResolveDataDirectory();
        Assert.Equal("Sparrow", Path.GetFileName(folder));
        Assert.Equal(Path.GetFullPath(UserDataFolder.Root()), Path.GetDirectoryName(folder));
        // A folder the command line gives wins.
        var given = Path.Combine(Path.GetTempPath(), "given");
        Assert.Equal(given, new EngineOptions { ApplicationName = "Sparrow", DataDirectory = given }.ResolveDataDirectory());
    }

    [Theory]
    [InlineData("/tmp/xdg-data", "/tmp/xdg-data")]
    [InlineData("relative/data", "/home/p/.local/share")]   // not an absolute path: ignored, as XDG says
    [InlineData("", "/home/p/.local/share")]
    [InlineData(null, "/home/p/.local/share")]
    public void The_XDG_data_home_is_the_variable_only_when_it_is_an_absolute_path(string? variable, string expected)
        => Assert.Equal(expected, UserDataFolder.XdgDataHome(variable, "/home/p"));

    [Fact]
    public void An_older_folder_moves_only_when_the_new_one_is_not_there()
    {
        var root = TempDir.ForRun();
        var old = Path.Combine(root, "old", "Sparrow");
        var current = Path.Combine(root, "new", "Sparrow");
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, "Settings.json"), "{\"kept\":1}");

        var note = UserDataFolder.MoveLegacy(current, [old], out var stays);
        Assert.Null(stays);
        Assert.Contains("moved", note);
        Assert.Equal("{\"kept\":1}", File.ReadAllText(Path.Combine(current, "Settings.json")));
        Assert.False(Directory.Exists(old));

        // Once there, the new folder is never replaced by another old one.
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, "Settings.json"), "{\"stale\":1}");
        Assert.Null(UserDataFolder.MoveLegacy(current, [old], out stays));
        Assert.Equal("{\"kept\":1}", File.ReadAllText(Path.Combine(current, "Settings.json")));
    }
}
