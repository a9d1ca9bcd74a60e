/*
 * Exercises the resource manager's two ways in: TryLoadNow, which answers inside the call, and
 * LoadAsset, which answers through a callback once a frame has run. Each test makes its own
 * context, so caches, loaders and prefetched images do not carry over between tests. The callback
 * tests follow one pattern: ask, check that nothing has come yet, run a frame, then look at what
 * the callbacks stored. Both ways share one cache, which is why several tests compare object
 * identity and not just content.
 */
using System.Numerics;
using static Marshwick.Engine.Tests.SceneFileSupport;

namespace Marshwick.Engine.Tests;

public class AssetsResourceTests
{
    [Fact]
    public void A_png_decodes_to_size_and_rgba_pixels()
    {
        using var ctx = NewContext();
        Assert.True(ctx.Resources.TryLoadNow<Texture2D>(Images + "quad.png", out var tex, out _, out var err), err);
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        // Four bytes for each of the 2 × 2 pixels.
        Assert.Equal(16, tex.Pixels.Length);
        Assert.Equal(Color.Red, tex.GetPixel(0, 0));
        Assert.Equal(Color.Green, tex.GetPixel(1, 0));
        Assert.Equal(Color.Blue, tex.GetPixel(0, 1));
        // A fully transparent pixel keeps its white: colour is not multiplied by alpha on
        // decoding.
        Assert.Equal(new Color(1, 1, 1, 0), tex.GetPixel(1, 1));
        Assert.Null(tex.HostData);

        Assert.False(ctx.Resources.TryLoadNow<Texture2D>(Images + "broken.png", out _, out var status, out err));
        // AssetError means the file was found but its content is unusable, as opposed to NotFound.
        Assert.Equal(LoadAssetStatus.AssetError, status);
        Assert.Contains("decoded", err);
    }

    [Fact]
    public void Sprites_cover_the_whole_image_unless_a_sprite_file_says_otherwise()
    {
        using var ctx = NewContext();
        Assert.True(ctx.Resources.TryLoadNow<Sprite>(Images + "quad.png", out var whole, out _, out _));
        Assert.Equal(new RectangleF(0, 0, 2, 2), whole.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), whole.Pivot);
        Assert.False(whole.HasBorder);
        Assert.Equal("quad", whole.Name);
        // The sprite draws from the same texture the texture load gives.
        Assert.True(ctx.Resources.TryLoadNow<Texture2D>(Images + "quad.png", out var tex, out _, out _));
        Assert.Same(tex, whole.Texture);

        // Here a sprite file sets the cut-out, pivot and border. Size follows the 4x4 rectangle,
        // not the whole image.
        Assert.True(ctx.Resources.TryLoadNow<Sprite>(Images + "panel.png", out var panel, out _, out var err), err);
        Assert.Equal(new RectangleF(1, 0, 4, 4), panel.Rect);
        Assert.Equal(new Vector2(0.5f, 0), panel.Pivot);
        Assert.Equal(new Vector4(1, 1, 1, 2), panel.Border);
        Assert.Equal(new Vector2(4, 4), panel.Size);
    }

    [Fact]
    public void Loads_complete_on_a_later_frame_and_are_cached()
    {
        using var ctx = NewContext();
        var rm = ctx.Resources;
        var seen = new List<(string name, object asset, object? user, long frame)>();
        // Remembers the frame of the request, so that the callbacks can be shown to run on a later
        // one.
        long calledAt = ctx.Time.FrameCount;
        rm.LoadAsset<Texture2D>(Images + "quad.png", (n, t, u) => seen.Add((n, t, u, ctx.Time.FrameCount)), userData: "u1");
        rm.LoadAsset(Images + "quad.png", typeof(object), (n, a, u) => seen.Add((n, a, u, ctx.Time.FrameCount)));
        // Callers may rely on this: code after LoadAsset runs before its callback, so it can
        // finish its own setup first.
        Assert.Empty(seen);
        ctx.RunFrames(1);
        Assert.Equal(2, seen.Count);
        Assert.All(seen, s => Assert.True(s.frame > calledAt));
        Assert.Equal(Images + "quad.png", seen[0].name);
        Assert.Equal("u1", seen[0].user);
        // An untyped load of a .png is its texture, the same cached object.
        Assert.Same(seen[0].asset, seen[1].asset);

        // Cached or not, the answer never comes inside the call.
        bool again = false;
        rm.LoadAsset<Texture2D>(Images + "quad.png", (_, _, _) => again = true);
        Assert.False(again);
        ctx.RunFrames(1);
        Assert.True(again);

        // Bytes are not shared between callers; text is.
        Assert.True(rm.TryLoadNow<byte[]>(Images + "quad.png", out var b1, out _, out _));
        Assert.True(rm.TryLoadNow<byte[]>(Images + "quad.png", out var b2, out _, out _));
        Assert.NotSame(b1, b2);

        // Unloading drops the cache entry but not the object others hold. The next load builds a
        // new one, so the old and the new texture exist side by side.
        rm.UnloadAsset(Images + "quad.png");
        Assert.False(rm.IsCached(Images + "quad.png", typeof(Texture2D)));
        Assert.True(rm.TryLoadNow<Texture2D>(Images + "quad.png", out var fresh, out _, out _));
        Assert.NotSame(seen[0].asset, fresh);
    }

    /// <summary>
    /// The settings file appears twice to part two failures: no loader serves Vector3, which is a
    /// TypeError, while Texture2D has a loader that cannot read JSON as an image, which is an
    /// AssetError.
    /// </summary>
    [Theory]
    [InlineData("Assets/GameMain/Nothing/here.png", typeof(Texture2D), LoadAssetStatus.NotFound)]
    [InlineData("Assets/../../etc/passwd", typeof(string), LoadAssetStatus.InvalidName)]
    [InlineData("/etc/passwd", typeof(string), LoadAssetStatus.InvalidName)]
    [InlineData("", typeof(string), LoadAssetStatus.InvalidName)]
    [InlineData("Assets/GameMain/ProjectSettings.json", typeof(Vector3), LoadAssetStatus.TypeError)]
    [InlineData("Assets/GameMain/ProjectSettings.json", typeof(Texture2D), LoadAssetStatus.AssetError)]
    public void Failures_name_the_asset_and_a_reason_on_a_later_frame(string name, Type type, LoadAssetStatus expected)
    {
        using var ctx = NewContext();
        var got = new List<(string name, LoadAssetStatus status, string error, object? user)>();
        bool succeeded = false;
        // Both callbacks are given so the test can show that exactly one of them runs, once, with
        // the caller's own user data handed back.
        ctx.Resources.LoadAsset(name, type, (_, _, _) => succeeded = true, (n, s, e, u) => got.Add((n, s, e, u)), "mine");
        Assert.Empty(got);
        ctx.RunFrames(1);
        Assert.False(succeeded);
        var f = Assert.Single(got);
        Assert.Equal(name, f.name);
        Assert.Equal(expected, f.status);
        Assert.False(string.IsNullOrWhiteSpace(f.error));
        Assert.Equal("mine", f.user);
    }

    [Fact]
    public void A_failure_without_a_failure_callback_is_logged()
    {
        using var ctx = NewContext();
        // With no failure callback nobody would hear of the problem, so the manager itself has to
        // warn with the asset's name and status.
        ctx.Resources.LoadAsset<string>("Assets/GameMain/missing.txt", (_, _, _) => { });
        ctx.RunFrames(1);
        Assert.Contains(ctx.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Assets/GameMain/missing.txt") && e.Message.Contains("NotFound"));
    }

    [Fact]
    public void Audio_clips_load_through_the_device_and_music_is_streamed()
    {
        // A fresh folder name per run keeps parallel or aborted runs from meeting each other's
        // files.
        var root = Path.Combine(Path.GetTempPath(), "marshwick-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            var wav = Path.Combine(RepoRoot, "tests/Marshwick.Engine.Tests/Fixtures/Audio/tone.wav");
            // The same file goes into both folders, so the folder alone can explain why one clip
            // is streamed and the other is not.
            foreach (var folder in new[] { "Assets/GameMain/Music", "Assets/GameMain/Sounds" })
            {
                Directory.CreateDirectory(Path.Combine(root, folder));
                File.Copy(wav, Path.Combine(root, folder, "tone.wav"));
            }
            // Declared inside the try, the context is disposed before the finally block runs, so
            // it has let go of the audio files by the time their folder is deleted.
            using var ctx = NewContext(root);
            AudioClip? music = null, sound = null;
            ctx.Resources.LoadAsset<AudioClip>("Assets/GameMain/Music/tone.wav", (_, c, _) => music = c);
            ctx.Resources.LoadAsset<AudioClip>("Assets/GameMain/Sounds/tone.wav", (_, c, _) => sound = c);
            ctx.RunFrames(1);
            Assert.NotNull(music);
            Assert.NotNull(sound);
            Assert.True(music!.Streamed);
            Assert.False(sound!.Streamed);
            Assert.Equal(0.5f, sound.Length, 3);
            Assert.Equal("Assets/GameMain/Sounds/tone.wav", sound.Name);
        }
        finally
        {
            // A folder that cannot be removed is left behind rather than failing the test or
            // hiding an earlier failure.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Templates_and_scenes_load_as_assets_and_a_template_asset_instances()
    {
        using var ctx = NewContext();
        ObjectTemplate? template = null;
        SceneDefinition? scene = null;
        // Without a type, the file's extension decides what is loaded, here a template.
        ctx.Resources.LoadAsset(Fixtures + "Crate.template", null, (_, a, _) => template = (ObjectTemplate)a);
        ctx.Resources.LoadAsset<SceneDefinition>(Fixtures + "Refs.scene", (_, d, _) => scene = d);
        ctx.RunFrames(1);
        Assert.Equal("Crate", template!.RootName);
        Assert.Equal("Refs", scene!.Name);
        Assert.Equal(2, scene.RootCount);

        // The loaded template makes its instance without being given a context, and the position
        // passed in becomes the new root's local position.
        var go = template.Instantiate(new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), go!.Transform.LocalPosition);
        Assert.NotNull(go.GetComponent<SceneFileRefs>());
        Assert.Empty(Errors(ctx));
    }

    [Fact]
    public void Custom_loaders_plug_in_per_type()
    {
        using var ctx = NewContext();
        // A loader reports failure through e and success by leaving it null. It is chosen by the
        // requested type, so a file ending in .template can be read as a list of lines.
        ctx.Resources.RegisterLoader(typeof(List<string>), (AssetLoadRequest r, out string? e) =>
        {
            e = null;
            return r.ReadText().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        });
        Assert.True(ctx.Resources.TryLoadNow<List<string>>(Fixtures + "Loop.template", out var lines, out _, out _));
        Assert.Single(lines);
        Assert.True(ctx.Resources.HasLoader(typeof(List<string>)));
    }

    [Fact]
    public void Images_decoded_ahead_are_what_a_load_gives_and_the_loads_are_noted()
    {
        // A second context without any prefetch supplies the reference picture; in one context the
        // cache would return the same object and the comparison would prove nothing.
        using var plain = NewContext();
        Assert.True(plain.Resources.TryLoadNow<Texture2D>(Images + "quad.png", out var decodedNow, out _, out _));

        using var ctx = NewContext();
        var rm = ctx.Resources;
        rm.Prefetch([Images + "quad.png", Images + "broken.png", Images + "missing.png", "../outside.png"]);
        // Only quad.png can be decoded, so a count of three out of four names shows that failed
        // images are held as well.
        Assert.Equal(3, rm.PrefetchedCount);
        Assert.True(rm.TryLoadNow<Texture2D>(Images + "quad.png", out var ahead, out _, out var err), err);
        Assert.Equal((decodedNow.Width, decodedNow.Height), (ahead.Width, ahead.Height));
        Assert.Equal(decodedNow.Pixels, ahead.Pixels);
        // The second load comes from the cache, so it uses up no further prefetched image.
        Assert.Same(ahead, rm.TryLoadNow<Texture2D>(Images + "quad.png", out var again, out _, out _) ? again : null);
        // What failed ahead fails as a load does, with the loader's own reason.
        Assert.False(rm.TryLoadNow<Texture2D>(Images + "broken.png", out _, out var status, out err));
        Assert.Equal(LoadAssetStatus.AssetError, status);
        Assert.Contains("decoded", err);
        Assert.False(rm.TryLoadNow<Texture2D>(Images + "missing.png", out _, out status, out _));
        Assert.Equal(LoadAssetStatus.NotFound, status);

        // A sprite's image counts as decoded; after the start nothing more is noted, and what waits is dropped.
        Assert.True(rm.TryLoadNow<Sprite>(Images + "panel.png", out _, out _, out _));
        rm.StopNotingDecodes();
        // Forces quad.png to be decoded again after noting has stopped; the list below must not
        // grow by it.
        rm.UnloadAsset(Images + "quad.png");
        Assert.True(rm.TryLoadNow<Texture2D>(Images + "quad.png", out _, out _, out _));
        // Noted in the order of decoding, successes only: the broken and missing images are
        // absent.
        Assert.Equal([Images + "quad.png", Images + "panel.png"], rm.DecodedTextures);
        // Only the first load of quad.png used an image prepared ahead. Its repeat was cached, its
        // reload came after that image was spent, and panel.png was never prefetched.
        Assert.Equal(1, rm.PrefetchHits);
        rm.DropPrefetched();
        Assert.Equal(0, rm.PrefetchedCount);
    }
}
