/*
 * Loads the project settings asset and checks both the returned object and what it changes in the
 * engine: layer names, tags, ignored collisions and navigation limits. A bad entry costs only
 * itself, while an unreadable file gives null and one error. Lookups without a context argument
 * answer for the current engine, so the last test switches engines with MakeCurrent or passes the
 * context.
 */
using static Marshwick.Engine.Tests.SceneFileSupport;

namespace Marshwick.Engine.Tests;

public class AssetsProjectSettingsTests
{
    [Fact]
    public void The_shipped_settings_define_the_game_layers_and_tags()
    {
        using var ctx = new EngineContext(new EngineOptions { ContentRoot = RepoRoot, Layout = Repo.Layout });
        var settings = ProjectSettings.Load(ctx);
        Assert.NotNull(settings);
        Assert.Empty(Errors(ctx));
        // Each pair is checked in both directions, from name to index in the engine and from index
        // to name in the loaded settings.
        foreach (var (index, name) in new[] { (4, "Water"), (8, "Targetable Object"), (9, "InteractiveObject"), (10, "Player"), (11, "Gardener") })
        {
            Assert.Equal(index, Layers.NameToLayer(name));
            Assert.Equal(name, settings!.Layers[index]);
        }
        // The gardener's body stops the goose but passes through the loose things he fetches.
        Assert.True(Physics.GetIgnoreLayerCollision(Layers.NameToLayer("Gardener"), Layers.Default));
        Assert.False(Physics.GetIgnoreLayerCollision(Layers.NameToLayer("Gardener"), Layers.NameToLayer("Player")));
        foreach (var tag in new[] { "Player", "PlayerMouse", "MainCamera", "CamParent", "GuidedLadder", "GuidedBicycle", "Fence", "OtherFence" })
        {
            Assert.True(Tags.IsKnown(tag), tag);
            Assert.Contains(tag, settings!.Tags);
        }
    }

    [Fact]
    public void Bad_entries_are_reported_and_skipped()
    {
        // The random name keeps runs at the same time, or leftovers of earlier ones, out of each
        // other's folder.
        var root = Path.Combine(Path.GetTempPath(), "marshwick-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Assets/GameMain"));
            File.WriteAllText(Path.Combine(root, Repo.Layout.ProjectSettingsAsset), """
                { "ignoreCollisions": [ [ "ProjectSettingsTestLayer", "Water" ], [ "Water", "Nowhere" ], [ "Water" ] ],
                  "layers": { "4": "Lava", "40": "Far", "x": "Bad", "29": "ProjectSettingsTestLayer" },
                  "navigation": { "maxClimb": 0.12, "maxSlope": -3, "stepHeight": 0.2 },
                  "tags": [ "ProjectSettingsTestTag", 3 ], "extra": 1 }
                """);
            using var ctx = new EngineContext(new EngineOptions { ContentRoot = root, Layout = Repo.Layout });
            var s = ProjectSettings.Load(ctx)!;
            var errors = Errors(ctx);
            // Two collision pairs, three layers, two navigation entries, one tag and one unknown
            // key. The exact count also fails if a valid entry is reported.
            Assert.Equal(9, errors.Length);
            Assert.Contains(errors, e => e.Contains("navigation.maxSlope"));
            Assert.Contains(errors, e => e.Contains("unknown setting 'stepHeight'"));
            Assert.Equal(0.12f, NavMesh.Settings.MaxClimb);
            // The refused -3 leaves the slope at 45, while maxClimb from the same block is still
            // applied.
            Assert.Equal(45f, NavMesh.Settings.MaxSlope);
            Assert.Contains(errors, e => e.Contains("ignoreCollisions[1]") && e.Contains("unknown layer 'Nowhere'"));
            Assert.Contains(errors, e => e.Contains("ignoreCollisions[2]") && e.Contains("two layer names"));
            // The file names the new layer in a collision pair before it defines it, so layers
            // have to be applied before collisions whatever the order of the keys. The query below
            // asks for the pair the other way round, as ignoring works both ways.
            Assert.Equal(new[] { (29, 4) }, s.IgnoredCollisions);
            Assert.True(Physics.GetIgnoreLayerCollision(4, 29));
            Assert.False(Physics.GetIgnoreLayerCollision(4, 0));
            Assert.Contains(errors, e => e.Contains("layers.4") && e.Contains("cannot be renamed 'Lava'"));
            Assert.Contains(errors, e => e.Contains("layers.40"));
            Assert.Contains(errors, e => e.Contains("layers.x"));
            Assert.Contains(errors, e => e.Contains("tags[1]"));
            Assert.Contains(errors, e => e.Contains("unknown key 'extra'"));
            Assert.Equal(29, Layers.NameToLayer("ProjectSettingsTestLayer"));
            Assert.Equal("Water", Layers.LayerToName(4));
            Assert.True(Tags.IsKnown("ProjectSettingsTestTag"));
            // Only the accepted layer is listed; the refused 4, 40 and "x" leave no entry behind.
            Assert.Equal(new[] { 29 }, s.Layers.Keys);

            File.WriteAllText(Path.Combine(root, Repo.Layout.ProjectSettingsAsset), "{ broken");
            // Cleared before each reload, so Assert.Single sees the errors of that load alone.
            ctx.Capture.Clear();
            Assert.Null(ProjectSettings.Load(ctx));
            Assert.Contains("malformed JSON", Assert.Single(Errors(ctx)));

            File.Delete(Path.Combine(root, Repo.Layout.ProjectSettingsAsset));
            ctx.Capture.Clear();
            Assert.Null(ProjectSettings.Load(ctx));
            Assert.Contains("cannot read the project settings", Assert.Single(Errors(ctx)));
        }
        finally
        {
            // A file still in use must not turn cleanup into the test's failure or hide the real
            // one.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Two_engines_side_by_side_keep_their_own_layers_and_tags()
    {
        using var a = Repo.NewContext();
        using var b = Repo.NewContext();
        Layers.Define(a, 30, "OnlyInA");
        Tags.Define(a, "OnlyInATag");
        Assert.Equal(30, Layers.NameToLayer(a, "OnlyInA"));
        // An unknown name gives -1 and an unnamed layer gives an empty string, neither of which
        // throws.
        Assert.Equal(-1, Layers.NameToLayer(b, "OnlyInA"));
        Assert.Equal("", Layers.LayerToName(b, 30));
        // IsKnown takes no context here, so the engine to ask must be made current first.
        b.MakeCurrent();
        Assert.False(Tags.IsKnown("OnlyInATag"));
        a.MakeCurrent();
        Assert.True(Tags.IsKnown("OnlyInATag"));
        Assert.Equal("Water", Layers.LayerToName(b, 4)); // the built-in names are everyone's
    }
}
