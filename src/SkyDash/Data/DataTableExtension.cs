/*
 * Starts the loading of data tables by name and turns text fields into numbers, vectors and
 * colours. LoadDataTable maps a name to a known row class, creates the table and then starts the
 * read. The float-based parsers go through ParseFloats, which splits on commas and reads each part
 * with TryParseFloat; ParseColor32 shares only the split, because it reads bytes. Malformed text
 * ends in a FormatException that quotes the value, whereas a bad table name only logs a warning.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Rendering;

namespace SkyDash;

/// <summary>Loading the game's data tables and parsing their vector and colour columns.</summary>
public static class DataTableExtension
{
    public const string DataRowClassPrefixName = "SkyDash.DR";

    /// <summary>
    /// DataRowText splits each row on this before trimming quotes, so a tab inside quotes still
    /// separates two fields.
    /// </summary>
    public static readonly char[] DataSplitSeparators = { '\t' };

    /// <summary>
    /// Trimming takes off every quote at both ends of a field; quotes in the middle stay.
    /// </summary>
    public static readonly char[] DataTrimSeparators = { '\"' };

    /// <summary>
    /// Creates the table that <paramref name="dataTableName"/> names ("Player" or "Player_Second")
    /// and starts reading <paramref name="dataTableAssetName"/> into it; the outcome comes as a
    /// load-data-table event carrying <paramref name="userData"/>.
    /// </summary>
    public static void LoadDataTable(this TableStore dataTableComponent, string? dataTableName, string dataTableAssetName, object? userData)
    {
        // A rejected name returns before a table is created or a read started, so that call brings
        // the caller no load event.
        if (string.IsNullOrEmpty(dataTableName))
        {
            GameEntry.Log.Warning("Data table name is invalid.");
            return;
        }
        // "Player_Second" gives "Player" and "Second"; a name with two underscores gives three
        // parts and is refused.
        string[] splitNames = dataTableName.Split('_');
        if (splitNames.Length > 2)
        {
            GameEntry.Log.Warning("Data table name is invalid.");
            return;
        }
        // "Player" becomes "SkyDash.DRPlayer". The comparison below is exact, so "player" finds
        // nothing.
        string dataRowClassName = DataRowClassPrefixName + splitNames[0];
        // Only the game's own row classes can be named; data never reaches a type by reflection.
        GameTable? table = null;
        foreach (GameTable t in GameTables.All)
        {
            if (t.RowType.FullName == dataRowClassName) table = t;
        }
        if (table is null)
        {
            GameEntry.Log.Warning("Can not get data row type with class name '{0}'.", dataRowClassName);
            return;
        }
        // An empty name stands for the plain table, so "Player" and "Player_" lead to the same
        // name.
        string name = splitNames.Length > 1 ? splitNames[1] : "";
        // The table must exist first, because ReadData takes it as the target for the rows.
        DataTableBase dataTable = table.CreateIn(dataTableComponent, name);
        dataTableComponent.ReadData(dataTable, dataTableAssetName, Constant.AssetPriority.DataTableAsset, userData);
    }

    public static Vector2 ParseVector2(string value)
    {
        Span<float> v = stackalloc float[2];
        ParseFloats(value, v, nameof(Vector2));
        return new Vector2(v[0], v[1]);
    }

    public static Vector3 ParseVector3(string value)
    {
        Span<float> v = stackalloc float[3];
        ParseFloats(value, v, nameof(Vector3));
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Vector4 ParseVector4(string value)
    {
        Span<float> v = stackalloc float[4];
        ParseFloats(value, v, nameof(Vector4));
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    public static Quaternion ParseQuaternion(string value)
    {
        Span<float> v = stackalloc float[4];
        ParseFloats(value, v, nameof(Quaternion));
        // The parts are read in the order x, y, z, w.
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    public static RectangleF ParseRect(string value)
    {
        Span<float> v = stackalloc float[4];
        ParseFloats(value, v, "Rect");
        // The parts are x, y, width and height, not two corners.
        return new RectangleF(v[0], v[1], v[2], v[3]);
    }

    public static Color4 ParseColor(string value)
    {
        Span<float> v = stackalloc float[4];
        ParseFloats(value, v, "Color");
        return new Color4(v[0], v[1], v[2], v[3]);
    }

    public static Color32 ParseColor32(string value)
    {
        string[] parts = SplitParts(value, 4, nameof(Color32));
        Span<byte> b = stackalloc byte[4];
        for (int i = 0; i < 4; i++)
        {
            // NumberStyles.None admits digits only, so blanks are trimmed first. "255" passes,
            // while "256" overflows a byte and "-1" has a sign, so both throw.
            if (!byte.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out b[i]))
                throw new FormatException($"'{value}' is not a {nameof(Color32)}: part {i + 1} '{parts[i]}' is not a whole number from 0 to 255.");
        }
        return new Color32(b[0], b[1], b[2], b[3]);
    }

    /// <summary>A decimal number: optional sign, digits, a decimal point, an optional exponent; never NaN or infinite.</summary>
    internal static bool TryParseFloat(string text, bool allowBlanks, out float value)
    {
        // Thousands separators are left out and the culture is invariant, so "1.5" reads the same
        // on every machine and "1,5" is refused.
        NumberStyles styles = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        if (allowBlanks) styles |= NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        // TryParse can succeed with NaN or, for a number too large such as "1e39", infinity, so
        // the finite check is what turns those away.
        return float.TryParse(text, styles, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    /// <summary>
    /// Fills the whole span or throws, so callers never build a value from half-read parts. Blanks
    /// around a part are allowed: "1, 2, 3" reads as 1, 2 and 3.
    /// </summary>
    private static void ParseFloats(string value, Span<float> result, string kind)
    {
        string[] parts = SplitParts(value, result.Length, kind);
        for (int i = 0; i < result.Length; i++)
        {
            if (!TryParseFloat(parts[i], allowBlanks: true, out result[i]))
                throw new FormatException($"'{value}' is not a {kind}: part {i + 1} '{parts[i]}' is not a number.");
        }
    }

    private static string[] SplitParts(string value, int needed, string kind)
    {
        // Null raises ArgumentNullException, which a caller catching only FormatException, such as
        // DataRowText.Vector3, lets through.
        ArgumentNullException.ThrowIfNull(value);
        string[] parts = value.Split(',');
        // Only too few parts are refused. Callers read the first needed parts, so "1,2,3,4" read
        // as a Vector3 gives 1, 2, 3.
        if (parts.Length < needed)
            throw new FormatException($"'{value}' is not a {kind}: it has {parts.Length} comma-separated parts, {needed} are needed.");
        return parts;
    }
}
