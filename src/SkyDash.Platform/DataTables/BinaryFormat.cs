using System.Text;

namespace SkyDash.Platform.DataTables;

/// <summary>
/// The binary table encodings: 7-bit encoded 32-bit integers (seven bits per byte, least
/// significant group first, bit 7 on every byte but the last, five bytes at most) and text as a
/// 7-bit encoded byte count followed by UTF-8 bytes.
/// </summary>
public static class BinaryFormat
{
    public const string Invalid7BitMessage = "7 bit encoded int is invalid.";

    public static int Read7BitEncodedInt32(this BinaryReader reader)
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = reader.ReadByte();
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return (int)value;
        }
        throw new FormatException(Invalid7BitMessage);
    }

    /// <summary>Reads a 7-bit integer from <paramref name="data"/> at <paramref name="position"/>; false when it runs past <paramref name="end"/> or takes a sixth byte.</summary>
    public static bool TryRead7BitEncodedInt32(byte[] data, ref int position, int end, out int value, out string error)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (position >= end)
            {
                value = 0;
                error = "the data ends inside a 7 bit encoded int.";
                return false;
            }
            byte b = data[position++];
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                value = (int)v;
                error = "";
                return true;
            }
        }
        value = 0;
        error = Invalid7BitMessage;
        return false;
    }

    public static void Write7BitEncodedInt32(this BinaryWriter writer, int value)
    {
        uint v = (uint)value;
        while (v >= 0x80)
        {
            writer.Write((byte)(v | 0x80));
            v >>= 7;
        }
        writer.Write((byte)v);
    }

    public static string ReadEncodedString(this BinaryReader reader)
    {
        int length = reader.Read7BitEncodedInt32();
        if (length < 0) throw new FormatException($"A text length of {length} is invalid.");
        long left = reader.BaseStream.Length - reader.BaseStream.Position;
        if (length > left) throw new EndOfStreamException($"A text of {length} bytes runs past the end of the record ({left} left).");
        return Encoding.UTF8.GetString(reader.ReadBytes(length));
    }

    public static void WriteEncodedString(this BinaryWriter writer, string value)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        writer.Write7BitEncodedInt32(bytes.Length);
        writer.Write(bytes);
    }
}
