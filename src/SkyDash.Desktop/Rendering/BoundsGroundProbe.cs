using System.Numerics;
using SkyDash.Platform.Rendering;

namespace SkyDash.Desktop.Rendering;

/// <summary>
/// Ground for shadows from what is drawn: the tops of the drawn meshes' world boxes and the sea
/// planes. Used when no physics world is registered; coarse on slopes, right on slabs and water.
/// </summary>
internal sealed class BoundsGroundProbe : IGroundProbe
{
    private readonly List<Bounds3> _boxes = new();
    private readonly List<float> _seaHeights = new();

    public void Clear()
    {
        _boxes.Clear();
        _seaHeights.Clear();
    }

    public void AddBox(Bounds3 worldBounds) => _boxes.Add(worldBounds);

    public void AddSea(float height) => _seaHeights.Add(height);

    public bool TryFindGround(Vector3 from, float maxDistance, out Vector3 point, out Vector3 normal)
    {
        float best = float.NegativeInfinity;
        float lowest = from.Y - maxDistance;
        foreach (Bounds3 b in _boxes)
        {
            float top = b.Max.Y;
            if (top > from.Y || top < lowest || top <= best) continue;
            if (from.X < b.Min.X || from.X > b.Max.X || from.Z < b.Min.Z || from.Z > b.Max.Z) continue;
            best = top;
        }
        foreach (float h in _seaHeights)
        {
            if (h <= from.Y && h >= lowest && h > best) best = h;
        }
        normal = Vector3.UnitY;
        point = new Vector3(from.X, best, from.Z);
        return best > float.NegativeInfinity;
    }

    /// <summary>World box of a local box under <paramref name="localToWorld"/>.</summary>
    public static Bounds3 Transform(Bounds3 local, Matrix4x4 localToWorld)
    {
        Vector3 centre = Vector3.Transform(local.Center, localToWorld);
        Vector3 e = local.Size * 0.5f;
        // The extent of a transformed box is the absolute matrix applied to its half size.
        var extent = new Vector3(
            MathF.Abs(localToWorld.M11) * e.X + MathF.Abs(localToWorld.M21) * e.Y + MathF.Abs(localToWorld.M31) * e.Z,
            MathF.Abs(localToWorld.M12) * e.X + MathF.Abs(localToWorld.M22) * e.Y + MathF.Abs(localToWorld.M32) * e.Z,
            MathF.Abs(localToWorld.M13) * e.X + MathF.Abs(localToWorld.M23) * e.Y + MathF.Abs(localToWorld.M33) * e.Z);
        return new Bounds3(centre - extent, centre + extent);
    }
}
