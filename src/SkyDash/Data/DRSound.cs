/*
 * Holds one sound row with its playback settings, read from a text line or a binary record. Both
 * ParseDataRow overloads set the same properties in the same column order and end in CheckRanges,
 * which limits the numeric ones.
 */
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>A sound and how it plays.</summary>
public sealed class DRSound : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string AssetName { get; private set; } = "";

    public int Priority { get; private set; }

    public bool Loop { get; private set; }

    public float Volume { get; private set; }

    public float SpatialBlend { get; private set; }

    public float MaxDistance { get; private set; }

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        // Six columns need at least nine fields, so index 8, MaxDistance, is present.
        DataRowText f = DataRowText.Split(dataRowString, nameof(DRSound), 6);
        m_Id = f.Id();
        AssetName = f.Text(3);
        Priority = f.Int(4, nameof(Priority));
        // Text must spell out True or False, in any letter case; "1" throws FormatException. The
        // binary form instead takes one byte, with any non-zero value as true.
        Loop = f.Bool(5, nameof(Loop));
        Volume = f.Float(6, nameof(Volume));
        SpatialBlend = f.Float(7, nameof(SpatialBlend));
        MaxDistance = f.Float(8, nameof(MaxDistance));
        CheckRanges();
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        using BinaryReader r = DataRowBinary.Open(dataRowBytes, startIndex, length);
        m_Id = r.Read7BitEncodedInt32();
        AssetName = r.ReadText();
        // Stored with the variable-length integer encoding, unlike the four-byte floats after the
        // Loop byte.
        Priority = r.Read7BitEncodedInt32();
        Loop = r.ReadBool();
        Volume = r.ReadSingle();
        SpatialBlend = r.ReadSingle();
        MaxDistance = r.ReadSingle();
        CheckRanges();
        return true;
    }

    private void CheckRanges()
    {
        RowRange.Check(m_Id, Priority, nameof(Priority), -1000, 1000);
        // Volume and blend are fractions: 0.5 is within bounds, while a percentage such as 50 is
        // not.
        RowRange.Check(m_Id, Volume, nameof(Volume), 0f, 1f);
        RowRange.Check(m_Id, SpatialBlend, nameof(SpatialBlend), 0f, 1f);
        RowRange.Check(m_Id, MaxDistance, nameof(MaxDistance), 0f, 100_000f);
    }

    public void GeneratePropertyArray()
    {
    }
}
