/*
 * Holds one nickname row, filled by either ParseDataRow overload from a tab-separated line or a
 * binary record, with both giving the same properties.
 */
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>An opponent's nickname in Chinese and English.</summary>
public sealed class DRAINames : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string ChineseName { get; private set; } = "";

    public string EnglishName { get; private set; } = "";

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        // Two columns need at least 3 + 2 = 5 fields, so indexes 3 and 4 below exist.
        DataRowText f = DataRowText.Split(dataRowString, nameof(DRAINames), 2);
        m_Id = f.Id();
        ChineseName = f.Text(3);
        EnglishName = f.Text(4);
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        using BinaryReader r = DataRowBinary.Open(dataRowBytes, startIndex, length);
        // The binary record has no remark field: the names follow the id directly, Chinese first.
        m_Id = r.Read7BitEncodedInt32();
        ChineseName = r.ReadText();
        EnglishName = r.ReadText();
        return true;
    }

    public void GeneratePropertyArray()
    {
    }
}
