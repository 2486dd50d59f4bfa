/*
 * Converts points and directions between world space and a box's own axes, and gives the
 * world-aligned bounds used to pick candidates before an exact box test.
 */
using System.Numerics;

namespace SkyDash.Platform.Physics;

/// <summary>An oriented box in world space: centre, three unit axes and half extents along them.</summary>
internal struct OrientedBox
{
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;

    /// <summary>
    /// The rotation must be of unit length or the axes will not be; PhysicsWorld.OverlapBox
    /// normalises it and makes the half extents non-negative first.
    /// </summary>
    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        Half = half;
    }

    /// <summary>
    /// Projecting onto the axes undoes ToWorld only because they are unit length and perpendicular.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 world)
    {
        Vector3 d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToLocalDirection(Vector3 world) =>
        new(Vector3.Dot(world, AxisX), Vector3.Dot(world, AxisY), Vector3.Dot(world, AxisZ));

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 ToWorldDirection(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly void GetBounds(out Vector3 min, out Vector3 max)
    {
        // Each axis adds its absolute reach: half extents of 1 turned 45 degrees about Y give
        // about 1.41 in X and Z, 1 in Y.
        Vector3 extent = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
        min = Center - extent;
        max = Center + extent;
    }
}
