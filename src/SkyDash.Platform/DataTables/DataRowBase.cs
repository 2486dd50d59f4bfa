namespace SkyDash.Platform.DataTables;

/// <summary>
/// A row of a data table. A row parses itself from one text line or one binary record and is
/// read-only afterwards. Parsing reports bad data by returning false or throwing a
/// <see cref="FormatException"/> (or <see cref="EndOfStreamException"/> for a short record)
/// whose message says what is wrong; the table adds the file and line.
/// </summary>
public abstract class DataRowBase
{
    public abstract int Id { get; }

    public virtual bool ParseDataRow(string dataRowString, object? userData) => false;

    public virtual bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData) => false;
}
