namespace Marshwick;

/// <summary>A task of a level, in the language of the file it was read from ("TaskEn" or "TaskZh").</summary>
public sealed class DRTask : GameDataRow
{
    private int task_ID;

    public override int Id => task_ID;
    public string TaskContent { get; set; } = "";
    /// <summary>Category; carried with the row, not interpreted.</summary>
    public int TaskType { get; set; }
    /// <summary>The hint unlocked by a rewarded advert; "null" means the task has none.</summary>
    public string TaskTip { get; set; } = "";
    /// <summary>Number of the level the task belongs to (1 = the first level).</summary>
    public int Level { get; set; }
    /// <summary>Not a column: a cache of the task's progress flag, refreshed by the task panel.</summary>
    public bool isFinished { get; set; }

    protected override void Columns(DataRowColumns columns)
    {
        task_ID = columns.Id(task_ID);
        TaskContent = columns.String(TaskContent);
        TaskType = columns.Int(TaskType);
        TaskTip = columns.String(TaskTip);
        Level = columns.Int(Level);
    }
}
