using System.Numerics;
using Marshwick.Engine.UI;

namespace Marshwick.Engine.Controls;

public enum JoystickMode
{
    /// <summary>Only reports its axes.</summary>
    AxisOnly,
    /// <summary>Also moves <see cref="VirtualJoystick.Target"/> relative to the camera and turns it to face its motion.</summary>
    TurnAndMove,
}

/// <summary>One axis of a joystick: its value in [-1, 1] and the speed it moves at full deflection.</summary>
public sealed class JoystickAxis : IDeepCloneable
{
    public float Speed = 1f;
    public bool Inverted;
    public float Value { get; internal set; }

    public object CloneDeep(Func<object, object> remap) => new JoystickAxis { Speed = Speed, Inverted = Inverted };
}

/// <summary>
/// An on-screen stick: drag the handle within <see cref="Radius"/> of the background's centre.
/// When nobody drags it, a scripted value, the keyboard (WASD, arrows) or the gamepad's left
/// stick deflect it instead. In <see cref="JoystickMode.TurnAndMove"/> it moves a character
/// controller at <see cref="MoveSpeed"/> units per second at full deflection, relative to the
/// camera's heading, and turns it smoothly to face where it goes.
/// </summary>
public sealed class VirtualJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    /// <summary>The area the stick moves in; defaults to this object's rectangle.</summary>
    public RectTransform? Background;
    /// <summary>The knob that follows the deflection (a child of the background).</summary>
    public RectTransform? Handle;
    /// <summary>Canvas units from the centre to full deflection; 0 = half the background's smaller side.</summary>
    public float Radius;
    /// <summary>Deflections shorter than this (fraction of the radius) count as none.</summary>
    public float DeadZone = 0.08f;
    public JoystickMode Mode = JoystickMode.TurnAndMove;
    public CharacterController? Target;
    /// <summary>Heading the stick is relative to; defaults to the main camera.</summary>
    public Transform? CameraTransform;
    /// <summary>Degrees per second the target turns towards its motion (0 = at once).</summary>
    public float TurnSpeed = 720f;
    /// <summary>Pulls the target down while it is off the ground.</summary>
    public bool ApplyGravity = true;
    public float Gravity = 9.81f;
    public bool UseKeyboard = true;
    /// <summary>The keys that deflect the stick (the arrows always do too).</summary>
    public Key KeyUp = Key.W, KeyDown = Key.S, KeyLeft = Key.A, KeyRight = Key.D;
    public bool UseGamepad = true;
    public JoystickAxis AxisX = new() { Speed = 0.7f };
    public JoystickAxis AxisY = new() { Speed = 0.7f };

    /// <summary>Every frame while deflected: the axes times the move speed.</summary>
    public UiEvent<Vector2> OnMove = new();
    public UiEvent OnMoveStart = new();
    /// <summary>Once when the stick comes back to rest.</summary>
    public UiEvent OnMoveEnd = new();

    private bool m_Deactivated;
    private bool m_Hidden;
    [NonCloned] private int m_DragPointer = int.MinValue;
    [NonCloned] private Vector2 m_DragAxis;
    [NonCloned] private Vector2? m_Script;
    [NonCloned] private Vector2 m_Axis;
    [NonCloned] private bool m_Moving;
    [NonCloned] private Vector2 m_HandleRest;
    [NonCloned] private bool m_HaveRest;
    [NonCloned] private float m_FallSpeed;
    [NonCloned] private CanvasGroup? m_Group;

    /// <summary>Speed of both axes at full deflection (units per second in turn-and-move mode).</summary>
    public float MoveSpeed
    {
        get => AxisX.Speed;
        set { AxisX.Speed = value; AxisY.Speed = value; }
    }

    /// <summary>The deflection this frame, each component in [-1, 1], length at most 1.</summary>
    public Vector2 Axis => m_Axis;
    public bool IsDragging => m_DragPointer != int.MinValue;
    public bool IsMoving => m_Moving;

    /// <summary>Whether the stick takes input; off, it rests and reports nothing.</summary>
    public bool Activated
    {
        get => !m_Deactivated;
        set
        {
            if (m_Deactivated == !value) return;
            m_Deactivated = !value;
            if (!value) { m_DragPointer = int.MinValue; m_DragAxis = Vector2.Zero; }
        }
    }

    /// <summary>Whether the stick is drawn (and catches the pointer).</summary>
    public bool Visible
    {
        get => !m_Hidden;
        set
        {
            m_Hidden = !value;
            if (GameObject == null) return; // set from a file: applied on wake
            var g = Group;
            g.Alpha = value ? 1f : 0f;
            g.BlocksRaycasts = value;
        }
    }

    public void Activate() => Activated = true;
    public void Deactivate() => Activated = false;
    public void Show() => Visible = true;
    public void Hide() => Visible = false;

    /// <summary>A scripted deflection that holds until replaced or cleared with null.</summary>
    public void SetScriptValue(Vector2? value) => m_Script = value;

    private CanvasGroup Group => m_Group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    /// <summary>A joystick by its object's name, shown or not; null when there is none.</summary>
    public static VirtualJoystick? Find(string name) => Find(EngineContext.Current, name);

    public static VirtualJoystick? Find(EngineContext ctx, string name)
    {
        foreach (var j in Registry.Of(ctx).All)
            if (!j.IsDestroyed && j.GameObject.Name == name) return j;
        foreach (var go in ctx.Scenes.Walk(true))
            if (go.Name == name && go.GetComponent<VirtualJoystick>() is { } found) return found;
        return null;
    }

    /// <summary>A joystick that is awake, by its object's name, without walking the scene: cheap enough for every frame.</summary>
    public static VirtualJoystick? FindAwake(EngineContext ctx, string name)
    {
        foreach (var j in Registry.Of(ctx).All)
            if (!j.IsDestroyed && j.GameObject.Name == name) return j;
        return null;
    }

    internal override void EngineAwake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
        Registry.Of(Context).All.Add(this);
    }

    internal override void EngineDestroy() => Registry.Of(Context).All.Remove(this);

    protected override void Awake()
    {
        Background ??= GameObject.GetComponent<RectTransform>();
        if (Handle != null) { m_HandleRest = Handle.AnchoredPosition; m_HaveRest = true; }
        if (m_Hidden) Visible = false;
        else _ = Group;
    }

    protected override void OnDisable()
    {
        m_DragPointer = int.MinValue;
        m_DragAxis = Vector2.Zero;
        if (m_Moving) { m_Moving = false; m_Axis = Vector2.Zero; OnMoveEnd.Invoke(); }
        PlaceHandle(Vector2.Zero);
    }

    // ---- pointer ----
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData e)
    {
        if (m_Deactivated || e.Button != PointerButton.Left || IsDragging) return;
        m_DragPointer = e.PointerId;
        m_DragAxis = AxisFromScreen(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId != m_DragPointer || m_Deactivated) return;
        m_DragAxis = AxisFromScreen(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != m_DragPointer) return;
        m_DragPointer = int.MinValue;
        m_DragAxis = Vector2.Zero;
    }

    /// <summary>Radius in the background's local units.</summary>
    public float EffectiveRadius
    {
        get
        {
            if (Radius > 0) return Radius;
            var bg = Background ?? GameObject.GetComponent<RectTransform>();
            if (bg == null) return 1f;
            var r = bg.m_LocalRect;
            if (r.Width <= 0 || r.Height <= 0) r = bg.Rect;
            return MathF.Max(1f, MathF.Min(r.Width, r.Height) * 0.5f);
        }
    }

    private Vector2 AxisFromScreen(Vector2 screen)
    {
        var bg = Background ?? GameObject.GetComponent<RectTransform>();
        if (bg == null || !bg.ScreenToLocal(screen, out var local)) return Vector2.Zero;
        var offset = (local - bg.Rect.Center) / EffectiveRadius;
        return ClampUnit(offset);
    }

    private static Vector2 ClampUnit(Vector2 v)
    {
        if (float.IsNaN(v.X) || float.IsNaN(v.Y)) return Vector2.Zero;
        float l = v.Length();
        return l > 1f ? v / l : v;
    }

    // ---- each frame ----
    protected override void Update()
    {
        var raw = Vector2.Zero;
        if (!m_Deactivated)
        {
            if (IsDragging) raw = m_DragAxis;
            else if (m_Script.HasValue) raw = m_Script.Value;
            else raw = DeviceAxis();
        }
        raw = ClampUnit(raw);
        if (raw.Length() < DeadZone) raw = Vector2.Zero;
        m_Axis = raw;
        AxisX.Value = AxisX.Inverted ? -raw.X : raw.X;
        AxisY.Value = AxisY.Inverted ? -raw.Y : raw.Y;
        PlaceHandle(raw);

        float dt = Context.Time.DeltaTime;
        bool deflected = raw != Vector2.Zero;
        Vector3 motion = Vector3.Zero;
        if (deflected)
        {
            if (!m_Moving) { m_Moving = true; OnMoveStart.Invoke(); }
            var scaled = new Vector2(AxisX.Value * AxisX.Speed, AxisY.Value * AxisY.Speed);
            OnMove.Invoke(scaled);
            if (Mode == JoystickMode.TurnAndMove && Target != null)
                motion = WorldDirection(scaled) * dt;
        }
        else if (m_Moving)
        {
            m_Moving = false;
            OnMoveEnd.Invoke();
        }

        if (Mode != JoystickMode.TurnAndMove || Target == null || !Target.IsActiveAndEnabled) return;
        if (ApplyGravity)
        {
            if (Target.IsGrounded && m_FallSpeed > 0) m_FallSpeed = 1f; // keep pressed onto the ground
            else m_FallSpeed += Gravity * dt;
            motion.Y -= m_FallSpeed * dt;
        }
        if (motion != Vector3.Zero)
        {
            Target.Move(motion);
            if (Target.IsGrounded) m_FallSpeed = MathF.Min(m_FallSpeed, 1f);
        }
        var flat = new Vector3(motion.X, 0, motion.Z);
        if (deflected && flat.LengthSquared() > 1e-12f) TurnTowards(Target.Transform, flat, dt);
    }

    private Vector2 DeviceAxis()
    {
        var input = Context.Input;
        var v = Vector2.Zero;
        if (UseKeyboard)
        {
            if (input.GetKey(KeyUp) || input.GetKey(Key.Up)) v.Y += 1;
            if (input.GetKey(KeyDown) || input.GetKey(Key.Down)) v.Y -= 1;
            if (input.GetKey(KeyRight) || input.GetKey(Key.Right)) v.X += 1;
            if (input.GetKey(KeyLeft) || input.GetKey(Key.Left)) v.X -= 1;
            if (v != Vector2.Zero) v = Vector2.Normalize(v);
        }
        if (UseGamepad)
        {
            // The pad reports down as positive; the stick's up is forward.
            var pad = new Vector2(input.GetAxis(GamepadAxis.LeftX), -input.GetAxis(GamepadAxis.LeftY));
            if (pad.LengthSquared() > v.LengthSquared()) v = pad;
        }
        return v;
    }

    private void PlaceHandle(Vector2 axis)
    {
        if (Handle == null) return;
        if (!m_HaveRest) { m_HandleRest = Handle.AnchoredPosition; m_HaveRest = true; }
        Handle.AnchoredPosition = m_HandleRest + axis * EffectiveRadius;
    }

    /// <summary>The stick's (x, y) as a ground direction: x along the camera's screen right, y along its heading.</summary>
    public Vector3 WorldDirection(Vector2 v)
    {
        Vector3 forward = Vector3.UnitZ, right = Vector3.UnitX;
        var camT = CameraTransform;
        Camera? cam = null;
        if (camT == null)
        {
            cam = RenderRegistry.Of(Context).MainCamera;
            camT = cam?.Transform;
        }
        else cam = camT.GameObject.GetComponent<Camera>();
        if (camT != null)
        {
            var f = camT.Forward;
            if (MathF.Abs(f.Y) > 0.999f) f = f.Y < 0 ? camT.Up : -camT.Up; // looking straight down: up on screen is ahead
            f.Y = 0;
            if (f.LengthSquared() > 1e-8f) forward = Vector3.Normalize(f);
            // Screen right comes from the view itself, so it matches what the player sees.
            Vector3 r;
            if (cam != null)
            {
                var view = cam.ViewMatrix;
                r = new Vector3(view.M11, view.M21, view.M31);
            }
            else r = camT.Right;
            r.Y = 0;
            right = r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : Vector3.Cross(forward, Vector3.UnitY);
        }
        return right * v.X + forward * v.Y;
    }

    private void TurnTowards(Transform t, Vector3 dir, float dt)
    {
        var target = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        var current = t.Rotation;
        if (TurnSpeed <= 0) { t.Rotation = target; return; }
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(current, target)));
        float angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        if (angle < 1e-3f) { t.Rotation = target; return; }
        float step = TurnSpeed * dt;
        t.Rotation = step >= angle ? target : Quaternion.Slerp(current, target, step / angle);
    }

    private sealed class Registry
    {
        public readonly List<VirtualJoystick> All = new();
        public static Registry Of(EngineContext ctx) => ctx.GetService(static _ => new Registry());
    }
}
