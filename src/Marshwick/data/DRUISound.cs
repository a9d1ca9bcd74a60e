using Marshwick.Framework;
using static Marshwick.DataTableExtension;

namespace Marshwick;

/// <summary>An interface sound: asset, priority and volume inside the "UISound" group.</summary>
public sealed class DRUISound : GameDataRow
{
    private int m_Id;

    public override int Id => m_Id;
    public string AssetName { get; set; } = "";
    public int Priority { get; set; }
    public float Volume { get; set; }

    protected override void ReadText(string[] columns)
    {
        int index = 0;
        index++;
        m_Id = ParseInt(columns[index++]);
        index++;
        AssetName = columns[index++];
        Priority = ParseInt(columns[index++]);
        Volume = ParseFloat(columns[index++]);
    }

    protected override void ReadBinary(BinaryReader reader, string[] strings)
    {
        m_Id = reader.Read7BitEncodedInt32();
        AssetName = strings[reader.Read7BitEncodedInt32()];
        Priority = reader.Read7BitEncodedInt32();
        Volume = reader.ReadSingle();
    }

    public override void WriteBinary(BinaryWriter writer, DataRowStringList strings)
    {
        writer.Write7BitEncodedInt32(m_Id);
        strings.Write(writer, AssetName);
        writer.Write7BitEncodedInt32(Priority);
        writer.Write(Volume);
    }
}
