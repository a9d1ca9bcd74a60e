/*
 * Reads and writes composite values as bare runs of primitives, with no type tag or length, so
 * values must be read with the same types and in the same order as they were written. The Read
 * methods rely on C# evaluating arguments left to right, which makes the constructor's parameter
 * order the stream order. A stream that ends inside a value raises EndOfStreamException.
 */
using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>Binary forms of the composite column types; all little-endian.</summary>
public static class BinaryReaderExtension
{
    /// <summary>
    /// Takes 4 bytes in R, G, B, A order, where ReadColor takes four floats, 16 bytes; mixing the
    /// two shifts every later read.
    /// </summary>
    public static Color32 ReadColor32(this BinaryReader binaryReader)
        => new(binaryReader.ReadByte(), binaryReader.ReadByte(), binaryReader.ReadByte(), binaryReader.ReadByte());

    public static Color ReadColor(this BinaryReader binaryReader)
        => new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    /// <summary>A tick count: 100-nanosecond intervals since 0001-01-01 00:00:00.</summary>
    public static DateTime ReadDateTime(this BinaryReader binaryReader) => new(binaryReader.ReadInt64());

    public static Quaternion ReadQuaternion(this BinaryReader binaryReader)
        => new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    public static RectangleF ReadRect(this BinaryReader binaryReader)
        => new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    public static Vector2 ReadVector2(this BinaryReader binaryReader) => new(binaryReader.ReadSingle(), binaryReader.ReadSingle());

    public static Vector3 ReadVector3(this BinaryReader binaryReader)
        => new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    public static Vector4 ReadVector4(this BinaryReader binaryReader)
        => new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());
}

/// <summary>The writing side of <see cref="BinaryReaderExtension"/>, for building binary tables.</summary>
public static class BinaryWriterExtension
{
    public static void WriteColor32(this BinaryWriter w, Color32 v) { w.Write(v.R); w.Write(v.G); w.Write(v.B); w.Write(v.A); }
    public static void WriteColor(this BinaryWriter w, Color v) { w.Write(v.R); w.Write(v.G); w.Write(v.B); w.Write(v.A); }
    /// <summary>
    /// Only the ticks are stored, so Kind is lost and a UTC time reads back as Unspecified. One
    /// second after the start of year 1 is written as 10,000,000.
    /// </summary>
    public static void WriteDateTime(this BinaryWriter w, DateTime v) => w.Write(v.Ticks);
    public static void WriteQuaternion(this BinaryWriter w, Quaternion v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
    /// <summary>
    /// Stores the size, not the far corner: position (1, 2) with size 3 by 4 is written as 1, 2, 3,
    /// 4.
    /// </summary>
    public static void WriteRect(this BinaryWriter w, RectangleF v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Width); w.Write(v.Height); }
    public static void WriteVector2(this BinaryWriter w, Vector2 v) { w.Write(v.X); w.Write(v.Y); }
    public static void WriteVector3(this BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    public static void WriteVector4(this BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
}
