/*
 * Turns tab-separated text into typed-checked rows whose values stay strings. Read splits the
 * lines, checks the field count, then the id, then each column through Parses, and reports every
 * failure with its line number while carrying on with the next line. Only rows whose columns all
 * parse reach Rows, which Find searches.
 */
using System.Globalization;
using System.Numerics;

namespace SkyDash.Tools.Validation;

/// <summary>
/// Reads a data table's text form the way the game does (tab fields, quotes trimmed, "#"
/// comments, field 1 the id, field 2 a remark, columns from field 3) and checks each column's type.
/// </summary>
public sealed class TextTable
{
    public enum Column { Text, Int, Float, Bool, Vector3 }

    public sealed record Row(int Line, int Id, string[] Values);

    public List<Row> Rows { get; } = new();

    /// <summary>
    /// Gives the first row in file order when an id is repeated, and null when none has it.
    /// </summary>
    public Row? Find(int id) => Rows.FirstOrDefault(r => r.Id == id);

    public static TextTable Read(string text, string where, (string Name, Column Type)[] columns, ValidationReport report)
    {
        var table = new TextTable();
        var seen = new HashSet<int>();
        // The pair "\r\n" must go first; replacing '\r' alone before it would turn each Windows
        // line end into two and shift the reported line numbers.
        string[] lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            if (line.Length == 0 || line[0] == '#') continue;
            string at = $"{where} line {n + 1}";
            string[] fields = line.Split('\t').Select(f => f.Trim('"')).ToArray();
            // With two columns a row needs five fields. Extra fields at the end are ignored.
            if (fields.Length < 3 + columns.Length)
            {
                report.Problem(at, $"{fields.Length} fields, a row needs {3 + columns.Length} (empty, id, remark, {string.Join(", ", columns.Select(c => c.Name))})");
                continue;
            }
            if (!int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            {
                report.Problem(at, $"id '{fields[1]}' is not an integer");
                continue;
            }
            // A repeated id is reported, but the row is still kept if its columns parse.
            if (!seen.Add(id)) report.Problem(at, $"id {id} appears twice");
            bool ok = true;
            for (int c = 0; c < columns.Length; c++)
            {
                string value = fields[3 + c];
                if (!Parses(value, columns[c].Type))
                {
                    report.Problem(at, $"column {columns[c].Name} '{value}' is not a {columns[c].Type}");
                    ok = false;
                }
            }
            if (ok) table.Rows.Add(new Row(n + 1, id, fields.Skip(3).Take(columns.Length).ToArray()));
        }
        return table;
    }

    /// <summary>
    /// Int refuses surrounding spaces, while Float and Bool accept them. Text takes anything, even
    /// an empty field.
    /// </summary>
    public static bool Parses(string value, Column type) => type switch
    {
        Column.Text => true,
        Column.Int => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _),
        Column.Float => TryFloat(value, out _),
        Column.Bool => value.Trim().Equals("true", StringComparison.OrdinalIgnoreCase) || value.Trim().Equals("false", StringComparison.OrdinalIgnoreCase),
        Column.Vector3 => TryVector3(value, out _),
        _ => false,
    };

    public static bool TryFloat(string value, out float result) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out result);

    /// <summary>
    /// Takes the first three comma-separated numbers, so "1, 2, 3" and "1,2,3,4" both give (1, 2,
    /// 3), while "1,2" fails and leaves the result at zero.
    /// </summary>
    public static bool TryVector3(string value, out Vector3 result)
    {
        result = default;
        string[] parts = value.Split(',');
        if (parts.Length < 3) return false;
        if (!TryFloat(parts[0], out float x) || !TryFloat(parts[1], out float y) || !TryFloat(parts[2], out float z)) return false;
        result = new Vector3(x, y, z);
        return true;
    }
}
