using System.Numerics;
using SkyDash.Platform.Splines;

namespace SkyDash.Tools.Levels;

/// <summary>
/// The road a level's "Spline" object describes, measured by the game's own <see cref="SplineRoad"/>
/// (the same curve and baking the race uses), so the distances and progress values written into
/// level files are the ones the game computes from them.
/// </summary>
public sealed class RoadPath
{
    private readonly SplineRoad _road = new();
    private readonly Vector3[] _samples;
    private readonly float[] _distances;

    public RoadPath(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2) throw new ArgumentException("a road path needs at least two points", nameof(points));
        Points = points;
        _road.SetPoints(points);
        _samples = _road.BakedPoints.ToArray();
        _distances = _road.BakedDistances.ToArray();
        Length = _road.Length;
    }

    public IReadOnlyList<Vector3> Points { get; }

    public float Length { get; }

    public IReadOnlyList<Vector3> Samples => _samples;

    public Vector3 PositionAt(float distance) => _road.GetPositionAtDistance(distance);

    /// <summary>Horizontal unit direction of travel at a distance.</summary>
    public Vector3 ForwardAt(float distance)
    {
        Vector3 d = _road.GetFrameAtDistance(distance).Forward;
        d.Y = 0;
        return d.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    /// <summary>Yaw in degrees of the direction of travel (0 faces +z, 90 faces +x).</summary>
    public float YawAt(float distance)
    {
        Vector3 f = ForwardAt(distance);
        float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        return yaw < 0 ? yaw + 360f : yaw;
    }

    /// <summary>Right-hand side direction (facing +z, right is +x).</summary>
    public Vector3 RightAt(float distance)
    {
        Vector3 f = ForwardAt(distance);
        return new Vector3(f.Z, 0, -f.X);
    }

    /// <summary>Distance along the path of the point nearest to p (searched in 3D, like road progress).</summary>
    public float NearestDistance(Vector3 p) => _road.FindNearest(p).Distance;

    /// <summary>Like <see cref="NearestDistance(Vector3)"/>, but only over the stretch from..to.</summary>
    public float NearestDistance(Vector3 p, float from, float to)
    {
        float best = float.MaxValue, bestD = from;
        for (int i = 0; i < _samples.Length - 1; i++)
        {
            if (_distances[i + 1] < from || _distances[i] > to) continue;
            Vector3 a = _samples[i], ab = _samples[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-9f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
            float d2 = Vector3.DistanceSquared(p, a + ab * t);
            if (d2 < best)
            {
                best = d2;
                bestD = _distances[i] + (_distances[i + 1] - _distances[i]) * t;
            }
        }
        return Math.Clamp(bestD, from, to);
    }
}
