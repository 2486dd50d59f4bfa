/*
 * Holds one form row: its asset, its group and two switches, read from text or binary by the
 * matching ParseDataRow overload.
 */
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>A form's asset, its UI group and how it opens.</summary>
public sealed class DRUIForm : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string AssetName { get; private set; } = "";

    public string UIGroupName { get; private set; } = "";

    public bool AllowMultiInstance { get; private set; }

    public bool PauseCoveredUIForm { get; private set; }

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        // Four columns need at least seven fields, indexes 0 to 6.
        DataRowText f = DataRowText.Split(dataRowString, nameof(DRUIForm), 4);
        m_Id = f.Id();
        AssetName = f.Text(3);
        UIGroupName = f.Text(4);
        // A field that is neither True nor False, an empty one included, throws a FormatException
        // that names this column; there is no default.
        AllowMultiInstance = f.Bool(5, nameof(AllowMultiInstance));
        PauseCoveredUIForm = f.Bool(6, nameof(PauseCoveredUIForm));
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        using BinaryReader r = DataRowBinary.Open(dataRowBytes, startIndex, length);
        m_Id = r.Read7BitEncodedInt32();
        AssetName = r.ReadText();
        UIGroupName = r.ReadText();
        // Each switch is a single byte, read in the same order as the text columns.
        AllowMultiInstance = r.ReadBool();
        PauseCoveredUIForm = r.ReadBool();
        return true;
    }

    public void GeneratePropertyArray()
    {
    }
}
