namespace SkyDash;

/// <summary>One column of a table after the id and the remark.</summary>
public readonly record struct TableColumn(string Name, ColumnKind Kind);
