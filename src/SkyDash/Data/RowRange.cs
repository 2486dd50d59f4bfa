using System.Globalization;
using System.Numerics;

namespace SkyDash;

/// <summary>
/// Sane ranges for the numbers of table rows, checked after either form of a row is parsed: a
/// road speed of -12 or 1e38, or a NaN from a binary row, would otherwise reach the race and stall
/// it without a word. The table loader adds the file and line to the message.
/// </summary>
internal static class RowRange
{
    public static float Check(int id, float value, string column, float min, float max)
    {
        if (value >= min && value <= max) return value;
        throw new FormatException($"row {id}: {column} is {Show(value)}; it must be from {Show(min)} to {Show(max)}.");
    }

    public static Vector3 Check(int id, Vector3 value, string column, float min, float max)
    {
        if (value.X >= min && value.X <= max && value.Y >= min && value.Y <= max && value.Z >= min && value.Z <= max) return value;
        throw new FormatException($"row {id}: {column} is {Show(value.X)},{Show(value.Y)},{Show(value.Z)}; each part must be from {Show(min)} to {Show(max)}.");
    }

    public static int Check(int id, int value, string column, int min, int max)
    {
        if (value >= min && value <= max) return value;
        throw new FormatException($"row {id}: {column} is {value}; it must be from {min} to {max}.");
    }

    private static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);
}
