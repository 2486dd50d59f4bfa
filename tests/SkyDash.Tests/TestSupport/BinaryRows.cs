/*
 * Builds table data in memory for tests: Record collects what a callback writes, Player lays out
 * one row and File joins finished rows into a table.
 */
using SkyDash.Platform.DataTables;

namespace SkyDash.Tests.TestSupport;

/// <summary>Writes binary row records and table files.</summary>
public static class BinaryRows
{
    public static byte[] Record(Action<BinaryWriter> write)
    {
        var stream = new MemoryStream();
        // Closing the writer first flushes it into the stream; ToArray still works on a closed
        // MemoryStream.
        using (var w = new BinaryWriter(stream)) write(w);
        return stream.ToArray();
    }

    /// <summary>
    /// The bytes carry no field names, so the order and type of each write are the format and must
    /// match the reader.
    /// </summary>
    public static byte[] Player(DRPlayer p) => Record(w =>
    {
        w.Write7BitEncodedInt32(p.Id);
        w.Write(p.RoadSpeed);
        w.Write(p.FlySpeedWithWings);
        WriteVector(w, p.FlyGravityWithWings);
        w.Write(p.MaxFallSpeedWithWings);
        w.Write(p.FlySpeedWithoutWings);
        WriteVector(w, p.FlyGravityWithoutWings);
        w.Write(p.MaxFallSpeedWithoutWings);
        w.Write(p.InitialWingsScale);
        w.Write(p.MinWingsScale);
        w.Write(p.WingsZoomInValue);
        w.Write(p.MaxWingsScale);
        w.Write(p.WingsZoomOutValue);
        w.Write(p.WingsZoomOutInterval);
        w.Write(p.FlyPercent);
        w.Write7BitEncodedInt32(p.WingsID);
    });

    /// <summary>A table file: each record preceded by its 7-bit length.</summary>
    public static byte[] File(params byte[][] records) => Record(w =>
    {
        foreach (byte[] r in records)
        {
            // Lengths below 128 take one byte; 200 takes two, C8 01.
            w.Write7BitEncodedInt32(r.Length);
            w.Write(r);
        }
    });

    private static void WriteVector(BinaryWriter w, System.Numerics.Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }
}
