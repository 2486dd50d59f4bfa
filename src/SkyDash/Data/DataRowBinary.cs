/*
 * Opens a read-only window on one record inside a larger byte array and adds the bool and text
 * reads the row classes share.
 */
using System.Text;
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>A reader over one binary record; a record that ends early throws <see cref="EndOfStreamException"/>.</summary>
internal static class DataRowBinary
{
    public static BinaryReader Open(byte[] bytes, int startIndex, int length)
    {
        // Subtracts rather than adding, since startIndex + length could overflow. With 10 bytes,
        // start 8 and length 3, 8 > 7 throws.
        if (startIndex < 0 || length < 0 || startIndex > bytes.Length - length)
            throw new FormatException($"a record of {length} bytes at {startIndex} lies outside the data.");
        return new BinaryReader(new MemoryStream(bytes, startIndex, length, writable: false), Encoding.UTF8);
    }

    public static bool ReadBool(this BinaryReader reader) => reader.ReadByte() != 0;

    public static string ReadText(this BinaryReader reader) => reader.ReadEncodedString();
}
