/*
 * Runs one row of the task list, from its text and finished look to its completion animation and
 * hint request. TaskForm adds the component to a copied template, calls Init once, then calls
 * Refresh on each layout, or RefreshFinish when the row's task has just been completed; a later
 * layout may hand the same row another task. A hint takes a round trip: the click asks for a video
 * under TipKey, and a TipRewardEventArgs carrying that key opens the panel all rows share.
 */
using System.Globalization;
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// One row of the task panel: the task text, the finished mark and strike-through, and the hint
/// button that asks for a rewarded video before the hint shows in the shared hint panel.
/// </summary>
public sealed class TaskItem : Component
{
    public const string NoTipKey = "Task.NoTip";
    public const string NoTip = "无";
    private static readonly Color Finished = new(0.25f, 0.62f, 0.2f);

    private DRTask? m_DrTask;
    private Text? m_Content;
    private Button? m_Button;
    private GameObject? m_Mark;
    private Image? m_FinishLine;
    private GameObject? m_tip;
    private Text? m_TextTipContent;
    private Sequence? sequence;
    /// <summary>
    /// The label's resting colour, read in Init before anything tints it; Refresh restores it and
    /// the animation ends on it.
    /// </summary>
    private Color m_ContentColor = Color.Black;
    private bool m_Subscribed;
    private readonly EventHandler<GameEventArgs> m_OnTipReward;

    public TaskItem()
    {
        m_OnTipReward = OnTipReward;
    }

    public DRTask? DrTask => m_DrTask;
    public Text? Content => m_Content;
    public GameObject? Mark => m_Mark;
    public Image? FinishLine => m_FinishLine;
    public Sequence? FinishSequence => sequence;

    /// <summary>
    /// Follows the task the row shows now, so it changes when the row is reused; the id counts as 0
    /// while there is no task.
    /// </summary>
    public string TipKey => string.Format(CultureInfo.InvariantCulture, Constant.Setting.TaskTipArgs, m_DrTask?.Id ?? 0);

    protected override void Awake()
    {
        GameEntry.Event.Subscribe(TipRewardEventArgs.EventId, m_OnTipReward);
        m_Subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed) GameEntry.Event?.Unsubscribe(TipRewardEventArgs.EventId, m_OnTipReward);
        m_Subscribed = false;
        sequence?.Kill();
    }

    /// <summary>
    /// Call once per row: a second call would add another click listener and replace the sequence
    /// without killing the first. With a null parent only the task is stored, so the row has no
    /// label, button or animation.
    /// </summary>
    public void Init(DRTask drTask, Transform? parent, GameObject? tip)
    {
        m_DrTask = drTask;
        if (parent == null) return;
        Transform.SetParent(parent, false);
        Transform.LocalScale = Vector3.One;
        m_Content = GetComponentInChildren<Text>(includeInactive: true);
        if (m_Content != null) m_ContentColor = m_Content.Color;
        m_Button = GetComponentInChildren<Button>(includeInactive: true);
        m_Mark = Transform.Find("Content/Background")?.GameObject;
        m_FinishLine = Transform.Find("Content/TaskContent/FinishLineImg")?.GameObject.GetComponent<Image>();
        m_tip = tip;
        m_TextTipContent = tip != null && tip.Transform.ChildCount > 0 ? tip.Transform.GetChild(0).GameObject.GetComponent<Text>() : null;
        Refresh(drTask);

        if (m_Button != null) m_Button.OnClick.AddListener(OnBtnTipClick);
        else Log.Error($"{Name} do not have component Button.");

        // Real time: the panel may open over a paused level.
        sequence = Tween.Sequence().SetAutoKill(false).SetAutoPlay(false).SetUpdate(true);
        sequence.AppendInterval(0.01f);
        // Refresh has already drawn a finished row's line at full scale, so it is folded to zero
        // width here for the last step to draw it again. With label and line present the whole run
        // takes 0.01 + 1 + 1 + 0.6 = 2.61 seconds.
        sequence.AppendCallback(() => SetLineScale(new Vector3(0f, 1f, 1f)));
        if (m_Content != null)
        {
            sequence.Append(m_Content.TweenColor(Finished, 1f));
            sequence.Append(m_Content.TweenColor(m_ContentColor, 1f));
        }
        if (m_FinishLine != null) sequence.Append(m_FinishLine.Transform.TweenScale(Vector3.One, 0.6f));
    }

    public void Refresh(DRTask? drTask)
    {
        if (drTask == null)
        {
            Log.Error("drTask is null.");
            return;
        }

        m_DrTask = drTask;
        // Written onto the table row itself, from the recorded progress, so the mark and line
        // below follow what is recorded.
        drTask.isFinished = TaskProgress.IsFinished(drTask.Id);
        if (m_Content != null)
        {
            m_Content.Value = drTask.TaskContent;
            m_Content.Color = m_ContentColor;
            // Has to come after the new text is set, because the line is measured from it.
            FitLineToText();
        }
        m_Mark?.SetActive(drTask.isFinished);
        SetLineScale(drTask.isFinished ? Vector3.One : new Vector3(0f, 1f, 1f));
        if (m_tip == null) Log.Error("未获取到");
    }

    public void RefreshFinish(DRTask drTask)
    {
        Refresh(drTask);
        sequence?.Restart();
    }

    /// <summary>
    /// Puts this row's hint into the shared hint panel. Only the row whose hint is unlocked writes
    /// it, so a refresh of the list never swaps the hint up on screen for another row's.
    /// </summary>
    public void RefreshTipsContent()
    {
        if (m_tip == null)
        {
            Log.Error("未获取到");
            return;
        }
        if (m_TextTipContent != null && m_DrTask != null) m_TextTipContent.Value = TipText(m_DrTask);
    }

    /// <summary>The hint as shown: "null" means the task has none.</summary>
    public static string TipText(DRTask task) => task.TaskTip == "null" ? UGuiForm.GetString(NoTipKey, NoTip) : task.TaskTip;

    private void OnBtnTipClick()
    {
        if (m_tip == null)
        {
            Log.Error("未获取到");
            return;
        }
        GameEntry.Ad?.ShowRewardedVideoAd(TipKey);
    }

    private void OnTipReward(object? sender, GameEventArgs e)
    {
        // Each subscribed row hears the event; comparing keys leaves the one showing that task to
        // answer.
        if (e is not TipRewardEventArgs reward || m_DrTask == null || reward.tipID != TipKey) return;
        if (m_tip == null) return;
        m_tip.SetActive(true);
        RefreshTipsContent();
    }

    private void SetLineScale(Vector3 scale)
    {
        if (m_FinishLine != null) m_FinishLine.Transform.LocalScale = scale;
    }

    // The strike-through spans the words, not the whole label.
    private void FitLineToText()
    {
        if (m_FinishLine == null || m_Content == null) return;
        var line = m_FinishLine.RectTransform;
        // Text 240 wide in a 400 wide label gives a line of 256; text 500 wide is capped at the
        // label and gives 416. A width of zero or less keeps the line's previous size.
        float width = MathF.Min(m_Content.PreferredWidth, m_Content.RectTransform.Rect.Width);
        if (width <= 0f) return;
        line.SizeDelta = line.SizeDelta with { X = width + 16f };
    }
}
