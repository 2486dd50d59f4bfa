using System.Numerics;

namespace SkyDash.Tools.Levels;

/// <summary>
/// Walks the course like a turtle on the sea plane: straights, gentle bends and hairpins,
/// remembering where each leg and hairpin starts. Heights are added later from the distances.
/// </summary>
public sealed class CourseLayout
{
    public const float Step = 1f;
    private readonly List<Vector2> _dense = new() { Vector2.Zero };
    private Vector2 _position;
    private float _yaw;

    public CourseLayout(float startYaw)
    {
        _yaw = startYaw;
    }

    public IReadOnlyList<Vector2> Dense => _dense;

    public float Distance => (_dense.Count - 1) * Step;

    public List<Hairpin> Hairpins { get; } = new();

    public List<float> LegStarts { get; } = new() { 0f };

    public void Straight(float length)
    {
        int steps = Math.Max(1, (int)MathF.Round(length / Step));
        Vector2 dir = Direction(_yaw);
        for (int i = 0; i < steps; i++)
        {
            _position += dir * Step;
            _dense.Add(_position);
        }
    }

    /// <summary>Turns by <paramref name="degrees"/> (positive turns right) on a circle of the given radius.</summary>
    public void Arc(float degrees, float radius)
    {
        float length = MathF.Abs(degrees) * MathF.PI / 180f * radius;
        int steps = Math.Max(2, (int)MathF.Round(length / Step));
        float perStep = degrees / steps;
        // Chord steps keep each stride exactly Step long, so distance stays steps * Step.
        for (int i = 0; i < steps; i++)
        {
            float mid = _yaw + perStep * 0.5f;
            _position += Direction(mid) * Step;
            _yaw += perStep;
            _dense.Add(_position);
        }
    }

    public void Hairpin(int turnSign, float radius)
    {
        float start = Distance;
        Arc(180f * turnSign, radius);
        Hairpins.Add(new Hairpin(start, Distance, radius, turnSign));
        LegStarts.Add(Distance);
    }

    /// <summary>
    /// True when no two parts of the course come closer than a road width plus a margin, except
    /// parts that are close along the road as well (a bend is allowed to be near itself).
    /// </summary>
    public bool IsClearOfItself(float clearance)
    {
        for (int i = 0; i < _dense.Count; i += 2)
        {
            for (int j = i + 8; j < _dense.Count; j += 2)
            {
                float along = (j - i) * Step;
                float need = MathF.Min(clearance, along * 0.55f);
                if (Vector2.DistanceSquared(_dense[i], _dense[j]) < need * need) return false;
            }
        }
        return true;
    }

    private static Vector2 Direction(float yawDegrees)
    {
        float r = yawDegrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }
}

/// <summary>A 180-degree turn between two legs; <see cref="TurnSign"/> is +1 for a right turn.</summary>
public readonly record struct Hairpin(float Start, float End, float Radius, int TurnSign);
