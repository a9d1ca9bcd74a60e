/*
 * Polls raylib for the keyboard, mouse and first gamepad and writes what it finds into the
 * engine's InputState. Two tables of pairs drive it: the key table, built in the constructor, and
 * the static pad button table; Poll walks both and writes up as well as down. Poll then looks for
 * a pad and either copies its axes and buttons or writes them all as idle. The slot of the last
 * pad seen is the one thing that changes between polls, and it serves only to log a change.
 */
using Marshwick.Engine;
using Raylib_cs;
using EKey = Marshwick.Engine.Key;
using EMouse = Marshwick.Engine.MouseButton;
using EAxis = Marshwick.Engine.GamepadAxis;
using EPad = Marshwick.Engine.GamepadButton;

namespace Marshwick.Desktop;

/// <summary>Copies the window's keyboard, mouse and gamepad state into the engine's input.</summary>
internal sealed class InputMapper
{
    private readonly (EKey key, KeyboardKey rl)[] m_Keys;
    /// <summary>
    /// Face buttons pair by position, so South is the lowest one whatever its label. The analogue
    /// triggers are not here: Poll sends them as axes. Poll also releases buttons through this
    /// table, so a pair added here is covered when the pad goes.
    /// </summary>
    private static readonly (EPad pad, Raylib_cs.GamepadButton rl)[] s_Pad =
    {
        (EPad.South, Raylib_cs.GamepadButton.RightFaceDown),
        (EPad.East, Raylib_cs.GamepadButton.RightFaceRight),
        (EPad.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (EPad.North, Raylib_cs.GamepadButton.RightFaceUp),
        (EPad.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (EPad.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (EPad.Start, Raylib_cs.GamepadButton.MiddleRight),
        (EPad.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (EPad.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (EPad.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (EPad.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (EPad.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (EPad.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (EPad.RightStick, Raylib_cs.GamepadButton.RightThumb),
    };

    private const int MaxPads = 4;
    /// <summary>
    /// Slot of the pad seen by the last Poll, -1 for none. A first Poll without a pad therefore
    /// logs nothing.
    /// </summary>
    private int m_Pad = -1;

    /// <summary>
    /// The lowest occupied slot wins: with pads in 1 and 2 it gives 1, and one appearing in 0 takes
    /// over at the next Poll.
    /// </summary>
    private static int FirstPad()
    {
        for (int i = 0; i < MaxPads; i++) if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    /// <summary>Every engine key with the window's key it reads.</summary>
    internal IReadOnlyList<(EKey Key, KeyboardKey Window)> Keys => m_Keys;

    /// <summary>The pad's buttons with the window's buttons they read.</summary>
    internal static IReadOnlyList<(EPad Pad, Raylib_cs.GamepadButton Window)> PadButtons => s_Pad;

    /// <summary>A trigger as the window reports it (-1 at rest, 1 pressed) as the game wants it (0 to 1).</summary>
    internal static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    public InputMapper()
    {
        var list = new List<(EKey, KeyboardKey)>();
        // These three loops pair by offset, so both enums must run in the same unbroken order: C
        // is A + 2 on either side. A gap in one would mispair keys and still compile.
        for (var k = EKey.A; k <= EKey.Z; k++) list.Add((k, KeyboardKey.A + (k - EKey.A)));
        for (var k = EKey.Alpha0; k <= EKey.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - EKey.Alpha0)));
        for (var k = EKey.F1; k <= EKey.F12; k++) list.Add((k, KeyboardKey.F1 + (k - EKey.F1)));
        list.AddRange(new[]
        {
            (EKey.Space, KeyboardKey.Space), (EKey.Enter, KeyboardKey.Enter), (EKey.Escape, KeyboardKey.Escape),
            (EKey.Tab, KeyboardKey.Tab), (EKey.Backspace, KeyboardKey.Backspace),
            (EKey.LeftShift, KeyboardKey.LeftShift), (EKey.RightShift, KeyboardKey.RightShift),
            (EKey.LeftControl, KeyboardKey.LeftControl), (EKey.RightControl, KeyboardKey.RightControl),
            (EKey.LeftAlt, KeyboardKey.LeftAlt), (EKey.RightAlt, KeyboardKey.RightAlt),
            (EKey.Up, KeyboardKey.Up), (EKey.Down, KeyboardKey.Down), (EKey.Left, KeyboardKey.Left), (EKey.Right, KeyboardKey.Right),
        });
        m_Keys = list.ToArray();
    }

    public void Poll(InputState input)
    {
        foreach (var (key, rl) in m_Keys) input.SetDeviceKey(key, Raylib.IsKeyDown(rl));
        input.SetDeviceMousePosition(Raylib.GetMousePosition());
        input.SetDeviceMouseButton(EMouse.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetDeviceMouseButton(EMouse.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetDeviceMouseButton(EMouse.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        input.MouseWheel = Raylib.GetMouseWheelMove();
        input.HasFocus = Raylib.IsWindowFocused();
        // raylib hands out one queued code point per call and 0 once the queue is empty. Those
        // from 0x10000 up don't fit one char, and the cast would turn 0x1F600 into 0xF600, so they
        // are dropped.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) input.AddTypedChar((char)c);

        // The first pad there is, looked for every frame: one plugged in while the game runs works at once.
        int pad = FirstPad();
        // Compares slots, not devices: a move from slot 0 to 1 logs only a connection.
        if (pad != m_Pad)
        {
            if (pad >= 0) Log.Engine($"Gamepad connected: {Raylib.GetGamepadName_(pad)}.");
            else Log.Engine("Gamepad disconnected.");
            m_Pad = pad;
        }
        input.GamepadConnected = pad >= 0;
        if (pad >= 0)
        {
            input.SetDeviceAxis(EAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX));
            input.SetDeviceAxis(EAxis.LeftY, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY));
            input.SetDeviceAxis(EAxis.RightX, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX));
            input.SetDeviceAxis(EAxis.RightY, Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY));
            input.SetDeviceAxis(EAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger)));
            input.SetDeviceAxis(EAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger)));
            foreach (var (p, rl) in s_Pad) input.SetDeviceGamepadButton(p, Raylib.IsGamepadButtonDown(pad, rl));
        }
        else
        {
            // Clears what the pad last wrote; otherwise nothing here would overwrite a button held
            // while unplugging.
            for (var a = EAxis.LeftX; a <= EAxis.RightTrigger; a++) input.SetDeviceAxis(a, 0f);
            foreach (var (p, _) in s_Pad) input.SetDeviceGamepadButton(p, false);
        }
    }
}
