/*
 * Holds one UI sound's asset name, priority and volume, filled from a table row by ReadColumns and
 * then bounded by CheckRanges.
 */
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>A UI sound and its volume.</summary>
public sealed class DRUISound : TableRow<DRUISound>
{
    public string AssetName { get; private set; } = "";

    public int Priority { get; private set; }

    public float Volume { get; private set; }

    protected override void ReadColumns(RowColumns c)
    {
        AssetName = c.Text(nameof(AssetName));
        Priority = c.Int(nameof(Priority));
        Volume = c.Float(nameof(Volume));
    }

    protected override void CheckRanges()
    {
        // Uses the same priority and volume limits as DRSound, so keep the two in step.
        RowRange.Check(Id, Priority, nameof(Priority), -1000, 1000);
        RowRange.Check(Id, Volume, nameof(Volume), 0f, 1f);
    }

    public void GeneratePropertyArray()
    {
    }
}
