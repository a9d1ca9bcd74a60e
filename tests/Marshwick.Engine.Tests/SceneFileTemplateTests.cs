/*
 * Checks how template files become objects, alone, inside scenes and asynchronously. A test gets
 * the loader of a fresh context, instantiates a fixture and then checks both the objects built and
 * the errors captured, because a faulty part is logged and left out while the rest is still built.
 * AssertOwnCrate is the shared check that an instance's references point into that same instance.
 */
using System.Numerics;
using static Marshwick.Engine.Tests.SceneFileSupport;

namespace Marshwick.Engine.Tests;

public class SceneFileTemplateTests
{
    private const string Crate = Fixtures + "Crate.template";

    /// <summary>
    /// Compares by identity with objects looked up under the given crate, so a reference into
    /// another instance of the same template fails here even though its names and values match.
    /// </summary>
    private static void AssertOwnCrate(GameObject crate)
    {
        var refs = crate.GetComponent<SceneFileRefs>()!;
        var lid = Child(crate, "Lid");
        Assert.Same(lid.GetComponent<SceneFileTarget>(), refs.Target);
        // "Crate/Lid" (leading root name) and "." (the root) both resolve inside the instance.
        Assert.Equal(new[] { lid.Transform, crate.Transform }, refs.Points);
    }

    [Fact]
    public void Two_instances_share_no_state()
    {
        using var ctx = NewContext();
        var parent = ctx.CreateObject("Parent");
        var loader = SceneLoader.Of(ctx);
        var a = loader.InstantiateTemplate(Crate, parent.Transform)!;
        var b = loader.InstantiateTemplate(Crate, parent.Transform)!;
        Assert.Empty(Errors(ctx));

        Assert.Equal("Crate", a.Name);
        Assert.Equal("Fence", a.Tag);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(0, 0.5f, 0), Child(a, "Lid").Transform.LocalPosition);
        AssertOwnCrate(a);
        AssertOwnCrate(b);

        var ra = a.GetComponent<SceneFileRefs>()!;
        var rb = b.GetComponent<SceneFileRefs>()!;
        Assert.NotSame(ra.Points, rb.Points);
        Assert.NotSame(ra.Settings, rb.Settings);
        Assert.NotSame(ra.Settings.Names, rb.Settings.Names);
        // Changes one instance at three depths: a list in a nested object, a list on the component
        // and a field of the referenced component. If any were shared, b would show "changed", an
        // empty list or 123.
        ra.Settings.Names.Add("changed");
        ra.Points.Clear();
        ra.Target!.Value = 123;
        Assert.Equal(new[] { "a" }, rb.Settings.Names);
        Assert.Equal(2, rb.Points.Count);
        Assert.Equal(5, rb.Target!.Value);

        // A third instance still comes from the file's values, not from a changed instance.
        var c = loader.InstantiateTemplate(Crate)!;
        Assert.Equal(new[] { "a" }, c.GetComponent<SceneFileRefs>()!.Settings.Names);
        // Without a parent the instance goes to the active scene.
        Assert.Same(ctx.Scenes.ActiveScene, c.Scene);
        // The lid's value of 5 was already in place when the root's Awake ran, so references and
        // fields are filled first.
        Assert.Equal(5, c.GetComponent<SceneFileRefs>()!.ValueSeenInAwake);
    }

    [Fact]
    public void Instances_in_a_scene_take_overrides_extra_children_and_scene_references()
    {
        using var ctx = NewContext();
        var file = Fixtures + "Yard.scene";
        var scene = SceneLoader.Of(ctx).LoadScene(file)!;

        // The missing template is the only fault; the rest of the scene is there.
        var line = Assert.Single(Errors(ctx));
        Assert.StartsWith($"{file}: objects[3].template: template '{Fixtures}Missing.template' could not be loaded:", line);
        // The entry at index 3, whose template is missing, leaves no empty placeholder among the
        // roots.
        Assert.Equal(new[] { "CrateA", "CrateB", "Shelf" }, scene.Roots.Select(r => r.Name));

        var a = Root(scene, "CrateA");
        var b = Root(scene, "CrateB");
        AssertOwnCrate(a);
        AssertOwnCrate(b);
        Assert.Equal(new Vector3(2, 0, 0), b.Transform.LocalPosition);

        // The component entry changed the template's component; its reference is a scene path.
        Assert.Single(b.GetComponents<SceneFileRefs>());
        // The override points from CrateB to the lid of CrateA, so it is resolved against the
        // scene and not inside the instance. CrateA keeps null, which shows that the template
        // itself was not changed.
        Assert.Same(Child(a, "Lid"), b.GetComponent<SceneFileRefs>()!.Other);
        Assert.Null(a.GetComponent<SceneFileRefs>()!.Other);

        var lidB = Child(b, "Lid");
        Assert.False(lidB.ActiveSelf);
        Assert.Equal(50, lidB.GetComponent<SceneFileTarget>()!.Value);
        // The override switched the lid off before Awake could run, yet its value of 50 was still
        // written.
        Assert.Equal(0, lidB.GetComponent<SceneFileTarget>()!.AwakeCount);
        Assert.Equal(5, Child(a, "Lid").GetComponent<SceneFileTarget>()!.Value);
        // Child throws when nothing is found, so this call alone checks the added child.
        Child(b, "Extra");

        var nested = Child(Root(scene, "Shelf"), "Crate");
        AssertOwnCrate(nested);
    }

    [Fact]
    public void A_template_that_includes_itself_is_refused_without_looping()
    {
        using var ctx = NewContext();
        var go = SceneLoader.Of(ctx).InstantiateTemplate(Fixtures + "Loop.template")!;
        var line = Assert.Single(Errors(ctx));
        Assert.Contains("children[1].template", line);
        Assert.Contains("includes itself", line);
        // Only the child that would repeat the template is dropped; its sibling at index 0 and the
        // root remain.
        Assert.Equal(new[] { "Before" }, go.Transform.Children.Select(c => c.Name));
    }

    /// <summary>
    /// A field that refers to the template's own file is not an inclusion: it holds the loaded
    /// template and builds nothing, so it cannot loop. Prefab is the same object in both instances
    /// and from LoadTemplate.
    /// </summary>
    [Fact]
    public void A_template_may_name_its_own_file_and_build_time_asset_errors_are_said_once()
    {
        using var ctx = NewContext();
        var loader = SceneLoader.Of(ctx);
        var name = Fixtures + "Spawner.template";
        var first = loader.InstantiateTemplate(name)!.GetComponent<SceneFileValues>()!;
        var second = loader.InstantiateTemplate(name)!.GetComponent<SceneFileValues>()!;
        Assert.Same(loader.LoadTemplate(name), first.Prefab);
        Assert.Same(first.Prefab, second.Prefab);
        Assert.Null(first.Tex);
        // Two instances were built with the same bad texture, but the error is logged once.
        var line = Assert.Single(Errors(ctx));
        Assert.StartsWith($"{name}: components[0].Tex (SceneFileValues): cannot load Texture2D", line);
    }

    [Fact]
    public void Async_instancing_completes_later_and_reports_missing_templates()
    {
        using var ctx = NewContext();
        var loader = SceneLoader.Of(ctx);
        GameObject? made = null;
        object? seenUser = null;
        loader.InstantiateTemplateAsync(Crate, null, (go, u) => { made = go; seenUser = u; }, userData: 42);
        // Even the success callback waits for a tick, so callers can't count on the object when
        // the call returns.
        Assert.Null(made);
        ctx.RunFrames(1);
        Assert.NotNull(made);
        Assert.Equal(42, seenUser);

        LoadAssetStatus? status = null;
        loader.InstantiateTemplateAsync(Fixtures + "Nope.template", null, (_, _) => { }, (_, s, _, _) => status = s);
        ctx.RunFrames(1);
        Assert.Equal(LoadAssetStatus.NotFound, status);

        // A parent destroyed while the template loads: failure, nothing built.
        var parent = ctx.CreateObject("Doomed");
        string? error = null;
        loader.InstantiateTemplateAsync(Crate, parent.Transform, (_, _) => made = null, (_, _, e, _) => error = e);
        GameObject.DestroyImmediate(parent);
        ctx.RunFrames(1);
        // The success callback would have set made to null, so the earlier crate still being there
        // proves that only the failure callback ran.
        Assert.NotNull(made);
        Assert.Contains("destroyed", error);
    }
}
