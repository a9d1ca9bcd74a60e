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
    /// asks for a full-screen advert. A task completes at most once per save; false when it was done.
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
        if (setting.GetBool(key, false)) return false;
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

    /// <summary>Completes the task with the table row of that id, when the row exists.</summary>
    public static bool CompleteRow(int taskId)
    {
        var row = GetTask(taskId);
        return row != null && Complete(row.Id);
    }
}
