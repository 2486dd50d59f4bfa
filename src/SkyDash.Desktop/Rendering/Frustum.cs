using System.Numerics;
using SkyDash.Platform.Rendering;

namespace SkyDash.Desktop.Rendering;

/// <summary>The six planes of a view-projection's clip volume, for skipping boxes the camera cannot see.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>Planes of <paramref name="m"/> (row vectors, GL clip space), inside where a·p + d ≥ 0.</summary>
    public Frustum(Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = w + x;
        _right = w - x;
        _bottom = w + y;
        _top = w - y;
        _near = w + z;
        _far = w - z;
    }

    /// <summary>False only when the box lies wholly outside one plane; boxes near a corner may pass.</summary>
    public bool Intersects(Bounds3 box) =>
        Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box) && Inside(_near, box) && Inside(_far, box);

    private static bool Inside(Vector4 plane, Bounds3 box)
    {
        // The corner furthest along the plane's normal decides.
        float px = plane.X >= 0f ? box.Max.X : box.Min.X;
        float py = plane.Y >= 0f ? box.Max.Y : box.Min.Y;
        float pz = plane.Z >= 0f ? box.Max.Z : box.Min.Z;
        return plane.X * px + plane.Y * py + plane.Z * pz + plane.W >= 0f;
    }
}
