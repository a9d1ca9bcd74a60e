using Marshwick.Framework;
using static Marshwick.DataTableExtension;

namespace Marshwick;

/// <summary>A form, by its <see cref="UIFormId"/>: template, UI group and opening flags.</summary>
public sealed class DRUIForm : GameDataRow
{
    private int m_Id;

    public override int Id => m_Id;
    public string AssetName { get; set; } = "";
    public string UIGroupName { get; set; } = "";
    public bool AllowMultiInstance { get; set; }
    public bool PauseCoveredUIForm { get; set; }

    protected override void ReadText(string[] columns)
    {
        int index = 0;
        index++;
        m_Id = ParseInt(columns[index++]);
        index++;
        AssetName = columns[index++];
        UIGroupName = columns[index++];
        AllowMultiInstance = ParseBool(columns[index++]);
        PauseCoveredUIForm = ParseBool(columns[index++]);
    }

    protected override void ReadBinary(BinaryReader reader, string[] strings)
    {
        m_Id = reader.Read7BitEncodedInt32();
        AssetName = strings[reader.Read7BitEncodedInt32()];
        UIGroupName = strings[reader.Read7BitEncodedInt32()];
        AllowMultiInstance = reader.ReadBoolean();
        PauseCoveredUIForm = reader.ReadBoolean();
    }

    public override void WriteBinary(BinaryWriter writer, DataRowStringList strings)
    {
        writer.Write7BitEncodedInt32(m_Id);
        strings.Write(writer, AssetName);
        strings.Write(writer, UIGroupName);
        writer.Write(AllowMultiInstance);
        writer.Write(PauseCoveredUIForm);
    }
}
