using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>One of the game's tables: its name, its row class and the columns of a row.</summary>
public sealed class GameTable
{
    private readonly Func<string, DataTableBase> m_create;
    private readonly Func<TableStore, string, DataTableBase> m_createIn;
    private readonly Func<TableStore, string, DataTableBase?> m_findIn;

    private GameTable(string name, Type rowType, IReadOnlyList<TableColumn> columns, Func<string, DataTableBase> create,
        Func<TableStore, string, DataTableBase> createIn, Func<TableStore, string, DataTableBase?> findIn)
    {
        Name = name;
        RowType = rowType;
        Columns = columns;
        m_create = create;
        m_createIn = createIn;
        m_findIn = findIn;
    }

    public string Name { get; }

    public Type RowType { get; }

    /// <summary>The columns after the id and the remark, in row order, as the row class reads them.</summary>
    public IReadOnlyList<TableColumn> Columns { get; }

    /// <summary>"Assets/GameMain/DataTables/{Name}.txt", or ".bytes" for the binary form.</summary>
    public string AssetName(bool fromBytes = false) => AssetUtility.GetDataTableAsset(Name, fromBytes);

    /// <summary>An empty table of these rows that belongs to no store, for reading a file outside the game.</summary>
    public DataTableBase CreateDetached(string name = "") => m_create(name);

    /// <summary>An empty table of these rows in <paramref name="store"/>, named <paramref name="name"/> ("" or "Second").</summary>
    public DataTableBase CreateIn(TableStore store, string name = "") => m_createIn(store, name);

    /// <summary>The table of these rows in <paramref name="store"/> named <paramref name="name"/>, or null.</summary>
    public DataTableBase? FindIn(TableStore store, string name = "") => m_findIn(store, name);

    internal static GameTable Of<T>(string name) where T : TableRow<T>, new() =>
        new(name, typeof(T), TableRow<T>.Columns, static n => new DataTable<T>(n), static (store, n) => store.CreateDataTable<T>(n), static (store, n) => store.GetDataTable<T>(n));
}
