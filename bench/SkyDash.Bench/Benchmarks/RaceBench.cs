using System.Diagnostics;
using System.Globalization;
using SkyDash.Bench.Race;
using SkyDash.Platform.Logging;
using SkyDash.Tests.Harness;

namespace SkyDash.Bench.Benchmarks;

/// <summary>
/// Whole races on a shipped level, headless, with 6, 21 and 50 racers (the shipped nicknames and
/// markers allow 20 opponents at most, so larger fields race on a copy of the content with more
/// opponent rows, nicknames and markers), the local player running
/// the road only so the opponents glide past it and finish first. A first race warms every path
/// up; the second is measured frame by frame for as long as it is in Playing: milliseconds and
/// bytes allocated per frame of the engine (physics steps, state machines with their landing-point
/// searches, ranking, tweens, camera), pick-ups and finishes included. The counts show that
/// searches, glides, water pursuits and finishes happened while it was measured.
/// Targets: median frame time per field size, cost growing no faster than the field (ratios of
/// medians taken in the same run, the sizes taking turns over several runs), and no byte
/// allocated on any measured frame. With --ci only the
/// allocation targets decide the exit code, since frame times depend on the machine's load.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    // Median frame per field size: 21 racers at most 0.05 ms, 6 under 0.02 ms.
    private static readonly Dictionary<int, (double Limit, bool Under)> s_targetMs = new() { [6] = (0.02, true), [21] = (0.05, false) };

    private const int ShippedOpponents = 20;

    // --digest: a hash of every racer's pose on every measured frame, to show a change leaves races as they were.
    private static bool s_digest;

    // --frames: measure only the race's first frames, for tools that run the game 50 times slower (valgrind).
    private static int s_frameLimit;

    // --free-rays: the same race once to record every ray's answer, then measured with the rays
    // answered from that recording, for what a frame costs without them (the floor of ray work).
    private static SkyDash.Platform.Physics.RayTape? s_tape;

    // --drawn: the frames count as drawn, as in a window, so the picture's own work (bone poses, spring bones, particles, fades) is done too.
    private static bool s_drawn;

    public string Name => "race";

    public string Description => "whole races with 6, 21 and 50 racers: ms and bytes per frame [--level N] [--seed S] [--racers 6,21,50] [--runs 3] [--ci] [--where] [--digest] [--frames N] [--free-rays] [--drawn]";

    public int Run(string[] args)
    {
        int level = 100, seed = 1, runs = 3;
        bool where = false, ci = false, freeRays = false;
        s_digest = false;
        s_drawn = false;
        s_frameLimit = int.MaxValue;
        int[] fields = [6, 21, 50];
        for (int i = 0; i < args.Length; i++)
        {
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            if (args[i] == "--level" && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out level) && level is >= 1 and <= 100) i++;
            else if (args[i] == "--seed" && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed)) i++;
            else if (args[i] == "--racers" && v is not null && TryParseFields(v, out fields)) i++;
            else if (args[i] == "--runs" && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out runs) && runs is >= 1 and <= 20) i++;
            else if (args[i] == "--where") where = true;
            else if (args[i] == "--ci") ci = true;
            else if (args[i] == "--digest") s_digest = true;
            else if (args[i] == "--free-rays") freeRays = true;
            else if (args[i] == "--drawn") s_drawn = true;
            else if (args[i] == "--frames" && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out s_frameLimit) && s_frameLimit >= 1) i++;
            else
            {
                Console.Error.WriteLine($"race: bad option '{args[i]}'; {Description}");
                return 2;
            }
        }

        if (level != CrowdedContent.CrowdedLevel && fields.Any(f => f - 1 > ShippedOpponents))
        {
            Console.Error.WriteLine($"race: more than {ShippedOpponents + 1} racers race on level {CrowdedContent.CrowdedLevel} only; {Description}");
            return 2;
        }

        // The field sizes take turns, run after run, and each is judged by the median of its runs:
        // a spell of load on the shared machine then weighs on every size alike, not on one.
        var perRun = fields.ToDictionary(f => f, _ => new List<double>());
        var bytes = fields.ToDictionary(f => f, _ => 0L);
        if (freeRays)
        {
            // Each size records its race first (that run is not counted), then plays it back run after run.
            foreach (int racers in fields)
            {
                s_tape = new SkyDash.Platform.Physics.RayTape();
                Console.WriteLine($"recording the rays of the {racers}-racer race (not counted)");
                Measure(level, seed, racers, where);
                for (int run = 0; run < runs; run++)
                {
                    s_tape.Play();
                    (double median, long allocated) = Measure(level, seed, racers, where);
                    perRun[racers].Add(median);
                    bytes[racers] += allocated;
                }
                s_tape = null;
            }
        }
        else
        {
            for (int run = 0; run < runs; run++)
            {
                foreach (int racers in fields)
                {
                    (double median, long allocated) = Measure(level, seed, racers, where);
                    perRun[racers].Add(median);
                    bytes[racers] += allocated;
                }
            }
        }

        bool allocationMet = true, timingMet = true;
        var medians = new Dictionary<int, double>();
        foreach (int racers in fields)
        {
            List<double> m = perRun[racers];
            m.Sort();
            double median = m[m.Count / 2];
            medians[racers] = median;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{racers,2} racers: median of {runs} runs {median:F4} ms/frame (runs {string.Join(", ", m.Select(x => x.ToString("F4", CultureInfo.InvariantCulture)))})"));
            allocationMet &= Target.AtMostOf($"bytes allocated over the races, {racers} racers", bytes[racers], 0, "bytes").Met;
            // Without the rays' cost the times are a floor, not the game's: no timing target judges them.
            if (!freeRays && s_targetMs.TryGetValue(racers, out (double Limit, bool Under) goal))
            {
                string name = $"median frame, {racers} racers";
                timingMet &= (goal.Under ? Target.UnderOf(name, median, goal.Limit, "ms") : Target.AtMostOf(name, median, goal.Limit, "ms")).Met;
            }
        }
        if (freeRays)
        {
            Console.WriteLine("  (rays answered from a recording: the frame times leave out what rays cost, so only bytes are judged)");
            return allocationMet ? 0 : 1;
        }
        int[] sizes = medians.Keys.Order().ToArray();
        for (int j = 1; j < sizes.Length; j++)
        {
            for (int i = 0; i < j; i++)
            {
                // Linear growth in the field: the cost ratio stays within the ratio of racers.
                int larger = sizes[j], smaller = sizes[i];
                timingMet &= Target.AtMostOf($"cost {larger} racers / {smaller} racers", medians[larger] / medians[smaller], (double)larger / smaller, "x").Met;
            }
        }
        return allocationMet && (ci || timingMet) ? 0 : 1;
    }

    private static bool TryParseFields(string text, out int[] fields)
    {
        var list = new List<int>();
        foreach (string part in text.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 2 || n > 64)
            {
                fields = [];
                return false;
            }
            list.Add(n);
        }
        fields = list.ToArray();
        return fields.Length > 0;
    }

    private static (double Median, long Allocated) Measure(int level, int seed, int racers, bool where)
    {
        // Past the shipped twenty opponents the race runs on a copy of the content with room for more.
        using CrowdedContent? crowded = racers - 1 > ShippedOpponents ? CrowdedContent.Write(RaceSession.RepositoryRoot, racers - 1) : null;
        using var session = new RaceSession(level, seed, RunnerStyle.RoadOnly, racers - 1, crowded?.ContentRoot, s_drawn);
        session.RunToEnd(maxSeconds: 300);
        session.Restart();

        // The harness keeps every log line for tests; the game writes them to its log file instead.
        string logFile = Path.Combine(Path.GetTempPath(), $"skydash-bench-{Environment.ProcessId}.log");
        using (var fileLog = new FileLogSink(logFile))
        {
            fileLog.Write(LogLevel.Info, "race benchmark");
            session.Harness.Engine.Log.RemoveSink(session.Harness.Log);
            session.Harness.Engine.Log.AddSink(fileLog);
            try
            {
                return MeasureRace(session, racers, level, where);
            }
            finally
            {
                session.Harness.Engine.Log.RemoveSink(fileLog);
                session.Harness.Engine.Log.AddSink(session.Harness.Log);
                File.Delete(logFile);
            }
        }
    }

    private static (double Median, long Allocated) MeasureRace(RaceSession session, int racers, int level, bool where)
    {
        var times = new List<double>(1 << 14);
        ulong digest = 14695981039346656037UL;
        long allocated = 0;
        int allocatingFrames = 0;
        RaceObserver o = session.Observer;
        // The harness starts the race at once, while the play form still counts down and then starts
        // it again, as the game does when its countdown ends: measure from there, the game's start.
        while (session.Harness.Status == GameStatus.Playing && o.RaceSeconds < PlayForm.CountDownStart + 0.1) session.Step();
        var voices = GameEntry.Sound.Backend as SkyDash.Platform.Sound.SilentSoundBackend;
        int soundsBefore = voices?.PlayCount ?? 0;
        var physics = SkyDash.Platform.Physics.PhysicsWorld.Of(session.Harness.Engine);
        long raysBefore = physics.RaycastCount;
        physics.Tape = s_tape;
        while (session.Harness.Status == GameStatus.Playing && o.RaceSeconds < 300 && times.Count < s_frameLimit)
        {
            session.Runner.BeforeFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            session.Harness.Frame();
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            session.Observer.Observe();
            if (s_digest) digest = Digest(digest, session);
            times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            if (bytes > 0)
            {
                allocated += bytes;
                allocatingFrames++;
                if (where) Console.WriteLine(FormattableString.Invariant($"  frame {times.Count} at {o.RaceSeconds:F2} s allocated {bytes} bytes"));
            }
        }

        physics.Tape = null;
        int frames = times.Count;
        times.Sort();
        double median = times[frames / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"race {racers,2} racers on level {level}: median {median:F4} ms/frame (p95 {times[(int)(frames * 0.95)]:F4}, max {times[^1]:F3}), {allocated} bytes over {frames} frames ({allocatingFrames} frames allocated)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  while measured: {o.TotalSearchFrames} search frames, {o.TotalGlides} glides, {o.TotalWaterPursuits} water pursuits, {o.TotalBehindPursuits} catch-ups, {o.TotalFinishes} finishes, {o.TotalStuck} stuck, {(voices?.PlayCount ?? 0) - soundsBefore} sounds played (pick-up chimes)"));
        // Work per racer, apart from what it costs: a crowded field glides and searches a little more.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  per racer and frame: {(physics.RaycastCount - raysBefore) / (double)frames / racers:F2} rays, {o.TotalSearchFrames / (double)frames / racers:F3} search frames"));
        if (s_digest) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  digest of every racer's pose on every frame: {digest:X16}"));
        if (s_tape is { Playing: true } tape)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  rays answered from the recording: {tape.Played} of {tape.Count}{(tape.Diverged ? "; the race asked otherwise from there, and the world answered" : "")}"));
        return (median, allocated);
    }

    private static ulong Digest(ulong h, RaceSession session)
    {
        if (session.Harness.Stage.MyPlayerEntity is { } me) h = Digest(h, me.CachedTransform);
        foreach (OpponentRecord r in session.Observer.Opponents) h = Digest(h, r.Ai.CachedTransform);
        return h;
    }

    private static ulong Digest(ulong h, SkyDash.Platform.Scenes.Transform t)
    {
        System.Numerics.Vector3 p = t.Position;
        System.Numerics.Quaternion q = t.Rotation;
        foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
            h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
        return h;
    }
}
