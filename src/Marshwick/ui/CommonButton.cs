/*
 * Drives the alpha of one CanvasGroup from pointer events and raises OnHover on entering and
 * OnClick on pressing. Entering and leaving fade over FadeTime, while press and release set the
 * alpha at once. Each handler ignores events that are not for the left button.
 */
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>A picture button that dims on hover and press; its click fires on press.</summary>
public sealed class CommonButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private const float FadeTime = 0.3f;
    private const float OnHoverAlpha = 0.7f;
    private const float OnClickAlpha = 0.6f;

    private UiEvent m_OnHover = new();
    private UiEvent m_OnClick = new();

    private CanvasGroup m_CanvasGroup = null!;

    public UiEvent OnHover => m_OnHover;
    public UiEvent OnClick => m_OnClick;

    protected override void Awake()
    {
        m_CanvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        // Set after the fades are stopped, so a button disabled half-way through one is fully
        // opaque when it is enabled again.
        m_CanvasGroup.Alpha = 1f;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // Ends the earlier fade first; otherwise two coroutines would write the same alpha.
        StopAllCoroutines();
        StartCoroutine(m_CanvasGroup.FadeToAlpha(OnHoverAlpha, FadeTime));
        m_OnHover.Invoke();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        StopAllCoroutines();
        StartCoroutine(m_CanvasGroup.FadeToAlpha(1f, FadeTime));
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        m_CanvasGroup.Alpha = OnClickAlpha;
        m_OnClick.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // Goes back to the hover level, not to 1; OnPointerExit does the rest.
        m_CanvasGroup.Alpha = OnHoverAlpha;
    }
}
