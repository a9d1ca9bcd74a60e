/*
 * Checks the path from a scene file to live objects: parsing, building, resolving references,
 * waking components and loading or unloading whole scenes. A test loads a fixture through the
 * loader of a fresh context, finds objects with Root and Child, and reads faults from the captured
 * errors. Synchronous loads return the finished scene or null, while asynchronous ones need ticks
 * before their callbacks run. The last tests cover the two lookups by name, scene names to asset
 * paths and component names to types.
 */
using System.Numerics;
using static Marshwick.Engine.Tests.SceneFileSupport;

namespace Marshwick.Engine.Tests;

public class SceneFileTests
{
    [Fact]
    public void References_resolve_to_objects_transforms_components_and_lists()
    {
        using var ctx = NewContext();
        var scene = SceneLoader.Of(ctx).LoadScene(Fixtures + "Refs.scene")!;
        Assert.Empty(Errors(ctx));
        Assert.Equal("Refs", scene.Name);
        Assert.Same(scene, ctx.Scenes.ActiveScene);

        var holder = Root(scene, "Holder");
        var stage = Root(scene, "Stage");
        var left = Child(stage, "Left");
        var right = Child(stage, "Right");
        var deep = Child(stage, "Sleeping/Deep");
        var refs = holder.GetComponent<SceneFileRefs>()!;

        Assert.Same(left, refs.Other);
        Assert.Same(right.Transform, refs.OtherTransform);
        Assert.Same(left.GetComponent<SceneFileTarget>(), refs.Target);
        Assert.Same(right.GetComponent<BoxCollider>(), refs.Box);
        // The field is declared as the base type Collider, so a reference has to accept a derived
        // component, here the same BoxCollider as above.
        Assert.Same(right.GetComponent<BoxCollider>(), refs.AnyCollider);
        // List entries keep the order of the file.
        Assert.Equal(new[] { left.Transform, right.Transform, stage.Transform }, refs.Points);
        Assert.Equal(new[] { left.GetComponent<SceneFileTarget>(), deep.GetComponent<SceneFileTarget>() }, refs.Targets);
        // The private field sits in the base class, so this shows that filling also looks above
        // the component's own type.
        Assert.Same(right.GetComponent<SceneFileTarget>(), refs.Hidden);
        Assert.Equal(4.5f, refs.Settings.Range);
        Assert.Same(right.Transform, refs.Settings.Anchor);

        // Object node keys.
        Assert.Equal("Player", holder.Tag);
        Assert.Equal(10, holder.Layer);
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.LocalPosition);
        // Compared to three decimals, because the angle is worked out from a rotation and may be
        // off by rounding.
        Assert.Equal(90f, holder.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), holder.Transform.LocalScale);
        var box = right.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(1, 2, 3), box.Size);
        Assert.True(box.IsTrigger);
        Assert.False(box.Enabled);
    }

    /// <summary>
    /// Loading has two passes: fields and references are filled for the whole scene, and only then
    /// does Awake run. With a single pass, Holder would wake before Left had its value and would
    /// record something other than 7.
    /// </summary>
    [Fact]
    public void Fields_are_filled_before_any_awake_and_inactive_objects_stay_asleep()
    {
        using var ctx = NewContext();
        var scene = SceneLoader.Of(ctx).LoadScene(Fixtures + "Refs.scene")!;
        var refs = Root(scene, "Holder").GetComponent<SceneFileRefs>()!;
        // Holder is built before Stage, yet its Awake saw Left's value and its own list.
        Assert.Equal(7, refs.ValueSeenInAwake);
        Assert.Equal(3, refs.ListCountSeenInAwake);

        var deep = Child(Root(scene, "Stage"), "Sleeping/Deep").GetComponent<SceneFileTarget>()!;
        Assert.Equal(11, deep.Value);
        Assert.Equal(0, deep.AwakeCount);
        // Deep is inactive only through its parent, so activating the parent is what wakes it, and
        // exactly once.
        Child(Root(scene, "Stage"), "Sleeping").SetActive(true);
        Assert.Equal(1, deep.AwakeCount);
    }

    /// <summary>
    /// Each object in the fixture from index 1 to 6 has one fault of its own. Messages give the
    /// file, the path by index, the component type where there is one and the cause, so a changed
    /// wording or index breaks this test.
    /// </summary>
    [Fact]
    public void A_broken_scene_reports_each_fault_once_with_file_and_path_and_loads_the_rest()
    {
        using var ctx = NewContext();
        var file = Fixtures + "Broken.scene";
        var scene = SceneLoader.Of(ctx).LoadScene(file)!;
        var expected = new[]
        {
            $"{file}: objects[1].components[0] (NoSuchComponentXyz): unknown component type 'NoSuchComponentXyz'",
            $"{file}: objects[2].components[0].Valeu (SceneFileTarget): unknown field 'Valeu'",
            $"{file}: objects[3].components[0].Value (SceneFileTarget): expected a number, got \"three\"",
            $"{file}: objects[4].components[0].Other (SceneFileRefs): reference to missing object 'Nowhere/Nothing'",
            $"{file}: objects[5].layer: unknown layer 'No Such Layer'",
            $"{file}: objects[6].positon: unknown key 'positon'",
        };
        // References are checked at build time, after the file was read: compare without order.
        Assert.Equal(expected.Order(StringComparer.Ordinal), Errors(ctx).Order(StringComparer.Ordinal));
        Assert.All(ctx.Capture.Entries.Where(e => e.Level >= LogLevel.Error), e => Assert.Equal(LogChannel.Engine, e.Channel));

        // Indices 0 to 6 make seven roots: a fault costs a component, a field or a key, but not
        // the object.
        Assert.Equal(7, scene.RootCount);
        Assert.Equal(1, Root(scene, "Good").GetComponent<SceneFileTarget>()!.Value);
        // The unknown component is skipped and the next one on the same object is still filled.
        Assert.Equal(2, Root(scene, "BadType").GetComponent<SceneFileTarget>()!.Value);
        Assert.Equal(3, Root(scene, "BadField").GetComponent<SceneFileTarget>()!.Value);
        // A value of the wrong kind leaves the field at its initial 0.
        Assert.Equal(0, Root(scene, "BadValue").GetComponent<SceneFileTarget>()!.Value);
        var dangling = Root(scene, "Dangling").GetComponent<SceneFileRefs>()!;
        Assert.Null(dangling.Other);
        // The broken reference stays null without stopping the other reference on the same
        // component.
        Assert.Same(Root(scene, "Good").GetComponent<SceneFileTarget>(), dangling.Target);
        Assert.Equal(0, Root(scene, "BadLayer").Layer);
    }

    [Fact]
    public void Malformed_json_is_one_error_line_and_a_failed_load()
    {
        using var ctx = NewContext();
        var file = Fixtures + "Malformed.scene";
        // Counted beforehand to show that a failed load leaves no empty scene behind.
        int scenesBefore = ctx.Scenes.Scenes.Count;
        Assert.Null(SceneLoader.Of(ctx).LoadScene(file));
        var line = Assert.Single(Errors(ctx));
        Assert.StartsWith($"{file}: malformed JSON", line);
        Assert.Equal(scenesBefore, ctx.Scenes.Scenes.Count);

        // Asynchronously: the failure callback, still one line.
        ctx.Capture.Clear();
        SceneLoadOperation? failed = null;
        SceneLoader.Of(ctx).LoadSceneAsync(file, onFailure: op => failed = op);
        ctx.RunFrames(2);
        Assert.NotNull(failed);
        // A file that exists but cannot be read as a scene gives AssetError, unlike a missing
        // asset, which gives NotFound.
        Assert.Equal(LoadAssetStatus.AssetError, failed!.Status);
        Assert.False(failed.Succeeded);
        Assert.Single(Errors(ctx));
    }

    /// <summary>
    /// The call only queues work. The file is read on a later frame, which gives the single
    /// progress report, and the scene is built on a frame after that. Until then the old objects
    /// stay alive, so the checks straight after the call must come before any tick.
    /// </summary>
    [Fact]
    public void Async_scene_load_reports_progress_and_completes_on_later_frames()
    {
        using var ctx = NewContext();
        var loader = SceneLoader.Of(ctx);
        var old = ctx.CreateObject("FromBefore");
        var progress = new List<(float, long)>();
        SceneLoadOperation? done = null;
        var op = loader.LoadSceneAsync(Fixtures + "Refs.scene", LoadSceneMode.Single,
            onSuccess: o => done = o,
            onProgress: o => progress.Add((o.Progress, ctx.Time.FrameCount)),
            userData: "mine");
        Assert.False(op.IsDone);
        Assert.Empty(progress);
        Assert.False(old.IsDestroyed);

        Assert.True(ctx.RunUntil(() => done != null, 5));
        // The callback gets the same operation the call returned, so a caller may keep either one.
        Assert.Same(op, done);
        Assert.Equal("mine", op.UserData);
        Assert.True(op.Succeeded);
        Assert.Equal(1f, op.Progress);
        // One report is expected, at the point where reading is done and building has not begun;
        // the final 1 is seen only on the operation itself.
        Assert.Equal(SceneLoader.LoadedProgress, Assert.Single(progress).Item1);
        Assert.True(ctx.Time.FrameCount > progress[0].Item2, "the build comes a frame after the read");

        // Single mode replaced what was loaded.
        Assert.True(old.IsDestroyed);
        Assert.Same(op.Scene, ctx.Scenes.ActiveScene);
        Assert.Equal(new[] { op.Scene! }, ctx.Scenes.Scenes);
    }

    /// <summary>
    /// Loading the same file twice gives two separate sets of objects, so unloading the second must
    /// leave the first alone. The unload waits for a tick: the holder is still alive right after
    /// the call.
    /// </summary>
    [Fact]
    public void Additive_loads_keep_the_active_scene_and_unload_destroys()
    {
        using var ctx = NewContext();
        var loader = SceneLoader.Of(ctx);
        var first = loader.LoadScene(Fixtures + "Refs.scene")!;
        var second = loader.LoadScene(Fixtures + "Refs.scene", LoadSceneMode.Additive)!;
        Assert.Same(first, ctx.Scenes.ActiveScene);
        Assert.Equal(2, ctx.Scenes.Scenes.Count);
        Assert.NotSame(Root(first, "Holder"), Root(second, "Holder"));

        var holder = Root(second, "Holder");
        bool unloaded = false;
        loader.UnloadSceneAsync(second, _ => unloaded = true);
        Assert.False(holder.IsDestroyed);
        ctx.RunFrames(1);
        Assert.True(unloaded);
        Assert.True(holder.IsDestroyed);
        Assert.False(second.IsLoaded);
        Assert.Equal(new[] { first }, ctx.Scenes.Scenes);
    }

    /// <summary>
    /// An accepted name is put under the scene folder and gets ".scene" only if it lacks it, so
    /// "Menu.scene" does not become "Menu.scene.scene". Subfolders are allowed with "/". Climbing
    /// with "..", a leading "/", a backslash, a colon and an empty name are refused.
    /// </summary>
    [Theory]
    [InlineData("Sandbox", true, "Assets/GameMain/Scenes/Sandbox.scene")]
    [InlineData("Levels/Yard", true, "Assets/GameMain/Scenes/Levels/Yard.scene")]
    [InlineData("Menu.scene", true, "Assets/GameMain/Scenes/Menu.scene")]
    [InlineData("../../etc/passwd", false, "")]
    [InlineData("/etc/passwd", false, "")]
    [InlineData("a\\b", false, "")]
    [InlineData("C:thing", false, "")]
    [InlineData("", false, "")]
    public void Scene_names_from_the_command_line_stay_in_the_scene_folder(string name, bool ok, string asset)
    {
        Assert.Equal(ok, SceneLoader.TryGetSceneAssetName(Repo.Layout, name, out var a, out var err));
        Assert.Equal(asset, a);
        // Exactly one outcome holds: an asset name without an error, or an error with an empty
        // asset name.
        Assert.Equal(ok, err == null);
    }

    [Fact]
    public void Component_types_are_found_by_simple_and_full_name_and_ambiguity_names_both()
    {
        // No context exists yet at this point, so the test assembly is registered by hand;
        // otherwise its components might not be found below.
        ComponentTypes.Register(typeof(SceneFileTarget).Assembly);
        Assert.Equal(typeof(BoxCollider), ComponentTypes.Find("BoxCollider"));
        Assert.Equal(typeof(BoxCollider), ComponentTypes.Find("Marshwick.Engine.BoxCollider"));
        Assert.Equal(typeof(SceneFileTarget), ComponentTypes.Find("SceneFileTarget"));
        // Transform is not offered as a component type, although BoxCollider from the same engine
        // is.
        Assert.Null(ComponentTypes.Find("Transform"));

        Assert.False(ComponentTypes.TryFind("SceneFileTwin", out _, out var err));
        Assert.Contains("Marshwick.Engine.Tests.SceneFileTwinsA.SceneFileTwin", err);
        Assert.Contains("Marshwick.Engine.Tests.SceneFileTwinsB.SceneFileTwin", err);
        // The full name settles what the simple name could not, since two types share the simple
        // name.
        Assert.Equal(typeof(SceneFileTwinsB.SceneFileTwin), ComponentTypes.Find("Marshwick.Engine.Tests.SceneFileTwinsB.SceneFileTwin"));

        using var ctx = NewContext();
        // The same two faults seen through a scene: the ambiguous and the abstract type each give
        // one error, in the order of the components, and the second is still checked after the
        // first fails.
        BuildInline(ctx, """{ "objects": [ { "name": "T", "components": [ { "type": "SceneFileTwin" }, { "type": "Collider" } ] } ] }""");
        var errors = Errors(ctx);
        Assert.Equal(2, errors.Length);
        Assert.Contains("objects[0].components[0] (SceneFileTwin): ambiguous component type 'SceneFileTwin'", errors[0]);
        Assert.Contains("objects[0].components[1] (Collider): component type 'Collider' is abstract", errors[1]);
    }
}
