using System.Diagnostics;
using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;

namespace SkyDash.Bench.Benchmarks;

/// <summary>
/// Nearest-point search on a 2,000-unit winding road with hairpins, against a scan of every baked
/// segment, for points near the road and for points far off it (100 units below, 60 to the side:
/// racers that fell). Targets for each: the two agree within 1 cm, the search is at least 20 times
/// faster, and a query allocates nothing.
/// </summary>
public sealed class SplineBench : IBenchmark
{
    private const int Queries = 50_000;
    private const int Rounds = 5;
    private const float AgreeWithin = 0.01f;
    private const double SpeedupTarget = 20.0;

    public string Name => "spline";
    public string Description => "nearest point on a 2,000-unit road, near and far: grid search vs linear scan";

    public int Run(string[] args)
    {
        var engine = new Engine();
        var road = new SceneObject(engine, "Spline").AddComponent<SplineRoad>();
        road.SetPoints(WindingRoad(2000f));
        Vector3[] baked = road.BakedPoints.ToArray();
        Console.WriteLine($"road length        {road.Length:F1} units, {baked.Length} baked samples");

        bool ok = true;
        // Racers near the road, and racers that fell far off it (below the course, out to the side).
        ok &= Measure(road, baked, "near", MakeQueries(baked, Queries, seed: 7, new Vector3(20f, 6f, 20f), Vector3.Zero));
        ok &= Measure(road, baked, "100 below", MakeQueries(baked, Queries, seed: 8, new Vector3(20f, 6f, 20f), new Vector3(0f, -100f, 0f)));
        ok &= Measure(road, baked, "60 aside", MakeQueries(baked, Queries, seed: 9, new Vector3(4f, 6f, 4f), new Vector3(60f, 0f, 0f)));
        return ok ? 0 : 1;
    }

    private static bool Measure(SplineRoad road, Vector3[] baked, string label, Vector3[] queries)
    {
        // Warm up both paths before timing.
        float sink = 0f;
        for (int i = 0; i < 2000; i++)
        {
            sink += road.GetNearestProgress(queries[i]);
            SegmentGrid.ScanNearest(baked, queries[i], out _, out float warm, out _);
            sink += warm;
        }

        // Best of several rounds, so other work on the machine does not decide the figure.
        // Queries move a little each round: a repeated position would be answered from memory.
        double gridNs = double.MaxValue, scanNs = double.MaxValue;
        long allocated = 0;
        int scanCount = queries.Length / 10;
        for (int round = 0; round < Rounds; round++)
        {
            var nudge = new Vector3(0f, 1e-3f * (round + 1), 0f);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < queries.Length; i++) sink += road.GetNearestProgress(queries[i] + nudge);
            gridNs = Math.Min(gridNs, Stopwatch.GetElapsedTime(start).TotalNanoseconds / queries.Length);
            allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

            start = Stopwatch.GetTimestamp();
            for (int i = 0; i < scanCount; i++)
            {
                SegmentGrid.ScanNearest(baked, queries[i] + nudge, out int s, out float f, out _);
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

        Console.WriteLine($"{label}: grid search {gridNs:F1} ns/query, linear scan {scanNs:F1} ns/query (best of {Rounds} rounds over {queries.Length} queries)");
        bool ok = Target.AtLeastOf($"speed-up over a scan, {label}", scanNs / gridNs, SpeedupTarget, "x").Met;
        ok &= Target.AtMostOf($"bytes per query, {label}", (double)allocated / (queries.Length * (double)Rounds), 0, "bytes").Met;
        ok &= Target.AtMostOf($"worst disagreement with the scan, {label}", worst * 100f, AgreeWithin * 100f, "cm").Met;
        GC.KeepAlive(sink);
        return ok;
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

    private static Vector3[] MakeQueries(Vector3[] baked, int count, int seed, Vector3 spread, Vector3 offset)
    {
        var random = new Random(seed);
        var queries = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 near = baked[random.Next(baked.Length)];
            var jitter = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            queries[i] = near + offset + jitter * spread;
        }
        return queries;
    }
}
