/*
 * Tests how UIComponent opens, stacks, covers, prewarms, reuses and closes forms. TestForm writes
 * each hook it receives into Trace, and a test clears the trace before an action so that the list
 * afterwards holds just what that action caused. Opening a form for the first time needs a load
 * and so some frames, whereas a kept instance opens within the call. New sets up two groups,
 * Default at depth 1 and Top at depth 2.
 */
using Marshwick.Engine;

namespace Marshwick.Framework.Tests;

/// <summary>
/// Records hooks in call order, with their arguments where these matter. Depth is written as group
/// depth, a dot and the place in the group, so \"depth 1.2\" is the second form in Default.
/// </summary>
public sealed class TestForm : UIFormLogic
{
    public readonly List<string> Trace = new();
    protected internal override void OnInit(object? u) { base.OnInit(u); Trace.Add("init"); }
    protected internal override void OnRecycle() => Trace.Add("recycle");
    protected internal override void OnOpen(object? u) { base.OnOpen(u); Trace.Add($"open {u}"); }
    protected internal override void OnClose(bool s, object? u) { base.OnClose(s, u); Trace.Add($"close {s}"); }
    protected internal override void OnPause() { base.OnPause(); Trace.Add("pause"); }
    protected internal override void OnResume() { base.OnResume(); Trace.Add("resume"); }
    protected internal override void OnCover() => Trace.Add("cover");
    protected internal override void OnReveal() => Trace.Add("reveal");
    protected internal override void OnRefocus(object? u) => Trace.Add("refocus");
    protected internal override void OnDepthChanged(int g, int d) => Trace.Add($"depth {g}.{d}");
}

public sealed class UITests
{
    private static readonly string Menu = Repo.Fixture("MenuForm.template");

    /// <summary>
    /// Registers the form type before any test runs, as the fixture template is loaded with
    /// TestForm as its logic.
    /// </summary>
    static UITests() => ComponentTypes.Register(typeof(TestForm).Assembly);

    private static FrameworkHarness New() => new(configure: root =>
    {
        var ui = root.GetComponent<UIComponent>()!;
        ui.UIGroups = [new UIGroupSettings { Name = "Default", Depth = 1 }, new UIGroupSettings { Name = "Top", Depth = 2 }];
    });

    [Fact]
    public void A_single_instance_form_opened_twice_in_one_frame_opens_once()
    {
        using var h = New();
        h.Frames(1);
        var ui = h.Get<UIComponent>();
        int opened = 0;
        h.Events.Subscribe(OpenUIFormSuccessEventArgs.EventId, (_, _) => opened++);
        int? first = ui.OpenUIForm(Menu, "Default", 50, false, allowMultiInstance: false, "menu");
        // The first request is still loading, yet it already blocks the second. A null id means
        // refused, and no event follows for it.
        int? second = ui.OpenUIForm(Menu, "Default", 50, false, allowMultiInstance: false, "menu");
        Assert.NotNull(first);
        Assert.Null(second);
        Assert.True(ui.IsLoadingUIForm(Menu));
        h.Frames(4);
        Assert.Equal(1, opened);
        Assert.Single(ui.GetAllLoadedUIForms());
        Assert.Null(ui.OpenUIForm(Menu, "Default", 50, false, allowMultiInstance: false, null)); // open now, still refused
        // Allowing several instances lifts the refusal, and the new form gets an id and an object
        // of its own.
        int? multi = ui.OpenUIForm(Menu, "Default", 50, false, allowMultiInstance: true, null);
        h.Frames(3);
        Assert.Equal(2, ui.GetUIForms(Menu).Length);
        Assert.NotEqual(first, multi);
    }

    [Fact]
    public void Hooks_run_in_order_covered_forms_pause_and_a_closed_form_is_reopened_without_a_second_init()
    {
        using var h = New();
        var ui = h.Get<UIComponent>();
        object? openedWith = null;
        h.Events.Subscribe(OpenUIFormSuccessEventArgs.EventId, (_, e) => openedWith = ((OpenUIFormSuccessEventArgs)e).UserData);
        int a = ui.OpenUIForm(Menu, "Default", 50, false, "a");
        h.Ctx.RunUntil(() => openedWith != null, 10);
        Assert.Equal("a", openedWith);
        var formA = (TestForm)ui.GetUIForm(a)!.Logic;
        // A form starts out paused and covered, so its first opening also brings resume and
        // reveal, after the depth is known.
        Assert.Equal(new[] { "init", "open a", "depth 1.1", "resume", "reveal" }, formA.Trace);

        formA.Trace.Clear();
        // The true asks the group to pause whatever this form covers. The other forms pass false,
        // so they only cover.
        int b = ui.OpenUIForm(Menu, "Default", 50, true, "b");
        h.Ctx.RunUntil(() => ui.HasUIForm(b), 10);
        var formB = (TestForm)ui.GetUIForm(b)!.Logic;
        Assert.NotSame(formA, formB);
        Assert.Equal(new[] { "depth 1.1", "cover", "pause" }, formA.Trace);   // b pauses what it covers
        Assert.False(formA.GameObject.ActiveSelf);
        Assert.Equal(2, ui.GetUIForm(b)!.DepthInUIGroup);

        // Refocusing the lower form puts it on top; it pauses nothing, so b is only covered.
        formA.Trace.Clear();
        formB.Trace.Clear();
        ui.RefocusUIForm(ui.GetUIForm(a));
        // The refocused form gets its new depth 2 before it is resumed and revealed, so those
        // hooks can rely on its place in the stack.
        Assert.Equal(new[] { "refocus", "depth 1.2", "resume", "reveal" }, formA.Trace);
        Assert.Equal(new[] { "depth 1.1", "cover" }, formB.Trace);

        formB.Trace.Clear();
        ui.CloseUIForm(b);
        // Closing first pauses the form, then closes it with a false shutdown flag, then recycles
        // it. The object is kept inactive for the next open of the same asset.
        Assert.Equal(new[] { "pause", "close False", "recycle" }, formB.Trace);
        Assert.False(formB.GameObject.ActiveSelf);

        formB.Trace.Clear();
        int c = ui.OpenUIForm(Menu, "Default", 50, false, "c");
        // The id is new but the logic object is b's old one. It can be read without running a
        // frame, as no load is needed.
        Assert.Same(formB, ui.GetUIForm(c)!.Logic);
        Assert.Equal("open c", formB.Trace[0]);
        Assert.DoesNotContain("init", formB.Trace);
        Assert.True(formB.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_prewarmed_form_is_built_and_inited_hidden_and_opens_at_once_without_a_second_init()
    {
        using var h = New();
        var ui = h.Get<UIComponent>();
        ui.PrewarmUIForm(Menu, "Default");
        ui.PrewarmUIForm(Menu, "Default"); // one is enough
        h.Frames(3);
        Assert.False(ui.HasUIForm(Menu));
        // The true includes inactive objects; a prewarmed form is inactive and would otherwise not
        // be found.
        var kept = h.Ctx.Scenes.FindObjectsOfType<TestForm>(true);
        var form = Assert.Single(kept);
        // Prewarming runs init without any user data or open hook, so work in OnInit can't count
        // on the form being shown.
        Assert.Equal(new[] { "init" }, form.Trace);
        Assert.False(form.GameObject.ActiveSelf);

        int id = ui.OpenUIForm(Menu, "Default", 50, false, "now");
        Assert.Same(form, ui.GetUIForm(id)!.Logic); // no load: open in the same frame
        // Opening adds the usual hooks after the existing init and doesn't repeat it.
        Assert.Equal(new[] { "init", "open now", "depth 1.1", "resume", "reveal" }, form.Trace);
        ui.PrewarmUIForm(Menu, "Default"); // open already: nothing more is built
        h.Frames(3);
        Assert.Single(h.Ctx.Scenes.FindObjectsOfType<TestForm>(true));
    }

    [Fact]
    public void A_form_opened_while_its_prewarm_loads_is_built_once()
    {
        using var h = New();
        var ui = h.Get<UIComponent>();
        ui.PrewarmUIForm(Menu, "Default", priority: 100); // its load ends first
        // Both requests are loading at the same time. The prewarm, with priority 100 against 0,
        // finishes first, and the open must then take that instance and not build another.
        int id = ui.OpenUIForm(Menu, "Default", 0, false, "now");
        h.Frames(3);
        var form = Assert.Single(h.Ctx.Scenes.FindObjectsOfType<TestForm>(true));
        Assert.Same(form, ui.GetUIForm(id)!.Logic);
    }

    [Fact]
    public void Closing_a_loading_form_cancels_it_and_bad_opens_fail_with_the_user_data()
    {
        using var h = New();
        var ui = h.Get<UIComponent>();
        int opened = 0;
        var failures = new List<(string Error, object? User)>();
        h.Events.Subscribe(OpenUIFormSuccessEventArgs.EventId, (_, _) => opened++);
        h.Events.Subscribe(OpenUIFormFailureEventArgs.EventId, (_, e) => failures.Add((((OpenUIFormFailureEventArgs)e).ErrorMessage, ((OpenUIFormFailureEventArgs)e).UserData)));

        int id = ui.OpenUIForm(Menu, "Default", 50, false, null);
        // The id belongs to a form that hasn't loaded yet; closing it cancels the request without
        // a success event.
        ui.CloseUIForm(id);
        ui.OpenUIForm(Menu, "NoGroup", 50, false, "x");
        // The asset exists and loads, but carries no form logic, so the failure comes after the
        // load and not from a missing file.
        ui.OpenUIForm(Repo.Fixture("NoLogic.template"), "Default", 50, false, "y");
        h.Frames(5);
        Assert.Equal(0, opened);
        Assert.False(ui.HasUIForm(id));
        Assert.Contains(failures, f => f.Error.Contains("'NoGroup' is not exist") && Equals(f.User, "x"));
        Assert.Contains(failures, f => f.Error.Contains("no form logic") && Equals(f.User, "y"));
    }

    [Fact]
    public void Shutdown_closes_open_forms_with_the_shutdown_flag()
    {
        // Has no using, because the test must dispose the harness itself and then look at the
        // trace.
        var h = New();
        var ui = h.Get<UIComponent>();
        int id = ui.OpenUIForm(Menu, "Top", 50, false, null);
        h.Ctx.RunUntil(() => ui.HasUIForm(id), 10);
        var form = (TestForm)ui.GetUIForm(id)!.Logic;
        // The third hook, after init and open: first place in the group Top, which has depth 2.
        Assert.Equal("depth 2.1", form.Trace[2]);
        h.Dispose();
        // The form object is still referenced here, so its trace can be read after the engine is
        // gone. True tells a form that it is closed by the shutdown and not by a request.
        Assert.Contains("close True", form.Trace);
    }
}
