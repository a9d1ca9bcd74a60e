using Marshwick.Framework;
using static Marshwick.DataTableExtension;

namespace Marshwick;

/// <summary>A game or goose-action sound. <c>MaxDistance</c> is carried but not used when playing.</summary>
public sealed class DRSound : GameDataRow
{
    private int m_Id;

    public override int Id => m_Id;
    public string AssetName { get; set; } = "";
    public int Priority { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; }
    /// <summary>0 = flat, 1 = fully positional.</summary>
    public float SpatialBlend { get; set; }
    public float MaxDistance { get; set; }

    protected override void ReadText(string[] columns)
    {
        int index = 0;
        index++;
        m_Id = ParseInt(columns[index++]);
        index++;
        AssetName = columns[index++];
        Priority = ParseInt(columns[index++]);
        Loop = ParseBool(columns[index++]);
        Volume = ParseFloat(columns[index++]);
        SpatialBlend = ParseFloat(columns[index++]);
        MaxDistance = ParseFloat(columns[index++]);
    }

    protected override void ReadBinary(BinaryReader reader, string[] strings)
    {
        m_Id = reader.Read7BitEncodedInt32();
        AssetName = strings[reader.Read7BitEncodedInt32()];
        Priority = reader.Read7BitEncodedInt32();
        Loop = reader.ReadBoolean();
        Volume = reader.ReadSingle();
        SpatialBlend = reader.ReadSingle();
        MaxDistance = reader.ReadSingle();
    }

    public override void WriteBinary(BinaryWriter writer, DataRowStringList strings)
    {
        writer.Write7BitEncodedInt32(m_Id);
        strings.Write(writer, AssetName);
        writer.Write7BitEncodedInt32(Priority);
        writer.Write(Loop);
        writer.Write(Volume);
        writer.Write(SpatialBlend);
        writer.Write(MaxDistance);
    }
}
