/*
 * Checks when the engine calls component callbacks, and how activation, lookups, tags, failures
 * and cloning behave. Recorder writes each callback as "Id:Name" into a static list that a test
 * supplies; the test then acts, ticks and compares the list. Objects are made with a plain
 * constructor that names no context, so each test creates its context first.
 */
using System.Collections;
using Marshwick.Engine;

namespace Marshwick.Engine.Tests;

/// <summary>
/// xUnit builds a new instance for each test and disposes of it even after a failed assertion, so
/// the static list is reset every time. Tests of one class run one after another and do not share
/// it.
/// </summary>
public sealed class LifecycleTests : IDisposable
{
    // The recorder's list is static (components are made by the engine); a failing test must not
    // leave it for the next one.
    public void Dispose() => Recorder.Events = null;

    private sealed class Recorder : Component
    {
        /// <summary>
        /// While this is null, Recorders stay silent.
        /// </summary>
        public static List<string>? Events;
        public string Id = "";
        private void Add(string e) => Events?.Add($"{Id}:{e}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    private sealed class Plain : Component { }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Raised before the throw, so it counts calls to Update even though each one fails.
        /// </summary>
        public int Updates;
        protected override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order()
    {
        using var ctx = Repo.NewContext();
        var events = new List<string>();
        Recorder.Events = events;
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.Id = "a";
        // Awake and OnEnable run inside AddComponent, before the caller can set Id, hence the
        // empty prefix.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, events); // Id set after AddComponent
        events.Clear();
        // Start waits for the first tick, and this step is long enough for exactly one
        // FixedUpdate.
        ctx.Tick(0.02f);
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, events);
        events.Clear();
        r.Enabled = false;
        // Ticking while disabled must add nothing to the list.
        ctx.Tick(0.02f);
        r.Enabled = true;
        go.SetActive(false);
        // The object is already inactive, so Destroy brings no second OnDisable; OnDestroy comes
        // only with the next tick.
        GameObject.Destroy(go);
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable", "a:OnDisable" }, events);
        ctx.Tick(0.02f);
        Assert.Equal("a:OnDestroy", events[^1]);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Inactive_object_wakes_when_activated_and_children_follow_parent()
    {
        using var ctx = Repo.NewContext();
        var events = new List<string>();
        Recorder.Events = events;
        var parent = new GameObject("p");
        // Deactivated before the child exists, so the Recorder is added under an inactive parent
        // and even its Awake is held back.
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Recorder>().Id = "c";
        ctx.Tick(1 / 60f);
        Assert.Empty(events);
        Assert.False(child.ActiveInHierarchy);
        // Activation calls Awake and OnEnable at once; Start still waits for a tick.
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, events);
        ctx.Tick(1 / 60f);
        Assert.Contains("c:Start", events);
    }

    [Fact]
    public void Component_lookups_respect_active_and_hierarchy_order()
    {
        using var ctx = Repo.NewContext();
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var b = new GameObject("b", root.Transform);
        var a1 = new GameObject("a1", a.Transform);
        var pa1 = a1.AddComponent<Plain>();
        var pb = b.AddComponent<Plain>();
        // Only a is switched off, but a1 below it becomes inactive too, so the default lookups
        // skip pa1.
        a.SetActive(false);
        Assert.Equal(new[] { pb }, root.GetComponentsInChildren<Plain>());
        // Depth first: pa1 sits one level deeper than pb, yet comes first because branch a is
        // walked before b.
        Assert.Equal(new[] { pa1, pb }, root.GetComponentsInChildren<Plain>(includeInactive: true));
        Assert.Same(pb, root.GetComponentInChildren<Plain>());
        Assert.Same(pa1, root.GetComponentInChildren<Plain>(true));
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_loop_goes_on()
    {
        using var ctx = Repo.NewContext();
        var t = new GameObject("bad").AddComponent<Thrower>();
        ctx.RunFrames(3);
        // Three calls in three frames: throwing does not disable the component.
        Assert.Equal(3, t.Updates);
        Assert.True(ctx.Capture.Contains("Thrower.Update on 'bad': InvalidOperationException: boom"));
    }

    [Fact]
    public void Tags_layers_and_finds()
    {
        using var ctx = Repo.NewContext();
        var go = new GameObject("Thing") { Tag = "Player", Layer = Layers.NameToLayer("Water") };
        // A known layer name gives its index, an unknown one -1.
        Assert.Equal(4, go.Layer);
        Assert.Equal(-1, Layers.NameToLayer("No Such Layer"));
        Assert.Same(go, GameObject.FindWithTag("Player"));
        // Lookups by tag and by name both pass over inactive objects.
        go.SetActive(false);
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Null(GameObject.Find("Thing"));
    }

    /// <summary>
    /// Covers the kinds of reference a clone must handle: an object, a transform, list entries, and
    /// a component outside the cloned tree.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Other;
        public Transform? OtherTransform;
        public List<Component> Items = new();
        public Plain? Outside;
    }

    [Fact]
    public void Instantiate_clones_tree_and_remaps_inner_references()
    {
        using var ctx = Repo.NewContext();
        var outside = new GameObject("outside").AddComponent<Plain>();
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        var p = child.AddComponent<Plain>();
        var h = root.AddComponent<Holder>();
        h.Other = child;
        h.OtherTransform = child.Transform;
        h.Items.Add(p);
        h.Outside = outside;

        var copy = GameObject.Instantiate(root);
        var hc = copy.GetComponent<Holder>()!;
        var childCopy = copy.Transform.GetChild(0).GameObject;
        Assert.NotSame(child, childCopy);
        // References into the cloned tree must point at the copy's own parts, or changing the copy
        // would affect the source.
        Assert.Same(childCopy, hc.Other);
        Assert.Same(childCopy.Transform, hc.OtherTransform);
        // The list must be new as well: with a shared one, adding to the copy would alter the
        // source.
        Assert.NotSame(h.Items, hc.Items);
        Assert.Same(childCopy.GetComponent<Plain>(), hc.Items[0]);
        // The target is not part of the cloned tree, so it stays shared.
        Assert.Same(outside, hc.Outside);
        Assert.NotEqual(root.InstanceId, copy.InstanceId);
    }
}
