/*
 * Drives a virtual joystick by script, pointer, keys and gamepad, and checks the axis it reads,
 * the events it raises and how its target walks. Rig builds the scene: a tilted camera, a goose
 * with a character controller, and a stick on a canvas wired to that goose. Tests set a script
 * value or device input and then run frames, because the stick takes its input up during a frame.
 * The rig records move events for later checks, and disposing it disposes the engine context.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.Controls;
using Marshwick.Engine.UI;
using static Marshwick.Engine.Tests.UiTestKit;

namespace Marshwick.Engine.Tests;

public class JoystickTests
{
    private sealed class Rig : IDisposable
    {
        public readonly EngineContext Ctx;
        public readonly VirtualJoystick Stick;
        public readonly CharacterController Goose;
        public readonly Camera Camera;
        /// <summary>
        /// Holds the reported values in order: the axis times the move speed, so a full right push
        /// at 0.7 is stored as (0.7, 0).
        /// </summary>
        public readonly List<Vector2> Moves = new();
        public int MoveEnds;

        public Rig(float cameraYaw = 0)
        {
            Ctx = NewContext(1280, 720);
            var camGo = Ctx.CreateObject("Main Camera");
            camGo.Tag = "MainCamera";
            Camera = camGo.AddComponent<Camera>();
            camGo.Transform.Position = new Vector3(0, 5, 0);
            // The 45 degree tilt makes the camera's forward point partly down, so a stick that
            // used it unflattened would push the goose into the ground.
            camGo.Transform.EulerAngles = new Vector3(45, cameraYaw, 0);

            Goose = Ctx.CreateObject("Goose").AddComponent<CharacterController>();

            var c = Canvas(Ctx, "HUD");
            // The 300 unit square gives the stick a reach of 150 units, which the drag test relies
            // on.
            var bg = Rect(c.Transform, "Joystick", 0, 0, 300, 300);
            bg.AnchorMin = bg.AnchorMax = new Vector2(0, 0);
            bg.AnchoredPosition = new Vector2(300, 300);
            bg.GameObject.AddComponent<Image>();
            var handle = Rect(bg.Transform, "Handle", 0, 0, 120, 120);
            // The handle lies over the background, so it must not catch the pointer: the press has
            // to reach the object that holds the stick.
            handle.GameObject.AddComponent<Image>().RaycastTarget = false;
            Stick = bg.GameObject.AddComponent<VirtualJoystick>();
            Stick.Handle = handle;
            Stick.Target = Goose;
            // Most tests have no floor. With gravity on, the goose would fall and spoil the checks
            // on distance and height.
            Stick.ApplyGravity = false;
            Stick.OnMove.AddListener(v => Moves.Add(v));
            Stick.OnMoveEnd.AddListener(() => MoveEnds++);
        }

        /// <summary>Where a goose step shows on screen relative to the goose.</summary>
        public Vector2 ScreenStep(Vector3 from, Vector3 to)
        {
            // Both points get the same shift, so it does not change which way the step goes; it
            // only moves the points away from the spot right under the camera.
            var a = Camera.WorldToScreenPoint(from + new Vector3(0, 0, 3));
            var b = Camera.WorldToScreenPoint(to + new Vector3(0, 0, 3));
            return new Vector2(b.X - a.X, b.Y - a.Y);
        }

        public void Dispose() => Ctx.Dispose();
    }

    /// <summary>
    /// 60 frames make one second, so speed 0.7 covers 0.7 units, whichever way the camera faces.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void Full_right_deflection_moves_at_move_speed_to_the_cameras_right_and_turns_the_goose(float yaw)
    {
        using var rig = new Rig(yaw);
        rig.Stick.MoveSpeed = 0.7f;
        rig.Stick.SetScriptValue(new Vector2(1, 0));
        var start = rig.Goose.Transform.Position;
        rig.Ctx.RunFrames(60);
        var moved = rig.Goose.Transform.Position - start;

        Assert.Equal(0.7f, new Vector2(moved.X, moved.Z).Length(), 2);
        Assert.Equal(0f, moved.Y, 4);
        // Seen through the camera the goose went right, not up or down the screen.
        var step = rig.ScreenStep(start, rig.Goose.Transform.Position);
        Assert.True(step.X > 0 && MathF.Abs(step.Y) < step.X * 0.05f, $"screen step {step}");
        Assert.Equal(60, rig.Moves.Count);
        Assert.All(rig.Moves, v => Assert.Equal(new Vector2(0.7f, 0), v));
        // Turned to face where it walks.
        var f = rig.Goose.Transform.Forward;
        // A dot product above 0.999 allows an angle of about 2.5 degrees between facing and
        // walking.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(f.X, 0, f.Z)), Vector3.Normalize(moved)) > 0.999f);

        // Null lets go of the stick. Over two idle frames the end is reported once and no further
        // move is added.
        rig.Stick.SetScriptValue(null);
        rig.Ctx.RunFrames(2);
        Assert.Equal(1, rig.MoveEnds);
        Assert.Equal(60, rig.Moves.Count);
    }

    [Fact]
    public void Run_speed_scales_the_report_and_forward_follows_the_camera_heading()
    {
        using var rig = new Rig(90f);
        rig.Stick.MoveSpeed = 1.05f;
        rig.Stick.SetScriptValue(new Vector2(0, 1));
        var start = rig.Goose.Transform.Position;
        rig.Ctx.RunFrames(30);
        var moved = rig.Goose.Transform.Position - start;
        Assert.Equal(new Vector2(0, 1.05f), rig.Moves[^1]);
        // 30 frames are half a second, so 1.05 units a second gives 0.525 units.
        Assert.InRange(moved.Length(), 1.05f * 0.5f - 1e-3f, 1.05f * 0.5f + 1e-3f);
        // Y is dropped and the rest normalised, since the goose follows only the level part of the
        // camera's direction.
        var heading = rig.Camera.Transform.Forward;
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(new Vector3(heading.X, 0, heading.Z))) > 0.999f);
    }

    [Fact]
    public void Dragging_the_handle_deflects_it_and_lifting_reports_move_end()
    {
        using var rig = new Rig();
        var ctx = rig.Ctx;
        var input = ctx.Input;
        var bg = rig.Stick.GetComponent<RectTransform>()!;
        var centre = bg.ScreenRect.Center;
        // Mouse positions are in screen pixels, so the 150 unit reach is scaled from canvas units
        // first.
        float radiusPx = 150 * bg.PixelScale;

        input.SetDeviceMousePosition(centre);
        ctx.Tick(1 / 60f);
        input.SetDeviceMouseButton(MouseButton.Left, true);
        // Press and move are both set before one tick, so the stick must begin the drag and read
        // half deflection in the same frame.
        input.SetDeviceMousePosition(centre + new Vector2(radiusPx * 0.5f, 0));
        ctx.Tick(1 / 60f);
        Assert.True(rig.Stick.IsDragging);
        Assert.Equal(0.5f, rig.Stick.Axis.X, 3);
        // Screen down is stick down, and beyond the rim it stays at full deflection.
        input.SetDeviceMousePosition(centre + new Vector2(0, radiusPx * 3));
        ctx.Tick(1 / 60f);
        AssertNear(new Vector2(0, -1), rig.Stick.Axis);
        AssertNear(new Vector2(0, -150), rig.Stick.Handle!.AnchoredPosition);
        // The rig leaves MoveSpeed alone, so 0.7 here is the default speed times a full
        // deflection.
        AssertNear(new Vector2(0, -0.7f), rig.Moves[^1]);
        // Keys do not fight a finger on the stick.
        input.SetDeviceKey(Key.W, true);
        ctx.Tick(1 / 60f);
        AssertNear(new Vector2(0, -1), rig.Stick.Axis);
        // Released before the finger lifts; a key still held could drive the stick and keep the
        // axis from returning to zero.
        input.SetDeviceKey(Key.W, false);

        // The pointer is still far outside the rim, so the drag must end wherever the button is
        // released.
        input.SetDeviceMouseButton(MouseButton.Left, false);
        ctx.Tick(1 / 60f);
        Assert.False(rig.Stick.IsDragging);
        Assert.Equal(Vector2.Zero, rig.Stick.Axis);
        Assert.Equal(Vector2.Zero, rig.Stick.Handle.AnchoredPosition);
        Assert.Equal(1, rig.MoveEnds);
    }

    /// <summary>
    /// Allows for float rounding, which exact equality would not.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    /// <summary>
    /// Two keys give a diagonal of length 1, so each part is 0.7071 and not 1. The pad's Y is
    /// flipped to make up positive, and its half push stays a half.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 0f, 0f, 1f, 0f)]
    [InlineData(new[] { Key.Up, Key.Left }, 0f, 0f, -0.70710678f, 0.70710678f)]
    [InlineData(new Key[0], 0.5f, 0.5f, 0.5f, -0.5f)] // pad: down is positive
    [InlineData(new Key[0], 0.1f, 0f, 0f, 0f)]        // inside the pad's dead zone
    public void Keyboard_and_gamepad_drive_the_same_stick(Key[] keys, float padX, float padY, float x, float y)
    {
        using var rig = new Rig();
        foreach (var k in keys) rig.Ctx.Input.SetDeviceKey(k, true);
        rig.Ctx.Input.SetDeviceAxis(GamepadAxis.LeftX, padX);
        rig.Ctx.Input.SetDeviceAxis(GamepadAxis.LeftY, padY);
        rig.Ctx.RunFrames(1);
        Assert.Equal(x, rig.Stick.Axis.X, 4);
        Assert.Equal(y, rig.Stick.Axis.Y, 4);
    }

    [Fact]
    public void Deactivated_stick_rests_and_hidden_stick_lets_clicks_through()
    {
        using var rig = new Rig();
        rig.Stick.SetScriptValue(new Vector2(1, 0));
        rig.Ctx.RunFrames(2);
        // The script value is still set, so deactivating has to override it, not just wait for the
        // input to stop.
        rig.Stick.Deactivate();
        rig.Ctx.RunFrames(2);
        Assert.Equal(Vector2.Zero, rig.Stick.Axis);
        Assert.Equal(1, rig.MoveEnds);
        var pos = rig.Goose.Transform.Position;
        rig.Ctx.RunFrames(5);
        Assert.Equal(pos, rig.Goose.Transform.Position);

        rig.Stick.Activate();
        rig.Stick.Hide();
        var centre = rig.Stick.GetComponent<RectTransform>()!.ScreenRect.Center;
        var es = EventSystem.Of(rig.Ctx);
        Assert.False(es.IsPointerOverUIAt(centre));
        Assert.Equal(0f, rig.Stick.GetComponent<CanvasGroup>()!.Alpha);
        rig.Stick.Show();
        Assert.True(es.IsPointerOverUIAt(centre));
    }

    /// <summary>
    /// The parent is switched off and the same stick must still be found; an unknown name gives
    /// null.
    /// </summary>
    [Fact]
    public void Found_by_object_name_even_while_its_form_is_hidden()
    {
        using var rig = new Rig();
        Assert.Same(rig.Stick, VirtualJoystick.Find(rig.Ctx, "Joystick"));
        rig.Stick.Transform.Parent!.GameObject.SetActive(false);
        Assert.Same(rig.Stick, VirtualJoystick.Find(rig.Ctx, "Joystick"));
        Assert.Null(VirtualJoystick.Find(rig.Ctx, "Nope"));
    }

    [Fact]
    public void On_real_ground_the_goose_walks_level_and_a_wall_stops_it()
    {
        using var rig = new Rig();
        var floor = rig.Ctx.CreateObject("Floor");
        // A box one unit high centred at −0.5 has its top at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var wall = rig.Ctx.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 1.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 0.2f);
        rig.Goose.Height = 0.5f;
        rig.Goose.Radius = 0.15f;
        // Half the height, which puts the feet at the object's origin, so a standing goose has Y
        // near 0.
        rig.Goose.Center = new Vector3(0, 0.25f, 0);
        rig.Goose.Transform.Position = new Vector3(0, 0.3f, 0);
        rig.Stick.ApplyGravity = true;
        rig.Ctx.RunFrames(30); // settles onto the floor
        Assert.True(rig.Goose.IsGrounded);
        float y = rig.Goose.Transform.Position.Y;
        Assert.InRange(y, -0.05f, 0.05f);

        rig.Stick.SetScriptValue(new Vector2(0, 1)); // camera heading is +Z, the wall is ahead
        // Four seconds at the default 0.7 would cover 2.8 units, well past the wall, so stopping
        // short shows that it blocks.
        rig.Ctx.RunFrames(240);
        var p = rig.Goose.Transform.Position;
        // The near face of the wall is at 1.5 − 0.1 = 1.4. Less the radius of 0.15, the goose
        // stops near 1.25, with 0.02 to spare.
        Assert.InRange(p.Z, 1.0f, 1.4f - 0.15f + 0.02f);
        Assert.InRange(p.Y, y - 0.02f, y + 0.02f);
        Assert.True(rig.Goose.IsGrounded);
    }

    /// <summary>
    /// No input is given and there is no floor, so the stick must apply gravity to its target even
    /// at rest.
    /// </summary>
    [Fact]
    public void Gravity_pulls_the_target_down()
    {
        using var rig = new Rig();
        rig.Stick.ApplyGravity = true;
        rig.Ctx.RunFrames(30);
        Assert.True(rig.Goose.Transform.Position.Y < -0.5f);
    }
}
