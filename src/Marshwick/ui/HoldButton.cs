using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>
/// A button that reports when a finger goes down on it and when it lifts (a held control such as
/// the run button), rather than a click.
/// </summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public UiEvent OnDown = new();
    public UiEvent OnUp = new();
    /// <summary>Tint while held, so a held key and a held finger look the same.</summary>
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);

    [NonCloned] private int m_Pointer = int.MinValue;
    [NonCloned] private bool m_KeyHeld;
    [NonCloned] private Graphic? m_Graphic;
    [NonCloned] private Color m_RestColor;

    public bool IsHeld => m_Pointer != int.MinValue || m_KeyHeld;

    protected override void Awake()
    {
        m_Graphic = GetComponent<Graphic>();
        if (m_Graphic != null) m_RestColor = m_Graphic.Color;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || m_Pointer != int.MinValue) return;
        bool wasHeld = IsHeld;
        m_Pointer = e.PointerId;
        if (!wasHeld) Down();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != m_Pointer) return;
        m_Pointer = int.MinValue;
        if (!IsHeld) Up();
    }

    /// <summary>A keyboard key or pad button standing in for the finger.</summary>
    public void SetKeyHeld(bool held)
    {
        if (held == m_KeyHeld) return;
        bool wasHeld = IsHeld;
        m_KeyHeld = held;
        if (!wasHeld && IsHeld) Down();
        else if (wasHeld && !IsHeld) Up();
    }

    protected override void OnDisable()
    {
        // A form that closes under a finger must not leave the goose running.
        bool wasHeld = IsHeld;
        m_Pointer = int.MinValue;
        m_KeyHeld = false;
        if (wasHeld) Up();
    }

    private void Down()
    {
        if (m_Graphic != null) m_Graphic.Color = m_RestColor * PressedColor;
        OnDown.Invoke();
    }

    private void Up()
    {
        if (m_Graphic != null) m_Graphic.Color = m_RestColor;
        OnUp.Invoke();
    }
}
