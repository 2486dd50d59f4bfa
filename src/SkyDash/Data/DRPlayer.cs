/*
 * Holds the movement and wing tuning of one player type. Each row is filled by one of two
 * ParseDataRow overloads, from a tab-separated line or from a binary record, and both finish with
 * the same CheckRanges call, so a value meets the same limits whichever format it came from. The
 * text overload finds columns by index, while the binary one depends purely on the order of its
 * reads. A new column therefore has to be added to both overloads, to the column count and, if it
 * has limits, to CheckRanges.
 */
using System.Numerics;
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>Tuning of one player type (10001 the local player, 30001 + n the n-th opponent).</summary>
public sealed class DRPlayer : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public float RoadSpeed { get; private set; }

    public float FlySpeedWithWings { get; private set; }

    public Vector3 FlyGravityWithWings { get; private set; }

    /// <summary>
    /// A positive size even though gravity points down: CheckRanges gives it the lower bound 0.1.
    /// </summary>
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

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        // Fifteen columns need 3 + 15 = 18 fields, which makes 17, the index of WingsID, the last
        // one that is sure to exist.
        DataRowText f = DataRowText.Split(dataRowString, nameof(DRPlayer), 15);
        m_Id = f.Id();
        RoadSpeed = f.Float(3, nameof(RoadSpeed));
        FlySpeedWithWings = f.Float(4, nameof(FlySpeedWithWings));
        // A vector fills one tab field, with its parts separated by commas: "0,-9.5,0" gives a Y
        // of -9.5.
        FlyGravityWithWings = f.Vector3(5, nameof(FlyGravityWithWings));
        MaxFallSpeedWithWings = f.Float(6, nameof(MaxFallSpeedWithWings));
        FlySpeedWithoutWings = f.Float(7, nameof(FlySpeedWithoutWings));
        FlyGravityWithoutWings = f.Vector3(8, nameof(FlyGravityWithoutWings));
        MaxFallSpeedWithoutWings = f.Float(9, nameof(MaxFallSpeedWithoutWings));
        InitialWingsScale = f.Float(10, nameof(InitialWingsScale));
        MinWingsScale = f.Float(11, nameof(MinWingsScale));
        WingsZoomInValue = f.Float(12, nameof(WingsZoomInValue));
        MaxWingsScale = f.Float(13, nameof(MaxWingsScale));
        WingsZoomOutValue = f.Float(14, nameof(WingsZoomOutValue));
        WingsZoomOutInterval = f.Float(15, nameof(WingsZoomOutInterval));
        FlyPercent = f.Float(16, nameof(FlyPercent));
        WingsID = f.Int(17, nameof(WingsID));
        // Runs last because it reads the properties rather than the fields, so they must all be
        // set by now.
        CheckRanges();
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        using BinaryReader r = DataRowBinary.Open(dataRowBytes, startIndex, length);
        // The id and WingsID use the variable-length 7-bit encoding, while the floats between them
        // take four bytes each. One read too many or too few shifts every later value without an
        // error at that point.
        m_Id = r.Read7BitEncodedInt32();
        RoadSpeed = r.ReadSingle();
        FlySpeedWithWings = r.ReadSingle();
        // Takes three floats, twelve bytes, where the text form has a single field.
        FlyGravityWithWings = r.ReadVector3();
        MaxFallSpeedWithWings = r.ReadSingle();
        FlySpeedWithoutWings = r.ReadSingle();
        FlyGravityWithoutWings = r.ReadVector3();
        MaxFallSpeedWithoutWings = r.ReadSingle();
        InitialWingsScale = r.ReadSingle();
        MinWingsScale = r.ReadSingle();
        WingsZoomInValue = r.ReadSingle();
        MaxWingsScale = r.ReadSingle();
        WingsZoomOutValue = r.ReadSingle();
        WingsZoomOutInterval = r.ReadSingle();
        FlyPercent = r.ReadSingle();
        WingsID = r.Read7BitEncodedInt32();
        CheckRanges();
        return true;
    }

    // Speeds must move a racer and stay far below what a physics step can follow; gravity must pull
    // down, or a glide never ends; wing scales and rates are small numbers.
    private void CheckRanges()
    {
        // The lower bound of 0.1 rules out zero and negative speeds. The id and the property name
        // go along to identify the row and column being checked.
        RowRange.Check(m_Id, RoadSpeed, nameof(RoadSpeed), 0.1f, MaxSpeed);
        RowRange.Check(m_Id, FlySpeedWithWings, nameof(FlySpeedWithWings), 0.1f, MaxSpeed);
        RowRange.Check(m_Id, FlyGravityWithWings, nameof(FlyGravityWithWings), -MaxGravity, MaxGravity);
        // A second, narrower check on Y alone: the vector bounds of -1000 to 1000 would let 0 or
        // an upward 5 through, but here Y must lie between -1000 and -0.01. X and Z may still be
        // zero or take either sign.
        RowRange.Check(m_Id, FlyGravityWithWings.Y, nameof(FlyGravityWithWings) + " y", -MaxGravity, -0.01f);
        RowRange.Check(m_Id, MaxFallSpeedWithWings, nameof(MaxFallSpeedWithWings), 0.1f, MaxSpeed);
        RowRange.Check(m_Id, FlySpeedWithoutWings, nameof(FlySpeedWithoutWings), 0.1f, MaxSpeed);
        RowRange.Check(m_Id, FlyGravityWithoutWings, nameof(FlyGravityWithoutWings), -MaxGravity, MaxGravity);
        RowRange.Check(m_Id, FlyGravityWithoutWings.Y, nameof(FlyGravityWithoutWings) + " y", -MaxGravity, -0.01f);
        RowRange.Check(m_Id, MaxFallSpeedWithoutWings, nameof(MaxFallSpeedWithoutWings), 0.1f, MaxSpeed);
        // Unlike the speeds, the wing scales and zoom values may be 0.
        RowRange.Check(m_Id, InitialWingsScale, nameof(InitialWingsScale), 0f, MaxWingsValue);
        RowRange.Check(m_Id, MinWingsScale, nameof(MinWingsScale), 0f, MaxWingsValue);
        RowRange.Check(m_Id, WingsZoomInValue, nameof(WingsZoomInValue), 0f, MaxWingsValue);
        RowRange.Check(m_Id, MaxWingsScale, nameof(MaxWingsScale), 0f, MaxWingsValue);
        RowRange.Check(m_Id, WingsZoomOutValue, nameof(WingsZoomOutValue), 0f, MaxWingsValue);
        RowRange.Check(m_Id, WingsZoomOutInterval, nameof(WingsZoomOutInterval), 0f, 3600f);
        RowRange.Check(m_Id, FlyPercent, nameof(FlyPercent), 0f, 100f);
    }

    /// <summary>
    /// Shared limits for CheckRanges: MaxSpeed bounds the fall speeds as well as the road and fly
    /// speeds, so changing it moves them all.
    /// </summary>
    private const float MaxSpeed = 1000f;
    private const float MaxGravity = 1000f;
    private const float MaxWingsValue = 100f;

    public void GeneratePropertyArray()
    {
    }
}
