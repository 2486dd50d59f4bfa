using System.Numerics;
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>
/// A row of one of the game's tables. Its columns are read in one place, <see cref="ReadColumns"/>,
/// for the text and the binary form alike; the same method, run against a recorder, is where
/// <see cref="Columns"/> (what the content tools write and check) comes from.
/// </summary>
public abstract class TableRow<TSelf> : DataRowBase where TSelf : TableRow<TSelf>, new()
{
    private static TableColumn[]? s_columns;
    private int m_Id;

    public override int Id => m_Id;

    /// <summary>The columns after the id and the remark, in row order.</summary>
    internal static IReadOnlyList<TableColumn> Columns => s_columns ??= Record();

    /// <summary>Reads every column in row order; a read names its column so a bad value can say where it is.</summary>
    protected abstract void ReadColumns(RowColumns columns);

    /// <summary>Refuses values the game cannot use; runs after every column is read.</summary>
    protected virtual void CheckRanges()
    {
    }

    public sealed override bool ParseDataRow(string dataRowString, object? userData)
    {
        DataRowText f = DataRowText.Split(dataRowString, typeof(TSelf).Name, Columns.Count);
        m_Id = f.Id();
        ReadColumns(new TextColumns(f));
        CheckRanges();
        return true;
    }

    public sealed override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        using BinaryReader r = DataRowBinary.Open(dataRowBytes, startIndex, length);
        m_Id = r.Read7BitEncodedInt32();
        ReadColumns(new BinaryColumns(r));
        CheckRanges();
        return true;
    }

    private static TableColumn[] Record()
    {
        var recorder = new ColumnRecorder();
        new TSelf().ReadColumns(recorder);
        return recorder.Columns.ToArray();
    }

    private sealed class TextColumns(DataRowText fields) : RowColumns
    {
        // Field 1 is the id and field 2 the remark.
        private int m_next = 3;

        public override string Text(string column) => fields.Text(m_next++);

        public override int Int(string column) => fields.Int(m_next++, column);

        public override float Float(string column) => fields.Float(m_next++, column);

        public override bool Bool(string column) => fields.Bool(m_next++, column);

        public override Vector3 Vector3(string column) => fields.Vector3(m_next++, column);
    }

    private sealed class BinaryColumns(BinaryReader reader) : RowColumns
    {
        public override string Text(string column) => reader.ReadText();

        public override int Int(string column) => reader.Read7BitEncodedInt32();

        public override float Float(string column) => reader.ReadSingle();

        public override bool Bool(string column) => reader.ReadBool();

        public override Vector3 Vector3(string column) => reader.ReadVector3();
    }

    private sealed class ColumnRecorder : RowColumns
    {
        public List<TableColumn> Columns { get; } = new();

        public override string Text(string column) => Add(column, ColumnKind.Text, "");

        public override int Int(string column) => Add(column, ColumnKind.Int, 0);

        public override float Float(string column) => Add(column, ColumnKind.Float, 0f);

        public override bool Bool(string column) => Add(column, ColumnKind.Bool, false);

        public override Vector3 Vector3(string column) => Add(column, ColumnKind.Vector3, System.Numerics.Vector3.Zero);

        private T Add<T>(string column, ColumnKind kind, T value)
        {
            Columns.Add(new TableColumn(column, kind));
            return value;
        }
    }
}
