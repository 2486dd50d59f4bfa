/*
 * Keeps a box in local space and answers the physics queries against a world-space copy of it.
 * Changing the centre or size only marks the shape dirty; UpdateWorldShape then rebuilds the
 * oriented box and its bounds. Raycasts, overlap tests, push-out and ground probes all read that
 * stored box, so it must be rebuilt before they can see a change.
 */
using System.Numerics;
using SkyDash.Platform.Content;

namespace SkyDash.Platform.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private OrientedBox _box;

    public Vector3 Center
    {
        get => _center;
        set { RequireFinite(value, nameof(Center)); _center = value; MarkShapeDirty(); }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            RequireFinite(value, nameof(Size));
            // Zero is accepted and gives a flat box.
            if (value.X < 0f || value.Y < 0f || value.Z < 0f) throw new ArgumentOutOfRangeException(nameof(Size), "Size must not be negative.");
            _size = value;
            MarkShapeDirty();
        }
    }

    public static void Register(ComponentRegistry registry) =>
        registry.Register("BoxCollider", static (s, _) =>
        {
            Vector3 size = s.Vector3("size", Vector3.One, 0f, Collider.MaxSize);
            return new BoxCollider { Center = s.Vector3("center", Vector3.Zero), Size = size, IsTrigger = s.Bool("isTrigger", false) };
        });

    internal override void UpdateWorldShape(in Matrix4x4 localToWorld, Vector3 position, Quaternion rotation, Vector3 scale, out Vector3 boundsMin, out Vector3 boundsMax)
    {
        // Abs keeps the half extents positive under a mirrored scale: size 2 at scale -3 gives 3.
        _box = new OrientedBox(Vector3.Transform(_center, localToWorld), rotation, Vector3.Abs(_size * scale) * 0.5f);
        _box.GetBounds(out boundsMin, out boundsMax);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.RayBox(origin, direction, _box, out distance, out normal) && distance <= maxDistance;

    /// <summary>
    /// The distance is squared, so the radius is too; exact touching counts as overlap.
    /// </summary>
    internal override bool OverlapsCapsule(Vector3 a, Vector3 b, float radius) =>
        Geometry.ClosestSegmentBox(a, b, _box, out _, out _) <= radius * radius;

    internal override bool OverlapsBox(in OrientedBox box) => Geometry.BoxesOverlap(_box, box);

    internal override void PushOut(ref CapsulePush capsule) => capsule.PushBox(_box);

    internal override void ProbeGround(ref GroundProbe probe)
    {
        Vector3 local = _box.ToLocal(probe.Sphere);
        // Clamping gives the box's nearest point; a probe centre already inside is offered
        // unchanged.
        probe.Offer(this, _box.ToWorld(Vector3.Clamp(local, -_box.Half, _box.Half)));
    }
}
