using System.Globalization;
using System.Numerics;
using System.Text;
using Marshwick.Engine;
using Marshwick.Engine.Controls;
using Marshwick.Engine.UI;

namespace Marshwick.Desktop;

/// <summary>
/// Writes what reached the game each frame as a scripted-input file (<c>--record FILE</c>) that
/// <c>--script FILE</c> plays back to the same end: keys as <c>keydown</c> / <c>keyup</c>, the
/// on-screen stick as <c>stick X Y</c> / <c>release</c> (whoever moved it: mouse, pad, keys, a
/// script), taps on controls as <c>hold</c> / <c>let</c> / <c>click</c> (a finger slid off the
/// button as <c>let -</c>, which clicks nothing, as live), and the pad's buttons as
/// the keys they stand for (in menus its stick too). Frames in between become <c>wait N</c>.
/// </summary>
internal sealed class InputRecorder : IDisposable
{
    private readonly EngineContext m_Context;
    private readonly StreamWriter m_Out;
    private readonly bool[] m_Keys = new bool[(int)Key.Count];
    private readonly bool[] m_Now = new bool[(int)Key.Count];
    private readonly List<string> m_Frame = new();
    private string? m_Pointer;
    // A finger that went down and slid off in one frame: its hold, then this.
    private string? m_Lift;
    private Vector2? m_Stick;
    private long m_LastFrame = -1;
    private bool m_LastEndedFrame;
    private bool m_Hooked;

    public InputRecorder(EngineContext ctx, string path, string header)
    {
        m_Context = ctx;
        m_Out = new StreamWriter(path, append: false, new UTF8Encoding(false));
        m_Out.WriteLine(header);
    }

    /// <summary>After each frame: what the frame's input was, written before the frame it belongs to.</summary>
    public void AfterFrame(long frame)
    {
        if (!m_Hooked)
        {
            m_Hooked = true;
            var es = EventSystem.Of(m_Context);
            es.PointerPressed += OnPressed;
            es.Released += OnReleased;
        }
        var input = m_Context.Input;
        bool menus = UiNavigator.Of(m_Context).Scope != null;
        for (int i = 1; i < (int)Key.Count; i++) m_Now[i] = input.GetKey((Key)i);
        if (menus) AddPadAsKeys(input);
        else AddPadAsLevelKeys(input);
        for (int i = 1; i < (int)Key.Count; i++)
        {
            if (m_Now[i] == m_Keys[i]) continue;
            m_Keys[i] = m_Now[i];
            m_Frame.Insert(0, (m_Now[i] ? "keydown " : "keyup ") + ((Key)i).ToString().ToLowerInvariant());
        }

        var stick = VirtualJoystick.Find(m_Context, HostBoot.JoystickName);
        if (stick == null || stick.IsDestroyed) m_Stick = null;
        else
        {
            var v = stick.Axis;
            var was = m_Stick ?? Vector2.Zero;
            if (v != was)
            {
                m_Frame.Insert(0, v == Vector2.Zero ? "release" : $"stick {F(v.X)} {F(v.Y)}");
            }
            m_Stick = v;
        }

        // A tap ends the frame's commands in a script, so it goes last.
        if (m_Pointer != null) { m_Frame.Add(m_Pointer); m_Pointer = null; }
        if (m_Lift != null) { m_Frame.Add(m_Lift); m_Lift = null; }
        if (m_Frame.Count == 0) return;
        Flush(frame);
    }

    private void Flush(long frame)
    {
        WaitUntil(frame);
        foreach (var c in m_Frame) m_Out.WriteLine(c);
        m_LastEndedFrame = m_Frame[^1].StartsWith("hold ", StringComparison.Ordinal) || m_Frame[^1].StartsWith("let", StringComparison.Ordinal)
            || m_Frame[^1].StartsWith("click ", StringComparison.Ordinal);
        m_LastFrame = frame;
        m_Frame.Clear();
    }

    /// <summary>At the end of the run: the frames to its end, and the end itself.</summary>
    public void Finish(long frames)
    {
        WaitUntil(frames);
        m_Out.WriteLine("quit");
        m_Out.Flush();
    }

    /// <summary>The wait from the last written commands to those of <paramref name="frame"/>.</summary>
    private void WaitUntil(long frame)
    {
        // The commands of frame F run before F is played; a tap moves the next ones a frame on.
        long gap = m_LastFrame < 0 ? frame : frame - m_LastFrame - (m_LastEndedFrame ? 1 : 0);
        if (gap > 0) m_Out.WriteLine("wait " + gap.ToString(CultureInfo.InvariantCulture));
    }

    // Real and scripted fingers; keyboard and pad confirmations come back as their keys.
    private static bool Recorded(PointerEventData e) => e.PointerId != EventSystem.NavigationPointerId;

    private void OnPressed(PointerEventData e, GameObject? hit)
    {
        if (!Recorded(e) || hit == null) return;
        // The stick is recorded by where it points, not by the finger on it.
        if (hit.GetComponentInParent<VirtualJoystick>() != null) return;
        m_Pointer = "hold " + hit.Transform.GetPath();
    }

    private void OnReleased(PointerEventData e, GameObject pressed, bool clicks)
    {
        if (!Recorded(e) || pressed.GetComponentInParent<VirtualJoystick>() != null) return;
        bool heldThisFrame = m_Pointer != null && m_Pointer.StartsWith("hold ", StringComparison.Ordinal);
        // Lifted off the button (or dragged away) it clicks nothing: the replay lifts off it too.
        if (!clicks)
        {
            if (heldThisFrame) m_Lift = "let -";
            else m_Pointer = "let -";
            return;
        }
        // Down and up in one frame is a tap.
        m_Pointer = heldThisFrame ? "click " + m_Pointer![5..] : "let";
    }

    /// <summary>In menus the pad stands for keys: A Enter, B Esc, the d-pad and the stick the arrows.</summary>
    private void AddPadAsKeys(InputState input)
    {
        void Or(Key k, bool down) { if (down) m_Now[(int)k] = true; }
        Or(Key.Enter, input.GetGamepadButton(GamepadButton.South));
        Or(Key.Escape, input.GetGamepadButton(GamepadButton.East));
        float x = input.GetAxis(GamepadAxis.LeftX), y = input.GetAxis(GamepadAxis.LeftY);
        bool stick = MathF.Abs(x) >= 0.5f || MathF.Abs(y) >= 0.5f;
        bool horizontal = MathF.Abs(x) > MathF.Abs(y);
        Or(Key.Up, input.GetGamepadButton(GamepadButton.DpadUp) || (stick && !horizontal && y < 0));
        Or(Key.Down, input.GetGamepadButton(GamepadButton.DpadDown) || (stick && !horizontal && y > 0));
        Or(Key.Left, input.GetGamepadButton(GamepadButton.DpadLeft) || (stick && horizontal && x < 0));
        Or(Key.Right, input.GetGamepadButton(GamepadButton.DpadRight) || (stick && horizontal && x > 0));
    }

    /// <summary>In a level the pad's buttons stand for the keys of the same actions (the stick is recorded as the stick).</summary>
    private void AddPadAsLevelKeys(InputState input)
    {
        for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
            if (input.GetGamepadButton(b) && HostBoot.KeyForPad(b) is Key k) m_Now[(int)k] = true;
        if (input.GetAxis(GamepadAxis.RightTrigger) > 0.5f && HostBoot.KeyForPad(GamepadButton.RightShoulder) is Key run) m_Now[(int)run] = true;
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (m_Hooked)
        {
            var es = m_Context.TryGetService<EventSystem>();
            if (es != null)
            {
                es.PointerPressed -= OnPressed;
                es.Released -= OnReleased;
            }
        }
        m_Out.Dispose();
    }
}
