using System.Numerics;

namespace SkyDash;

/// <summary>The next column of a row, read by its kind.</summary>
public abstract class RowColumns
{
    public abstract string Text(string column);

    public abstract int Int(string column);

    public abstract float Float(string column);

    public abstract bool Bool(string column);

    public abstract Vector3 Vector3(string column);
}
