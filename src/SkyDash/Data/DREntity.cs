using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>An entity type's asset name.</summary>
public sealed class DREntity : TableRow<DREntity>
{
    public string AssetName { get; private set; } = "";

    /// <summary>The asset path of <see cref="AssetName"/>, made once when the row is read so a show builds no string.</summary>
    public string AssetPath { get; private set; } = "";

    protected override void ReadColumns(RowColumns c)
    {
        AssetName = c.Text(nameof(AssetName));
        AssetPath = AssetUtility.GetEntityAsset(AssetName);
    }

    public void GeneratePropertyArray()
    {
    }
}
