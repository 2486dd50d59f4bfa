using System.Numerics;

namespace SkyDash.Tools.Levels;

/// <summary>
/// A uniform Catmull-Rom curve through control points, baked into a dense polyline with
/// cumulative lengths. Progress values in the level files are distance / length of this curve.
/// </summary>
public sealed class RoadPath
{
    private const int StepsPerSegment = 16;
    private readonly Vector3[] _samples;
    private readonly float[] _distances;

    public RoadPath(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2) throw new ArgumentException("a road path needs at least two points", nameof(points));
        Points = points;
        int segments = points.Count - 1;
        _samples = new Vector3[segments * StepsPerSegment + 1];
        _distances = new float[_samples.Length];
        int n = 0;
        for (int s = 0; s < segments; s++)
        {
            Vector3 p0 = points[Math.Max(s - 1, 0)], p1 = points[s], p2 = points[s + 1], p3 = points[Math.Min(s + 2, points.Count - 1)];
            if (s == 0) p0 = 2 * p1 - p2;
            if (s + 2 > points.Count - 1) p3 = 2 * p2 - p1;
            for (int i = s == 0 ? 0 : 1; i <= StepsPerSegment; i++)
            {
                float t = i / (float)StepsPerSegment;
                _samples[n] = CatmullRom(p0, p1, p2, p3, t);
                _distances[n] = n == 0 ? 0 : _distances[n - 1] + Vector3.Distance(_samples[n - 1], _samples[n]);
                n++;
            }
        }
        Length = _distances[n - 1];
    }

    public IReadOnlyList<Vector3> Points { get; }

    public float Length { get; }

    public IReadOnlyList<Vector3> Samples => _samples;

    public Vector3 PositionAt(float distance)
    {
        int i = IndexAt(distance, out float f);
        return Vector3.Lerp(_samples[i], _samples[i + 1], f);
    }

    /// <summary>Horizontal unit direction of travel at a distance.</summary>
    public Vector3 ForwardAt(float distance)
    {
        int i = IndexAt(distance, out _);
        Vector3 d = _samples[i + 1] - _samples[i];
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
    public float NearestDistance(Vector3 p) => NearestDistance(p, 0, Length);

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

    private int IndexAt(float distance, out float fraction)
    {
        distance = Math.Clamp(distance, 0, Length);
        int lo = 0, hi = _distances.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_distances[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = _distances[hi] - _distances[lo];
        fraction = span < 1e-9f ? 0 : (distance - _distances[lo]) / span;
        return lo;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}
