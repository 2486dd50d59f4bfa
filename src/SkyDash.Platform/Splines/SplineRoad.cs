using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Splines;

/// <summary>
/// A road centre line: a centripetal Catmull-Rom curve through control points (local to this
/// object) with an up vector per point. Everything is measured in world space along the road:
/// progress = road distance / <see cref="Length"/>, so progress and distance convert exactly, and
/// both are clamped to the road. The curve is baked into a polyline of samples about
/// <see cref="SampleSpacing"/> apart, rebaked only when the object (or an ancestor) moves.
/// Queries allocate nothing.
/// </summary>
public sealed class SplineRoad : Component
{
    public const float SampleSpacing = 0.5f;

    /// <summary>
    /// Farthest a control point may lie from its object's origin. Beyond this a float no longer
    /// holds road distances to a fraction of a unit, and a course that size is a typing slip.
    /// </summary>
    public const float MaxCoordinate = 50_000f;

    /// <summary>Longest road in world units (a course is well under a kilometre).</summary>
    public const float MaxLength = 20_000f;

    private Vector3[] _points = Array.Empty<Vector3>();
    private Vector3[] _ups = Array.Empty<Vector3>();

    private bool _baked;
    private long _bakedVersion;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Vector3[] _samples = Array.Empty<Vector3>();
    private float[] _sampleDistances = Array.Empty<float>();
    private float[] _sampleParameters = Array.Empty<float>();
    private SegmentGrid? _grid;

    /// <summary>Control points, local to this object.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Unit up vectors, one per control point, local to this object.</summary>
    public IReadOnlyList<Vector3> Ups => _ups;

    /// <summary>Road length in world units.</summary>
    public float Length
    {
        get
        {
            EnsureBaked();
            return _sampleDistances[^1];
        }
    }

    /// <summary>The baked polyline in world space (what the nearest-point search works on).</summary>
    public ReadOnlySpan<Vector3> BakedPoints
    {
        get
        {
            EnsureBaked();
            return _samples;
        }
    }

    /// <summary>Road distance of each baked point.</summary>
    public ReadOnlySpan<float> BakedDistances
    {
        get
        {
            EnsureBaked();
            return _sampleDistances;
        }
    }

    /// <summary>
    /// Replaces the curve. Needs at least two points, no two neighbours at the same place, and
    /// (when given) one non-zero up vector per point; ups default to +y.
    /// </summary>
    public void SetPoints(IReadOnlyList<Vector3> points, IReadOnlyList<Vector3>? ups = null)
    {
        if (points.Count < 2) throw new ArgumentException($"a road needs at least 2 points, not {points.Count}");
        if (ups is not null && ups.Count != points.Count)
            throw new ArgumentException($"'ups' has {ups.Count} vectors for {points.Count} points");
        var p = new Vector3[points.Count];
        var u = new Vector3[points.Count];
        float chord = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            p[i] = points[i];
            if (!IsFinite(p[i])) throw new ArgumentException($"point {i} is not a finite vector");
            if (MathF.Max(MathF.Abs(p[i].X), MathF.Max(MathF.Abs(p[i].Y), MathF.Abs(p[i].Z))) > MaxCoordinate)
                throw new ArgumentException($"point {i} ({p[i].X}, {p[i].Y}, {p[i].Z}) lies more than {MaxCoordinate} units from the origin");
            if (i > 0 && Vector3.DistanceSquared(p[i], p[i - 1]) < 1e-8f)
                throw new ArgumentException($"points {i - 1} and {i} are at the same place");
            Vector3 up = ups is null ? Vector3.UnitY : ups[i];
            if (!IsFinite(up) || up.LengthSquared() < 1e-12f) throw new ArgumentException($"up vector {i} must be a finite non-zero vector");
            u[i] = Vector3.Normalize(up);
            if (i > 0) chord += Vector3.Distance(p[i - 1], p[i]);
        }
        if (chord > MaxLength) throw new ArgumentException($"the road is {chord:0} units long; a road may be at most {MaxLength} units");
        _points = p;
        _ups = u;
        _baked = false;
    }

    public float ProgressToDistance(float progress)
    {
        float length = Length;
        return ClampUnit(progress) * length;
    }

    public float DistanceToProgress(float distance)
    {
        float length = Length;
        if (length <= 0f || float.IsNaN(distance)) return 0f;
        return Math.Clamp(distance, 0f, length) / length;
    }

    public Vector3 GetPosition(float progress) => GetPositionAtDistance(ProgressToDistance(progress));

    public Vector3 GetPositionAtDistance(float distance)
    {
        EvaluateAtDistance(distance, out Vector3 position, out _, out _);
        return position;
    }

    /// <summary>Unit direction of travel at a progress value.</summary>
    public Vector3 GetTangent(float progress)
    {
        EvaluateAtDistance(ProgressToDistance(progress), out _, out Vector3 forward, out _);
        return forward;
    }

    public SplineFrame GetFrame(float progress) => GetFrameAtDistance(ProgressToDistance(progress));

    public SplineFrame GetFrameAtDistance(float distance)
    {
        EvaluateAtDistance(distance, out Vector3 position, out Vector3 forward, out Vector3 upHint);
        Vector3 up = upHint - forward * Vector3.Dot(upHint, forward);
        if (up.LengthSquared() < 1e-8f)
        {
            // The road runs along its own up vector: any perpendicular will do.
            up = Vector3.Cross(forward, MathF.Abs(forward.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
        }
        up = Vector3.Normalize(up);
        return new SplineFrame(position, forward, up, Vector3.Cross(up, forward));
    }

    /// <summary>Progress of the road point nearest to a world position (the global nearest, never a local one).</summary>
    public float GetNearestProgress(Vector3 worldPosition) => FindNearest(worldPosition).Progress;

    /// <summary>The road point nearest to a world position. A non-finite position answers the road's start.</summary>
    public SplineNearest FindNearest(Vector3 worldPosition)
    {
        int hint = -1;
        return FindNearest(worldPosition, ref hint);
    }

    /// <summary>
    /// As <see cref="FindNearest(Vector3)"/>, for a caller that asks about one thing as it moves:
    /// <paramref name="segmentHint"/> starts the search where the last answer was (any value will
    /// do, -1 for none) and is set to this answer's baked segment.
    /// </summary>
    public SplineNearest FindNearest(Vector3 worldPosition, ref int segmentHint)
    {
        EnsureBaked();
        if (!IsFinite(worldPosition)) return new SplineNearest(0f, 0f, _samples[0], float.PositiveInfinity);
        // A racer's position is asked about several times a frame (ranking, pacing, landing):
        // a repeated query gets the answer it got before, which is the same answer.
        ref Recent recent = ref _recent[RecentSlot(worldPosition)];
        if (recent.Filled && recent.Query == worldPosition)
        {
            segmentHint = recent.Segment;
            return recent.Answer;
        }
        _grid!.FindNearest(worldPosition, segmentHint, out int segment, out float fraction, out float distanceSquared);
        segmentHint = segment;
        float length = _sampleDistances[^1];
        float d0 = _sampleDistances[segment];
        float distance = d0 + (_sampleDistances[segment + 1] - d0) * fraction;
        Vector3 point = Vector3.Lerp(_samples[segment], _samples[segment + 1], fraction);
        var answer = new SplineNearest(length > 0f ? distance / length : 0f, distance, point, MathF.Sqrt(distanceSquared));
        recent = new Recent { Query = worldPosition, Answer = answer, Segment = segment, Filled = true };
        return answer;
    }

    private struct Recent
    {
        public Vector3 Query;
        public SplineNearest Answer;
        public int Segment;
        public bool Filled;
    }

    // Room for every racer's position and the points the opponents' searches ask about in a frame:
    // with 64 slots the answers pushed one another out, and a frame of 21 racers searched the road
    // half as often again as it had to.
    private const int RecentCount = 256;
    private readonly Recent[] _recent = new Recent[RecentCount];

    private static int RecentSlot(Vector3 q)
    {
        // Equal positions (0 and -0 alike) land in the same slot.
        uint x = (uint)BitConverter.SingleToInt32Bits(q.X + 0f), y = (uint)BitConverter.SingleToInt32Bits(q.Y + 0f), z = (uint)BitConverter.SingleToInt32Bits(q.Z + 0f);
        uint h = (x * 73856093u) ^ (y * 19349663u) ^ (z * 83492791u);
        return (int)((h ^ (h >> 15)) & (RecentCount - 1));
    }

    public static void Register(ComponentRegistry registry) =>
        registry.Register("SplineRoad", (settings, context) =>
        {
            List<Vector3> points = settings.Vector3List("points");
            List<Vector3>? ups = settings.Has("ups") ? settings.Vector3List("ups") : null;
            var road = new SplineRoad();
            try
            {
                road.SetPoints(points, ups);
            }
            catch (ArgumentException ex)
            {
                throw settings.Error(ex.Message);
            }
            // Bake once the tree stands, so a road its scale makes absurd fails the load, not a race.
            context.AfterBuild(() =>
            {
                try
                {
                    _ = road.Length;
                }
                catch (InvalidOperationException ex)
                {
                    throw settings.Error(ex.Message);
                }
            });
            return road;
        });

    private void EvaluateAtDistance(float distance, out Vector3 position, out Vector3 forward, out Vector3 up)
    {
        EnsureBaked();
        float parameter = ParameterAtDistance(distance);
        int segment = Math.Min((int)parameter, _points.Length - 2);
        float u = Math.Clamp(parameter - segment, 0f, 1f);
        EvaluateLocal(segment, u, out Vector3 local, out Vector3 derivative);
        position = Vector3.Transform(local, _localToWorld);
        forward = Vector3.TransformNormal(derivative, _localToWorld);
        if (forward.LengthSquared() < 1e-12f) forward = Vector3.TransformNormal(_points[segment + 1] - _points[segment], _localToWorld);
        forward = Vector3.Normalize(forward);
        Vector3 localUp = Vector3.Lerp(_ups[segment], _ups[segment + 1], u);
        if (localUp.LengthSquared() < 1e-8f) localUp = _ups[u < 0.5f ? segment : segment + 1];
        up = Vector3.Normalize(Vector3.TransformNormal(localUp, _localToWorld));
    }

    /// <summary>Curve parameter (segment index + fraction) at a clamped road distance.</summary>
    private float ParameterAtDistance(float distance)
    {
        float[] d = _sampleDistances;
        if (!(distance > 0f)) return 0f;
        if (distance >= d[^1]) return _sampleParameters[^1];
        int lo = 0, hi = d.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (d[mid] <= distance) lo = mid;
            else hi = mid;
        }
        float span = d[hi] - d[lo];
        float f = span > 0f ? (distance - d[lo]) / span : 0f;
        return _sampleParameters[lo] + (_sampleParameters[hi] - _sampleParameters[lo]) * f;
    }

    private void EvaluateLocal(int segment, float u, out Vector3 position, out Vector3 derivative)
    {
        Vector3[] p = _points;
        Vector3 p1 = p[segment], p2 = p[segment + 1];
        // Mirrored ghost points at the ends keep the end segments from bending.
        Vector3 p0 = segment > 0 ? p[segment - 1] : 2f * p1 - p2;
        Vector3 p3 = segment + 2 < p.Length ? p[segment + 2] : 2f * p2 - p1;
        CatmullRom.Evaluate(p0, p1, p2, p3, u, out position, out derivative);
    }

    private void EnsureBaked()
    {
        if (_points.Length < 2)
            throw new InvalidOperationException($"The SplineRoad{(IsAttached ? $" on '{Name}'" : "")} has no curve yet: it needs at least two points.");
        // A transform gets a new version whenever it or an ancestor moves, so an unchanged
        // version means the baked world-space table still holds.
        long version = IsAttached ? Transform.Version : 0;
        if (_baked && version == _bakedVersion) return;
        _localToWorld = IsAttached ? Transform.LocalToWorld : Matrix4x4.Identity;
        Bake();
        _bakedVersion = version;
        _baked = true;
    }

    private void Bake()
    {
        const int Probe = 16;
        int segments = _points.Length - 1;
        var steps = new int[segments];
        int total = 1;
        float measured = 0f;
        for (int s = 0; s < segments; s++)
        {
            float length = 0f;
            Vector3 previous = WorldPoint(s, 0f);
            for (int k = 1; k <= Probe; k++)
            {
                Vector3 next = WorldPoint(s, k / (float)Probe);
                length += Vector3.Distance(previous, next);
                previous = next;
            }
            // The object's scale can stretch a road past what its points allow; the curve may
            // bulge a little beyond its chords, hence the margin.
            measured += length;
            if (!(measured <= MaxLength * 1.5f))
                throw new InvalidOperationException($"The SplineRoad{(IsAttached ? $" on '{Name}'" : "")} is too long at its scale: a road may be at most {MaxLength} units.");
            steps[s] = Math.Max(1, (int)MathF.Ceiling(length / SampleSpacing));
            total += steps[s];
        }

        var samples = new Vector3[total];
        var distances = new float[total];
        var parameters = new float[total];
        int i = 0;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < steps[s]; k++, i++)
            {
                float u = k / (float)steps[s];
                samples[i] = WorldPoint(s, u);
                parameters[i] = s + u;
            }
        }
        samples[i] = Vector3.Transform(_points[^1], _localToWorld);
        parameters[i] = segments;
        for (int k = 1; k < total; k++) distances[k] = distances[k - 1] + Vector3.Distance(samples[k - 1], samples[k]);

        _samples = samples;
        _sampleDistances = distances;
        _sampleParameters = parameters;
        _grid = new SegmentGrid(samples);
        Array.Clear(_recent);
    }

    private Vector3 WorldPoint(int segment, float u)
    {
        EvaluateLocal(segment, u, out Vector3 local, out _);
        return Vector3.Transform(local, _localToWorld);
    }

    private static float ClampUnit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
