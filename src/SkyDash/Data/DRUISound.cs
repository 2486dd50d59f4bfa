/*
 * Holds one UI sound row, read from a text line or a binary record; both ParseDataRow overloads
 * end in CheckRanges, so the same limits apply to either format.
 */
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>A UI sound and its volume.</summary>
public sealed class DRUISound : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string AssetName { get; private set; } = "";

    public int Priority { get; private set; }

    public float Volume { get; private set; }

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        // Three columns need at least six fields; extra fields at the end are ignored.
        DataRowText f = DataRowText.Split(dataRowString, nameof(DRUISound), 3);
        m_Id = f.Id();
        AssetName = f.Text(3);
        Priority = f.Int(4, nameof(Priority));
        Volume = f.Float(5, nameof(Volume));
        CheckRanges();
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        using BinaryReader r = DataRowBinary.Open(dataRowBytes, startIndex, length);
        m_Id = r.Read7BitEncodedInt32();
        AssetName = r.ReadText();
        // Must stay between the name and the volume, because the record is read strictly in
        // sequence.
        Priority = r.Read7BitEncodedInt32();
        Volume = r.ReadSingle();
        CheckRanges();
        return true;
    }

    private void CheckRanges()
    {
        // Uses the same priority and volume limits as DRSound, so a change to one probably belongs
        // in both.
        RowRange.Check(m_Id, Priority, nameof(Priority), -1000, 1000);
        RowRange.Check(m_Id, Volume, nameof(Volume), 0f, 1f);
    }

    public void GeneratePropertyArray()
    {
    }
}
