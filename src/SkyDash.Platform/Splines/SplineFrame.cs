using System.Numerics;
using SkyDash.Platform.Mathematics;

namespace SkyDash.Platform.Splines;

/// <summary>
/// The road's frame at a point, in world space: unit forward along the road, unit up, and
/// right = up × forward (facing +z with up +y, right is +x).
/// </summary>
public readonly record struct SplineFrame(Vector3 Position, Vector3 Forward, Vector3 Up, Vector3 Right)
{
    /// <summary>The rotation whose forward, up and right axes are this frame's.</summary>
    public Quaternion Rotation => Rotations.LookRotation(Forward, Up);
}
