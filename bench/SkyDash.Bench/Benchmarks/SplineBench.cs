using System.Diagnostics;
using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;

namespace SkyDash.Bench.Benchmarks;

/// <summary>
/// Nearest-point search on a 2,000-unit winding road with hairpins, against a scan of every baked
/// segment. Targets: the two agree within 1 cm, the search is at least 20 times faster, and a
/// query allocates nothing.
/// </summary>
public sealed class SplineBench : IBenchmark
{
    private const int Queries = 50_000;
    private const int Rounds = 5;
    private const float AgreeWithin = 0.01f;
    private const double SpeedupTarget = 20.0;

    public string Name => "spline";
    public string Description => "nearest point on a 2,000-unit road: grid search vs linear scan";

    public int Run(string[] args)
    {
        var engine = new Engine();
        var road = new SceneObject(engine, "Spline").AddComponent<SplineRoad>();
        road.SetPoints(WindingRoad(2000f));
        Vector3[] baked = road.BakedPoints.ToArray();
        Vector3[] queries = MakeQueries(baked, Queries, seed: 7);

        // Warm up both paths (and the JIT) before timing.
        float sink = 0f;
        for (int i = 0; i < 2000; i++)
        {
            sink += road.GetNearestProgress(queries[i]);
            SegmentGrid.ScanNearest(baked, queries[i], out _, out float warm, out _);
            sink += warm;
        }

        // Best of several rounds, so other work on the machine does not decide the figure.
        double gridNs = double.MaxValue, scanNs = double.MaxValue;
        long allocated = 0;
        int scanCount = queries.Length / 5;
        for (int round = 0; round < Rounds; round++)
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < queries.Length; i++) sink += road.GetNearestProgress(queries[i]);
            gridNs = Math.Min(gridNs, Stopwatch.GetElapsedTime(start).TotalNanoseconds / queries.Length);
            allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

            start = Stopwatch.GetTimestamp();
            for (int i = 0; i < scanCount; i++)
            {
                SegmentGrid.ScanNearest(baked, queries[i], out int s, out float f, out _);
                sink += s + f;
            }
            scanNs = Math.Min(scanNs, Stopwatch.GetElapsedTime(start).TotalNanoseconds / scanCount);
        }

        float worst = 0f;
        for (int i = 0; i < queries.Length; i++)
        {
            SplineNearest hit = road.FindNearest(queries[i]);
            SegmentGrid.ScanNearest(baked, queries[i], out int s, out float f, out float d2);
            Vector3 scanPoint = Vector3.Lerp(baked[s], baked[s + 1], f);
            float apart = Vector3.Distance(scanPoint, hit.Position);
            // Where two legs are equally near either point is right; then compare how near.
            if (apart > AgreeWithin) apart = MathF.Abs(MathF.Sqrt(d2) - hit.Separation);
            worst = MathF.Max(worst, apart);
        }

        double speedup = scanNs / gridNs;
        double bytesPerQuery = (double)allocated / (queries.Length * (double)Rounds);
        bool ok = worst <= AgreeWithin && speedup >= SpeedupTarget && allocated == 0;
        Console.WriteLine($"road length        {road.Length:F1} units, {baked.Length} baked samples");
        Console.WriteLine($"queries            {queries.Length} (within 20 units of the road, 6 above or below)");
        Console.WriteLine($"grid search        {gridNs,10:F1} ns/query (best of {Rounds} rounds)");
        Console.WriteLine($"linear scan        {scanNs,10:F1} ns/query");
        Console.WriteLine($"speed-up           {speedup,10:F1} x (target >= {SpeedupTarget})");
        Console.WriteLine($"allocation         {bytesPerQuery,10:F3} bytes/query (target 0)");
        Console.WriteLine($"worst disagreement {worst * 100f,10:F4} cm (target <= {AgreeWithin * 100f} cm)");
        Console.WriteLine(ok ? "targets met" : "TARGETS MISSED");
        GC.KeepAlive(sink);
        return ok ? 0 : 1;
    }

    /// <summary>Back-and-forth legs 16 apart joined by radius-8 hairpins, weaving and rolling, until the road is long enough.</summary>
    internal static List<Vector3> WindingRoad(float length)
    {
        const float Leg = 80f, Gap = 16f, Radius = Gap / 2f;
        var points = new List<Vector3>();
        float total = 0f;
        for (int leg = 0; total < length; leg++)
        {
            bool north = leg % 2 == 0;
            float x = leg * Gap;
            for (int k = 0; k < 8; k++)
            {
                float along = Leg * k / 8f;
                float z = north ? along : Leg - along;
                points.Add(new Vector3(x + 1.5f * MathF.Sin(z * 0.15f + leg), 3f * MathF.Sin(z * 0.05f + leg * 0.7f), z));
            }
            // Half a circle over the leg's end to the next leg.
            for (int k = 0; k < 5; k++)
            {
                float a = MathF.PI * k / 4f;
                float z = north ? Leg + Radius * MathF.Sin(a) : -Radius * MathF.Sin(a);
                points.Add(new Vector3(x + Radius - Radius * MathF.Cos(a), 3f * MathF.Sin((north ? Leg : 0f) * 0.05f + leg * 0.7f), z));
            }
            total += Leg + MathF.PI * Radius;
        }
        return points;
    }

    private static Vector3[] MakeQueries(Vector3[] baked, int count, int seed)
    {
        var random = new Random(seed);
        var queries = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 near = baked[random.Next(baked.Length)];
            queries[i] = near + new Vector3(random.NextSingle() * 40f - 20f, random.NextSingle() * 12f - 6f, random.NextSingle() * 40f - 20f);
        }
        return queries;
    }
}
