/*
 * Packs parsed text rows into a compact byte form and unpacks them again. The bytes hold no column
 * names or types, so FromRows and ToRows must be given the same columns in the same order.
 * WriteColumn and ReadColumn are mirror images, and a change to one type's encoding has to be made
 * in both.
 */
using System.Globalization;
using System.Text;
using SkyDash.Tools.Validation;

namespace SkyDash.Tools.Tables;

/// <summary>
/// The binary form of a table: per row, a 7-bit encoded length and then the row: 7-bit id, and
/// each column (7-bit integers, little-endian floats, one-byte booleans, length-prefixed UTF-8).
/// </summary>
public static class BinaryTable
{
    public static byte[] FromRows(IEnumerable<TextTable.Row> rows, (string Name, TextTable.Column Type)[] columns)
    {
        using var file = new MemoryStream();
        foreach (TextTable.Row row in rows)
        {
            // The row is built in its own stream because its length goes in front and isn't known
            // until the last column is written. Id 5 with the one text column "Hi" gives 05 02 48
            // 69, stored after the length 04.
            using var record = new MemoryStream();
            using (var w = new BinaryWriter(record, Encoding.UTF8, leaveOpen: true))
            {
                w.Write7BitEncodedInt(row.Id);
                for (int c = 0; c < columns.Length; c++) WriteColumn(w, row.Values[c], columns[c].Type);
            }
            // This writer is disposed at the end of each row; leaveOpen keeps that from closing
            // the stream the next row is added to.
            using var lw = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true);
            lw.Write7BitEncodedInt((int)record.Length);
            lw.Write(record.ToArray());
        }
        return file.ToArray();
    }

    /// <summary>Decodes a binary table back into rows of text values, for comparison with the text form.</summary>
    public static List<(int Id, string[] Values)> ToRows(byte[] data, (string Name, TextTable.Column Type)[] columns)
    {
        var rows = new List<(int, string[])>();
        using var r = new BinaryReader(new MemoryStream(data), Encoding.UTF8);
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            int length = r.Read7BitEncodedInt();
            // The length counts the id and the columns but not itself, so the end is measured
            // after reading it.
            long end = r.BaseStream.Position + length;
            int id = r.Read7BitEncodedInt();
            var values = new string[columns.Length];
            for (int c = 0; c < columns.Length; c++) values[c] = ReadColumn(r, columns[c].Type);
            if (r.BaseStream.Position > end) throw new InvalidDataException($"row {id} runs past its length");
            // Jumping to the stated end skips bytes left over after the known columns and keeps
            // the next row aligned.
            r.BaseStream.Position = end;
            rows.Add((id, values));
        }
        return rows;
    }

    private static void WriteColumn(BinaryWriter w, string value, TextTable.Column type)
    {
        switch (type)
        {
            // Negative integers are allowed but take five bytes in the 7-bit form; text that isn't
            // an integer throws.
            case TextTable.Column.Int: w.Write7BitEncodedInt(int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)); break;
            case TextTable.Column.Float: w.Write(float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture)); break;
            case TextTable.Column.Bool: w.Write((byte)(value.Trim().Equals("true", StringComparison.OrdinalIgnoreCase) ? 1 : 0)); break;
            case TextTable.Column.Vector3:
                TextTable.TryVector3(value, out System.Numerics.Vector3 v);
                w.Write(v.X);
                w.Write(v.Y);
                w.Write(v.Z);
                break;
            default:
                byte[] bytes = Encoding.UTF8.GetBytes(value);
                w.Write7BitEncodedInt(bytes.Length);
                w.Write(bytes);
                break;
        }
    }

    /// <summary>
    /// Values come back in one fixed spelling, not as first typed: "true" returns as "True" and
    /// "0.80" as "0.8".
    /// </summary>
    private static string ReadColumn(BinaryReader r, TextTable.Column type) => type switch
    {
        TextTable.Column.Int => r.Read7BitEncodedInt().ToString(CultureInfo.InvariantCulture),
        TextTable.Column.Float => F(r.ReadSingle()),
        TextTable.Column.Bool => r.ReadByte() != 0 ? "True" : "False",
        TextTable.Column.Vector3 => $"{F(r.ReadSingle())},{F(r.ReadSingle())},{F(r.ReadSingle())}",
        _ => Encoding.UTF8.GetString(r.ReadBytes(r.Read7BitEncodedInt())),
    };

    /// <summary>
    /// Round-trip format: the text parses back to the same float, with a point as decimal separator
    /// in any culture.
    /// </summary>
    public static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
