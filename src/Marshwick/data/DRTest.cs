/*
 * Declares a data row whose single column list serves both the text and the binary form of a
 * table. Columns walks the row once, handing each current value to the column object and storing
 * what comes back, so the sequence of calls, not the property names, decides which column fills
 * which property.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// One column of every type a table may hold, in the order both forms use. No table of the game
/// has this row class; it pins the column formats down. Text column 8 is not read.
/// </summary>
public sealed class DRTest : GameDataRow
{
    /// <summary>
    /// Backs the read-only Id; it stays 0 until Columns has run.
    /// </summary>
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

    /// <summary>
    /// Moving, adding or dropping a call shifts the columns after it, so the table data must change
    /// with it.
    /// </summary>
    protected override void Columns(DataRowColumns columns)
    {
        m_Id = columns.Id(m_Id);
        BoolValue = columns.Bool(BoolValue);
        ByteValue = columns.Byte(ByteValue);
        CharValue = columns.Char(CharValue);
        Color32Value = columns.Color32(Color32Value);
        ColorValue = columns.Color(ColorValue);
        // Keeps the text form in step: the id is text column 1 and BoolValue to ColorValue take
        // columns 3 to 7, so this passes column 8 and DateTimeValue reads column 9. Without it,
        // each later property would read one text column too early.
        columns.SkipText();
        DateTimeValue = columns.DateTime(DateTimeValue);
        DecimalValue = columns.Decimal(DecimalValue);
        DoubleValue = columns.Double(DoubleValue);
        FloatValue = columns.Float(FloatValue);
        IntValue = columns.Int(IntValue);
        LongValue = columns.Long(LongValue);
        QuaternionValue = columns.Quaternion(QuaternionValue);
        RectValue = columns.Rect(RectValue);
        SByteValue = columns.SByte(SByteValue);
        ShortValue = columns.Short(ShortValue);
        StringValue = columns.String(StringValue);
        UIntValue = columns.UInt(UIntValue);
        ULongValue = columns.ULong(ULongValue);
        UShortValue = columns.UShort(UShortValue);
        Vector2Value = columns.Vector2(Vector2Value);
        Vector3Value = columns.Vector3(Vector3Value);
        Vector4Value = columns.Vector4(Vector4Value);
    }
}
