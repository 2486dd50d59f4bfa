/*
 * Keeps a capsule in local space and answers physics queries against a world-space segment with a
 * radius. Setters only mark the shape dirty; UpdateWorldShape turns centre, radius and height into
 * the segment and bounds. The queries then reduce to distances from that segment, so they depend
 * on it having been rebuilt after a change.
 */
using System.Numerics;
using SkyDash.Platform.Content;

namespace SkyDash.Platform.Physics;

/// <summary>
/// A capsule along the object's local y axis: <see cref="Height"/> is its full length, end caps
/// included. The radius scales with the larger of the x and z scales, the height with y.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    /// <summary>
    /// Ends of the world-space core segment, without the caps; they coincide when the capsule is a
    /// sphere.
    /// </summary>
    private Vector3 _a;
    private Vector3 _b;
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

    public float Height
    {
        get => _height;
        set { RequireNonNegative(value, nameof(Height)); _height = value; MarkShapeDirty(); }
    }

    public static void Register(ComponentRegistry registry) =>
        registry.Register("CapsuleCollider", static (s, _) =>
        {
            float radius = s.Float("radius", 0.5f, 0f, Collider.MaxSize), height = s.Float("height", 2f, 0f, Collider.MaxSize);
            return new CapsuleCollider { Center = s.Vector3("center", Vector3.Zero), Radius = radius, Height = height, IsTrigger = s.Bool("isTrigger", false) };
        });

    internal override void UpdateWorldShape(in Matrix4x4 localToWorld, Vector3 position, Quaternion rotation, Vector3 scale, out Vector3 boundsMin, out Vector3 boundsMax)
    {
        _worldRadius = _radius * MaxAbs(scale.X, scale.Z);
        // Half the core segment: height 2 and radius 0.5 at unit scale leave 0.5. A height below
        // twice the radius would go negative, so it becomes a sphere.
        float half = MathF.Max(0f, _height * MathF.Abs(scale.Y) * 0.5f - _worldRadius);
        Vector3 center = Vector3.Transform(_center, localToWorld);
        // Only the rotation is applied here, because half already includes the scale.
        Vector3 axis = Vector3.Transform(Vector3.UnitY, rotation) * half;
        _a = center - axis;
        _b = center + axis;
        boundsMin = Vector3.Min(_a, _b) - new Vector3(_worldRadius);
        boundsMax = Vector3.Max(_a, _b) + new Vector3(_worldRadius);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.RayCapsule(origin, direction, _a, _b, _worldRadius, out distance, out normal) && distance <= maxDistance;

    internal override bool OverlapsCapsule(Vector3 a, Vector3 b, float radius)
    {
        // Two capsules touch when their core segments are no further apart than the sum of the
        // radii.
        float reach = radius + _worldRadius;
        return Geometry.ClosestSegmentSegment(a, b, _a, _b, out _, out _) <= reach * reach;
    }

    internal override bool OverlapsBox(in OrientedBox box) =>
        Geometry.ClosestSegmentBox(_a, _b, box, out _, out _) <= _worldRadius * _worldRadius;

    internal override void PushOut(ref CapsulePush capsule)
    {
        float d2 = Geometry.ClosestSegmentSegment(capsule.Bottom, capsule.Top, _a, _b, out Vector3 onSeg, out Vector3 onShape);
        // The up vector is used when the two segments practically meet and give no direction to
        // push along.
        capsule.PushFromClosest(d2, onSeg, onShape, _worldRadius, Vector3.UnitY);
    }

    internal override void ProbeGround(ref GroundProbe probe)
    {
        Vector3 axisPoint = Geometry.ClosestPointOnSegment(probe.Sphere, _a, _b);
        Vector3 delta = probe.Sphere - axisPoint;
        float d = delta.Length();
        // A probe centre inside or on the surface offers no point. This also keeps a zero d out of
        // the division below.
        if (d <= _worldRadius) return;
        // Shortens delta to the radius to land on the surface: d 2 and radius 0.5 take a quarter
        // of it.
        probe.Offer(this, axisPoint + delta * (_worldRadius / d));
    }
}
