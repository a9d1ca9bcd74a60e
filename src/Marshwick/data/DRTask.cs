using Marshwick.Framework;
using static Marshwick.DataTableExtension;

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

    protected override void ReadText(string[] columns)
    {
        int index = 0;
        index++;
        task_ID = ParseInt(columns[index++]);
        index++;
        TaskContent = columns[index++];
        TaskType = ParseInt(columns[index++]);
        TaskTip = columns[index++];
        Level = ParseInt(columns[index++]);
    }

    protected override void ReadBinary(BinaryReader reader, string[] strings)
    {
        task_ID = reader.Read7BitEncodedInt32();
        TaskContent = strings[reader.Read7BitEncodedInt32()];
        TaskType = reader.Read7BitEncodedInt32();
        TaskTip = strings[reader.Read7BitEncodedInt32()];
        Level = reader.Read7BitEncodedInt32();
    }

    public override void WriteBinary(BinaryWriter writer, DataRowStringList strings)
    {
        writer.Write7BitEncodedInt32(task_ID);
        strings.Write(writer, TaskContent);
        writer.Write7BitEncodedInt32(TaskType);
        strings.Write(writer, TaskTip);
        writer.Write7BitEncodedInt32(Level);
    }
}
