using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>An entity type's asset name.</summary>
public sealed class DREntity : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string AssetName { get; private set; } = "";

    /// <summary>The asset path of <see cref="AssetName"/>, made once when the row is read so a show builds no string.</summary>
    public string AssetPath { get; private set; } = "";

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        DataRowText f = DataRowText.Split(dataRowString, nameof(DREntity), 1);
        m_Id = f.Id();
        AssetName = f.Text(3);
        AssetPath = AssetUtility.GetEntityAsset(AssetName);
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        using BinaryReader r = DataRowBinary.Open(dataRowBytes, startIndex, length);
        m_Id = r.Read7BitEncodedInt32();
        AssetName = r.ReadText();
        AssetPath = AssetUtility.GetEntityAsset(AssetName);
        return true;
    }

    public void GeneratePropertyArray()
    {
    }
}
