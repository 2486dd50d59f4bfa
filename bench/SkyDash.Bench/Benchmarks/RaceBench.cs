using System.Diagnostics;
using System.Globalization;
using SkyDash.Bench.Race;

namespace SkyDash.Bench.Benchmarks;

/// <summary>
/// Whole races on the shipped first level, headless, with 6 racers and with 21 (20 opponents),
/// the local player running the road only so the opponents glide past it and finish first.
/// A first race warms every path up; the second is measured frame by frame for as long as it is
/// in Playing: median milliseconds and bytes allocated per frame of the engine (physics steps,
/// state machines with their landing-point searches, ranking, tweens, camera). The counts show
/// that searches, glides, water pursuits and finishes happened while it was measured.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    private const double TargetMs6 = 0.25;
    private const double TargetMs21 = 1.0;

    public string Name => "race";

    public string Description => "whole races on Level_100 with 6 and 21 racers: median ms and bytes allocated per frame [--level N] [--seed S] [--where]";

    public int Run(string[] args)
    {
        int level = 100, seed = 1;
        bool where = false;
        for (int i = 0; i < args.Length; i++)
        {
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            if (args[i] == "--level" && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out level) && level is >= 1 and <= 100) i++;
            else if (args[i] == "--seed" && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed)) i++;
            else if (args[i] == "--where") where = true;
            else
            {
                Console.Error.WriteLine($"race: bad option '{args[i]}'; {Description}");
                return 2;
            }
        }
        bool ok = Measure(level, seed, aiCount: 5, TargetMs6, where);
        ok &= Measure(level, seed, aiCount: 20, TargetMs21, where);
        return ok ? 0 : 1;
    }

    private static bool Measure(int level, int seed, int aiCount, double targetMs, bool where)
    {
        using var session = new RaceSession(level, seed, RunnerStyle.RoadOnly, aiCount);
        session.RunToEnd(maxSeconds: 300);
        session.Restart();

        // The harness keeps every log line for tests; the game writes them to its log file instead.
        string logFile = Path.Combine(Path.GetTempPath(), $"skydash-bench-{Environment.ProcessId}.log");
        using var fileLog = new SkyDash.Platform.Logging.FileLogSink(logFile);
        session.Harness.Engine.Log.RemoveSink(session.Harness.Log);
        fileLog.Write(SkyDash.Platform.Logging.LogLevel.Info, "race benchmark");
        session.Harness.Engine.Log.AddSink(fileLog);
        var times = new List<double>(1 << 14);
        long allocated = 0;
        int allocatingFrames = 0;
        RaceObserver o = session.Observer;
        while (session.Harness.Status == GameStatus.Playing && o.RaceSeconds < 300)
        {
            session.Runner.BeforeFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            session.Harness.Frame();
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            session.Observer.Observe();
            times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            if (bytes > 0)
            {
                allocated += bytes;
                allocatingFrames++;
                if (where) Console.WriteLine(FormattableString.Invariant($"  frame {times.Count} at {o.RaceSeconds:F2} s allocated {bytes} bytes"));
            }
        }

        int frames = times.Count;
        times.Sort();
        double median = times[frames / 2];
        double p95 = times[(int)(frames * 0.95)];
        double max = times[^1];
        bool pass = median <= targetMs && allocated == 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"race {aiCount + 1,2} racers on level {level}: median {median:F4} ms/frame (p95 {p95:F4}, max {max:F3}, target <= {targetMs}), {(double)allocated / frames:F1} bytes/frame ({allocated} over {frames} frames in {allocatingFrames}, target 0) {(pass ? "ok" : "MISSED")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  while measured: {o.TotalSearchFrames} search frames, {o.TotalGlides} glides, {o.TotalWaterPursuits} water pursuits, {o.TotalBehindPursuits} catch-ups, {o.TotalFinishes} finishes, {o.TotalStuck} stuck"));
        return pass;
    }
}
