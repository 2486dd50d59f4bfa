using System.Numerics;

namespace SkyDash.Platform.Physics;

/// <summary>The short downward probe under a character's lower sphere: the nearest walkable surface within reach.</summary>
internal struct GroundProbe
{
    /// <summary>Surfaces steeper than this (normal y below it) are walls, not ground.</summary>
    public const float MinGroundNormalY = 0.5f;

    public Vector3 Sphere;
    public float Radius;
    public float MaxGap;

    public Collider? Collider;
    public float Gap;
    public Vector3 Point;
    public Vector3 Normal;

    public void Offer(Collider collider, Vector3 closest)
    {
        Vector3 delta = Sphere - closest;
        // The tests that need no square root first; each rejects only what one below would.
        // A point level with or above the sphere's centre has a normal pointing down or sideways.
        if (delta.Y <= 0f) return;
        // A point level with the sphere's side (a wall's lower edge beside it) is not under it.
        if (delta.X * delta.X + delta.Z * delta.Z >= Radius * Radius * 0.96f) return;
        // Clearly further than the largest gap; the slack covers the rounding of the root.
        float reach = Radius + MaxGap;
        if (reach > 0f && delta.LengthSquared() > reach * reach * 1.01f) return;
        float d = delta.Length();
        if (d < 1e-6f) return;
        Vector3 n = delta / d;
        if (n.Y < MinGroundNormalY) return;
        float gap = d - Radius;
        if (gap > MaxGap) return;
        if (Collider is not null && gap >= Gap) return;
        Collider = collider;
        Gap = gap;
        Point = closest;
        Normal = n;
    }
}
