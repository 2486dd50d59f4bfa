/*
 * Holds the asset name of one music track, which ReadColumns fills from the column named after the
 * property.
 */
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>A music track's asset name.</summary>
public sealed class DRMusic : TableRow<DRMusic>
{
    public string AssetName { get; private set; } = "";

    protected override void ReadColumns(RowColumns c)
    {
        AssetName = c.Text(nameof(AssetName));
    }

    public void GeneratePropertyArray()
    {
    }
}
