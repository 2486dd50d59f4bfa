/*
 * Reads fixed-size values from a BinaryReader, one component after another, so each call moves the
 * stream on by exactly the size of its value. DRPlayer and DRScene use ReadVector3 for their
 * vector columns. C# evaluates arguments from left to right, so the order of the reads is the
 * order of the constructor's parameters, and data must be written in that same order. A stream
 * that ends inside a value throws EndOfStreamException.
 */
using System.Drawing;
using System.Numerics;
using SkyDash.Platform.Rendering;

namespace SkyDash;

/// <summary>Binary counterparts of the table parse helpers: little-endian floats, bytes and ticks.</summary>
public static class BinaryReaderExtension
{
    public static Vector2 ReadVector2(this BinaryReader binaryReader) => new(binaryReader.ReadSingle(), binaryReader.ReadSingle());

    public static Vector3 ReadVector3(this BinaryReader binaryReader) =>
        new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    public static Vector4 ReadVector4(this BinaryReader binaryReader) =>
        new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    public static Quaternion ReadQuaternion(this BinaryReader binaryReader) =>
        new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    public static RectangleF ReadRect(this BinaryReader binaryReader) =>
        new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    public static Color4 ReadColor(this BinaryReader binaryReader) =>
        new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    /// <summary>
    /// Takes four bytes, where ReadColor takes sixteen; a byte already spans 0 to 255, so no range
    /// test is needed.
    /// </summary>
    public static Color32 ReadColor32(this BinaryReader binaryReader) =>
        new(binaryReader.ReadByte(), binaryReader.ReadByte(), binaryReader.ReadByte(), binaryReader.ReadByte());

    /// <summary>Ticks of 100 ns since 0001-01-01; ticks outside the calendar are a format error.</summary>
    public static DateTime ReadDateTime(this BinaryReader binaryReader)
    {
        long ticks = binaryReader.ReadInt64();
        // Tested first so that bad data gives a FormatException rather than the constructor's
        // ArgumentOutOfRangeException; -1 fails here, while 0 is the earliest date.
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            throw new FormatException($"{ticks} ticks is not a date and time.");
        return new DateTime(ticks);
    }
}
