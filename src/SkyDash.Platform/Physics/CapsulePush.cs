using System.Numerics;

namespace SkyDash.Platform.Physics;

/// <summary>
/// A character's upright capsule while it is being pushed out of the shapes it overlaps, with the
/// contact normals it met (ground below, ceiling above).
/// </summary>
internal struct CapsulePush
{
    /// <summary>An edge contact whose direction is this close to the face normal is resolved as a face contact.</summary>
    private const float FaceAlignment = 0.999f;

    public Vector3 Center;
    public float HalfSegment;
    public float Radius;

    /// <summary>Where the capsule was before this sub-step: the side a crossed surface is pushed back to.</summary>
    public Vector3 Previous;

    public bool Touched;
    public float MaxNormalY;
    public float MinNormalY;

    public readonly Vector3 Bottom => new(Center.X, Center.Y - HalfSegment, Center.Z);
    public readonly Vector3 Top => new(Center.X, Center.Y + HalfSegment, Center.Z);

    public readonly void GetBounds(out Vector3 min, out Vector3 max)
    {
        Vector3 extent = new(Radius, HalfSegment + Radius, Radius);
        min = Center - extent;
        max = Center + extent;
    }

    public void Push(Vector3 normal, float depth)
    {
        if (!(depth > 0f)) return;
        Center += normal * depth;
        if (!Touched)
        {
            Touched = true;
            MaxNormalY = normal.Y;
            MinNormalY = normal.Y;
        }
        else
        {
            MaxNormalY = MathF.Max(MaxNormalY, normal.Y);
            MinNormalY = MathF.Min(MinNormalY, normal.Y);
        }
    }

    /// <summary>Resolves a contact from the closest points of the capsule's segment and a shape (inflated by <paramref name="shapeRadius"/>).</summary>
    public void PushFromClosest(float distanceSquared, Vector3 onSegment, Vector3 onShape, float shapeRadius, Vector3 fallbackNormal)
    {
        float reach = Radius + shapeRadius;
        if (distanceSquared >= reach * reach) return;
        float d = MathF.Sqrt(distanceSquared);
        if (d > 1e-5f) Push((onSegment - onShape) / d, reach - d);
        else Push(fallbackNormal, reach);
    }

    /// <summary>
    /// Pushes out of one triangle. With <paramref name="facesOnly"/> an edge or corner contact is
    /// left alone and reported: the caller resolves face contacts first, so the shared edges of a
    /// flat surface's triangles never push the capsule sideways or up a wall.
    /// </summary>
    public bool PushTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 unitNormal, bool facesOnly = false)
    {
        Vector3 bottom = Bottom, top = Top;
        float db = Vector3.Dot(bottom - a, unitNormal), dt = Vector3.Dot(top - a, unitNormal);
        if (db > Radius && dt > Radius || db < -Radius && dt < -Radius) return false;
        float d2 = Geometry.ClosestSegmentTriangle(bottom, top, a, b, c, out Vector3 onSeg, out Vector3 onTri, out bool onFace);
        if (d2 >= Radius * Radius) return false;
        if (d2 > 1e-10f)
        {
            float d = MathF.Sqrt(d2);
            Vector3 direction = (onSeg - onTri) / d;
            // A segment lying along the face meets it all along its length, so the nearest point may
            // land on an edge while the contact is the face's: held back, a lower rim would be resolved
            // first and lift a capsule sliding down a wall onto that rim.
            if (facesOnly && !onFace && MathF.Abs(Vector3.Dot(direction, unitNormal)) < FaceAlignment) return true;
            Push(direction, Radius - d);
            return false;
        }
        if (facesOnly && !onFace) return true;
        // The segment crosses the face: push back to the side the capsule came from.
        Vector3 n = unitNormal;
        if (n == Vector3.Zero) return false;
        if (Vector3.Dot(Previous - a, n) < 0f) n = -n;
        float deepest = MathF.Min(Vector3.Dot(bottom - a, n), Vector3.Dot(top - a, n));
        Push(n, Radius - deepest);
        return false;
    }

    public void PushBox(in OrientedBox box)
    {
        float d2 = Geometry.ClosestSegmentBox(Bottom, Top, box, out Vector3 onSeg, out Vector3 onBox);
        if (d2 >= Radius * Radius) return;
        if (d2 > 1e-10f)
        {
            float d = MathF.Sqrt(d2);
            Push((onSeg - onBox) / d, Radius - d);
            return;
        }
        Vector3 n = Geometry.BoxExitDirection(box, onSeg, out float depth);
        Push(n, depth + Radius);
    }
}
