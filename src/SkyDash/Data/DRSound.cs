/*
 * Holds one sound's asset name and playback values, filled from a table row by ReadColumns and
 * then bounded by CheckRanges.
 */
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>A sound and how it plays.</summary>
public sealed class DRSound : TableRow<DRSound>
{
    public string AssetName { get; private set; } = "";

    public int Priority { get; private set; }

    public bool Loop { get; private set; }

    public float Volume { get; private set; }

    public float SpatialBlend { get; private set; }

    public float MaxDistance { get; private set; }

    protected override void ReadColumns(RowColumns c)
    {
        AssetName = c.Text(nameof(AssetName));
        Priority = c.Int(nameof(Priority));
        Loop = c.Bool(nameof(Loop));
        Volume = c.Float(nameof(Volume));
        SpatialBlend = c.Float(nameof(SpatialBlend));
        MaxDistance = c.Float(nameof(MaxDistance));
    }

    protected override void CheckRanges()
    {
        // Negative priorities are accepted, down to -1000.
        RowRange.Check(Id, Priority, nameof(Priority), -1000, 1000);
        // Volume and spatial blend are fractions, so a volume of 80 meant as a percentage falls
        // outside; it has to be written as 0.8.
        RowRange.Check(Id, Volume, nameof(Volume), 0f, 1f);
        RowRange.Check(Id, SpatialBlend, nameof(SpatialBlend), 0f, 1f);
        RowRange.Check(Id, MaxDistance, nameof(MaxDistance), 0f, 100_000f);
    }

    public void GeneratePropertyArray()
    {
    }
}
