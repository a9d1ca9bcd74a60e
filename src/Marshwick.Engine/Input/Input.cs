using System.Numerics;

namespace Marshwick.Engine;

/// <summary>Keys the engine knows, independent of any windowing library.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

public enum GamepadButton
{
    South = 0, East, West, North, LeftShoulder, RightShoulder, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick,
    Count,
}

/// <summary>
/// Device state handed to the engine each frame by the host, plus a second layer written by
/// scripted input. The two are merged, so a script drives exactly the path a player does.
/// </summary>
public sealed class InputState
{
    private readonly bool[] m_DeviceKeys = new bool[(int)Key.Count];
    private readonly bool[] m_ScriptKeys = new bool[(int)Key.Count];
    private readonly bool[] m_Now = new bool[(int)Key.Count];
    private readonly bool[] m_Prev = new bool[(int)Key.Count];
    private readonly bool[] m_DeviceMouse = new bool[3], m_ScriptMouse = new bool[3], m_MouseNow = new bool[3], m_MousePrev = new bool[3];
    private readonly float[] m_DeviceAxes = new float[6], m_ScriptAxes = new float[6];
    private readonly bool[] m_DevicePad = new bool[(int)GamepadButton.Count], m_PadNow = new bool[(int)GamepadButton.Count], m_PadPrev = new bool[(int)GamepadButton.Count];
    private Vector2 m_DeviceMousePos, m_ScriptMousePos;
    private bool m_ScriptMouseOverride;
    private readonly List<char> m_TypedChars = new();

    public bool GamepadConnected { get; set; }
    public float MouseWheel { get; set; }
    public bool HasFocus { get; set; } = true;

    // ---- written by the host ----
    public void SetDeviceKey(Key key, bool down) => m_DeviceKeys[(int)key] = down;
    public void SetDeviceMouseButton(MouseButton b, bool down) => m_DeviceMouse[(int)b] = down;
    public void SetDeviceMousePosition(Vector2 pos) => m_DeviceMousePos = pos;
    public void SetDeviceAxis(GamepadAxis axis, float value) => m_DeviceAxes[(int)axis] = value;
    public void SetDeviceGamepadButton(GamepadButton b, bool down) => m_DevicePad[(int)b] = down;
    public void AddTypedChar(char c) => m_TypedChars.Add(c);

    // ---- written by scripted input ----
    public void SetScriptKey(Key key, bool down) => m_ScriptKeys[(int)key] = down;
    public void SetScriptMouseButton(MouseButton b, bool down) => m_ScriptMouse[(int)b] = down;
    public void SetScriptMousePosition(Vector2 pos) { m_ScriptMousePos = pos; m_ScriptMouseOverride = true; }
    public void ReleaseScriptMouse() => m_ScriptMouseOverride = false;
    public void SetScriptAxis(GamepadAxis axis, float value) => m_ScriptAxes[(int)axis] = value;

    /// <summary>Latches this frame's state; called by the engine at the start of a frame.</summary>
    internal void BeginFrame()
    {
        // Without the focus the devices count as let go: nothing held stays held behind the player's back.
        bool dev = HasFocus;
        for (int i = 0; i < m_Now.Length; i++) { m_Prev[i] = m_Now[i]; m_Now[i] = (dev && m_DeviceKeys[i]) || m_ScriptKeys[i]; }
        for (int i = 0; i < 3; i++) { m_MousePrev[i] = m_MouseNow[i]; m_MouseNow[i] = (dev && m_DeviceMouse[i]) || m_ScriptMouse[i]; }
        for (int i = 0; i < m_PadNow.Length; i++) { m_PadPrev[i] = m_PadNow[i]; m_PadNow[i] = dev && m_DevicePad[i]; }
        AnyPressDown = AnyDown(m_Now, m_Prev) || AnyDown(m_MouseNow, m_MousePrev) || AnyDown(m_PadNow, m_PadPrev);
    }

    private static bool AnyDown(bool[] now, bool[] prev)
    {
        for (int i = 0; i < now.Length; i++)
            if (now[i] && !prev[i]) return true;
        return false;
    }

    internal void EndFrame()
    {
        MouseWheel = 0;
        m_TypedChars.Clear();
    }

    // ---- read by the engine and the game ----
    public bool GetKey(Key k) => m_Now[(int)k];
    public bool GetKeyDown(Key k) => m_Now[(int)k] && !m_Prev[(int)k];
    public bool GetKeyUp(Key k) => !m_Now[(int)k] && m_Prev[(int)k];
    public bool GetMouseButton(MouseButton b) => m_MouseNow[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => m_MouseNow[(int)b] && !m_MousePrev[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !m_MouseNow[(int)b] && m_MousePrev[(int)b];
    public Vector2 MousePosition => m_ScriptMouseOverride ? m_ScriptMousePos : m_DeviceMousePos;
    public bool GetGamepadButton(GamepadButton b) => m_PadNow[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => m_PadNow[(int)b] && !m_PadPrev[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => !m_PadNow[(int)b] && m_PadPrev[(int)b];
    public IReadOnlyList<char> TypedChars => m_TypedChars;

    /// <summary>Whether a key, mouse button or pad button went down this frame.</summary>
    public bool AnyPressDown { get; private set; }

    /// <summary>Script axes win when non-zero; device axes get a small dead zone.</summary>
    public float GetAxis(GamepadAxis axis)
    {
        float s = m_ScriptAxes[(int)axis];
        if (s != 0f) return s;
        if (!HasFocus) return 0f;
        float d = m_DeviceAxes[(int)axis];
        return MathF.Abs(d) < 0.15f ? 0f : d;
    }
}

/// <summary>Static view of the current context's input, for game code.</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(MouseButton b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => S.GetMouseButtonUp(b);
    public static Vector2 MousePosition => S.MousePosition;
    public static float GetAxis(GamepadAxis a) => S.GetAxis(a);
}
