using System.Globalization;
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>
/// The task panel: the tasks of the level being played, ticked off and struck through when done,
/// the ones just completed animated, and each task's hint behind a rewarded video in one shared
/// hint panel. The level's time stands still while it is up. Opened by a completion it closes by
/// itself a little after its animation, unless the player takes it in hand; then the chapter's
/// card follows when that completion finished the chapter.
/// </summary>
public sealed class TaskForm : UGuiForm
{
    /// <summary>Seconds the panel stays up after a completion's animation before it goes by itself.</summary>
    public const float AutoCloseSeconds = 2.5f;

    public GameObject? taskItem;
    public Transform? taskContent;
    public GameObject? tip;
    /// <summary>The level whose tasks are listed: the number of the level being played, set on every opening.</summary>
    public int currentLevel = 1;
    /// <summary>Vertical distance between two rows in the list; rows close up when a long list would overflow.</summary>
    public float rowSpacing = 100f;

    private DRTask[] m_AllTasks = Array.Empty<DRTask>();
    private List<TaskItem> m_TaskItems = null!;
    private readonly List<DRTask> m_LevelTasks = new();
    // Tasks handed over by completions whose rows have not animated yet: none is lost, several may play at once.
    private readonly List<int> m_Finishing = new(4);
    /// <summary>The last task id handed over by a completion; −1 once its row has animated.</summary>
    public int finishID = -1;

    private readonly Action<PointerEventData, GameObject?> m_OnPointerPressed;
    private bool m_AutoClose;
    private float m_AutoCloseLeft;
    private long m_OpenedFrame;
    private Selectable? m_LastFocus;

    public TaskForm()
    {
        m_OnPointerPressed = OnPointerPressed;
    }

    public IReadOnlyList<TaskItem> TaskItems => m_TaskItems;

    /// <summary>Whether the panel will close by itself (opened by a completion and not touched since).</summary>
    public bool AutoCloses => m_AutoClose;

    /// <summary>
    /// Shows the panel on a just-completed task of the level being played. A panel already up
    /// plays that row's animation in place; one fading out comes back for it; one still loading
    /// plays it once open.
    /// </summary>
    public static void ShowFinished(int taskId)
    {
        var ui = GameEntry.UI;
        if (ui == null) return;
        string asset = AssetUtility.GetUIFormAsset(nameof(TaskForm));
        if (ui.GetUIForm(asset)?.Logic is TaskForm { Visible: true } open)
        {
            open.Finish(taskId);
            return;
        }
        if (ui.IsLoadingUIForm(asset))
        {
            Pending.Of(EngineContext.Current).Add(taskId);
            return;
        }
        ui.OpenUIForm(UIFormId.TaskForm, taskId);
    }

    // Completions that arrived while the panel was still loading.
    private sealed class Pending
    {
        public readonly List<int> Ids = new(4);
        public static Pending Of(EngineContext ctx) => ctx.GetService(static _ => new Pending());
        public void Add(int id) { if (!Ids.Contains(id)) Ids.Add(id); }
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_TaskItems = new List<TaskItem>();
        m_AllTasks = GameEntry.DataTable.GetDataTable<DRTask>()?.GetAllDataRows() ?? Array.Empty<DRTask>();
        // The template row only serves as the pattern of the copies.
        taskItem?.SetActive(false);
        // The rows are made with the panel (built ahead of the first task done), not when it first opens.
        currentLevel = ChapterProgress.CurrentLevel;
        RefreshList();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        HoldPause();
        GameEntry.Ad?.ShowInterstitialAd();
        m_AutoClose = false;
        m_OpenedFrame = Context.Time.FrameCount;
        m_LastFocus = null;
        EventSystem.Of(Context).PointerPressed += m_OnPointerPressed;
        currentLevel = ChapterProgress.CurrentLevel;
        if (userData != null && int.TryParse(Convert.ToString(userData, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            AddFinishing(id);
        var pending = Pending.Of(Context).Ids;
        foreach (int waiting in pending) AddFinishing(waiting);
        pending.Clear();
        RefreshList();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_AutoClose = false;
        EventSystem.Of(Context).PointerPressed -= m_OnPointerPressed;
        base.OnClose(isShutdown, userData);
        // Closed by the player before the animation was over: the chapter's card still comes.
        if (!isShutdown) ChapterProgress.Of(Context).ShowPendingCard();
    }

    /// <summary>A completion while the panel is up (or fading out): its row animates where it is seen.</summary>
    public void Finish(int taskId)
    {
        CancelClose();
        AddFinishing(taskId);
        RefreshList();
    }

    private void AddFinishing(int taskId)
    {
        finishID = taskId;
        if (!m_Finishing.Contains(taskId)) m_Finishing.Add(taskId);
        // Opened by a completion: it goes by itself unless the player takes it in hand.
        m_AutoClose = true;
        m_AutoCloseLeft = AutoCloseSeconds;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (IsFadingOut) return;
        var input = Context.Input;
        // The key that opens the list closes it; the press that opened it is not counted twice.
        if (Context.Time.FrameCount > m_OpenedFrame && TakesKeys
            && (input.GetKeyDown(KeyBindings.Get(ControlAction.Tasks)) || input.GetGamepadButtonDown(GamepadButton.Select)))
        {
            OnBtnCloseClick();
            return;
        }
        if (!m_AutoClose) return;
        var focus = UiNavigator.Of(Context).Selected;
        if (input.AnyPressDown || (m_LastFocus != null && focus != m_LastFocus))
        {
            m_AutoClose = false;
            return;
        }
        m_LastFocus = focus;
        if (IsAnimating()) return;
        // The chapter's last task: its card follows the tick at once.
        if (ChapterProgress.Of(Context).PendingCard != 0) m_AutoCloseLeft = 0f;
        m_AutoCloseLeft -= realElapseSeconds;
        if (m_AutoCloseLeft > 0f) return;
        m_AutoClose = false;
        Close();
    }

    // A tap on the panel (a hint, a row) takes it in hand: it stays until closed.
    private void OnPointerPressed(PointerEventData e, GameObject? hit)
    {
        if (hit != null && hit.Transform.IsChildOf(Transform)) m_AutoClose = false;
    }

    private bool IsAnimating()
    {
        foreach (var item in m_TaskItems)
            if (item.FinishSequence is { IsPlaying: true }) return true;
        return false;
    }

    private void RefreshList()
    {
        m_LevelTasks.Clear();
        foreach (var task in m_AllTasks)
            if (task.Level == currentLevel) m_LevelTasks.Add(task);

        // Rows are made as the longest list needs them and reused for every level's list.
        while (m_TaskItems.Count < m_LevelTasks.Count && taskItem != null)
        {
            var task = m_LevelTasks[m_TaskItems.Count];
            var copy = GameObject.Instantiate(taskItem, taskContent);
            copy.SetActive(true);
            copy.Name = "TaskItem" + (m_TaskItems.Count + 1).ToString(CultureInfo.InvariantCulture);
            var item = copy.AddComponent<TaskItem>();
            item.Init(task, taskContent, tip);
            // On the keys the list starts at its first row, not at the row nearest the middle.
            if (m_TaskItems.Count == 0 && copy.GetComponentInChildren<Selectable>() is { } first) first.SelectOnOpen = true;
            m_TaskItems.Add(item);
        }

        float spacing = RowSpacing(m_LevelTasks.Count);
        for (int i = 0; i < m_TaskItems.Count; i++)
        {
            var item = m_TaskItems[i];
            if (i >= m_LevelTasks.Count)
            {
                item.GameObject.SetActive(false);
                continue;
            }

            item.GameObject.SetActive(true);
            if (item.GameObject.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = new(0f, -spacing * i);
                item.Transform.LocalScale = new System.Numerics.Vector3(MathF.Min(1f, spacing / rowSpacing));
            }
            RefreshRow(item, m_LevelTasks[i]);
        }
    }

    private float RowSpacing(int rows)
    {
        float room = taskContent?.GameObject.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;
        return rows > 0 && room > 0f ? MathF.Min(rowSpacing, room / rows) : rowSpacing;
    }

    // A completion hands over its task id; the row showing that task animates.
    private void RefreshRow(TaskItem item, DRTask task)
    {
        if (m_Finishing.Remove(task.Id))
        {
            item.RefreshFinish(task);
            if (m_Finishing.Count == 0) finishID = -1;
        }
        else item.Refresh(task);
    }

    public void OnBtnCloseClick()
    {
        PlayUiSound();
        Close();
    }

    /// <summary>Esc or B puts a hint away first; with none up it closes the panel.</summary>
    public override void OnCancel()
    {
        if (tip is { ActiveSelf: true })
        {
            OnTipCloseClick();
            return;
        }
        base.OnCancel();
    }

    /// <summary>Bound to the hint panel: a tap anywhere on it puts it away.</summary>
    public void OnTipCloseClick()
    {
        PlayUiSound();
        tip?.SetActive(false);
    }
}
