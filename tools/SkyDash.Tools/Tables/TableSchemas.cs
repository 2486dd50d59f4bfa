/*
 * Translates the game's own table definitions into the column types of the tools' text reader, so
 * writing and validating follow the layout the game loads.
 */
using SkyDash.Tools.Validation;

namespace SkyDash.Tools.Tables;

/// <summary>The tables the start-up loads (<see cref="GameTables"/>), with their columns in row order as the game reads them.</summary>
public static class TableSchemas
{
    public static readonly (string Name, (string Name, TextTable.Column Type)[] Columns)[] All =
        GameTables.All.Select(t => (t.Name, t.Columns.Select(c => (c.Name, Of(c.Kind))).ToArray())).ToArray();

    /// <summary>
    /// Throws if the name is not in All exactly once.
    /// </summary>
    public static (string Name, TextTable.Column Type)[] Columns(string table) => All.Single(t => t.Name == table).Columns;

    /// <summary>
    /// A kind without a case throws while All is being initialised, so no table can be written or
    /// checked until it is mapped here.
    /// </summary>
    private static TextTable.Column Of(ColumnKind kind) => kind switch
    {
        ColumnKind.Text => TextTable.Column.Text,
        ColumnKind.Int => TextTable.Column.Int,
        ColumnKind.Float => TextTable.Column.Float,
        ColumnKind.Bool => TextTable.Column.Bool,
        ColumnKind.Vector3 => TextTable.Column.Vector3,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "a column kind the tools do not know"),
    };
}
