using System.Numerics;
using SkyDash.Platform.Physics;

namespace SkyDash.Desktop.Rendering;

/// <summary>
/// Ground for shadows from the physics world: the first solid surface straight below, else the sea
/// (water volumes are triggers, so the sea itself has no solid surface to hit).
/// </summary>
internal sealed class PhysicsGroundProbe : IGroundProbe
{
    private readonly PhysicsWorld _physics;
    private readonly List<float> _seaHeights = new();

    public PhysicsGroundProbe(PhysicsWorld physics) => _physics = physics;

    public void ClearSeas() => _seaHeights.Clear();

    public void AddSea(float height) => _seaHeights.Add(height);

    public bool TryFindGround(Vector3 from, float maxDistance, out Vector3 point, out Vector3 normal)
    {
        float best = float.NegativeInfinity;
        normal = Vector3.UnitY;
        if (_physics.Raycast(from, -Vector3.UnitY, maxDistance, ~0, out RaycastHit hit) && hit.Collider is not CharacterController)
        {
            best = hit.Point.Y;
            normal = hit.Normal;
        }
        foreach (float h in _seaHeights)
        {
            if (h <= from.Y && h >= from.Y - maxDistance && h > best)
            {
                best = h;
                normal = Vector3.UnitY;
            }
        }
        point = new Vector3(from.X, best, from.Z);
        return best > float.NegativeInfinity;
    }
}
