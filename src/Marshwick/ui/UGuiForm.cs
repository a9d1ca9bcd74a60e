using System.Collections;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Base of every form: fills its group's layer, sorts its canvases under the group's range,
/// localises its labels once, fades in on open and resume and out on close.
/// </summary>
public abstract class UGuiForm : UIFormLogic, ICancelHandler
{
    /// <summary>The buttons that go back, by the names the form assets give them; the first one shown is pressed on Esc or B.</summary>
    public static readonly string[] BackButtonNames = { "BtnClose", "BtnBack", "BtnCancel" };

    public const int DepthFactor = 100;
    private const float FadeTime = 0.3f;

    // One main font per running game (per engine context), so games side by side do not share it.
    private sealed class MainFontSlot { public Font? Font; }
    private static MainFontSlot FontSlot => EngineContext.Current.GetService(static _ => new MainFontSlot());

    private Canvas m_CachedCanvas = null!;
    private CanvasGroup m_CanvasGroup = null!;
    private readonly List<Canvas> m_CachedCanvasContainer = new();
    private readonly List<Text> m_CachedTexts = new();
    private bool m_FadingOut;
    private long m_FadeOutFrame = -1;
    private bool m_HoldsPause;

    public int OriginalDepth { get; set; }

    public int Depth => m_CachedCanvas.SortingOrder;

    /// <summary>The font every form's labels use from now on.</summary>
    public static Font? MainFont => EngineContext.CurrentOrNull == null ? null : FontSlot.Font;

    protected CanvasGroup CanvasGroup => m_CanvasGroup;

    /// <summary>The form's own alpha (fades drive it).</summary>
    public float CanvasGroupAlpha => m_CanvasGroup.Alpha;

    /// <summary>Closing: its fade-out runs, and the UI manager closes it when the fade ends.</summary>
    public bool IsFadingOut => m_FadingOut;

    /// <summary>
    /// Whether the form takes the keys: while open, and on the frame its close began (that press
    /// was its own). Fading out, it leaves them to what lies under it, so the next Esc counts.
    /// </summary>
    public bool TakesKeys => !m_FadingOut || m_FadeOutFrame == Context.Time.FrameCount;

    public void Close()
    {
        Log.Info($"关闭界面......{GetType().Name}");
        StopAllCoroutines();
        if (GameObject.ActiveInHierarchy) StartCloseCo();
    }

    public void Close(bool ignoreFade)
    {
        StopAllCoroutines();
        m_FadingOut = false;
        if (ignoreFade) GameEntry.UI.CloseUIForm(this);
        else if (GameObject.ActiveInHierarchy) StartCloseCo();
    }

    private void StartCloseCo()
    {
        m_FadingOut = true;
        m_FadeOutFrame = Context.Time.FrameCount;
        // Going away: its buttons take no more presses.
        m_CanvasGroup.Interactable = false;
        StartCoroutine(CloseCo(FadeTime));
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        ReleasePause();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Whether this form holds the level's time still (see <see cref="HoldPause"/>).</summary>
    public bool HoldsPause => m_HoldsPause;

    /// <summary>
    /// The level's time (the gardener, physics, animations) stands still while this form is up; the
    /// hold ends when the form closes, or earlier with <see cref="ReleasePause"/>.
    /// </summary>
    protected void HoldPause()
    {
        if (m_HoldsPause) return;
        m_HoldsPause = true;
        Context.Time.Pause(this);
    }

    protected void ReleasePause()
    {
        if (!m_HoldsPause) return;
        m_HoldsPause = false;
        Context.Time.Resume(this);
    }

    /// <summary>
    /// Called back while fading out (something new to show): the close is called off and the form
    /// fades back in from where it was, keys and taps live again.
    /// </summary>
    protected bool CancelClose()
    {
        if (!m_FadingOut || !GameObject.ActiveInHierarchy) return false;
        StopAllCoroutines();
        m_FadingOut = false;
        m_CanvasGroup.Interactable = true;
        StartCoroutine(m_CanvasGroup.FadeToAlpha(1f, FadeTime));
        return true;
    }

    /// <summary>
    /// A text the code supplies, in the player's language when the dictionary has the key; the
    /// fallback (the game's original wording) otherwise.
    /// </summary>
    public static string GetString(string key, string fallback)
    {
        var localization = GameEntry.Localization;
        return localization != null && localization.HasRawString(key) ? localization.GetString(key) : fallback;
    }

    /// <summary>Esc or the pad's B: the form's back button, as if tapped. A form without one stays.</summary>
    public virtual void OnCancel()
    {
        foreach (var name in BackButtonNames)
        {
            var t = Transform.FindDeep(name);
            if (t == null || !t.GameObject.ActiveInHierarchy) continue;
            var button = t.GameObject.GetComponent<Selectable>();
            if (button != null && !button.IsInteractable()) continue;
            EventSystem.Of(Context).Submit(t.GameObject);
            return;
        }
    }

    /// <summary>The standard click.</summary>
    public void PlayUiSound() => PlayUISound(Constant.IdInterval.UiSound + 1);

    public void PlayUISound(int uiSoundId) => GameEntry.Sound.PlayUISound(uiSoundId);

    public static void SetMainFont(Font? mainFont)
    {
        if (mainFont == null)
        {
            Log.Error("Main font is invalid.");
            return;
        }

        FontSlot.Font = mainFont;
        var ctx = EngineContext.Current;
        UiAssets.Of(ctx).DefaultFont = mainFont;

        // One label with the font makes its data load before the first form needs it.
        var go = ctx.CreateObject("Font");
        go.AddComponent<RectTransform>();
        go.AddComponent<Text>().Font = mainFont;
        GameObject.Destroy(go);
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);

        m_CachedCanvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        m_CachedCanvas.OverrideSorting = true;
        OriginalDepth = m_CachedCanvas.SortingOrder;

        m_CanvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

        var transform = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        transform.AnchorMin = new(0f, 0f);
        transform.AnchorMax = new(1f, 1f);
        transform.AnchoredPosition = new(0f, 0f);
        transform.SizeDelta = new(0f, 0f);

        if (GetComponent<GraphicRaycaster>() == null) GameObject.AddComponent<GraphicRaycaster>();

        var localization = GameEntry.Localization;
        GameObject.GetComponentsInChildren(m_CachedTexts, includeInactive: true);
        foreach (var text in m_CachedTexts)
        {
            if (MainFont is { } font) text.Font = font;
            if (!string.IsNullOrEmpty(text.Value) && localization != null) text.Value = localization.GetString(text.Value);
        }

        m_CachedTexts.Clear();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_FadingOut = false;
        m_CanvasGroup.Interactable = true;
        m_CanvasGroup.Alpha = 0f;
        StopAllCoroutines();
        StartCoroutine(m_CanvasGroup.FadeToAlpha(1f, FadeTime));
    }

    protected override void OnPause()
    {
        base.OnPause();
        // The form that opened above (the menu over the level list it replaces) hides this one and
        // so stops its fade-out: finish the close, or the form would stay open, hidden, for good.
        if (!m_FadingOut) return;
        m_FadingOut = false;
        Context.Resources.Post(() => { if (!IsDestroyed && Available) GameEntry.UI.CloseUIForm(this); });
    }

    protected override void OnResume()
    {
        base.OnResume();
        m_FadingOut = false;
        m_CanvasGroup.Interactable = true;
        m_CanvasGroup.Alpha = 0f;
        StopAllCoroutines();
        if (GameObject.ActiveInHierarchy) StartCoroutine(m_CanvasGroup.FadeToAlpha(1f, FadeTime));
    }

    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        int oldDepth = Depth;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        int deltaDepth = UGuiGroupHelper.DepthFactor * uiGroupDepth + DepthFactor * depthInUIGroup - oldDepth + OriginalDepth;
        GameObject.GetComponentsInChildren(m_CachedCanvasContainer, includeInactive: true);
        foreach (var canvas in m_CachedCanvasContainer) canvas.SortingOrder += deltaDepth;
        m_CachedCanvasContainer.Clear();
    }

    private IEnumerator CloseCo(float duration)
    {
        yield return StartCoroutine(m_CanvasGroup.FadeToAlpha(0f, duration));
        m_FadingOut = false;
        GameEntry.UI.CloseUIForm(this);
    }
}
