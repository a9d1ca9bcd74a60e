using System.Globalization;
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>
/// The task panel: the tasks of the level, ticked off and struck through when done, the one just
/// completed animated, and each task's hint behind a rewarded video in one shared hint panel.
/// </summary>
public sealed class TaskForm : UGuiForm
{
    public GameObject? taskItem;
    public Transform? taskContent;
    public GameObject? tip;
    public int currentLevel = 1;
    /// <summary>Vertical distance between two rows in the list.</summary>
    public float rowSpacing = 100f;

    private DRTask[] m_AllTasks = Array.Empty<DRTask>();
    private List<TaskItem> m_TaskItems = null!;
    private readonly List<DRTask> m_LevelTasks = new();
    public int finishID = -1;

    public IReadOnlyList<TaskItem> TaskItems => m_TaskItems;

    /// <summary>
    /// Shows the panel on a just-completed task. A panel already open (a second task done while
    /// it is up) plays that row's animation in place instead of being asked to open again.
    /// </summary>
    public static void ShowFinished(int taskId)
    {
        var ui = GameEntry.UI;
        if (ui == null) return;
        if (ui.GetUIForm(AssetUtility.GetUIFormAsset(nameof(TaskForm)))?.Logic is TaskForm { Visible: true } open)
        {
            open.finishID = taskId;
            open.RefreshList();
            return;
        }
        ui.OpenUIForm(UIFormId.TaskForm, taskId);
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_TaskItems = new List<TaskItem>();
        m_AllTasks = GameEntry.DataTable.GetDataTable<DRTask>()?.GetAllDataRows() ?? Array.Empty<DRTask>();
        // The template row only serves as the pattern of the copies.
        taskItem?.SetActive(false);
        // The rows are made with the panel (built ahead of the first task done), not when it first opens.
        RefreshList();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Ad?.ShowInterstitialAd();
        if (userData != null && int.TryParse(Convert.ToString(userData, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            finishID = id;
        RefreshList();
    }

    private void RefreshList()
    {
        m_LevelTasks.Clear();
        foreach (var task in m_AllTasks)
            if (task.Level == currentLevel) m_LevelTasks.Add(task);

        if (m_TaskItems.Count < m_LevelTasks.Count)
        {
            int missing = m_LevelTasks.Count - m_TaskItems.Count;
            for (int i = 0; i < missing; i++)
            {
                var task = m_LevelTasks[i];
                if (taskItem == null) break;
                var copy = GameObject.Instantiate(taskItem, taskContent);
                copy.SetActive(true);
                copy.Name = "TaskItem" + (m_TaskItems.Count + 1).ToString(CultureInfo.InvariantCulture);
                var item = copy.AddComponent<TaskItem>();
                item.Init(task, taskContent, tip);
                // On the keys the list starts at its first row, not at the row nearest the middle.
                if (m_TaskItems.Count == 0 && copy.GetComponentInChildren<Selectable>() is { } first) first.SelectOnOpen = true;
                if (copy.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new(0f, -rowSpacing * m_TaskItems.Count);
                m_TaskItems.Add(item);
                RefreshRow(item, task, m_TaskItems.Count);
            }

            return;
        }

        for (int i = 0; i < m_TaskItems.Count; i++)
        {
            var item = m_TaskItems[i];
            if (i >= m_LevelTasks.Count)
            {
                item.GameObject.SetActive(false);
                continue;
            }

            item.GameObject.SetActive(true);
            RefreshRow(item, m_LevelTasks[i], i + 1);
        }
    }

    // The task a completion hands over is chosen by its place in the level's list.
    private void RefreshRow(TaskItem item, DRTask task, int position)
    {
        if (finishID == position)
        {
            item.RefreshFinish(task);
            finishID = -1;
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
