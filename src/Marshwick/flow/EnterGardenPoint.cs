using Marshwick.Engine;

namespace Marshwick;

/// <summary>The garden entry: the goose walking through it completes the first task, once per save.</summary>
public sealed class EnterGardenPoint : Component
{
    public const int TaskId = 1;

    protected override void OnTriggerEnter(Collider other)
    {
        var row = TaskProgress.GetTask(TaskId);
        if (row == null) return;
        Log.Engine($"当前的任务id:{row.Id}");
        if (TaskProgress.IsFinished(row.Id) || !other.CompareTag(Constant.Tag.Player)) return;
        Log.Engine("进入花园....");
        TaskProgress.Complete(row.Id);
    }
}
