using System.Globalization;
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.Controls;
using Marshwick.Engine.UI;

namespace Marshwick.Desktop;

/// <summary>
/// Keeps what reached the game each frame as scripted input that <c>--script FILE</c> plays
/// back to the same end: keys as <c>keydown</c> / <c>keyup</c>, the on-screen stick as
/// <c>stick X Y</c> / <c>release</c> (whoever moved it: mouse, pad, keys, a script), taps on
/// controls as <c>hold</c> / <c>let</c> / <c>click</c> (a finger slid off the button as
/// <c>let -</c>, which clicks nothing, as live), the pad's buttons as the keys they stand for (in
/// menus its stick too), and a frame time other than the fixed step as <c>frame-time</c>. Frames
/// in between become <c>wait N</c>. Every run records, in memory and without allocating in
/// steady frames: <c>--record</c> writes it at the end, a crash into its crash file.
/// </summary>
internal sealed class InputRecorder : IDisposable
{
    /// <summary>The script command that sets the frame time of the frames after it.</summary>
    public const string FrameTimeCommand = "frame-time";

    private enum Tap { None, Hold, Click, Let, LetOff }

    private static readonly string[] s_KeyNames = Enumerable.Range(0, (int)Key.Count).Select(i => ((Key)i).ToString().ToLowerInvariant()).ToArray();

    private readonly EngineContext m_Context;
    private readonly RecordingBuffer m_Text;
    private readonly bool[] m_Keys = new bool[(int)Key.Count];
    private readonly bool[] m_Now = new bool[(int)Key.Count];
    // This frame's commands, written out after the wait that leads to them.
    private char[] m_Stage = new char[2048];
    private int m_StageLength;
    private Tap m_Pointer, m_Lift;
    // The path of the control pressed, taken when it was pressed.
    private char[] m_Path = new char[256];
    private int m_PathLength;
    private Vector2? m_Stick;
    private VirtualJoystick? m_Joystick;
    private float m_FrameTime;
    private long m_LastFrame = -1;
    private bool m_LastEndedFrame;
    private bool m_Hooked;

    /// <param name="fixedStep">The frame time a replay runs at unless told otherwise.</param>
    public InputRecorder(EngineContext ctx, float fixedStep, RecordingBuffer? text = null)
    {
        m_Context = ctx;
        m_FrameTime = fixedStep;
        m_Text = text ?? new RecordingBuffer();
    }

    /// <summary>The last frame whose input is kept.</summary>
    public long LastRecordedFrame { get; private set; } = -1;

    /// <summary>After each frame: what the frame's input was, kept before the frame it belongs to.</summary>
    public void AfterFrame(long frame, float dt)
    {
        if (!m_Hooked)
        {
            m_Hooked = true;
            var es = EventSystem.Of(m_Context);
            es.PointerPressed += OnPressed;
            es.Released += OnReleased;
        }
        LastRecordedFrame = frame;
        if (dt != m_FrameTime)
        {
            m_FrameTime = dt;
            Put(FrameTimeCommand); Put(' '); PutNumber(dt); Put('\n');
        }
        RecordStick();
        RecordKeys(m_Context.Input);

        // A tap ends the frame's commands in a script, so it goes last.
        bool tapped = m_Pointer != Tap.None || m_Lift != Tap.None;
        PutTap(m_Pointer);
        PutTap(m_Lift);
        m_Pointer = m_Lift = Tap.None;
        if (m_StageLength == 0) return;
        WaitUntil(frame);
        m_Text.Append(m_Stage.AsSpan(0, m_StageLength));
        m_StageLength = 0;
        m_LastEndedFrame = tapped;
        m_LastFrame = frame;
    }

    private void RecordStick()
    {
        if (m_Joystick == null || m_Joystick.IsDestroyed) m_Joystick = VirtualJoystick.FindAwake(m_Context, HostBoot.JoystickName);
        if (m_Joystick == null) { m_Stick = null; return; }
        var v = m_Joystick.Axis;
        if (v != (m_Stick ?? Vector2.Zero))
        {
            if (v == Vector2.Zero) Put("release");
            else { Put("stick "); PutNumber(v.X); Put(' '); PutNumber(v.Y); }
            Put('\n');
        }
        m_Stick = v;
    }

    private void RecordKeys(InputState input)
    {
        bool menus = UiNavigator.Of(m_Context).Scope != null;
        for (int i = 1; i < (int)Key.Count; i++) m_Now[i] = input.GetKey((Key)i);
        if (menus) AddPadAsKeys(input);
        else AddPadAsLevelKeys(input);
        for (int i = 1; i < (int)Key.Count; i++)
        {
            if (m_Now[i] == m_Keys[i]) continue;
            m_Keys[i] = m_Now[i];
            Put(m_Now[i] ? "keydown " : "keyup ");
            Put(s_KeyNames[i]);
            Put('\n');
        }
    }

    private void PutTap(Tap tap)
    {
        switch (tap)
        {
            case Tap.None: return;
            case Tap.Hold: Put("hold "); Put(m_Path.AsSpan(0, m_PathLength)); break;
            case Tap.Click: Put("click "); Put(m_Path.AsSpan(0, m_PathLength)); break;
            case Tap.Let: Put("let"); break;
            case Tap.LetOff: Put("let -"); break;
        }
        Put('\n');
    }

    /// <summary>Writes the recording as a script, ending after <paramref name="frames"/> frames.</summary>
    public void WriteScript(TextWriter writer, string? header, long frames)
    {
        if (header != null) writer.WriteLine(header);
        m_Text.WriteTo(writer);
        if (m_Text.Full) writer.WriteLine("# The recording stops here: it reached its size limit.");
        long gap = Gap(frames);
        if (gap > 0) writer.WriteLine("wait " + gap.ToString(CultureInfo.InvariantCulture));
        writer.WriteLine("quit");
    }

    /// <summary>The wait from the last kept commands to those of <paramref name="frame"/>.</summary>
    private void WaitUntil(long frame)
    {
        long gap = Gap(frame);
        if (gap <= 0) return;
        Span<char> line = stackalloc char[32];
        "wait ".AsSpan().CopyTo(line);
        gap.TryFormat(line[5..], out int n, default, CultureInfo.InvariantCulture);
        line[5 + n] = '\n';
        m_Text.Append(line[..(6 + n)]);
    }

    // The commands of frame F run before F is played; a tap moves the next ones a frame on.
    private long Gap(long frame) => m_LastFrame < 0 ? frame : frame - m_LastFrame - (m_LastEndedFrame ? 1 : 0);

    private void Put(char c)
    {
        if (m_StageLength == m_Stage.Length) Array.Resize(ref m_Stage, m_Stage.Length * 2);
        m_Stage[m_StageLength++] = c;
    }

    private void Put(ReadOnlySpan<char> text)
    {
        if (m_StageLength + text.Length > m_Stage.Length) Array.Resize(ref m_Stage, Math.Max(m_Stage.Length * 2, m_StageLength + text.Length));
        text.CopyTo(m_Stage.AsSpan(m_StageLength));
        m_StageLength += text.Length;
    }

    // Round-trip form, so the replay moves exactly as the run did.
    private void PutNumber(float v)
    {
        Span<char> digits = stackalloc char[32];
        v.TryFormat(digits, out int n, "R", CultureInfo.InvariantCulture);
        Put(digits[..n]);
    }

    // Real and scripted fingers; keyboard and pad confirmations come back as their keys.
    private static bool Recorded(PointerEventData e) => e.PointerId != EventSystem.NavigationPointerId;

    private void OnPressed(PointerEventData e, GameObject? hit)
    {
        if (!Recorded(e) || hit == null) return;
        // The stick is recorded by where it points, not by the finger on it.
        if (hit.GetComponentInParent<VirtualJoystick>() != null) return;
        m_PathLength = 0;
        KeepPath(hit.Transform);
        m_Pointer = Tap.Hold;
    }

    private void KeepPath(Transform t)
    {
        if (t.Parent != null)
        {
            KeepPath(t.Parent);
            KeepPath('/');
        }
        foreach (var c in t.GameObject.Name) KeepPath(c);
    }

    private void KeepPath(char c)
    {
        if (m_PathLength == m_Path.Length) Array.Resize(ref m_Path, m_Path.Length * 2);
        m_Path[m_PathLength++] = c;
    }

    private void OnReleased(PointerEventData e, GameObject pressed, bool clicks)
    {
        if (!Recorded(e) || pressed.GetComponentInParent<VirtualJoystick>() != null) return;
        bool heldThisFrame = m_Pointer == Tap.Hold;
        // Lifted off the button (or dragged away) it clicks nothing: the replay lifts off it too.
        if (!clicks)
        {
            if (heldThisFrame) m_Lift = Tap.LetOff;
            else m_Pointer = Tap.LetOff;
            return;
        }
        // Down and up in one frame is a tap.
        m_Pointer = heldThisFrame ? Tap.Click : Tap.Let;
    }

    /// <summary>In menus the pad stands for keys: A Enter, B Esc, the d-pad and the stick the arrows.</summary>
    private void AddPadAsKeys(InputState input)
    {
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

    private void Or(Key k, bool down) { if (down) m_Now[(int)k] = true; }

    /// <summary>In a level the pad's buttons stand for the keys of the same actions (the stick is recorded as the stick).</summary>
    private void AddPadAsLevelKeys(InputState input)
    {
        for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
            if (input.GetGamepadButton(b) && HostBoot.KeyForPad(b) is Key k) m_Now[(int)k] = true;
        if (input.GetAxis(GamepadAxis.RightTrigger) > 0.5f && HostBoot.KeyForPad(GamepadButton.RightShoulder) is Key run) m_Now[(int)run] = true;
    }

    public void Dispose()
    {
        if (!m_Hooked) return;
        m_Hooked = false;
        var es = m_Context.TryGetService<EventSystem>();
        if (es == null) return;
        es.PointerPressed -= OnPressed;
        es.Released -= OnReleased;
    }
}
