using Marshwick.Framework;
using static Marshwick.DataTableExtension;

namespace Marshwick;

/// <summary>An entity type: the template its entities are made from.</summary>
public sealed class DREntity : GameDataRow
{
    private int m_Id;

    public override int Id => m_Id;
    public string AssetName { get; set; } = "";

    protected override void ReadText(string[] columns)
    {
        int index = 0;
        index++;
        m_Id = ParseInt(columns[index++]);
        index++;
        AssetName = columns[index++];
    }

    protected override void ReadBinary(BinaryReader reader, string[] strings)
    {
        m_Id = reader.Read7BitEncodedInt32();
        AssetName = strings[reader.Read7BitEncodedInt32()];
    }

    public override void WriteBinary(BinaryWriter writer, DataRowStringList strings)
    {
        writer.Write7BitEncodedInt32(m_Id);
        strings.Write(writer, AssetName);
    }
}
