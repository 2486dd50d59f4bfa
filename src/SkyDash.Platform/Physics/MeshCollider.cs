/*
 * Keeps a world-space triangle tree for a mesh and answers physics queries from it.
 * UpdateWorldShape creates, refits or drops the tree, and the query methods only read what it last
 * left there, so a moved object or swapped mesh shows up only after it has run. With no tree,
 * queries report no contact. The volume queries share one path: bounds around the shape pick
 * candidate triangles, then an exact test or callback handles each.
 */
using System.Numerics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Physics;

/// <summary>
/// A triangle mesh surface (the road). Triangles are two-sided and have no inside: a ray or a
/// character meets the surface from either side. Queries go through a bounding-volume hierarchy,
/// so a whole level's road is cheap to test; moving the object refits it.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private TriangleBvh? _bvh;
    /// <summary>
    /// Starts true so that the first update obtains a tree; later, false means the same mesh has
    /// only moved and a refit is enough.
    /// </summary>
    private bool _rebuild = true;

    internal TriangleBvh? Bvh => _bvh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _rebuild = true;
            MarkShapeDirty();
        }
    }

    /// <summary>Adds a mesh collider for <paramref name="mesh"/> (in the object's local space) to <paramref name="owner"/>.</summary>
    public static MeshCollider FromMesh(SceneObject owner, Mesh mesh, bool isTrigger = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(mesh);
        var collider = new MeshCollider { IsTrigger = isTrigger };
        // Sets the field rather than the property, so MarkShapeDirty is not called before the
        // collider has an owner; _rebuild is already true.
        collider._mesh = mesh;
        owner.AddComponent(collider);
        return collider;
    }

    internal override void UpdateWorldShape(in Matrix4x4 localToWorld, Vector3 position, Quaternion rotation, Vector3 scale, out Vector3 boundsMin, out Vector3 boundsMax)
    {
        if (_mesh is null || _mesh.TriangleCount == 0)
        {
            // A null tree also forces the build branch once triangles exist again, even if
            // _rebuild is false.
            _bvh = null;
            boundsMin = boundsMax = position;
            return;
        }
        if (_rebuild || _bvh is null)
        {
            PhysicsWorld? world = World ?? Engine.Services.Find<PhysicsWorld>();
            // The old tree goes back before the search, so it can be picked again if it still
            // matches the mesh and pose.
            if (_bvh is not null) world?.GiveBackTree(_bvh);
            _bvh = world?.TakeTree(_mesh.Positions, _mesh.Indices, localToWorld) ?? new TriangleBvh(_mesh.Positions, _mesh.Indices, localToWorld);
            _rebuild = false;
        }
        else
        {
            _bvh.Refit(_mesh.Positions, _mesh.Indices, localToWorld);
        }
        boundsMin = _bvh.Min;
        boundsMax = _bvh.Max;
    }

    protected internal override void OnDestroy()
    {
        // The next load of the same level takes this tree back rather than building it again.
        if (_bvh is not null) Engine.Services.Find<PhysicsWorld>()?.GiveBackTree(_bvh);
        // The tree may now be handed to another collider, which would refit it, so this one must
        // let go of it.
        _bvh = null;
        _rebuild = true;
        base.OnDestroy();
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // The out values need defaults because the && skips the tree's Raycast when there is no
        // tree.
        distance = 0f;
        normal = default;
        return _bvh is not null && _bvh.Raycast(origin, direction, maxDistance, out distance, out normal, out _);
    }

    internal override bool MayTouch(Vector3 min, Vector3 max) => _bvh is not null && _bvh.MayTouch(min, max);

    internal override bool OverlapsCapsule(Vector3 a, Vector3 b, float radius)
    {
        if (_bvh is null) return false;
        Vector3 r = new(radius);
        Span<int> stack = stackalloc int[TriangleBvh.MaxDepth];
        TriangleBvh.Cursor cursor = _bvh.Overlapping(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r, stack);
        while (cursor.MoveNext(out int slot))
        {
            _bvh.GetTriangle(slot, out Vector3 ta, out Vector3 tb, out Vector3 tc);
            // The distance is compared squared: a radius of 0.5 touches at 0.25 or less. When a
            // equals b this is a sphere test.
            if (Geometry.ClosestSegmentTriangle(a, b, ta, tb, tc, out _, out _) <= radius * radius) return true;
        }
        return false;
    }

    internal override bool OverlapsBox(in OrientedBox box)
    {
        if (_bvh is null) return false;
        box.GetBounds(out Vector3 min, out Vector3 max);
        Span<int> stack = stackalloc int[TriangleBvh.MaxDepth];
        TriangleBvh.Cursor cursor = _bvh.Overlapping(min, max, stack);
        while (cursor.MoveNext(out int slot))
        {
            _bvh.GetTriangle(slot, out Vector3 ta, out Vector3 tb, out Vector3 tc);
            if (Geometry.TriangleOverlapsBox(ta, tb, tc, box)) return true;
        }
        return false;
    }

    internal override void PushOut(ref CapsulePush capsule)
    {
        if (_bvh is null) return;
        // Bounds are read once, so changes PushTriangle makes to the capsule do not alter which
        // triangles are visited.
        capsule.GetBounds(out Vector3 min, out Vector3 max);
        Span<int> stack = stackalloc int[TriangleBvh.MaxDepth];
        TriangleBvh.Cursor cursor = _bvh.Overlapping(min, max, stack);
        while (cursor.MoveNext(out int slot))
        {
            _bvh.GetTriangle(slot, out Vector3 ta, out Vector3 tb, out Vector3 tc);
            capsule.PushTriangle(ta, tb, tc, _bvh.Normal(slot));
        }
    }

    internal override void ProbeGround(ref GroundProbe probe)
    {
        if (_bvh is null) return;
        Vector3 reach = new(probe.Radius + probe.MaxGap);
        Span<int> stack = stackalloc int[TriangleBvh.MaxDepth];
        TriangleBvh.Cursor cursor = _bvh.Overlapping(probe.Sphere - reach, probe.Sphere + reach, stack);
        while (cursor.MoveNext(out int slot))
        {
            _bvh.GetTriangle(slot, out Vector3 ta, out Vector3 tb, out Vector3 tc);
            // A triangle is never nearer than its plane, so this skips only what Offer would
            // refuse. With radius 0.4 and MaxGap 0.1, a plane 0.6 away leaves a gap of at least
            // 0.2. Abs keeps both sides eligible.
            if (MathF.Abs(Vector3.Dot(probe.Sphere - ta, _bvh.Normal(slot))) > probe.Radius + probe.MaxGap) continue;
            probe.Offer(this, Geometry.ClosestPointOnTriangle(probe.Sphere, ta, tb, tc));
        }
    }
}
