using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// The picnic task: a picnic thing touching the blanket marks itself placed, one taken off it again
/// (by the goose or the gardener) no longer counts, and the placement that completes the set of
/// seven completes the task.
/// </summary>
public static class PicnicBlanket
{
    public const int TaskId = 6;

    /// <summary>Runs when a collider enters a picnic thing's volume.</summary>
    public static void Place(Collider other, IPicnicThing thing)
    {
        if (OpenTask(other) is not DRTask row) return;
        thing.Placed = true;
        Log.Engine(thing.PlacedLog);
        if (!LevelHelper.IsPicnic()) return;
        Log.Engine("野餐完成....");
        TaskProgress.Complete(row.Id);
    }

    /// <summary>Runs when a collider leaves a picnic thing's volume.</summary>
    public static void Leave(Collider other, IPicnicThing thing)
    {
        if (OpenTask(other) != null) thing.Placed = false;
    }

    // The task while the collider is the blanket and the picnic is still to be laid: once done, nothing changes any more.
    private static DRTask? OpenTask(Collider other)
    {
        if (!other.GameObject.CompareTag(Constant.Tag.Blanket)) return null;
        var row = TaskProgress.GetTask(TaskId);
        return row == null || TaskProgress.IsFinished(row.Id) ? null : row;
    }
}
