/*
 * Answers ray, overlap, push-out and ground queries against a sphere. UpdateWorldShape caches the
 * world centre and radius, and every query reads only that cache, so it must run after a shape or
 * pose change and before the next query. The setters check the value, store it and mark the shape
 * dirty; they leave the cache as it was.
 */
using System.Numerics;
using SkyDash.Platform.Content;

namespace SkyDash.Platform.Physics;

/// <summary>A sphere around <see cref="Center"/>; its radius scales with the object's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
    private float _worldRadius;

    public Vector3 Center
    {
        get => _center;
        set { RequireFinite(value, nameof(Center)); _center = value; MarkShapeDirty(); }
    }

    public float Radius
    {
        get => _radius;
        set { RequireNonNegative(value, nameof(Radius)); _radius = value; MarkShapeDirty(); }
    }

    public static void Register(ComponentRegistry registry) =>
        registry.Register("SphereCollider", static (s, _) =>
        {
            float radius = s.Float("radius", 0.5f, 0f, Collider.MaxSize);
            return new SphereCollider { Center = s.Vector3("center", Vector3.Zero), Radius = radius, IsTrigger = s.Bool("isTrigger", false) };
        });

    internal override void UpdateWorldShape(in Matrix4x4 localToWorld, Vector3 position, Quaternion rotation, Vector3 scale, out Vector3 boundsMin, out Vector3 boundsMax)
    {
        _worldCenter = Vector3.Transform(_center, localToWorld);
        // One factor for all axes keeps the shape a sphere under uneven scale: radius 0.5 at scale
        // (1, 2, 3) becomes 1.5.
        _worldRadius = _radius * MaxAbs(scale);
        boundsMin = _worldCenter - new Vector3(_worldRadius);
        boundsMax = _worldCenter + new Vector3(_worldRadius);
    }

    /// <summary>
    /// A hit beyond maxDistance returns false with distance and normal already written, so use them
    /// only on true.
    /// </summary>
    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.RaySphere(origin, direction, _worldCenter, _worldRadius, out distance, out normal) && distance <= maxDistance;

    internal override bool OverlapsCapsule(Vector3 a, Vector3 b, float radius)
    {
        float reach = radius + _worldRadius;
        // Touching counts as overlap; comparing squares spares a square root.
        return Vector3.DistanceSquared(Geometry.ClosestPointOnSegment(_worldCenter, a, b), _worldCenter) <= reach * reach;
    }

    internal override bool OverlapsBox(in OrientedBox box)
    {
        Vector3 local = box.ToLocal(_worldCenter);
        // Clamping gives the box point nearest the centre; a centre inside the box clamps to
        // itself, so the distance is zero.
        return Vector3.DistanceSquared(local, Vector3.Clamp(local, -box.Half, box.Half)) <= _worldRadius * _worldRadius;
    }

    internal override void PushOut(ref CapsulePush capsule)
    {
        Vector3 onSeg = Geometry.ClosestPointOnSegment(_worldCenter, capsule.Bottom, capsule.Top);
        capsule.PushFromClosest(Vector3.DistanceSquared(onSeg, _worldCenter), onSeg, _worldCenter, _worldRadius, Vector3.UnitY);
    }

    internal override void ProbeGround(ref GroundProbe probe)
    {
        Vector3 delta = probe.Sphere - _worldCenter;
        float d = delta.Length();
        // Also guards the division below: the radius is not negative, so d is above zero past this
        // line.
        if (d <= _worldRadius) return;
        probe.Offer(this, _worldCenter + delta * (_worldRadius / d));
    }
}
