/*
 * Splits a table file into rows and hands them one at a time to AddDataRow, which the subclass
 * implements. ParseData picks the text or binary path by the file name. The first bad row stops
 * the parse with its position in the error text; rows added before it stay in the table, so the
 * caller has to clear them.
 */
using System.Text;
using SkyDash.Platform.Resources;

namespace SkyDash.Platform.DataTables;

/// <summary>A table of rows of one row type, optionally named; rows are unique by id.</summary>
public abstract class DataTableBase
{
    protected DataTableBase(string name) => Name = name;

    public string Name { get; }

    public abstract Type RowType { get; }

    /// <summary>
    /// For a row type Game.LevelRow, the name "hard" gives "Game.LevelRow.hard" and an empty name
    /// gives "Game.LevelRow".
    /// </summary>
    public string FullName => Name.Length == 0 ? RowType.FullName! : $"{RowType.FullName}.{Name}";

    public abstract int Count { get; }

    public abstract void RemoveAllDataRows();

    /// <summary>Parses and adds one row from a text line; false with the reason in <paramref name="error"/>.</summary>
    public abstract bool AddDataRow(string dataRowString, object? userData, out string error);

    public abstract bool AddDataRow(byte[] bytes, int startIndex, int length, object? userData, out string error);

    /// <summary>Parses a whole table file: text ("txt") line by line, anything else as binary records.</summary>
    public bool ParseData(string assetPath, byte[] data, object? userData, out string error)
    {
        bool text = assetPath.EndsWith(".txt", StringComparison.OrdinalIgnoreCase);
        return text ? ParseText(assetPath, DecodeText(data), userData, out error) : ParseBinary(assetPath, data, userData, out error);
    }

    public bool ParseText(string assetPath, string text, object? userData, out string error)
    {
        foreach ((int number, string line) in TextLines.DataLines(text))
        {
            if (!AddDataRow(line, userData, out string rowError))
            {
                error = $"{assetPath} line {number}: {rowError}";
                return false;
            }
        }
        error = "";
        return true;
    }

    public bool ParseBinary(string assetPath, byte[] data, object? userData, out string error)
    {
        int position = 0;
        int record = 0;
        // The bytes 02 AA BB 01 CC hold two records: length 2 at byte 0 with its row at byte 1,
        // then length 1 at byte 3 with its row at byte 4.
        while (position < data.Length)
        {
            record++;
            int recordStart = position;
            if (!BinaryFormat.TryRead7BitEncodedInt32(data, ref position, data.Length, out int length, out string lengthError))
            {
                error = $"{assetPath} record {record} at byte {recordStart}: row length: {lengthError}";
                return false;
            }
            // Five length bytes can set the sign bit, hence the negative test. Comparing with the
            // bytes left avoids position + length, which could overflow.
            if (length < 0 || length > data.Length - position)
            {
                error = $"{assetPath} record {record} at byte {recordStart}: a row of {length} bytes runs past the end of the file ({data.Length - position} left).";
                return false;
            }
            if (!AddDataRow(data, position, length, userData, out string rowError))
            {
                error = $"{assetPath} record {record} at byte {recordStart}: {rowError}";
                return false;
            }
            position += length;
        }
        error = "";
        return true;
    }

    private static string DecodeText(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        // GetString would keep a byte order mark as a character at the start of the first line.
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
