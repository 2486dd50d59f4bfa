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
        float d = delta.Length();
        if (d < 1e-6f) return;
        Vector3 n = delta / d;
        if (n.Y < MinGroundNormalY) return;
        // A point level with the sphere's side (a wall's lower edge beside it) is not under it.
        if (delta.X * delta.X + delta.Z * delta.Z >= Radius * Radius * 0.96f) return;
        float gap = d - Radius;
        if (gap > MaxGap) return;
        if (Collider is not null && gap >= Gap) return;
        Collider = collider;
        Gap = gap;
        Point = closest;
        Normal = n;
    }
}
