/*
 * Polls a scene change while it runs: OnOpen takes the procedure from userData, OnUpdate reads its
 * LoadProgress on each update, and both hand the value to Show, which fills the bar and the text.
 * OnClose drops the procedure. The caption picture moves on its own clock, whatever the progress
 * does.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>The loading screen: a bar and a percentage following the scene change's progress.</summary>
public sealed class ChangeSceneForm : UGuiForm
{
    private ProcedureChangeScene? m_ProcedureChangeScene;

    public Image? _loadProgressSlider;
    public Text? _loadProgressText;
    public Image? _loadTextImage;

    // The text is rebuilt only when the progress moves.
    private float m_ShownProgress = -1f;

    // The caption picture hops while the scene loads.
    private const float HopHeight = 18f;
    private const float HopSpeed = 7f;
    private RectTransform? m_HopTransform;
    private Vector2 m_HopBase;
    private float m_HopTime;

    public ProcedureChangeScene? ProcedureChangeScene => m_ProcedureChangeScene;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        _loadTextImage?.SetSpriteByLanguage("Load", "load_icon_loading", false);
        m_HopTransform = _loadTextImage?.RectTransform;
        // The rest position is read once, and OnUpdate offsets from it instead of from the current
        // position, so the hops can't add up to a drift.
        if (m_HopTransform != null) m_HopBase = m_HopTransform.AnchoredPosition;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // A loading screen covers the torn-down scene at once; it only fades when it closes.
        StopAllCoroutines();
        CanvasGroup.Alpha = 1f;
        m_ProcedureChangeScene = (ProcedureChangeScene?)userData;
        // A value no progress of 0 or more equals, so the first Show of this opening draws even if
        // the last opening ended on the same number.
        m_ShownProgress = -1f;
        if (m_ProcedureChangeScene == null)
        {
            Log.Error("ProcedureChangeScene is invalid when open ChangeSceneForm.");
            return;
        }

        Show(m_ProcedureChangeScene.LoadProgress);
    }

    protected override void OnResume()
    {
        base.OnResume();
        StopAllCoroutines();
        CanvasGroup.Alpha = 1f;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_ProcedureChangeScene != null) Show(m_ProcedureChangeScene.LoadProgress);
        if (m_HopTransform != null)
        {
            m_HopTime += realElapseSeconds;
            // The absolute value folds the sine into hops that never dip below the rest position.
            // With speed 7 a hop lasts pi / 7, about 0.45 seconds, and peaks 18 units up.
            m_HopTransform.AnchoredPosition = m_HopBase + new Vector2(0f, HopHeight * MathF.Abs(MathF.Sin(m_HopTime * HopSpeed)));
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_ProcedureChangeScene = null;
        base.OnClose(isShutdown, userData);
    }

    private void Show(float progress)
    {
        if (progress == m_ShownProgress) return;
        m_ShownProgress = progress;
        string text = ProcedureChangeScene.FormatProgress(progress);
        if (_loadProgressSlider == null || _loadProgressText == null)
        {
            // The arguments are used out of order: {2}, the progress text, lands between the
            // opening and closing colour tags.
            Log.Info(string.Format("{0}加载场景的进度是：{2}{1}", "<color=blue>", "</color>", text));
            return;
        }

        _loadProgressSlider.FillAmount = progress;
        _loadProgressText.Value = text;
    }
}
