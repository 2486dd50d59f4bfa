/*
 * Holds one level's name, camera offsets and height, filled from a table row by ReadColumns.
 * CheckRanges then bounds the numbers, so it needs the columns read first.
 */
using System.Numerics;
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>One level: the home view's camera follow offset and carried values.</summary>
public sealed class DRScene : TableRow<DRScene>
{
    public string Name { get; private set; } = "";

    public Vector3 CameraFollowOffset { get; private set; }

    public Vector3 CameraLookAtOffset { get; private set; }

    public float Height { get; private set; }

    protected override void ReadColumns(RowColumns c)
    {
        Name = c.Text(nameof(Name));
        CameraFollowOffset = c.Vector3(nameof(CameraFollowOffset));
        CameraLookAtOffset = c.Vector3(nameof(CameraLookAtOffset));
        Height = c.Float(nameof(Height));
    }

    protected override void CheckRanges()
    {
        // Both offsets may be negative as well as positive, up to 1000 either way; Height below
        // has its own wider limit of 10,000 either way.
        RowRange.Check(Id, CameraFollowOffset, nameof(CameraFollowOffset), -1000f, 1000f);
        RowRange.Check(Id, CameraLookAtOffset, nameof(CameraLookAtOffset), -1000f, 1000f);
        RowRange.Check(Id, Height, nameof(Height), -10_000f, 10_000f);
    }

    public void GeneratePropertyArray()
    {
    }
}
