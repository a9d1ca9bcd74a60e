using System.Numerics;

namespace Marshwick.Engine.UI;

/// <summary>Receives Esc / the pad's B on the focused control or the first of its ancestors that has one (a form going back).</summary>
public interface ICancelHandler : IEventSystemHandler { void OnCancel(); }

/// <summary>
/// Keyboard and gamepad focus for any screen: the controls of the front-most canvas that has
/// reachable ones are found by themselves (every interactable <see cref="Selectable"/> the pointer
/// could reach), arrows / the d-pad / the left stick move the focus to the nearest control that
/// way, Enter or A confirms it as a tap would, Esc or B goes back (<see cref="ICancelHandler"/>),
/// Tab walks them in reading order. Runs on real time, so a paused game keeps its menus.
/// </summary>
public sealed class UiNavigator : IEngineSystem
{
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.11f;
    private const float StickThreshold = 0.5f;

    private readonly EngineContext m_Context;
    // Sized for a full screen of controls, so a form opening mid-play does not grow them.
    private readonly List<Selectable> m_Candidates = new(32);
    private readonly List<Selectable> m_Scratch = new(64);
    private Canvas? m_Scope;
    private Vector2 m_HeldDirection;
    private double m_NextRepeat;
    private bool m_KeyboardMode;
    private Vector2 m_LastMouse;
    private bool m_Hooked;

    private UiNavigator(EngineContext ctx) { m_Context = ctx; }

    public static UiNavigator Of(EngineContext ctx) => ctx.GetService(static c => new UiNavigator(c));

    /// <summary>After the event system has routed the pointer.</summary>
    public int Order => -490;

    /// <summary>The focused control, if any.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>True when the focus should be drawn: the player is on the keys or the pad, not the mouse.</summary>
    public bool ShowFocus { get; private set; }

    /// <summary>The canvas whose controls the focus moves among this frame.</summary>
    public Canvas? Scope => m_Scope;

    public ListView<Selectable> Candidates => m_Candidates;

    /// <summary>While set the keys and the pad move no focus (a screen waiting for a key to bind).</summary>
    public bool Suspended { get; set; }

    public void Select(Selectable? s)
    {
        Selected = s;
    }

    void IEngineSystem.EarlyUpdate()
    {
        var es = EventSystem.Of(m_Context);
        if (!m_Hooked)
        {
            m_Hooked = true;
            es.PointerPressed += OnPointerPressed;
        }
        var input = m_Context.Input;
        var mouse = input.MousePosition;
        if ((mouse - m_LastMouse).LengthSquared() > 4f) ShowFocus = false;
        m_LastMouse = mouse;

        // A screen opened by a key (Esc for the pause) comes up focused; one opened by a tap does not.
        if (AnyPressed(input)) m_KeyboardMode = true;

        var previousScope = m_Scope;
        FindScope();
        if (Suspended) return;
        if (Selected != null && !m_Candidates.Contains(Selected)) Selected = null;
        if (m_Scope == null) { m_HeldDirection = Vector2.Zero; return; }
        // A new screen under keyboard play starts with its first control focused.
        if (m_Scope != previousScope && m_KeyboardMode && Selected == null)
        {
            Selected = DefaultSelection();
            ShowFocus = Selected != null;
        }

        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        var dir = Direction(input, out bool dirPressed);
        bool submit = (input.GetKeyDown(Key.Enter) && !alt) || input.GetGamepadButtonDown(GamepadButton.South);
        bool cancel = input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool tab = input.GetKeyDown(Key.Tab);

        bool any = dirPressed || submit || cancel || tab;
        if (any)
        {
            m_KeyboardMode = true;
            ShowFocus = true;
        }

        if (cancel)
        {
            Cancel();
            return;
        }
        if (Selected == null)
        {
            // The first press shows where the focus is; it does not act yet.
            if (dirPressed || submit || tab) Selected = DefaultSelection();
            return;
        }
        if (submit)
        {
            es.Submit(Selected.GameObject);
            return;
        }
        if (tab)
        {
            Step(shift ? -1 : 1);
            return;
        }
        if (dirPressed) Move(dir);
    }

    private static bool AnyPressed(InputState input)
    {
        for (var k = Key.A; k < Key.Count; k++) if (input.GetKeyDown(k)) return true;
        for (var b = GamepadButton.South; b < GamepadButton.Count; b++) if (input.GetGamepadButtonDown(b)) return true;
        return false;
    }

    private void OnPointerPressed(PointerEventData e, GameObject? hit)
    {
        if (e.PointerId == EventSystem.NavigationPointerId) return;
        m_KeyboardMode = false;
        ShowFocus = false;
        // The control tapped keeps the focus, so the keys go on from there.
        var s = hit?.GetComponentInParent<Selectable>();
        if (s != null && s.Navigation != NavigationMode.None && s.IsInteractable()) Selected = s;
    }

    /// <summary>The held direction (screen space, y down) and whether it just began or repeats now.</summary>
    private Vector2 Direction(InputState input, out bool pressed)
    {
        var d = Vector2.Zero;
        if (input.GetKey(Key.Up) || input.GetGamepadButton(GamepadButton.DpadUp)) d.Y -= 1;
        if (input.GetKey(Key.Down) || input.GetGamepadButton(GamepadButton.DpadDown)) d.Y += 1;
        if (input.GetKey(Key.Left) || input.GetGamepadButton(GamepadButton.DpadLeft)) d.X -= 1;
        if (input.GetKey(Key.Right) || input.GetGamepadButton(GamepadButton.DpadRight)) d.X += 1;
        if (d == Vector2.Zero)
        {
            float x = input.GetAxis(GamepadAxis.LeftX), y = input.GetAxis(GamepadAxis.LeftY);
            if (MathF.Abs(x) >= StickThreshold || MathF.Abs(y) >= StickThreshold)
                d = MathF.Abs(x) > MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0) : new Vector2(0, MathF.Sign(y));
        }
        // One axis at a time: diagonals are ambiguous on a grid of buttons.
        if (d.X != 0 && d.Y != 0) d.X = 0;

        double now = m_Context.Time.RealTimeAsDouble;
        pressed = false;
        if (d == Vector2.Zero) { m_HeldDirection = Vector2.Zero; return d; }
        if (d != m_HeldDirection)
        {
            m_HeldDirection = d;
            m_NextRepeat = now + RepeatDelay;
            pressed = true;
        }
        else if (now >= m_NextRepeat)
        {
            m_NextRepeat = now + RepeatInterval;
            pressed = true;
        }
        return d;
    }

    private void FindScope()
    {
        m_Scope = null;
        m_Candidates.Clear();
        var ui = UiSystem.Of(m_Context);
        var sorted = ui.SortedCanvases;
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var c = sorted[i];
            if (!c.IsActiveAndEnabled) continue;
            Collect(c, ui);
            if (m_Candidates.Count > 0) { m_Scope = c; return; }
        }
    }

    private void Collect(Canvas scope, UiSystem ui)
    {
        m_Scratch.Clear();
        Gather(scope.Transform, m_Scratch);
        foreach (var s in m_Scratch)
        {
            if (s.Navigation == NavigationMode.None || !s.IsInteractable()) continue;
            if (!CanvasGroup.AllowsRaycast(s.GameObject) || SortingRootOf(s) != scope) continue;
            var rt = s.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var r = rt.ScreenRect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            // Only what a tap on its middle would reach: a locked entry's button under its lock is not.
            var hit = ui.Raycast(r.Center);
            if (hit == null || !hit.Transform.IsChildOf(s.Transform)) continue;
            m_Candidates.Add(s);
        }
        m_Scratch.Clear();
    }

    // Every frame: walked by index, so nothing is allocated.
    private static void Gather(Transform t, List<Selectable> into)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && s.Enabled) into.Add(s);
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i), into);
    }

    private static Canvas? SortingRootOf(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas != null && canvas.Enabled && canvas.IsSortingRoot) return canvas;
        }
        return null;
    }

    private static Rect RectOf(Selectable s) => s.GameObject.GetComponent<RectTransform>()!.ScreenRect;
    private static Vector2 CenterOf(Selectable s) => RectOf(s).Center;

    /// <summary>The control marked to be first, else the one nearest the middle of the screen.</summary>
    private Selectable? DefaultSelection()
    {
        foreach (var s in m_Candidates) if (s.SelectOnOpen) return s;
        var mid = new Vector2(m_Context.Screen.Width * 0.5f, m_Context.Screen.Height * 0.5f);
        Selectable? best = null;
        float bestD = float.MaxValue;
        foreach (var s in m_Candidates)
        {
            float d = (CenterOf(s) - mid).LengthSquared();
            if (d < bestD - 0.01f) { bestD = d; best = s; }
        }
        return best;
    }

    private void Move(Vector2 dir)
    {
        var fromRect = RectOf(Selected!);
        var from = fromRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in m_Candidates)
        {
            if (s == Selected) continue;
            var r = RectOf(s);
            var v = r.Center - from;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // A control in line (overlapping sideways) beats any off to the side; then the nearest.
            bool inLine = dir.X == 0
                ? r.X < fromRect.XMax && r.XMax > fromRect.X
                : r.Y < fromRect.YMax && r.YMax > fromRect.Y;
            // Off to the side only within 45 degrees: a far corner is not "left".
            if (!inLine && across > along) continue;
            float score = inLine ? along : 100000f + along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null) Selected = best;
    }

    /// <summary>Next or previous control in reading order (rows top to bottom, then left to right), round.</summary>
    private void Step(int delta)
    {
        m_Scratch.Clear();
        m_Scratch.AddRange(m_Candidates);
        m_Scratch.Sort(static (a, b) =>
        {
            var pa = CenterOf(a);
            var pb = CenterOf(b);
            if (MathF.Abs(pa.Y - pb.Y) > 8f) return pa.Y.CompareTo(pb.Y);
            return pa.X.CompareTo(pb.X);
        });
        int i = m_Scratch.IndexOf(Selected!);
        int n = m_Scratch.Count;
        Selected = m_Scratch[((i + delta) % n + n) % n];
        m_Scratch.Clear();
    }

    private void Cancel()
    {
        var from = Selected?.GameObject ?? m_Scope!.GameObject;
        var target = ExecuteEvents.GetEventHandler<ICancelHandler>(from);
        if (target == null) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICancelHandler h || !comps[i].IsActiveAndEnabled) continue;
            try { h.OnCancel(); }
            catch (Exception ex) { Log.Exception(ex, $"{comps[i].GetType().Name}.OnCancel on '{target.Name}'"); }
            return;
        }
    }
}
