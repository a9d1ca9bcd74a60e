using System.Globalization;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Chapters: a level's number is its id − 200000 (the tutorial and the first level both 1), and a
/// chapter's tasks are the task rows of that <c>Level</c>. When the last of them is done the next
/// chapter is unlocked and saved at once, and the chapter-complete card (after chapter 3, the
/// finale) waits for the task panel's finish animation. Once per save.
/// </summary>
public sealed class ChapterProgress
{
    /// <summary>The last chapter: finishing it shows the finale instead of a next chapter.</summary>
    public const int LastChapter = 3;

    /// <summary>What the chapter card and the finale are opened with: the chapter, and the level run that owns the screen.</summary>
    public sealed record Card(int Chapter, ProcedureMain Owner);

    private int m_PendingCard;

    public static ChapterProgress Of(EngineContext ctx) => ctx.GetService(static _ => new ChapterProgress());

    /// <summary>The chapter whose card waits to be shown; 0 when none.</summary>
    public int PendingCard => m_PendingCard;

    /// <summary>The level's number: id − 200000, at least 1 (the tutorial plays chapter 1's tasks).</summary>
    public static int LevelNumber(int levelId) => Math.Max(1, levelId - Constant.IdInterval.Level);

    /// <summary>The id of the level being played ("App.CurSlctLv").</summary>
    public static int CurrentLevelId => GameEntry.DataNode?.GetData(Constant.GameData.CurrentLevel, Constant.IdInterval.Level) ?? Constant.IdInterval.Level;

    public static int CurrentLevel => LevelNumber(CurrentLevelId);

    /// <summary>The level "Next chapter" starts: chapter n + 1 is played as level 200000 + n + 1.</summary>
    public static int NextLevelId(int chapter) => Constant.IdInterval.Level + chapter + 1;

    public static string DoneKey(int chapter) => string.Format(CultureInfo.InvariantCulture, Constant.GameData.ChapterDone, chapter);

    /// <summary>Done and all the tasks of a chapter, in table order (none when the table is missing).</summary>
    public static (int done, int total) Count(int chapter)
    {
        int done = 0, total = 0;
        var rows = GameEntry.DataTable?.GetDataTable<DRTask>()?.GetAllDataRows();
        if (rows == null) return (0, 0);
        foreach (var row in rows)
        {
            if (row.Level != chapter) continue;
            total++;
            if (TaskProgress.IsFinished(row.Id)) done++;
        }
        return (done, total);
    }

    public static bool IsComplete(int chapter)
    {
        var (done, total) = Count(chapter);
        return total > 0 && done == total;
    }

    /// <summary>Goes up with every task recorded, so a counter on screen knows when to count again.</summary>
    public int Version { get; private set; }

    /// <summary>A task was just recorded: if that finished the level's chapter, celebrate it (the card waits for the task panel).</summary>
    public void OnTaskCompleted()
    {
        Version++;
        CheckCurrent();
    }

    /// <summary>
    /// On entering a level, for a save that already has every task of its chapter but never saw
    /// it celebrated (done before chapters were counted, or by an older build in another level):
    /// celebrate now and show the card.
    /// </summary>
    public void CheckAtEntry()
    {
        if (CheckCurrent()) ShowPendingCard();
    }

    private bool CheckCurrent()
    {
        int chapter = CurrentLevel;
        var setting = GameEntry.Setting;
        if (setting == null || setting.GetBool(DoneKey(chapter), false) || !IsComplete(chapter)) return false;

        setting.SetBool(DoneKey(chapter), true);
        if (chapter < LastChapter)
        {
            int next = NextLevelId(chapter);
            Log.Info($"关卡：{next}解锁.");
            setting.SetBool(Constant.GameData.LevelUnlock + next.ToString(CultureInfo.InvariantCulture), true);
        }
        // At once: a chapter finished just before the game closes stays finished.
        setting.SaveInBackground();
        Log.Info($"All tasks of level {CurrentLevelId} done.");
        m_PendingCard = chapter;
        return true;
    }

    /// <summary>Opens the waiting card: the chapter-complete card, or after the last chapter the finale.</summary>
    public void ShowPendingCard()
    {
        int chapter = m_PendingCard;
        if (chapter == 0) return;
        // Only over the level that earned it, and not once the player is on the way out.
        if (GameEntry.Procedure?.CurrentProcedure is not ProcedureMain { IsGotoMenu: false } owner) return;
        m_PendingCard = 0;
        GameEntry.UI?.OpenUIForm(chapter >= LastChapter ? UIFormId.FinaleForm : UIFormId.ChapterForm, new Card(chapter, owner));
    }

    /// <summary>A new level forgets a card the last one left waiting (its level ended first).</summary>
    public void Reset() => m_PendingCard = 0;
}
