using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The picnic task: a picnic thing touching the blanket marks itself placed, and the placement that
/// completes the set of seven completes the task.
/// </summary>
public static class PicnicBlanket
{
    public const int TaskId = 6;

    /// <summary>Runs on a contact of a picnic thing; <paramref name="placed"/> is its own flag in <see cref="LevelHelper"/>.</summary>
    public static void Place(Collider other, ref bool placed, string placedLog)
    {
        if (!other.GameObject.CompareTag(Constant.Tag.Blanket)) return;
        var row = TaskProgress.GetTask(TaskId);
        if (row == null || TaskProgress.IsFinished(row.Id)) return;
        placed = true;
        Log.Engine(placedLog);
        if (!LevelHelper.IsPicnic()) return;
        Log.Engine("野餐完成....");
        TaskProgress.Complete(row.Id);
    }
}
