using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace SkyDash.Tools.Levels;

/// <summary>
/// Measures every level with the game's own pilot, headless, and writes Configs/LevelOrder.txt:
/// the levels easiest first with what the order was taken from (course length, turns, the pilot's
/// fall rate and mean finish time). The score weighs falls most: a fall is what a new player feels.
/// </summary>
public static class LevelDifficulty
{
    public const string FileName = "Configs/LevelOrder.txt";

    public sealed record Measure(int Level, float Length, float Turns, int Attempts, int Falls, double MeanSeconds)
    {
        public double FallRate => Attempts == 0 ? 0 : Falls / (double)Attempts;
    }

    /// <summary>Plays <paramref name="attempts"/> attempts of each level through the built game at <paramref name="gameDll"/>.</summary>
    public static List<Measure> Run(string gameDll, int attempts, TextWriter log)
    {
        var results = new Measure[GeneratedContent.LevelCount];
        string work = Path.Combine(Path.GetTempPath(), $"skydash-difficulty-{Environment.ProcessId}");
        Parallel.For(1, GeneratedContent.LevelCount + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, level =>
        {
            string dir = Path.Combine(work, level.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            string report = Path.Combine(dir, "report.jsonl");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { gameDll, "--headless", "--autoplay", "--attempts", attempts.ToString(CultureInfo.InvariantCulture),
                "--seed", level.ToString(CultureInfo.InvariantCulture), "--level", level.ToString(CultureInfo.InvariantCulture), "--report", report, "--data-dir", dir })
                psi.ArgumentList.Add(a);
            using Process p = Process.Start(psi)!;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(10))) p.Kill(entireProcessTree: true);
            int falls = 0, done = 0;
            double seconds = 0;
            int successes = 0;
            foreach (string line in File.Exists(report) ? File.ReadAllLines(report) : Array.Empty<string>())
            {
                using JsonDocument doc = JsonDocument.Parse(line);
                done++;
                if (doc.RootElement.GetProperty("outcome").GetString() == "Success")
                {
                    successes++;
                    seconds += doc.RootElement.GetProperty("seconds").GetDouble();
                }
                else falls++;
            }
            LevelDesign design = LevelGenerator.Generate(level);
            results[level - 1] = new Measure(level, design.Path.Length, Turns(design), done, falls, successes == 0 ? 0 : seconds / successes);
            lock (log) log.WriteLine($"Level_{level}: {done} attempt(s), {falls} fall(s)");
        });
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        return results.ToList();
    }

    /// <summary>Full turns of the road's heading from start to finish, left and right both counting.</summary>
    public static float Turns(LevelDesign design)
    {
        float total = 0f;
        float prev = design.Path.YawAt(0);
        for (float d = 1f; d <= design.Path.Length; d += 1f)
        {
            float yaw = design.Path.YawAt(d);
            // Yaw is in degrees and wraps at 360: the shorter way round is the turn taken.
            float delta = MathF.IEEERemainder(yaw - prev, 360f);
            total += MathF.Abs(delta);
            prev = yaw;
        }
        return total / 360f;
    }

    /// <summary>Falls weigh half the score, length and turns a quarter each, every part scaled to the range of the hundred levels.</summary>
    public static List<(Measure M, double Score)> Order(IReadOnlyList<Measure> measures)
    {
        double Span(Func<Measure, double> f, Measure m)
        {
            double lo = measures.Min(f), hi = measures.Max(f);
            return hi > lo ? (f(m) - lo) / (hi - lo) : 0;
        }
        return measures
            .Select(m => (m, 0.5 * Span(x => x.FallRate, m) + 0.25 * Span(x => x.Length, m) + 0.25 * Span(x => x.Turns, m)))
            .OrderBy(x => x.Item2).ThenBy(x => x.m.Level).ToList();
    }

    public static string Write(IReadOnlyList<Measure> measures, int attempts)
    {
        var sb = new StringBuilder();
        sb.Append("# The level chooser's order, easiest first: written by 'SkyDash.Tools difficulty' (").Append(attempts).Append(" pilot attempts per level).\n");
        sb.Append("# rank\tlevel\tlength\tturns\tfall rate\tmean seconds\tscore\n");
        int rank = 1;
        foreach ((Measure m, double score) in Order(measures))
        {
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{rank++}\t{m.Level}\t{m.Length:0}\t{m.Turns:0.00}\t{m.FallRate:0.00}\t{m.MeanSeconds:0.0}\t{score:0.000}\n"));
        }
        return sb.ToString();
    }
}
