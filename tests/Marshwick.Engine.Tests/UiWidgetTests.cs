/*
 * Covers the meshes that images build, the rules of toggle groups and the calls bound to buttons.
 * The image tests let a rebuild settle the rect, have PopulateMesh fill a UiMesh, and measure its
 * triangles. The toggle and button tests send clicks and compare the recorded order of callbacks,
 * so a change in dispatch order shows up as well as a missing call.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using static Marshwick.Engine.Tests.UiTestKit;

namespace Marshwick.Engine.Tests;

public class UiWidgetTests
{
    /// <summary>
    /// Adds up half the cross product of each vertex triple, so the mesh must be a plain triangle
    /// list without indices. The absolute value makes winding irrelevant, and overlapping triangles
    /// count twice. A 200 by 100 quad gives 10000 + 10000, an empty mesh 0.
    /// </summary>
    private static float Area(UiMesh m)
    {
        float a = 0;
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i += 3)
        {
            var p = v[i].Position; var q = v[i + 1].Position; var r = v[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    /// <summary>
    /// The rebuild must come before PopulateMesh, so that the rect has its final size. The rect is
    /// centred on the origin, and the sprite is square, which the aspect test relies on.
    /// </summary>
    private static Image MakeImage(EngineContext ctx, float w, float h)
    {
        var c = Canvas(ctx, "C");
        var img = Rect(c.Transform, "Img", 0, 0, w, h).GameObject.AddComponent<Image>();
        img.Sprite = Sprite.Create(new Texture2D("t", 100, 100));
        UiSystem.Of(ctx).Rebuild();
        return img;
    }

    /// <summary>
    /// Share equals amount even for radial fills on an oblong rect. An eighth must therefore end at
    /// a corner: its triangle is 100 * 50 / 2 = 2500, which is 0.125 of 20000. A true 45 degree
    /// sweep would cut the edge elsewhere and miss that share.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 0.25f)]
    [InlineData(FillMethod.Vertical, 0, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.625f, 0.625f)]
    [InlineData(FillMethod.Radial360, 0, 0.125f, 0.125f)]
    [InlineData(FillMethod.Radial360, 0, 0f, 0f)]
    [InlineData(FillMethod.Radial360, 0, 1f, 1f)]
    public void Filled_images_cover_their_share_of_the_rect(FillMethod method, int origin, float amount, float share)
    {
        using var ctx = NewContext();
        var img = MakeImage(ctx, 200, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var mesh = new UiMesh();
        img.PopulateMesh(mesh, Color.White);
        Assert.Equal(200 * 100 * share, Area(mesh), 1);
    }

    [Fact]
    public void Horizontal_fill_from_the_left_keeps_the_left_part_and_its_u_vs()
    {
        using var ctx = NewContext();
        var img = MakeImage(ctx, 200, 100);
        img.Type = ImageType.Filled;
        // Method and origin are left alone, so this also pins the defaults: horizontal, from the
        // left.
        img.FillAmount = 0.5f;
        var mesh = new UiMesh();
        img.PopulateMesh(mesh, Color.White);
        var v = mesh.Vertices.ToArray();
        Assert.Equal(-100, v.Min(x => x.Position.X), 3);
        Assert.Equal(0, v.Max(x => x.Position.X), 3);
        // A largest U of 0.5 shows that the texture is cut off with the shape; squeezing the whole
        // picture into the left half would give 1.
        Assert.Equal(0.5f, v.Max(x => x.UV.X), 3);
    }

    [Fact]
    public void Sliced_image_keeps_borders_and_shrinks_them_when_too_small()
    {
        using var ctx = NewContext();
        var img = MakeImage(ctx, 300, 100);
        img.Sprite = new Sprite(new Texture2D("t", 60, 60), new RectangleF(0, 0, 60, 60), new Vector2(0.5f), new Vector4(20, 20, 20, 20));
        img.Type = ImageType.Sliced;
        var mesh = new UiMesh();
        img.PopulateMesh(mesh, Color.White);
        // Borders on four sides split the image into a 3 by 3 grid, with two triangles, or 6
        // vertices, per cell.
        Assert.Equal(9 * 6, mesh.VertexCount);
        var xs = mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -150f, -130f, 130f, 150f }, xs);

        // Two borders of 20 need 40 units but only 20 are there, so each is halved to 10 and they
        // meet at x 0.
        img.RectTransform.SizeDelta = new Vector2(20, 100);
        UiSystem.Of(ctx).Rebuild();
        // Without the clear, vertices of the first build could be counted with the second.
        mesh.Clear();
        img.FillCenter = false;
        img.PopulateMesh(mesh, Color.White);
        Assert.Equal(6 * 6, mesh.VertexCount); // the middle column has no width left
        xs = mesh.Vertices.ToArray().Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -10f, 0f, 10f }, xs);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect()
    {
        using var ctx = NewContext();
        var img = MakeImage(ctx, 400, 100);
        img.PreserveAspect = true;
        var mesh = new UiMesh();
        img.PopulateMesh(mesh, Color.White);
        // The square sprite is limited by the height, so it covers 100 by 100 of the 400 by 100
        // rect.
        Assert.Equal(100 * 100, Area(mesh), 1);
    }

    [Fact]
    public void Switching_tabs_reports_old_off_before_new_on()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "C");
        var group = c.GameObject.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // The tabs are centred at x -400, 0 and 400 and are 200 wide, so a click at 400 can
            // hit only the last.
            var rt = Rect(c.Transform, "Tab" + i, -400 + 400 * i, 0, 200, 100);
            rt.GameObject.AddComponent<Image>();
            var t = rt.GameObject.AddComponent<Toggle>();
            // The state and group are set before the listener is added, so this setup leaves the
            // log empty.
            t.IsOn = i == 0;
            t.Group = group;
            // The closure needs its own copy: a for loop shares one variable, and every listener
            // would otherwise log index 3.
            int k = i;
            t.OnValueChanged.AddListener(on => log.Add($"{k}:{(on ? "on" : "off")}"));
            toggles[i] = t;
        }
        ctx.RunFrames(1);

        ClickAt(ctx, Screen(ctx, 400, 0));
        Assert.Equal(new[] { "0:off", "2:on" }, log);
        log.Clear();
        ClickAt(ctx, Screen(ctx, 400, 0)); // clicking the one that is on keeps it on
        Assert.Empty(log);
        Assert.True(toggles[2].IsOn);

        // The same click that was ignored a moment ago must now switch the tab off and leave the
        // group with none on.
        group.AllowSwitchOff = true;
        ClickAt(ctx, Screen(ctx, 400, 0));
        Assert.Equal(new[] { "2:off" }, log);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_group_that_needs_one_on_switches_its_first_on_at_start()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "C");
        var group = c.GameObject.AddComponent<ToggleGroup>();
        var a = new GameObject("A", c.Transform).AddComponent<Toggle>();
        var b = new GameObject("B", c.Transform).AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        ctx.RunFrames(1);
        Assert.True(a.IsOn);
        Assert.False(b.IsOn);
    }

    /// <summary>
    /// Receives the bound calls. They find these methods by name as strings, so renaming one here
    /// breaks the binding without a compile error.
    /// </summary>
    public sealed class Handlers : Component
    {
        /// <summary>
        /// This list is copied when the form is instantiated, so a copy starts with the entries its
        /// original had.
        /// </summary>
        public readonly List<string> Calls = new();
        public void OnBtnStartClick() => Calls.Add("start");
        public void Set_Button_Onclick(int index) => Calls.Add("set" + index);
        public void Throws() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Bound_calls_run_with_arguments_survive_a_failing_one_and_are_copied_with_the_object()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "C");
        var form = Rect(c.Transform, "Form", 0, 0, 1000, 1000);
        var handlers = form.GameObject.AddComponent<Handlers>();
        var (btn, clicks) = Button(form.Transform, "Btn");
        // The failing call comes first on purpose: the entries after it prove that dispatch goes
        // on. The text argument "1" must reach the next method as an int.
        btn.OnClick.Calls.Add(new PersistentCall { Target = form.GameObject, Method = "Throws" });
        btn.OnClick.Calls.Add(new PersistentCall { Target = form.GameObject, Method = "Set_Button_Onclick", Argument = "1" });
        btn.OnClick.Calls.Add(new PersistentCall { Target = form.GameObject, Method = "OnBtnStartClick" });
        btn.OnClick.Calls.Add(new PersistentCall { Target = form.GameObject, Method = "Missing" });

        Assert.True(EventSystem.Of(ctx).Click(btn.GameObject));
        Assert.Equal(new[] { "set1", "start" }, handlers.Calls);
        Assert.Equal(1, clicks());
        Assert.True(ctx.Capture.Contains("boom"));
        Assert.True(ctx.Capture.Contains("no public method Missing()"));

        // A copy calls its own handlers and none of the original's run-time listeners.
        var copy = GameObject.Instantiate(form.GameObject, c.Transform);
        copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(5000, 0);
        var copyHandlers = copy.GetComponent<Handlers>()!;
        Assert.True(EventSystem.Of(ctx).Click(copy.Transform.Find("Btn")!.GameObject));
        Assert.Equal(new[] { "set1", "start", "set1", "start" }, copyHandlers.Calls); // two copied with the list, two new
        // The copy's click adds nothing here, so each copied call must have had its target
        // switched from the original form to the copy.
        Assert.Equal(2, handlers.Calls.Count);
        Assert.Equal(1, clicks());
    }
}
