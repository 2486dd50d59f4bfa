using System.Diagnostics;
using System.Globalization;
using SkyDash.Tests.Harness;

namespace SkyDash.Bench.Benchmarks;

/// <summary>
/// A steady race, headless: the local player runs down a long road while the ranking refreshes
/// every frame over all racers, with 6 racers and with 21 (20 opponents). Measures whole frames
/// of the engine (physics steps, state machines, ranking, tweens, camera): median milliseconds
/// and bytes allocated per frame over the measured frames.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    private const double TargetMs6 = 0.25;
    private const double TargetMs21 = 1.0;

    public string Name => "race";

    public string Description => "steady race with 6 and 21 racers: median ms and bytes allocated per frame";

    public int Run(string[] args)
    {
        int frames = 1000;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) { frames = n; i++; }
            else
            {
                Console.Error.WriteLine($"race: unknown option '{args[i]}' (expected --frames N)");
                return 2;
            }
        }
        bool ok = Measure(aiCount: 5, spacing: 2.5f, frames, TargetMs6);
        ok &= Measure(aiCount: 20, spacing: 1.5f, frames, TargetMs21);
        return ok ? 0 : 1;
    }

    private static bool Measure(int aiCount, float spacing, int frames, double targetMs)
    {
        string content = TestLevel.Write(aiCount, spacing, longRoad: true);
        try
        {
            using var h = new RaceHarness(content);
            h.ToStartLine();
            h.StartRace();
            // Warm up on the road: pools fill, and every path of a running frame has been taken.
            h.Host.RunFrames(1500);
            if (h.PlayerState != typeof(MyPlayerStateMoveOnRoad)) throw new InvalidOperationException($"the runner left the road during warm-up ({h.PlayerState?.Name})");

            var times = new double[frames];
            long allocated = 0;
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                h.Frame();
                long t1 = Stopwatch.GetTimestamp();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                times[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            }
            if (h.PlayerState != typeof(MyPlayerStateMoveOnRoad) || h.Status != GameStatus.Playing)
                throw new InvalidOperationException("the race did not stay steady while measured");

            Array.Sort(times);
            double median = times[frames / 2];
            double p95 = times[(int)(frames * 0.95)];
            double bytesPerFrame = (double)allocated / frames;
            int racers = aiCount + 1;
            bool pass = median <= targetMs && allocated == 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"race {racers,2} racers: median {median:F4} ms/frame (p95 {p95:F4}, target <= {targetMs}), {bytesPerFrame:F1} bytes/frame ({allocated} over {frames} frames, target 0) {(pass ? "ok" : "MISSED")}"));
            return pass;
        }
        finally
        {
            try { Directory.Delete(content, recursive: true); } catch (IOException) { }
        }
    }
}
