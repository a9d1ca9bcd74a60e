using System.Collections.Concurrent;
using System.Globalization;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>Task rows and their progress flags ("App.Task{0}"), and the steps of completing a task.</summary>
public static class TaskProgress
{
    // Asked on every touch of a task's trigger: each key is made once.
    public static string Key(int taskId)
        => s_Keys.GetOrAdd(taskId, static id => string.Format(CultureInfo.InvariantCulture, Constant.GameData.Task, id));

    private static readonly ConcurrentDictionary<int, string> s_Keys = new();

    /// <summary>The task row with that id; null, with a warning, when the table or the row is missing.</summary>
    public static DRTask? GetTask(int taskId)
    {
        var table = GameEntry.DataTable?.GetDataTable<DRTask>();
        if (table == null)
        {
            Log.Warning("DRTask does not exist, please make sure the task data table has been loaded.");
            return null;
        }
        var row = table.GetDataRow(taskId);
        if (row == null) Log.Warning($"Can not find task '{taskId}' in the task table.");
        return row;
    }

    public static bool IsFinished(int taskId) => GameEntry.Setting?.GetBool(Key(taskId), false) ?? false;

    /// <summary>
    /// Records the task as done and saves it, opens the task panel on it and
    /// asks for a full-screen advert. A task completes at most once per save, and only while its
    /// chapter is played; false when it was done or belongs to another chapter.
    /// </summary>
    public static bool Complete(int taskId)
    {
        var setting = GameEntry.Setting;
        if (setting == null)
        {
            Log.Error($"Setting component is invalid; task {taskId} can not be recorded.");
            return false;
        }
        string key = Key(taskId);
        if (setting.GetBool(key, false) || !OfLevelPlayed(taskId)) return false;
        setting.SetBool(key, true);
        // The last task of the chapter unlocks the next one, in the same save.
        ChapterProgress.Of(EngineContext.Current).OnTaskCompleted();
        // Saved at once (written by a worker, which quitting waits for): a task done just before the game closes must not be lost.
        setting.SaveInBackground();
        TaskForm.ShowFinished(taskId);
        var ad = GameEntry.Ad;
        if (ad != null) ad.ShowFullScreenAd();
        else Log.Warning($"Advertising bridge is missing; no full-screen advert for task {taskId}.");
        return true;
    }

    /// <summary>
    /// Whether the task belongs to the chapter being played. The world is one, so another
    /// chapter's things are within reach (the garden's gardener chases the goose in every chapter);
    /// what they do there is that chapter's business and ticks nothing here. A task without a row
    /// has no chapter to judge by and counts, as the id alone always did.
    /// </summary>
    public static bool OfLevelPlayed(int taskId)
    {
        if (GameEntry.DataTable?.GetDataTable<DRTask>()?.GetDataRow(taskId) is not { } row) return true;
        int level = ChapterProgress.CurrentLevel;
        if (row.Level == level) return true;
        Log.Info($"Task {taskId} is of level {row.Level}, not of level {level} being played; not completed.");
        return false;
    }

    /// <summary>Completes the task with the table row of that id, when the row exists.</summary>
    public static bool CompleteRow(int taskId)
    {
        var row = GetTask(taskId);
        return row != null && Complete(row.Id);
    }
}
