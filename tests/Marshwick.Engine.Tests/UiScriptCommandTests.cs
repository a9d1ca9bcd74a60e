/*
 * Runs short text scripts against a live UI and checks that their commands reach the joystick and
 * the buttons, or fail with a message. Each call to Run creates a new ScriptRunner on the given
 * context, so what one script leaves held can be picked up by the next.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.Controls;
using Marshwick.Engine.UI;
using static Marshwick.Engine.Tests.UiTestKit;

namespace Marshwick.Engine.Tests;

public class UiScriptCommandTests
{
    /// <summary>
    /// Lets the script act before each tick and stops when it finishes, fails or uses up its
    /// frames. Nothing is asserted here, so callers must check Failure themselves.
    /// </summary>
    private static ScriptRunner Run(EngineContext ctx, string text, int frames = 30)
    {
        var r = new ScriptRunner(ctx, "t", text);
        UiScriptCommands.Register(r, "Joystick");
        for (int i = 0; i < frames && !r.Finished && r.Failure == null; i++)
        {
            r.BeforeFrame();
            ctx.Tick(1 / 60f);
        }
        return r;
    }

    [Fact]
    public void Stick_and_release_drive_the_joystick_named_joystick()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "HUD");
        var stick = Rect(c.Transform, "Joystick", 0, 0, 300, 300).GameObject.AddComponent<VirtualJoystick>();
        stick.Mode = JoystickMode.AxisOnly;
        var moves = new List<Vector2>();
        int ends = 0;
        stick.OnMove.AddListener(moves.Add);
        stick.OnMoveEnd.AddListener(() => ends++);

        var r = Run(ctx, "stick 1 0\nwait 3\nrelease\nwait 2\n");
        Assert.Null(r.Failure);
        // The range allows for a frame more or less around the three waited ones.
        Assert.InRange(moves.Count, 3, 5);
        Assert.All(moves, v => Assert.Equal(new Vector2(0.7f, 0), v));
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Hold_let_and_click_reach_controls_and_missing_ones_fail_the_script()
    {
        using var ctx = NewContext();
        var c = Canvas(ctx, "UIRoot");
        var (run, clicks) = Button(c.Transform, "BtnRun");
        // Ends without a release, so the button stays pressed for the next script.
        var r = Run(ctx, "hold BtnRun\nwait 2\n");
        Assert.Null(r.Failure);
        Assert.Equal(SelectionState.Pressed, run.CurrentState);
        r = Run(ctx, "let BtnRun\nclick UIRoot/BtnRun\n");
        Assert.Null(r.Failure);
        // One click comes from lifting the held finger with let, the other from the click command.
        Assert.Equal(2, clicks());

        Assert.Contains("Nope", Run(ctx, "click Nope\n").Failure);
        // Let over a control that is not there lifts the finger without clicking the held one.
        Assert.Contains("Nope", Run(ctx, "hold BtnRun\nwait 2\nlet Nope\n").Failure);
        Assert.Equal(2, clicks());
        Assert.NotEqual(SelectionState.Pressed, run.CurrentState);
        Assert.NotNull(Run(ctx, "let\n").Failure);
        // This scene has no joystick, so the failure must mention the name given in Run.
        Assert.Contains("Joystick", Run(ctx, "stick 0 1\n").Failure);
        Assert.NotNull(Run(ctx, "stick one two\n").Failure);
    }
}
