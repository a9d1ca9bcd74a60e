using System.Numerics;

namespace Marshwick.Engine.UI;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a pointer handler receives. Positions are screen pixels, origin top-left.</summary>
public sealed class PointerEventData
{
    /// <summary>-1, -2, -3 for the mouse buttons, 0 and up for touches, -100 for scripted presses.</summary>
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button { get; internal set; }
    public float ClickTime { get; internal set; }
    public int ClickCount { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>Set false in an initialize-drag handler to start dragging at once.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>The front-most graphic's object under the pointer.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object that received the pointer enter.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that received the pointer down (or would get the click).</summary>
    public GameObject? PointerPress { get; internal set; }
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>Handlers may mark the event used.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;

    internal readonly List<GameObject> Hovered = new();
    internal GameObject? LastPress;
    internal bool Pressed;
    internal void Reset() => Used = false;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e, float wheel); }

/// <summary>Sends pointer events to the components of an object, or of the first ancestor that handles them.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled handler of type T on this object; true if there was one.</summary>
    public static bool Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (go == null || !go.ActiveInHierarchy) return false;
        bool any = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            try { call(h, data); }
            catch (Exception ex) { Log.Exception(ex, $"{comps[i].GetType().Name} pointer handler on '{go.Name}'"); }
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Sends to the first object from <paramref name="go"/> upwards that handles T; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = GetEventHandler<T>(go);
        if (target != null) Execute(target, data, call);
        return target;
    }

    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializeDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEventData> Drop = static (h, e) => h.OnDrop(e);
}

/// <summary>
/// Routes the pointer (mouse, touches fed by the host, scripted presses) to the front-most UI
/// graphic each frame, before the components update: enter / exit along the hovered chain,
/// down / up / click on the pressed handler, and drag with a small threshold.
/// </summary>
public sealed partial class EventSystem : IEngineSystem
{
    public const int MousePointerId = -1;
    public const int ScriptPointerId = -100;
    /// <summary>The pointer of keyboard and gamepad confirmations (Enter, A) on the focused control.</summary>
    public const int NavigationPointerId = -200;

    private readonly EngineContext m_Context;
    private readonly PointerEventData[] m_Mouse = new PointerEventData[3];
    private readonly Dictionary<int, PointerEventData> m_Touches = new();
    private readonly Dictionary<int, (Vector2 pos, bool down)> m_TouchInput = new();
    private readonly List<int> m_TouchScratch = new();
    private readonly PointerEventData m_Script = new() { PointerId = ScriptPointerId };
    private readonly PointerEventData m_Navigation = new() { PointerId = NavigationPointerId };

    /// <summary>Raised when any pointer goes down on a UI object (or on nothing): the mouse, a touch, a script.</summary>
    public event Action<PointerEventData, GameObject?>? PointerPressed;
    /// <summary>
    /// Raised when a pointer's press on an object ends, before any click: lifted (with whether it
    /// lifts over the object, which clicks it), or turned into a drag (no click).
    /// </summary>
    public event Action<PointerEventData, GameObject, bool>? Released;
    private readonly List<GameObject> m_Chain = new();
    private Vector2 m_LastMouse;
    private bool m_HaveMouse;

    private EventSystem(EngineContext ctx)
    {
        m_Context = ctx;
        for (int i = 0; i < 3; i++) m_Mouse[i] = new PointerEventData { PointerId = -1 - i, Button = (PointerButton)i };
    }

    public static EventSystem Of(EngineContext ctx) => ctx.GetService(static c => new EventSystem(c));

    /// <summary>After resource completions, before the components start and update.</summary>
    public int Order => -500;

    /// <summary>Pixels the pointer must travel with a button held before a drag begins.</summary>
    public float DragThreshold = 8f;
    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public float MultiClickTime = 0.3f;

    /// <summary>False to ignore the mouse (the host had no pointer this frame).</summary>
    public bool MouseEnabled { get; set; } = true;

    /// <summary>True when the mouse (or any touch) is over a graphic that takes the pointer.</summary>
    public bool IsPointerOverUI
    {
        get
        {
            if (m_Mouse[0].PointerCurrentRaycast != null) return true;
            foreach (var t in m_Touches.Values) if (t.PointerCurrentRaycast != null) return true;
            return false;
        }
    }

    public bool IsPointerOverUIAt(Vector2 screen)
    {
        var ui = UiSystem.Of(m_Context);
        ui.Rebuild();
        return ui.Raycast(screen) != null;
    }

    /// <summary>The mouse's state for a button (what handlers receive).</summary>
    public PointerEventData MousePointer(PointerButton b = PointerButton.Left) => m_Mouse[(int)b];

    /// <summary>A touch for this frame, fed by a host that has touch input; call every frame while it lasts.</summary>
    public void SetTouch(int fingerId, Vector2 position, bool down)
    {
        if (fingerId < 0) throw new ArgumentOutOfRangeException(nameof(fingerId));
        m_TouchInput[fingerId] = (position, down);
    }

    void IEngineSystem.EarlyUpdate()
    {
        var ui = UiSystem.Of(m_Context);
        ui.Rebuild();
        var input = m_Context.Input;
        float now = (float)m_Context.Time.RealTimeAsDouble;

        if (MouseEnabled)
        {
            var pos = input.MousePosition;
            var delta = m_HaveMouse ? pos - m_LastMouse : Vector2.Zero;
            m_LastMouse = pos;
            m_HaveMouse = true;
            var hit = ui.Raycast(pos)?.GameObject;
            for (int b = 0; b < 3; b++)
            {
                var e = m_Mouse[b];
                e.Position = pos;
                e.Delta = delta;
                e.PointerCurrentRaycast = hit;
                var mb = (MouseButton)b;
                bool pressed = input.GetMouseButtonDown(mb);
                bool released = input.GetMouseButtonUp(mb);
                // A press and release within one frame still count as both.
                if (b == 0) ProcessHover(e, hit);
                ProcessButton(e, hit, pressed, released, now);
            }
            float wheel = input.MouseWheel;
            if (wheel != 0 && hit != null)
            {
                var target = ExecuteEvents.GetEventHandler<IScrollHandler>(hit);
                if (target != null)
                {
                    var comps = target.Components;
                    for (int i = 0; i < comps.Count; i++)
                    {
                        if (comps[i] is not IScrollHandler h || !comps[i].IsActiveAndEnabled) continue;
                        try { h.OnScroll(m_Mouse[0], wheel); }
                        catch (Exception ex) { Log.Exception(ex, $"{comps[i].GetType().Name}.OnScroll on '{target.Name}'"); }
                    }
                }
            }
        }

        // Touches: each finger is its own left-button pointer.
        m_TouchScratch.Clear();
        foreach (var id in m_Touches.Keys) m_TouchScratch.Add(id);
        foreach (var id in m_TouchInput.Keys) if (!m_Touches.ContainsKey(id)) m_TouchScratch.Add(id);
        foreach (var id in m_TouchScratch)
        {
            bool has = m_TouchInput.TryGetValue(id, out var ti);
            if (!m_Touches.TryGetValue(id, out var e))
            {
                e = new PointerEventData { PointerId = id, Button = PointerButton.Left };
                m_Touches[id] = e;
                e.Position = ti.pos;
            }
            var pos = has ? ti.pos : e.Position;
            e.Delta = pos - e.Position;
            e.Position = pos;
            bool down = has && ti.down;
            var hit = ui.Raycast(pos)?.GameObject;
            e.PointerCurrentRaycast = hit;
            ProcessHover(e, down || e.Pressed ? hit : null);
            ProcessButton(e, hit, down && !e.Pressed, !down && e.Pressed, now);
            if (!down && !e.Pressed)
            {
                ProcessHover(e, null);
                m_Touches.Remove(id);
            }
        }
        m_TouchInput.Clear();
    }

    private void ProcessButton(PointerEventData e, GameObject? hit, bool pressed, bool released, float now)
    {
        e.Reset();
        if (pressed) PressAt(e, hit, now);
        if (e.Pressed && !pressed) ProcessDrag(e);
        if (released && e.Pressed) Release(e, hit);
    }

    private void PressAt(PointerEventData e, GameObject? hit, float now)
    {
        e.Pressed = true;
        e.EligibleForClick = true;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        e.UseDragThreshold = true;
        e.PressPosition = e.Position;
        e.PointerCurrentRaycast = hit;
        PointerPressed?.Invoke(e, hit);
        var press = ExecuteEvents.ExecuteHierarchy(hit, e, ExecuteEvents.PointerDown);
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (press != null && press == e.LastPress && now - e.ClickTime < MultiClickTime) e.ClickCount++;
        else e.ClickCount = 1;
        e.LastPress = press;
        e.ClickTime = now;
        e.PointerPress = press;
        e.RawPointerPress = hit;
        e.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (e.PointerDrag != null) ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.InitializeDrag);
    }

    private void ProcessDrag(PointerEventData e)
    {
        if (e.PointerDrag == null) return;
        bool justBegan = false;
        if (!e.Dragging)
        {
            justBegan = true;
            bool moved = !e.UseDragThreshold || (e.Position - e.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;
            if (!moved) return;
            ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.BeginDrag);
            e.Dragging = true;
        }
        // Once dragging, a release elsewhere is no click.
        if (e.PointerPress != e.PointerDrag)
        {
            if (e.PointerPress != null)
            {
                Released?.Invoke(e, e.PointerPress, false);
                ExecuteEvents.Execute(e.PointerPress, e, ExecuteEvents.PointerUp);
            }
            e.EligibleForClick = false;
            e.PointerPress = null;
            e.RawPointerPress = null;
        }
        if (e.Delta != Vector2.Zero || justBegan) ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.Drag);
    }

    private void Release(PointerEventData e, GameObject? hit)
    {
        var pressed = e.PointerPress;
        if (pressed != null) ExecuteEvents.Execute(pressed, e, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        bool click = pressed != null && pressed == clickHandler && e.EligibleForClick;
        if (pressed != null) Released?.Invoke(e, pressed, click);
        if (click) ExecuteEvents.Execute(pressed!, e, ExecuteEvents.PointerClick);
        else if (e.PointerDrag != null && e.Dragging)
            ExecuteEvents.ExecuteHierarchy(hit, e, ExecuteEvents.Drop);
        if (e.PointerDrag != null && e.Dragging) ExecuteEvents.Execute(e.PointerDrag, e, ExecuteEvents.EndDrag);
        e.Pressed = false;
        e.EligibleForClick = false;
        e.Dragging = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
        e.PointerDrag = null;
    }

    /// <summary>Exit on the objects no longer under the pointer (deepest first), enter on the new ones (outermost first).</summary>
    private void ProcessHover(PointerEventData e, GameObject? hit)
    {
        var hovered = e.Hovered;
        if (hit == null || !hit.ActiveInHierarchy)
        {
            for (int i = hovered.Count - 1; i >= 0; i--) ExecuteEvents.Execute(hovered[i], e, ExecuteEvents.PointerExit);
            hovered.Clear();
            e.PointerEnter = null;
            return;
        }
        if (hit == e.PointerEnter && hovered.Count > 0) return;
        m_Chain.Clear();
        for (var t = hit.Transform; t != null; t = t.Parent) m_Chain.Add(t.GameObject);
        m_Chain.Reverse(); // root first
        int common = 0;
        while (common < hovered.Count && common < m_Chain.Count && hovered[common] == m_Chain[common]) common++;
        for (int i = hovered.Count - 1; i >= common; i--) ExecuteEvents.Execute(hovered[i], e, ExecuteEvents.PointerExit);
        hovered.RemoveRange(common, hovered.Count - common);
        e.PointerEnter = hit;
        for (int i = common; i < m_Chain.Count; i++)
        {
            hovered.Add(m_Chain[i]);
            ExecuteEvents.Execute(m_Chain[i], e, ExecuteEvents.PointerEnter);
        }
    }
}
