/*
 * Holds one level row: a name, two camera offsets and a height. Either ParseDataRow overload fills
 * it, from text or from binary, and then calls CheckRanges on the finished properties. The two
 * overloads must agree on the columns and their order.
 */
using System.Numerics;
using SkyDash.Platform.DataTables;

namespace SkyDash;

/// <summary>One level: the home view's camera follow offset and carried values.</summary>
public sealed class DRScene : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string Name { get; private set; } = "";

    public Vector3 CameraFollowOffset { get; private set; }

    public Vector3 CameraLookAtOffset { get; private set; }

    public float Height { get; private set; }

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        // Four columns need at least seven fields; each offset counts as one, since its three
        // numbers are separated by commas inside the field.
        DataRowText f = DataRowText.Split(dataRowString, nameof(DRScene), 4);
        m_Id = f.Id();
        Name = f.Text(3);
        CameraFollowOffset = f.Vector3(4, nameof(CameraFollowOffset));
        CameraLookAtOffset = f.Vector3(5, nameof(CameraLookAtOffset));
        Height = f.Float(6, nameof(Height));
        CheckRanges();
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        using BinaryReader r = DataRowBinary.Open(dataRowBytes, startIndex, length);
        m_Id = r.Read7BitEncodedInt32();
        Name = r.ReadText();
        // The two offsets have the same binary layout, so swapping these reads would raise no
        // error and simply exchange the values.
        CameraFollowOffset = r.ReadVector3();
        CameraLookAtOffset = r.ReadVector3();
        Height = r.ReadSingle();
        CheckRanges();
        return true;
    }

    private void CheckRanges()
    {
        // Offsets may be negative on any axis, so the bounds are symmetric about zero.
        RowRange.Check(m_Id, CameraFollowOffset, nameof(CameraFollowOffset), -1000f, 1000f);
        RowRange.Check(m_Id, CameraLookAtOffset, nameof(CameraLookAtOffset), -1000f, 1000f);
        RowRange.Check(m_Id, Height, nameof(Height), -10_000f, 10_000f);
    }

    public void GeneratePropertyArray()
    {
    }
}
