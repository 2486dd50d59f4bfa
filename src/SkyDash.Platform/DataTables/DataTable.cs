/*
 * Holds parsed rows twice, in a dictionary for lookup by id and in a list for reading order, and
 * changes both together. The two AddDataRow overloads differ in the parse call they hand to Add,
 * which makes a row, lets it parse itself and stores it if that worked and its id is new.
 */
namespace SkyDash.Platform.DataTables;

/// <summary>A table of <typeparamref name="T"/> rows, looked up by row id.</summary>
public sealed class DataTable<T> : DataTableBase where T : DataRowBase, new()
{
    private readonly Dictionary<int, T> _rows = new();
    private readonly List<T> _ordered = new();

    public DataTable(string name = "") : base(name) { }

    public override Type RowType => typeof(T);

    public override int Count => _rows.Count;

    /// <summary>Rows in the order they were read.</summary>
    public IReadOnlyList<T> Rows => _ordered;

    public T? GetDataRow(int id) => _rows.TryGetValue(id, out T? row) ? row : null;

    public bool HasDataRow(int id) => _rows.ContainsKey(id);

    /// <summary>
    /// Copies the list, so the caller may change the array without touching the table.
    /// </summary>
    public T[] GetAllDataRows() => _ordered.ToArray();

    public override void RemoveAllDataRows()
    {
        _rows.Clear();
        _ordered.Clear();
    }

    public override bool AddDataRow(string dataRowString, object? userData, out string error) =>
        Add(userData, out error, row => row.ParseDataRow(dataRowString, userData));

    public override bool AddDataRow(byte[] bytes, int startIndex, int length, object? userData, out string error) =>
        Add(userData, out error, row => row.ParseDataRow(bytes, startIndex, length, userData));

    private bool Add(object? userData, out string error, Func<T, bool> parse)
    {
        var row = new T();
        try
        {
            if (!parse(row))
            {
                error = $"the {typeof(T).Name} row cannot be parsed.";
                return false;
            }
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or EndOfStreamException or ArgumentException)
        {
            error = ex.Message;
            return false;
        }
        // The id is known only after parsing. Trying the dictionary first means that a duplicate
        // leaves the list and the earlier row as they were.
        if (!_rows.TryAdd(row.Id, row))
        {
            error = $"row id {row.Id} is already in the table.";
            return false;
        }
        _ordered.Add(row);
        error = "";
        return true;
    }
}
