/*
 * Holds one music row, filled from a text line or a binary record by the matching ParseDataRow
 * overload.
 */
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>A music track's asset name.</summary>
public sealed class DRMusic : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string AssetName { get; private set; } = "";

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        // One column means at least four fields; a shorter line throws FormatException before any
        // property is set.
        DataRowText f = DataRowText.Split(dataRowString, nameof(DRMusic), 1);
        m_Id = f.Id();
        AssetName = f.Text(3);
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        using BinaryReader r = DataRowBinary.Open(dataRowBytes, startIndex, length);
        // Reads must keep the record's order, id then name, because nothing in the record marks
        // its fields.
        m_Id = r.Read7BitEncodedInt32();
        AssetName = r.ReadText();
        return true;
    }

    public void GeneratePropertyArray()
    {
    }
}
