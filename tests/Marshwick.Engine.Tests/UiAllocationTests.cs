/*
 * Measures the managed memory a still HUD costs while its frames run. AllocatedOver drives an
 * empty context and then a HUD scene through the same Frame loop, and the test compares the two
 * totals, so the cost of the engine itself cancels out. Buffers and fonts are warmed up before
 * measuring, so one-time costs stay out of both figures.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.Controls;
using Marshwick.Engine.UI;
using static Marshwick.Engine.Tests.UiTestKit;

namespace Marshwick.Engine.Tests;

public class UiAllocationTests
{
    private static void Frame(EngineContext ctx)
    {
        ctx.Tick(1 / 60f);
        // What the painter does after each frame.
        var ui = UiSystem.Of(ctx);
        // Rebuilding and reading each Layout puts draw list and text work inside the measured
        // frames, which Tick alone would not guarantee.
        ui.Rebuild();
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Graphic is Text t) _ = t.Layout;
    }

    private static long AllocatedOver(EngineContext ctx, int frames)
    {
        for (int i = 0; i < 30; i++) Frame(ctx); // loads the font, sizes the buffers
        return Allocations.Quietest(() => { for (int i = 0; i < frames; i++) Frame(ctx); });
    }

    [Fact]
    public void A_steady_hud_allocates_nothing_per_frame()
    {
        long baseline;
        using (var empty = NewContext()) baseline = AllocatedOver(empty, 120);

        using var ctx = NewContext();
        var c = Canvas(ctx, "HUD");
        c.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        for (int i = 0; i < 6; i++)
        {
            var (b, _) = Button(c.Transform, "Btn" + i, -600 + 240 * i, -300);
            var label = Rect(b.Transform, "Label", 0, 0, 200, 80).GameObject.AddComponent<Text>();
            label.Value = "<color=#ffcc00>按钮</color> " + i;
        }
        var mask = Rect(c.Transform, "Mask", 0, 200, 400, 200);
        mask.GameObject.AddComponent<RectMask2D>();
        Rect(mask.Transform, "Img", 0, 0, 600, 100).GameObject.AddComponent<Image>();
        var stick = Rect(c.Transform, "Joystick", -700, 0, 300, 300).GameObject.AddComponent<VirtualJoystick>();
        stick.Target = ctx.CreateObject("Goose").AddComponent<CharacterController>();
        stick.ApplyGravity = false;
        int moves = 0;
        stick.OnMove.AddListener(_ => moves++);
        // The input is set once and must keep raising OnMove every frame; the check on moves
        // proves the stick was really working while memory was measured.
        stick.SetScriptValue(new Vector2(0.5f, 0.5f));
        ctx.Input.SetDeviceMousePosition(Screen(ctx, -600, -300)); // hovering a button

        long used = AllocatedOver(ctx, 120);
        Assert.True(moves > 100);
        // 1024 bytes over 120 frames is under 9 per frame, less than one small object, so a single
        // allocation per frame fails the test.
        Assert.True(used - baseline < 1024, $"UI frames allocated {used} bytes over 120 frames, {baseline} without UI");
    }
}
