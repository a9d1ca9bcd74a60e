/*
 * Tests how pointer, wheel, touch and scripted input find their target in the UI and which events
 * the target receives. UiTestKit builds the canvases and buttons; a button comes with a function
 * that returns its click count, and Screen turns a canvas position into the screen point to aim
 * at. Input set on a context takes effect at the next Tick, so the lower-level tests change one
 * thing and then tick. Scripted Click, Press and Release are checked without a tick after them.
 * Recorder and Wheel are handlers that note what arrives.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using static Marshwick.Engine.Tests.UiTestKit;

namespace Marshwick.Engine.Tests;

public class UiEventSystemTests
{
    /// <summary>
    /// The two buttons are 50 apart and the click at x = 20 falls on both. Both counts are checked,
    /// so a click that also reached the lower canvas would fail.
    /// </summary>
    [Theory]
    [InlineData(0, 10, "B")]
    [InlineData(10, 0, "A")]
    [InlineData(5, 5, "B")] // same order: the canvas enabled later draws on top
    public void Overlapping_buttons_only_the_top_most_canvas_is_clicked(int orderA, int orderB, string expected)
    {
        using var ctx = NewContext();
        var a = Canvas(ctx, "A", orderA);
        var b = Canvas(ctx, "B", orderB);
        var (_, clicksA) = Button(a.Transform, "Btn");
        var (_, clicksB) = Button(b.Transform, "Btn", 50, 0);

        ClickAt(ctx, Screen(ctx, 20, 0));

        Assert.Equal(expected == "A" ? 1 : 0, clicksA());
        Assert.Equal(expected == "B" ? 1 : 0, clicksB());
    }

    [Fact]
    public void Within_a_canvas_the_later_sibling_is_on_top_and_parents_bubble()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "C");
        var (_, first) = Button(c.Transform, "First");
        // Sits at the same place as "First", so sibling order alone decides which of them is hit.
        var (_, second) = Button(c.Transform, "Second");
        // A label inside a button: hits on it bubble up to the button.
        var (thirdButton, third) = Button(c.Transform, "Third", 500, 0);
        var label = Rect(thirdButton.Transform, "Label", 0, 0, 50, 50);
        label.GameObject.AddComponent<Text>().Value = "OK";

        ClickAt(ctx, Screen(ctx, 0, 0));
        ClickAt(ctx, Screen(ctx, 500, 0));

        Assert.Equal(0, first());
        Assert.Equal(1, second());
        Assert.Equal(1, third());

        // Moves "First" to the end of the sibling list. The same click position now reaches it,
        // which shows that the order is read afresh and not fixed at creation.
        c.Transform.Find("First")!.SetAsLastSibling();
        ClickAt(ctx, Screen(ctx, 0, 0));
        Assert.Equal(1, first());
    }

    /// <summary>
    /// In these rows BlocksRaycasts alone decides the outcome: with true the upper button is
    /// clicked, with false the lower one, at alpha 0 and 1 alike. Exactly one of the two fires in
    /// each row.
    /// </summary>
    [Theory]
    [InlineData(0f, true, false)]   // invisible but blocking: catches the click
    [InlineData(0f, false, true)]   // invisible and not blocking: the click goes through
    [InlineData(1f, false, true)]
    [InlineData(1f, true, false)]
    public void Canvas_group_on_top_catches_or_passes_clicks(float alpha, bool blocks, bool belowClicked)
    {
        using var ctx = NewContext();
        var below = Canvas(ctx, "Below", 0);
        var (_, clicksBelow) = Button(below.Transform, "Btn");
        var above = Canvas(ctx, "Above", 10);
        var group = above.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        group.BlocksRaycasts = blocks;
        var (_, clicksAbove) = Button(above.Transform, "Btn");

        ClickAt(ctx, Screen(ctx, 0, 0));

        Assert.Equal(belowClicked ? 1 : 0, clicksBelow());
        // The covering button itself is clicked whenever it blocks (alpha does not matter).
        Assert.Equal(blocks ? 1 : 0, clicksAbove());
    }

    [Fact]
    public void Non_interactable_group_still_blocks_but_its_buttons_do_not_fire()
    {
        using var ctx = NewContext();
        var below = Canvas(ctx, "Below", 0);
        var (_, clicksBelow) = Button(below.Transform, "Btn");
        var above = Canvas(ctx, "Above", 1);
        // Interactable is set on the group and not on the button, so the Disabled state and tint
        // checked below must come down from the parent.
        above.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        var (btn, clicksAbove) = Button(above.Transform, "Btn");

        ClickAt(ctx, Screen(ctx, 0, 0));

        // The lower button stays at 0 because the disabled one still takes the hit. This is the
        // difference from turning BlocksRaycasts off, where the click passes through.
        Assert.Equal(0, clicksBelow());
        Assert.Equal(0, clicksAbove());
        Assert.Equal(SelectionState.Disabled, btn.CurrentState);
        Assert.Equal(btn.Colors.DisabledColor, btn.TargetGraphic!.Tint);
    }

    [Fact]
    public void Canvas_without_raycaster_and_disabled_buttons_ignore_the_pointer()
    {
        using var ctx = NewContext();
        var bottom = Canvas(ctx, "Bottom", 0);
        var (_, clicksBottom) = Button(bottom.Transform, "Btn");
        // Sorted above "Bottom", so it would win the click if it had a raycaster.
        var deaf = Canvas(ctx, "Deaf", 5, raycaster: false);
        var (_, clicksDeaf) = Button(deaf.Transform, "Btn");
        var es = EventSystem.Of(ctx);

        ClickAt(ctx, Screen(ctx, 0, 0));
        Assert.Equal(0, clicksDeaf());
        Assert.Equal(1, clicksBottom());
        Assert.True(es.IsPointerOverUI);

        bottom.Transform.Find("Btn")!.GameObject.GetComponent<Button>()!.Interactable = false;
        ClickAt(ctx, Screen(ctx, 0, 0));
        // The count stays at 1 from the first click: a button that is not interactable adds
        // nothing.
        Assert.Equal(1, clicksBottom());

        // Aims at a point away from both buttons, so the flag must fall back to false.
        ClickAt(ctx, Screen(ctx, 600, 400));
        Assert.False(es.IsPointerOverUI);
    }

    [Fact]
    public void Nested_canvas_with_override_sorting_rises_above_a_higher_root()
    {
        using var ctx = NewContext();
        var low = Canvas(ctx, "Low", 0);
        var high = Canvas(ctx, "High", 5);
        var (_, clicksHigh) = Button(high.Transform, "Btn");
        var nestedGo = new GameObject("Nested", low.Transform);
        // Stretches the nested canvas over its parent, so that its button lands on the same spot
        // as the one in "High".
        nestedGo.AddComponent<RectTransform>().Stretch();
        var nested = nestedGo.AddComponent<Canvas>();
        // Order 10 counts only while the override is on. It then beats the 5 of "High", although
        // the parent canvas has order 0.
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        nestedGo.AddComponent<GraphicRaycaster>();
        var (_, clicksNested) = Button(nestedGo.Transform, "Btn");

        ClickAt(ctx, Screen(ctx, 0, 0));
        Assert.Equal(1, clicksNested());
        Assert.Equal(0, clicksHigh());

        nested.OverrideSorting = false; // now it draws with "Low", under "High"
        ClickAt(ctx, Screen(ctx, 0, 0));
        Assert.Equal(1, clicksHigh());
        var ui = UiSystem.Of(ctx);
        // Without the override the nested canvas is absent from the sorted list, which holds just
        // the two roots in ascending order, bottom first.
        Assert.Equal(new[] { "Low", "High" }, ui.SortedCanvases.Select(c => c.Name).ToArray());
    }

    [Fact]
    public void Mask_clips_hits_outside_its_rectangle()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "C");
        var mask = Rect(c.Transform, "Mask", 0, 0, 200, 200);
        mask.GameObject.AddComponent<RectMask2D>();
        // The button reaches 400 to either side of the centre but the mask only 100. So x = 300 is
        // on the button and clipped, while x = 50 is inside both.
        var (_, clicks) = Button(mask.Transform, "Wide", 0, 0, 800, 100);

        ClickAt(ctx, Screen(ctx, 300, 0)); // on the button, outside the mask
        Assert.Equal(0, clicks());
        ClickAt(ctx, Screen(ctx, 50, 0));
        Assert.Equal(1, clicks());
    }

    /// <summary>
    /// Notes events in the order they arrive, so one list comparison checks the sequence as well as
    /// the absence of extra events.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public Vector2 DragDelta;
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        /// <summary>
        /// Records where the button went down, not where the pointer was when the drag was
        /// recognised.
        /// </summary>
        public void OnBeginDrag(PointerEventData e) => Events.Add($"begin@{e.PressPosition.X:0}");
        public void OnDrag(PointerEventData e) { Events.Add("drag"); DragDelta += e.Delta; }
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    [Fact]
    public void Pointer_sequence_enter_down_drag_up_click_end_exit()
    {
        using var ctx = NewContext(1280, 720);
        var c = Canvas(ctx, "C");
        var rt = Rect(c.Transform, "Pad", 0, 0, 600, 400);
        rt.GameObject.AddComponent<Image>();
        var rec = rt.GameObject.AddComponent<Recorder>();
        var input = ctx.Input;
        var centre = new Vector2(640, 360);

        // Starts off the pad, so that moving to the centre produces the "enter" event. Each later
        // change gets a tick of its own, because input is handled per frame.
        input.SetDeviceMousePosition(new Vector2(5, 5));
        ctx.Tick(1 / 60f);
        input.SetDeviceMousePosition(centre);
        ctx.Tick(1 / 60f);
        input.SetDeviceMouseButton(MouseButton.Left, true);
        ctx.Tick(1 / 60f);
        input.SetDeviceMousePosition(centre + new Vector2(3, 0)); // under the threshold
        ctx.Tick(1 / 60f);
        // Passes the drag threshold. Begin and the first drag arrive in this same frame, with the
        // press position still at x = 640 although the pointer is at 680.
        input.SetDeviceMousePosition(centre + new Vector2(40, 0));
        ctx.Tick(1 / 60f);
        input.SetDeviceMousePosition(centre + new Vector2(60, 10));
        ctx.Tick(1 / 60f);
        input.SetDeviceMouseButton(MouseButton.Left, false);
        ctx.Tick(1 / 60f);
        input.SetDeviceMousePosition(new Vector2(5, 5));
        ctx.Tick(1 / 60f);

        // Pressed and dragged on the same object: the release still clicks it.
        Assert.Equal(new[] { "enter", "down", "begin@640", "drag", "drag", "up", "click", "end", "exit" }, rec.Events);
        // The first dragged frame goes from 3 to 40 and gives (37, 0), the next gives (20, 10), in
        // total (57, 10). The 3 pixels moved before the drag began are not included.
        Assert.Equal(new Vector2(57, 10), rec.DragDelta); // per-frame deltas from the first dragged frame on
    }

    /// <summary>
    /// Sums the wheel amounts, so a scroll delivered twice or to the wrong place changes the total.
    /// </summary>
    private sealed class Wheel : Component, IScrollHandler
    {
        public float Total;
        public void OnScroll(PointerEventData e, float wheel) => Total += wheel;
    }

    [Fact]
    public void Mouse_wheel_reaches_the_scroll_handler_under_the_pointer()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "C");
        var list = Rect(c.Transform, "List", 0, 0, 400, 400);
        var wheel = list.GameObject.AddComponent<Wheel>();
        Button(list.Transform, "Row"); // a hit on a row scrolls its list
        ctx.Input.SetDeviceMousePosition(Screen(ctx, 0, 0));
        ctx.Input.MouseWheel = 2;
        ctx.Tick(1 / 60f);
        // Moves off the list before turning the wheel by 5. The total must stay at 2, since
        // nothing under the pointer handles that turn.
        ctx.Input.SetDeviceMousePosition(Screen(ctx, 800, 0));
        ctx.Input.MouseWheel = 5;
        ctx.Tick(1 / 60f);
        Assert.Equal(2f, wheel.Total);
    }

    [Fact]
    public void Releasing_outside_the_pressed_button_does_not_click()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "C");
        var (btn, clicks) = Button(c.Transform, "Btn");
        var input = ctx.Input;
        input.SetDeviceMousePosition(Screen(ctx, 0, 0));
        ctx.Tick(1 / 60f);
        input.SetDeviceMouseButton(MouseButton.Left, true);
        ctx.Tick(1 / 60f);
        Assert.Equal(SelectionState.Pressed, btn.CurrentState);
        // Leaves the button while it is still held. A click needs the release on the pressed
        // object, so the count stays at 0.
        input.SetDeviceMousePosition(Screen(ctx, 700, 0));
        ctx.Tick(1 / 60f);
        input.SetDeviceMouseButton(MouseButton.Left, false);
        ctx.Tick(1 / 60f);
        Assert.Equal(0, clicks());
        // Gives the button's tint time to return to white before it is compared exactly. The
        // pointer is elsewhere by now, so the state is Normal.
        ctx.RunFrames(20);
        Assert.Equal(SelectionState.Normal, btn.CurrentState);
        Assert.Equal(Color.White, btn.TargetGraphic!.Tint);
    }

    [Fact]
    public void Scripted_click_by_path_finds_shown_controls_and_refuses_hidden_ones()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "UIRoot");
        var panel = Rect(c.Transform, "GameForm", 0, 0, 1000, 1000);
        var (_, pause) = Button(panel.Transform, "BtnPause");
        var (hidden, _) = Button(panel.Transform, "BtnHidden");
        hidden.GameObject.SetActive(false);
        var es = EventSystem.Of(ctx);

        // The path may start at the root, at a parent further down, or be the bare object name;
        // all three find the same button. The count of 3 below shows that each call clicked once.
        Assert.True(es.Click("UIRoot/GameForm/BtnPause"));
        Assert.True(es.Click("GameForm/BtnPause"));
        Assert.True(es.Click("BtnPause"));
        Assert.Equal(3, pause());

        Assert.False(es.Click("GameForm/BtnHidden"));
        // An unknown path returns false and also leaves a warning that names it, so a mistyped
        // script can be traced.
        Assert.False(es.Click("GameForm/Nope"));
        Assert.Contains(ctx.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("GameForm/Nope"));

        // The group is on the panel, above the button. A scripted click obeys it as a real pointer
        // would, so the call is refused and the count stays at 3.
        panel.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.False(es.Click("GameForm/BtnPause"));
        Assert.Equal(3, pause());
    }

    [Fact]
    public void Scripted_press_holds_until_released()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "UIRoot");
        var rt = Rect(c.Transform, "BtnRun", 0, 0, 100, 100);
        rt.GameObject.AddComponent<Image>();
        var rec = rt.GameObject.AddComponent<Recorder>();
        var es = EventSystem.Of(ctx);

        Assert.True(es.Press("BtnRun"));
        // Frames pass while the press is held, and no further events may appear in them.
        ctx.RunFrames(3);
        Assert.Equal(new[] { "enter", "down" }, rec.Events);
        Assert.True(es.Release("BtnRun"));
        // Up, click and exit have already arrived when Release returns, as no tick comes in
        // between.
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, rec.Events);
        // Nothing is held any more, so releasing again reports false.
        Assert.False(es.Release());
    }

    [Fact]
    public void Touches_are_their_own_pointers()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "C");
        var (_, left) = Button(c.Transform, "L", -500, 0);
        var (_, right) = Button(c.Transform, "R", 500, 0);
        var es = EventSystem.Of(ctx);

        // The last argument says whether the finger is down. Both fingers are reported again
        // before the next tick, because a finger left out counts as lifted.
        es.SetTouch(0, Screen(ctx, -500, 0), true);
        es.SetTouch(1, Screen(ctx, 500, 0), true);
        ctx.Tick(1 / 60f);
        es.SetTouch(0, Screen(ctx, -500, 0), true);
        es.SetTouch(1, Screen(ctx, 500, 0), false);
        ctx.Tick(1 / 60f);
        // Finger 1 was lifted over its own button and clicked it, while finger 0 is still down, so
        // one touch ending does not end the other.
        Assert.Equal(0, left());
        Assert.Equal(1, right());
        ctx.Tick(1 / 60f); // finger 0 vanished: counts as lifted
        Assert.Equal(1, left());
    }
}
