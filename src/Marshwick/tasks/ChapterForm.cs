using System.Globalization;
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>
/// The card of a finished chapter: its name, its tasks ticked, a fanfare; "Next chapter" starts
/// the next level as the level list does, "Keep playing" (or Esc) goes back to the level. The
/// level's time stands still while it is up.
/// </summary>
public sealed class ChapterForm : UGuiForm
{
    public const string TitleKey = "Chapter.Complete";
    public const string NameKey = "Chapter.Name{0}";
    /// <summary>The level list's names: "Level.Name1" is "Chapter 1".</summary>
    public const string LevelNameKey = "Level.Name";
    /// <summary>The chapter-complete fanfare ("UISound" row).</summary>
    public const int FanfareSoundId = Constant.IdInterval.UiSound + 2;

    public Text? _titleText;
    public Text? _nameText;
    public GameObject? taskRow;
    public Transform? taskList;
    public GameObject? _nextButton;
    public GameObject? _medal;
    public float rowSpacing = 62f;

    private readonly List<GameObject> m_Rows = new();
    private ChapterProgress.Card? m_Card;

    public int Chapter => m_Card?.Chapter ?? 0;

    /// <summary>The task rows shown, in table order (a row's text is its task's).</summary>
    public IReadOnlyList<GameObject> Rows => m_Rows;

    /// <summary>"Chapter 2 complete!" (the level list's name of the chapter) and the chapter's own name, in the player's language.</summary>
    public static string Title(int chapter)
    {
        string number = GetString(LevelNameKey + chapter.ToString(CultureInfo.InvariantCulture), chapter.ToString(CultureInfo.InvariantCulture));
        return string.Format(CultureInfo.InvariantCulture, GetString(TitleKey, "{0}完成！"), number);
    }

    public static string ChapterName(int chapter) => GetString(string.Format(CultureInfo.InvariantCulture, NameKey, chapter), "");

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        taskRow?.SetActive(false);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Card = userData as ChapterProgress.Card;
        if (m_Card == null)
        {
            Log.Warning("Chapter card is invalid when open ChapterForm.");
            return;
        }
        HoldPause();
        int chapter = m_Card.Chapter;
        Log.Info($"Chapter {chapter} complete card shown.");
        if (_titleText != null) _titleText.Value = Title(chapter);
        if (_nameText != null) _nameText.Value = ChapterName(chapter);
        ShowTasks(chapter);
        // After the last chapter there is no next one.
        _nextButton?.SetActive(chapter < ChapterProgress.LastChapter);
        PlayUISound(FanfareSoundId);
        if (_medal != null)
        {
            _medal.Transform.LocalScale = new Vector3(0.3f);
            _medal.Transform.TweenScale(1f, 0.45f).SetUpdate(true);
        }
    }

    private void ShowTasks(int chapter)
    {
        var rows = GameEntry.DataTable?.GetDataTable<DRTask>()?.GetAllDataRows() ?? Array.Empty<DRTask>();
        var (_, total) = ChapterProgress.Count(chapter);
        float room = taskList?.GameObject.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;
        float spacing = total > 0 && room > 0f ? MathF.Min(rowSpacing, room / total) : rowSpacing;
        int shown = 0;
        foreach (var task in rows)
        {
            if (task.Level != chapter) continue;
            var row = Row(shown);
            if (row == null) break;
            if (row.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new(0f, -spacing * shown);
            row.Transform.LocalScale = new Vector3(MathF.Min(1f, spacing / rowSpacing));
            shown++;
            row.SetActive(true);
            if (row.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } label) label.Value = task.TaskContent;
            row.Transform.Find("Tick")?.GameObject.SetActive(TaskProgress.IsFinished(task.Id));
        }
        for (int i = shown; i < m_Rows.Count; i++) m_Rows[i].SetActive(false);
    }

    private GameObject? Row(int index)
    {
        if (index < m_Rows.Count) return m_Rows[index];
        if (taskRow == null || taskList == null) return null;
        var copy = GameObject.Instantiate(taskRow, taskList);
        copy.Name = "TaskRow" + (index + 1).ToString(CultureInfo.InvariantCulture);
        m_Rows.Add(copy);
        return copy;
    }

    public void OnBtnNextChapterClick()
    {
        PlayUiSound();
        var card = m_Card;
        Close();
        if (card != null) card.Owner.GotoLevel(ChapterProgress.NextLevelId(card.Chapter));
    }

    public void OnBtnKeepPlayingClick()
    {
        PlayUiSound();
        Close();
    }

    public override void OnCancel() => OnBtnKeepPlayingClick();
}
