namespace Marshwick.Engine.UI;

public enum SelectionTransition { None, ColorTint, SpriteSwap }

/// <summary>Tints of a control's target graphic by state.</summary>
public sealed class ColorBlock : IDeepCloneable
{
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier = 1f;
    /// <summary>Seconds a tint change takes (real time, so a paused game still shows presses).</summary>
    public float FadeDuration = 0.1f;

    public object CloneDeep(Func<object, object> remap) => MemberwiseClone();
}

/// <summary>Sprites of a control's target image by state (null keeps the normal sprite).</summary>
public sealed class SpriteState : IDeepCloneable
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? DisabledSprite;

    public object CloneDeep(Func<object, object> remap) => MemberwiseClone();
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Whether keyboard and gamepad focus can reach a control.</summary>
public enum NavigationMode { Automatic, None }

/// <summary>
/// Base of buttons and toggles: interactable switch (also off under a non-interactable canvas
/// group), and a transition on the target graphic for normal, highlighted, pressed and disabled.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool m_Interactable = true;
    public SelectionTransition Transition = SelectionTransition.ColorTint;
    public Graphic? TargetGraphic;
    public ColorBlock Colors = new();
    public SpriteState SpriteState = new();
    /// <summary>None keeps arrow keys and pad focus off the control (a HUD played with its own keys).</summary>
    public NavigationMode Navigation = NavigationMode.Automatic;
    /// <summary>Takes the focus first when its screen comes up under keyboard or gamepad play.</summary>
    public bool SelectOnOpen;

    [NonCloned] private bool m_Hovered, m_Pressed;
    [NonCloned] private SelectionState m_Shown = (SelectionState)(-1);
    [NonCloned] private Color m_From, m_To;
    [NonCloned] private float m_FadeT = 1f;
    [NonCloned] private Sprite? m_NormalSprite;
    [NonCloned] private bool m_HaveNormalSprite;

    public bool Interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    /// <summary>Interactable and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => m_Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public SelectionState CurrentState
        => !IsInteractable() ? SelectionState.Disabled
            : m_Pressed && m_Hovered ? SelectionState.Pressed
            : m_Pressed ? SelectionState.Highlighted
            : m_Hovered ? SelectionState.Highlighted
            : SelectionState.Normal;

    protected bool IsPressed => m_Pressed;
    protected bool IsHovered => m_Hovered;

    protected override void Awake()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState(instant: true);

    protected override void OnDisable()
    {
        m_Hovered = m_Pressed = false;
        if (TargetGraphic != null && Transition == SelectionTransition.ColorTint) TargetGraphic.Tint = Color.White;
        RestoreSprite();
        m_Shown = (SelectionState)(-1);
    }

    protected override void Update()
    {
        if (CurrentState != m_Shown) ApplyState(instant: false);
        if (m_FadeT < 1f && TargetGraphic != null)
        {
            float d = Colors.FadeDuration;
            m_FadeT = d <= 0 ? 1f : MathF.Min(1f, m_FadeT + Context.Time.UnscaledDeltaTime / d);
            TargetGraphic.Tint = Color.Lerp(m_From, m_To, m_FadeT);
        }
    }

    private void ApplyState(bool instant)
    {
        var state = CurrentState;
        m_Shown = state;
        var g = TargetGraphic;
        if (g == null) return;
        if (Transition == SelectionTransition.ColorTint)
        {
            var c = state switch
            {
                SelectionState.Highlighted => Colors.HighlightedColor,
                SelectionState.Pressed => Colors.PressedColor,
                SelectionState.Disabled => Colors.DisabledColor,
                _ => Colors.NormalColor,
            } * Colors.ColorMultiplier;
            m_From = g.Tint;
            m_To = c;
            m_FadeT = instant || Colors.FadeDuration <= 0 ? 1f : 0f;
            if (m_FadeT >= 1f) g.Tint = c;
        }
        else if (Transition == SelectionTransition.SpriteSwap && g is Image img)
        {
            if (!m_HaveNormalSprite) { m_NormalSprite = img.Sprite; m_HaveNormalSprite = true; }
            img.Sprite = state switch
            {
                SelectionState.Highlighted => SpriteState.HighlightedSprite ?? m_NormalSprite,
                SelectionState.Pressed => SpriteState.PressedSprite ?? m_NormalSprite,
                SelectionState.Disabled => SpriteState.DisabledSprite ?? m_NormalSprite,
                _ => m_NormalSprite,
            };
        }
    }

    private void RestoreSprite()
    {
        if (m_HaveNormalSprite && TargetGraphic is Image img) img.Sprite = m_NormalSprite;
        m_HaveNormalSprite = false;
    }

    public virtual void OnPointerEnter(PointerEventData e) { m_Hovered = true; }
    public virtual void OnPointerExit(PointerEventData e) { m_Hovered = false; }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        m_Pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        m_Pressed = false;
    }
}

/// <summary>A push button: a left click while interactable runs <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>
/// An on/off switch. Switching it reports the new state; in a group, switching one on
/// switches the others off first, so their "off" arrives before its "on".
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool m_IsOn;
    private ToggleGroup? m_Group;
    /// <summary>Shown while on (the check mark), hidden while off.</summary>
    public Graphic? Graphic;
    public UiEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            if (m_Group == value) return;
            m_Group?.Unregister(this);
            m_Group = value;
            if (m_Group != null && IsActiveAndEnabled)
            {
                m_Group.Register(this);
                if (m_IsOn) m_Group.NotifyToggleOn(this, notify: true);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        if (m_Group != null && IsActiveAndEnabled)
        {
            if (m_IsOn) m_Group.NotifyToggleOn(this, notify);
            else if (!m_Group.AllowSwitchOff && !m_Group.AnyTogglesOn())
            {
                // The last one on in a group that needs one stays on.
                m_IsOn = true;
                return;
            }
        }
        ShowMark();
        if (notify) OnValueChanged.Invoke(m_IsOn);
    }

    private void ShowMark()
    {
        if (Graphic != null) Graphic.Tint = m_IsOn ? Color.White : new Color(1, 1, 1, 0);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowMark();
        if (m_Group != null)
        {
            m_Group.Register(this);
            if (m_IsOn) m_Group.NotifyToggleOn(this, notify: false);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_Group?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        IsOn = !m_IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on; without <see cref="AllowSwitchOff"/> exactly one.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;
    [NonCloned] private List<Toggle>? m_Toggles;

    private List<Toggle> Toggles => m_Toggles ??= new List<Toggle>();

    internal void Register(Toggle t) { if (!Toggles.Contains(t)) Toggles.Add(t); }
    internal void Unregister(Toggle t) => m_Toggles?.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in Toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in Toggles) if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => Toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in Toggles.ToArray())
        {
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = allow;
    }

    protected override void Start() => EnsureValidState();

    /// <summary>A group that needs one toggle on turns its first one on; extra ones go off.</summary>
    public void EnsureValidState()
    {
        var list = Toggles;
        if (!AllowSwitchOff && !AnyTogglesOn() && list.Count > 0) list[0].IsOn = true;
        Toggle? first = null;
        foreach (var t in list.ToArray())
        {
            if (!t.IsOn) continue;
            if (first == null) first = t;
            else t.IsOn = false;
        }
    }
}
