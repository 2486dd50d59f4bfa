using System.Globalization;
using System.Numerics;

namespace SkyDash;

/// <summary>
/// The fields of one text row: split on tabs (empty fields kept), double quotes trimmed from both
/// ends. Field 1 is the id, field 2 a remark, columns start at field 3. Every read names the field
/// when it fails.
/// </summary>
internal readonly struct DataRowText
{
    private readonly string[] _fields;

    private DataRowText(string[] fields) => _fields = fields;

    public static DataRowText Split(string line, string rowClass, int columnCount)
    {
        string[] fields = line.Split(DataTableExtension.DataSplitSeparators);
        int needed = 3 + columnCount;
        if (fields.Length < needed)
            throw new FormatException($"a {rowClass} line has at least {needed} fields, this one has {fields.Length}.");
        for (int i = 0; i < fields.Length; i++) fields[i] = fields[i].Trim(DataTableExtension.DataTrimSeparators);
        return new DataRowText(fields);
    }

    public int Id() => Int(1, "Id");

    public string Text(int index) => _fields[index];

    public int Int(int index, string column) =>
        int.TryParse(_fields[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw Bad(index, column, "an integer");

    public float Float(int index, string column) =>
        DataTableExtension.TryParseFloat(_fields[index], allowBlanks: false, out float v) ? v : throw Bad(index, column, "a number");

    public bool Bool(int index, string column) =>
        bool.TryParse(_fields[index], out bool v) ? v : throw Bad(index, column, "True or False");

    public Vector3 Vector3(int index, string column)
    {
        try
        {
            return DataTableExtension.ParseVector3(_fields[index]);
        }
        catch (FormatException ex)
        {
            throw new FormatException($"field {index} ({column}): {ex.Message}");
        }
    }

    private FormatException Bad(int index, string column, string kind) =>
        new($"field {index} ({column}): '{_fields[index]}' is not {kind}.");
}
