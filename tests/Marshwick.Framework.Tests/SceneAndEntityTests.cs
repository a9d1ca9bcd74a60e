/*
 * Runs scene loading and the entity life cycle against a real engine in a FrameworkHarness, with
 * small fixture assets from the repository. Loads finish on later frames and report through
 * events, so a test subscribes first, then makes its request, then steps frames until the result
 * is in. TestGoose records the hooks the entity component calls on it, and the tests compare those
 * records with what the component itself answers.
 */
using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Framework.Tests;

/// <summary>
/// Counts its life cycle hooks and writes each link hook as text with the other entity's id, so a
/// test can check both that a hook ran and which partner it was given. The show data is kept as the
/// reference itself, which lets a test ask for the very same object.
/// </summary>
public sealed class TestGoose : EntityLogic
{
    public int Inits, Shows, Hides, Updates;
    public object? LastShowData;
    /// <summary>
    /// Holds the flag of the latest hide: false after a plain HideEntity, as opposed to a hide
    /// caused by shutdown.
    /// </summary>
    public bool LastHideShutdown;
    public readonly List<string> Links = new();

    protected internal override void OnInit(object? userData) { base.OnInit(userData); Inits++; }
    protected internal override void OnShow(object? userData) { base.OnShow(userData); Shows++; LastShowData = userData; }
    protected internal override void OnHide(bool isShutdown, object? userData) { base.OnHide(isShutdown, userData); Hides++; LastHideShutdown = isShutdown; }
    protected internal override void OnUpdate(float e, float r) => Updates++;
    protected internal override void OnAttached(EntityLogic child, Transform at, object? u) => Links.Add($"attached {child.Id} at {at.Name}");
    protected internal override void OnAttachTo(EntityLogic parent, Transform at, object? u) => Links.Add($"attach to {parent.Id}");
    protected internal override void OnDetached(EntityLogic child, object? u) => Links.Add($"detached {child.Id}");
    protected internal override void OnDetachFrom(EntityLogic parent, object? u) => Links.Add($"detach from {parent.Id}");
}

public sealed class TestHat : EntityLogic { }

public sealed class SceneAndEntityTests
{
    private static readonly string GooseAsset = Repo.Fixture("Goose.template");

    /// <summary>
    /// The group settings are sweep interval, capacity, expire time and priority. With 60 seconds
    /// for both times and room for 4, no hidden goose is released during these short tests, which
    /// the reuse test depends on.
    /// </summary>
    private static FrameworkHarness New() => new(configure: root => root.GetComponent<EntityComponent>()!.AddEntityGroup("Goose", 60f, 4, 60f, 0));

    [Fact]
    public void A_scene_load_reports_progress_then_success_with_its_user_data()
    {
        using var h = New();
        var scenes = h.Get<SceneComponent>();
        var owner = new object();
        var seen = new List<string>();
        h.Events.Subscribe(LoadSceneUpdateEventArgs.EventId, (_, e) =>
        {
            var ne = (LoadSceneUpdateEventArgs)e;
            // Progress is rounded to one decimal for a stable text, and the owner is compared by
            // reference, so an equal but different object would show as False.
            seen.Add($"update {ne.Progress:0.0} {ReferenceEquals(ne.UserData, owner)}");
        });
        h.Events.Subscribe(LoadSceneSuccessEventArgs.EventId, (_, e) =>
        {
            var ne = (LoadSceneSuccessEventArgs)e;
            seen.Add($"success {ne.SceneAssetName} {ReferenceEquals(ne.UserData, owner)}");
        });
        var asset = Repo.Fixture("Yard.scene");
        scenes.LoadScene(asset, 0, owner);
        Assert.True(scenes.SceneIsLoading(asset));
        // Both events must arrive before the asserts: one update and one success make the count 2.
        h.Ctx.RunUntil(() => seen.Count == 2, 20);

        Assert.Equal(new[] { "update 0.9 True", $"success {asset} True" }, seen);
        Assert.Equal(new[] { asset }, scenes.GetLoadedSceneAssetNames());
        Assert.NotNull(GameObject.Find("PlayerBornPoint_First"));
        Assert.Equal("Yard", h.Ctx.Scenes.ActiveScene.Name);

        scenes.UnloadScene(asset);
        // The name leaves the loaded list inside the call, but the scene's objects are only looked
        // for after two more frames.
        Assert.Empty(scenes.GetLoadedSceneAssetNames());
        h.Frames(2);
        Assert.Null(GameObject.Find("PlayerBornPoint_First"));
    }

    [Fact]
    public void A_missing_scene_fails_with_its_user_data()
    {
        using var h = New();
        object? user = null;
        h.Events.Subscribe(LoadSceneFailureEventArgs.EventId, (_, e) => user = ((LoadSceneFailureEventArgs)e).UserData);
        h.Get<SceneComponent>().LoadScene("Assets/GameMain/Scenes/Nowhere.scene", 0, "me");
        h.Ctx.RunUntil(() => user != null, 10);
        // The user data given to LoadScene is the caller's only link between a failure and its
        // request, so it has to come back unchanged.
        Assert.Equal("me", user);
        Assert.Empty(h.Get<SceneComponent>().GetLoadedSceneAssetNames());
    }

    [Fact]
    public void An_entity_shows_on_a_later_frame_and_a_hidden_instance_is_reused_without_a_second_init()
    {
        using var h = New();
        var entities = h.Get<EntityComponent>();
        var shown = new List<(int Id, long Frame)>();
        // The frame number is stored with the id, so the test can prove later that the event
        // didn't come in the frame of the request.
        h.Events.Subscribe(ShowEntitySuccessEventArgs.EventId, (_, e) => shown.Add((((ShowEntitySuccessEventArgs)e).Entity.Id, h.Ctx.Time.FrameCount)));
        int hidden = 0;
        h.Events.Subscribe(HideEntityCompleteEventArgs.EventId, (_, _) => hidden++);
        h.Frames(1);

        var data = new object();
        long asked = h.Ctx.Time.FrameCount;
        entities.ShowEntity<TestGoose>(-1, GooseAsset, "Goose", 80, data);
        // Until its asset has loaded, an id counts as loading and not as present; HasEntity turns
        // true only once the entity exists.
        Assert.True(entities.IsLoadingEntity(-1));
        Assert.False(entities.HasEntity(-1));
        h.Ctx.RunUntil(() => shown.Count == 1, 10);
        Assert.True(shown[0].Frame > asked);

        var goose = (TestGoose)entities.GetEntity(-1)!.Logic;
        Assert.Same(data, goose.LastShowData);
        Assert.Equal((1, 1), (goose.Inits, goose.Shows));
        Assert.True(goose.Visible);
        // Lookup by asset name finds the same entity as lookup by id, as only one goose is
        // showing.
        Assert.Same(entities.GetEntity(-1), entities.GetEntity(GooseAsset));
        h.Frames(1);
        Assert.True(goose.Updates > 0);

        entities.HideEntity(-1);
        Assert.False(goose.GameObject.ActiveSelf);
        Assert.False(goose.LastHideShutdown);
        h.Frames(1);
        Assert.Equal(1, hidden);

        // The hidden goose is still in the group, so this show needs no load: the entity is there
        // on the next line, without a frame between. Its logic object is the old one under the new
        // id -2, hence 1 init but 2 shows.
        entities.ShowEntity<TestGoose>(-2, GooseAsset, "Goose", 80, null);
        var again = entities.GetEntity(-2)!;
        Assert.Same(goose, again.Logic);
        Assert.Equal((1, 2), (goose.Inits, goose.Shows));
        Assert.Equal(-2, goose.Id);
        h.Frames(1);
        Assert.Equal(2, shown.Count);
    }

    [Fact]
    public void Hiding_a_loading_entity_cancels_it_and_bad_requests_fail()
    {
        using var h = New();
        var entities = h.Get<EntityComponent>();
        int shown = 0;
        var failures = new List<string>();
        h.Events.Subscribe(ShowEntitySuccessEventArgs.EventId, (_, _) => shown++);
        h.Events.Subscribe(ShowEntityFailureEventArgs.EventId, (_, e) => failures.Add(((ShowEntityFailureEventArgs)e).ErrorMessage));

        entities.ShowEntity<TestGoose>(-1, GooseAsset, "Goose", 0, null);
        Assert.True(entities.IsLoadingEntity(-1));
        // Hiding an id that is still loading drops the request. It must raise neither a success
        // nor a failure, which is why the lists below hold only the results of -3 and -4.
        entities.HideEntity(-1);
        entities.ShowEntity<TestGoose>(-3, GooseAsset, "NoGroup", 0, null);
        entities.ShowEntity<TestGoose>(-4, "Assets/GameMain/Entities/Missing.template", "Goose", 0, null);
        // Enough frames for the cancelled load to have finished, so that a late success would be
        // caught.
        h.Frames(5);

        Assert.Equal(0, shown);
        Assert.False(entities.HasEntity(-1));
        Assert.Equal(2, failures.Count);
        Assert.Contains(failures, f => f.Contains("'NoGroup' is not exist"));
        Assert.Contains(failures, f => f.Contains("Missing.template"));
    }

    [Fact]
    public void An_attached_entity_hangs_under_the_parent_path_and_hides_with_its_parent()
    {
        using var h = New();
        var entities = h.Get<EntityComponent>();
        entities.ShowEntity<TestGoose>(-1, GooseAsset, "Goose", 0, null);
        entities.ShowEntity<TestGoose>(-2, GooseAsset, "Goose", 0, null);
        h.Ctx.RunUntil(() => entities.EntityCount == 2, 10);
        var parent = (TestGoose)entities.GetEntity(-1)!.Logic;
        var child = (TestGoose)entities.GetEntity(-2)!.Logic;
        parent.Transform.Position = new Vector3(1, 0, 0);

        // The path is resolved below the parent's transform, so the child ends up under Head, not
        // under the goose's root. Both sides get a hook, each naming the other.
        entities.AttachEntity(-2, -1, "Body/Head");
        Assert.Equal("Head", child.Transform.Parent!.Name);
        Assert.Same(parent.Entity, entities.GetParentEntity(-2));
        Assert.Equal(new[] { "attach to -1" }, child.Links);
        Assert.Equal(new[] { "attached -2 at Head" }, parent.Links);

        // Hiding a parent takes its children along. The child must be hidden once only and be
        // moved off the parent's transform, since the parent instance goes back to the group for
        // reuse.
        entities.HideEntity(-1);
        Assert.False(entities.HasEntity(-2));
        Assert.Equal(1, child.Hides);
        Assert.Contains("detach from -1", child.Links);
        Assert.NotSame(parent.Transform, child.Transform.Parent);
    }

    [Fact]
    public void Unused_instances_beyond_the_capacity_or_past_their_time_are_released()
    {
        // Sweeps every 0.1 seconds, keeps 1 hidden instance and lets it live 0.5 seconds. The
        // first ten frames must therefore cover a sweep without reaching the expire time, and the
        // next forty must pass it.
        using var h = new FrameworkHarness(configure: root => root.GetComponent<EntityComponent>()!.AddEntityGroup("Fx", 0.1f, 1, 0.5f, 0));
        var entities = h.Get<EntityComponent>();
        entities.ShowEntity<TestHat>(1, GooseAsset, "Fx", 0, null);
        entities.ShowEntity<TestHat>(2, GooseAsset, "Fx", 0, null);
        h.Ctx.RunUntil(() => entities.EntityCount == 2, 10);
        entities.HideAllLoadedEntities();
        var group = entities.GetEntityGroup("Fx")!;
        // Two hidden instances exceed the capacity of 1, yet both stay until a sweep runs; hiding
        // alone releases nothing.
        Assert.Equal(2, group.HiddenInstanceCount);
        h.Frames(10);   // a sweep: one over the capacity of 1
        Assert.Equal(1, group.HiddenInstanceCount);
        h.Frames(40);   // past the expire time
        Assert.Equal(0, group.HiddenInstanceCount);
    }
}
