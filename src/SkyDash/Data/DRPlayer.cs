/*
 * Holds the speeds, gravity and wing growth of one racer type, filled from a table row.
 * ReadColumns copies each column into the property of the same name, and CheckRanges then compares
 * the numbers with fixed limits, so it relies on the columns having been read. Flight tuning comes
 * in two sets, with wings and without, and both sets are held to the same limits. The setters are
 * private, so other classes can read the tuning but not change it.
 */
using System.Numerics;
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>Tuning of one player type (10001 the local player, 30001 + n the n-th opponent).</summary>
public sealed class DRPlayer : TableRow<DRPlayer>
{
    public float RoadSpeed { get; private set; }

    public float FlySpeedWithWings { get; private set; }

    public Vector3 FlyGravityWithWings { get; private set; }

    public float MaxFallSpeedWithWings { get; private set; }

    public float FlySpeedWithoutWings { get; private set; }

    public Vector3 FlyGravityWithoutWings { get; private set; }

    public float MaxFallSpeedWithoutWings { get; private set; }

    public float InitialWingsScale { get; private set; }

    public float MinWingsScale { get; private set; }

    public float WingsZoomInValue { get; private set; }

    public float MaxWingsScale { get; private set; }

    public float WingsZoomOutValue { get; private set; }

    public float WingsZoomOutInterval { get; private set; }

    public float FlyPercent { get; private set; }

    public int WingsID { get; private set; }

    /// <summary>
    /// Each column is asked for by nameof of its property, so renaming a property also changes the
    /// column name looked for in the table.
    /// </summary>
    protected override void ReadColumns(RowColumns c)
    {
        RoadSpeed = c.Float(nameof(RoadSpeed));
        FlySpeedWithWings = c.Float(nameof(FlySpeedWithWings));
        FlyGravityWithWings = c.Vector3(nameof(FlyGravityWithWings));
        MaxFallSpeedWithWings = c.Float(nameof(MaxFallSpeedWithWings));
        FlySpeedWithoutWings = c.Float(nameof(FlySpeedWithoutWings));
        FlyGravityWithoutWings = c.Vector3(nameof(FlyGravityWithoutWings));
        MaxFallSpeedWithoutWings = c.Float(nameof(MaxFallSpeedWithoutWings));
        InitialWingsScale = c.Float(nameof(InitialWingsScale));
        MinWingsScale = c.Float(nameof(MinWingsScale));
        WingsZoomInValue = c.Float(nameof(WingsZoomInValue));
        MaxWingsScale = c.Float(nameof(MaxWingsScale));
        WingsZoomOutValue = c.Float(nameof(WingsZoomOutValue));
        WingsZoomOutInterval = c.Float(nameof(WingsZoomOutInterval));
        FlyPercent = c.Float(nameof(FlyPercent));
        WingsID = c.Int(nameof(WingsID));
    }

    // Speeds must move a racer and stay far below what a physics step can follow; gravity must pull
    // down, or a glide never ends; wing scales and rates are small numbers.
    protected override void CheckRanges()
    {
        // The lower limit is 0.1 and not 0, so a zero or negative speed falls outside the range.
        RowRange.Check(Id, RoadSpeed, nameof(RoadSpeed), 0.1f, MaxSpeed);
        RowRange.Check(Id, FlySpeedWithWings, nameof(FlySpeedWithWings), 0.1f, MaxSpeed);
        RowRange.Check(Id, FlyGravityWithWings, nameof(FlyGravityWithWings), -MaxGravity, MaxGravity);
        // Y gets a second, narrower range because the symmetric one above also admits zero and
        // upward pull. For example, a Y of -9.8 fits both ranges, while a Y of 0 fits the first
        // but not this one. The added " y" tells the two checks on this column apart.
        RowRange.Check(Id, FlyGravityWithWings.Y, nameof(FlyGravityWithWings) + " y", -MaxGravity, -0.01f);
        RowRange.Check(Id, MaxFallSpeedWithWings, nameof(MaxFallSpeedWithWings), 0.1f, MaxSpeed);
        RowRange.Check(Id, FlySpeedWithoutWings, nameof(FlySpeedWithoutWings), 0.1f, MaxSpeed);
        RowRange.Check(Id, FlyGravityWithoutWings, nameof(FlyGravityWithoutWings), -MaxGravity, MaxGravity);
        RowRange.Check(Id, FlyGravityWithoutWings.Y, nameof(FlyGravityWithoutWings) + " y", -MaxGravity, -0.01f);
        RowRange.Check(Id, MaxFallSpeedWithoutWings, nameof(MaxFallSpeedWithoutWings), 0.1f, MaxSpeed);
        // The scales and the zoom amounts share one range from 0 to 100; zero is accepted and
        // negative values are not.
        RowRange.Check(Id, InitialWingsScale, nameof(InitialWingsScale), 0f, MaxWingsValue);
        RowRange.Check(Id, MinWingsScale, nameof(MinWingsScale), 0f, MaxWingsValue);
        RowRange.Check(Id, WingsZoomInValue, nameof(WingsZoomInValue), 0f, MaxWingsValue);
        RowRange.Check(Id, MaxWingsScale, nameof(MaxWingsScale), 0f, MaxWingsValue);
        RowRange.Check(Id, WingsZoomOutValue, nameof(WingsZoomOutValue), 0f, MaxWingsValue);
        // Zero lies inside this range, so code that uses the interval has to cope with 0.
        RowRange.Check(Id, WingsZoomOutInterval, nameof(WingsZoomOutInterval), 0f, 3600f);
        RowRange.Check(Id, FlyPercent, nameof(FlyPercent), 0f, 100f);
    }

    /// <summary>
    /// One limit serves road speed, flying speed and falling speed, so changing it moves the bound
    /// for all of them.
    /// </summary>
    private const float MaxSpeed = 1000f;
    /// <summary>
    /// Used negated as the lower bound too, including the lower bound for Y.
    /// </summary>
    private const float MaxGravity = 1000f;
    private const float MaxWingsValue = 100f;

    public void GeneratePropertyArray()
    {
    }
}
