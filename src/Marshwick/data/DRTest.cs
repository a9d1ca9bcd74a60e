using System.Globalization;
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;
using static Marshwick.DataTableExtension;

namespace Marshwick;

/// <summary>
/// One column of every type a table may hold, in the order both forms use. No table of the game
/// has this row class; it pins the column formats down. Text column 8 is not read.
/// </summary>
public sealed class DRTest : GameDataRow
{
    private int m_Id;

    public override int Id => m_Id;
    public bool BoolValue { get; set; }
    public byte ByteValue { get; set; }
    public char CharValue { get; set; }
    public Color32 Color32Value { get; set; }
    public Color ColorValue { get; set; }
    public DateTime DateTimeValue { get; set; }
    public decimal DecimalValue { get; set; }
    public double DoubleValue { get; set; }
    public float FloatValue { get; set; }
    public int IntValue { get; set; }
    public long LongValue { get; set; }
    public Quaternion QuaternionValue { get; set; }
    public RectangleF RectValue { get; set; }
    public sbyte SByteValue { get; set; }
    public short ShortValue { get; set; }
    public string StringValue { get; set; } = "";
    public uint UIntValue { get; set; }
    public ulong ULongValue { get; set; }
    public ushort UShortValue { get; set; }
    public Vector2 Vector2Value { get; set; }
    public Vector3 Vector3Value { get; set; }
    public Vector4 Vector4Value { get; set; }

    protected override void ReadText(string[] columns)
    {
        var inv = CultureInfo.InvariantCulture;
        int index = 0;
        index++;
        m_Id = ParseInt(columns[index++]);
        index++;
        BoolValue = ParseBool(columns[index++]);
        ByteValue = byte.Parse(columns[index++], NumberStyles.Integer, inv);
        CharValue = char.Parse(columns[index++]);
        Color32Value = ParseColor32(columns[index++]);
        ColorValue = ParseColor(columns[index++]);
        index++;
        DateTimeValue = DateTime.Parse(columns[index++], inv);
        DecimalValue = decimal.Parse(columns[index++], NumberStyles.Number, inv);
        DoubleValue = double.Parse(columns[index++], NumberStyles.Float, inv);
        FloatValue = ParseFloat(columns[index++]);
        IntValue = ParseInt(columns[index++]);
        LongValue = long.Parse(columns[index++], NumberStyles.Integer, inv);
        QuaternionValue = ParseQuaternion(columns[index++]);
        RectValue = ParseRect(columns[index++]);
        SByteValue = sbyte.Parse(columns[index++], NumberStyles.Integer, inv);
        ShortValue = short.Parse(columns[index++], NumberStyles.Integer, inv);
        StringValue = columns[index++];
        UIntValue = uint.Parse(columns[index++], NumberStyles.Integer, inv);
        ULongValue = ulong.Parse(columns[index++], NumberStyles.Integer, inv);
        UShortValue = ushort.Parse(columns[index++], NumberStyles.Integer, inv);
        Vector2Value = ParseVector2(columns[index++]);
        Vector3Value = ParseVector3(columns[index++]);
        Vector4Value = ParseVector4(columns[index++]);
    }

    protected override void ReadBinary(BinaryReader reader, string[] strings)
    {
        m_Id = reader.Read7BitEncodedInt32();
        BoolValue = reader.ReadBoolean();
        ByteValue = reader.ReadByte();
        CharValue = reader.ReadChar();
        Color32Value = reader.ReadColor32();
        ColorValue = reader.ReadColor();
        DateTimeValue = reader.ReadDateTime();
        DecimalValue = reader.ReadDecimal();
        DoubleValue = reader.ReadDouble();
        FloatValue = reader.ReadSingle();
        IntValue = reader.Read7BitEncodedInt32();
        LongValue = reader.Read7BitEncodedInt64();
        QuaternionValue = reader.ReadQuaternion();
        RectValue = reader.ReadRect();
        SByteValue = reader.ReadSByte();
        ShortValue = reader.ReadInt16();
        StringValue = strings[reader.Read7BitEncodedInt32()];
        UIntValue = reader.Read7BitEncodedUInt32();
        ULongValue = reader.Read7BitEncodedUInt64();
        UShortValue = reader.ReadUInt16();
        Vector2Value = reader.ReadVector2();
        Vector3Value = reader.ReadVector3();
        Vector4Value = reader.ReadVector4();
    }

    public override void WriteBinary(BinaryWriter writer, DataRowStringList strings)
    {
        writer.Write7BitEncodedInt32(m_Id);
        writer.Write(BoolValue);
        writer.Write(ByteValue);
        writer.Write(CharValue);
        writer.WriteColor32(Color32Value);
        writer.WriteColor(ColorValue);
        writer.WriteDateTime(DateTimeValue);
        writer.Write(DecimalValue);
        writer.Write(DoubleValue);
        writer.Write(FloatValue);
        writer.Write7BitEncodedInt32(IntValue);
        writer.Write7BitEncodedInt64(LongValue);
        writer.WriteQuaternion(QuaternionValue);
        writer.WriteRect(RectValue);
        writer.Write(SByteValue);
        writer.Write(ShortValue);
        strings.Write(writer, StringValue);
        writer.Write7BitEncodedUInt32(UIntValue);
        writer.Write7BitEncodedUInt64(ULongValue);
        writer.Write(UShortValue);
        writer.WriteVector2(Vector2Value);
        writer.WriteVector3(Vector3Value);
        writer.WriteVector4(Vector4Value);
    }
}
