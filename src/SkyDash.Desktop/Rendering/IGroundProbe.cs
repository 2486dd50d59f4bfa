using System.Numerics;

namespace SkyDash.Desktop.Rendering;

/// <summary>Finds the surface under a point, for blob shadows.</summary>
internal interface IGroundProbe
{
    /// <summary>Height and normal of the first surface straight below <paramref name="from"/> within <paramref name="maxDistance"/>.</summary>
    bool TryFindGround(Vector3 from, float maxDistance, out Vector3 point, out Vector3 normal);
}
