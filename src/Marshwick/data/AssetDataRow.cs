using Marshwick.Framework;
using static Marshwick.DataTableExtension;

namespace Marshwick;

/// <summary>A row that is only an id and an asset name (column 1 id, column 3 asset).</summary>
public abstract class AssetDataRow : GameDataRow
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
