using System.Diagnostics;
using System.Globalization;
using SkyDash.Bench.Race;

namespace SkyDash.Bench.Benchmarks;

/// <summary>
/// --jobs against a plain run: the same headless batch (--attempts N --seed S) played in one
/// process, on one job and on J jobs, each from a fresh data folder, taken in turn so that the
/// machine's load weighs on all three alike; the best wall time of each counts. Targets: one job
/// costs at most 10 % more than the plain run, and J jobs are at least 11/15 J times faster than
/// one (11x on 15 cores). The reports of one and of J jobs must be the same bytes: that is a
/// fault, not a timing, and fails the run.
/// </summary>
public sealed class JobsBench : IBenchmark
{
    private const double OneJobOverPlain = 1.10;
    private const double SpeedUpPerJob = 11.0 / 15.0;

    public string Name => "jobs";

    public string Description => "--jobs batches: plain, --jobs 1 and --jobs J wall time [--attempts 200] [--seed 1] [--jobs cores] [--runs 1]";

    public int Run(string[] args)
    {
        int attempts = 200, seed = 1, jobs = Environment.ProcessorCount, runs = 1;
        for (int i = 0; i < args.Length; i++)
        {
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            if (args[i] == "--attempts" && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out attempts) && attempts > 0) i++;
            else if (args[i] == "--seed" && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed)) i++;
            else if (args[i] == "--jobs" && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out jobs) && jobs > 1) i++;
            else if (args[i] == "--runs" && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out runs) && runs > 0) i++;
            else
            {
                Console.Error.WriteLine($"jobs: bad option '{args[i]}'; {Description}");
                return 2;
            }
        }

        string project = Path.Combine(RaceSession.RepositoryRoot, "src", "SkyDash.Desktop");
        if (Execute("dotnet", new[] { "build", "-c", "Release", project, "-v", "quiet", "-nologo" }, out string buildOutput) != 0)
        {
            Console.Error.WriteLine("jobs: the game did not build:\n" + buildOutput);
            return 2;
        }
        // The executable as a player starts it; the dotnet host only where there is none.
        string output = Path.Combine(project, "bin", "Release", "net10.0");
        string host = Path.Combine(output, OperatingSystem.IsWindows() ? "SkyDash.Desktop.exe" : "SkyDash.Desktop");
        bool apphost = File.Exists(host);

        string folder = Path.Combine(Path.GetTempPath(), "skydash-jobs-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            int?[] modes = { null, 1, jobs };
            var best = new double[modes.Length];
            Array.Fill(best, double.MaxValue);
            var reports = new byte[modes.Length][];
            for (int run = 0; run < runs; run++)
            {
                for (int m = 0; m < modes.Length; m++)
                {
                    string data = Path.Combine(folder, $"data-{run}-{m}");
                    string report = Path.Combine(folder, $"report-{run}-{m}.jsonl");
                    var game = new List<string> { "--headless", "--autoplay", "--attempts", Text(attempts), "--seed", Text(seed), "--data-dir", data, "--report", report };
                    if (modes[m] is int j) game.AddRange(new[] { "--jobs", Text(j) });
                    if (!apphost) game.Insert(0, Path.Combine(output, "SkyDash.Desktop.dll"));
                    var watch = Stopwatch.StartNew();
                    int code = Execute(apphost ? host : "dotnet", game, out string log);
                    double wall = watch.Elapsed.TotalSeconds;
                    if (code != 0)
                    {
                        Console.Error.WriteLine($"jobs: {Label(modes[m])} exited with {code}:\n{log}");
                        return 1;
                    }
                    best[m] = Math.Min(best[m], wall);
                    reports[m] = File.ReadAllBytes(report);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"jobs: run {run + 1}, {Label(modes[m])}: {attempts} attempts in {wall:F2} s"));
                }
                if (!reports[1].AsSpan().SequenceEqual(reports[2]))
                {
                    Console.Error.WriteLine($"jobs: the reports of --jobs 1 and --jobs {jobs} differ (kept in {folder})");
                    folder = "";
                    return 1;
                }
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"jobs: best of {runs}: plain {best[0]:F2} s, --jobs 1 {best[1]:F2} s, --jobs {jobs} {best[2]:F2} s; reports of 1 and {jobs} jobs the same; load average {LoadAverage()}"));
            bool one = Target.AtMostOf("--jobs 1 wall over a plain run's", best[1] / best[0], OneJobOverPlain, "x").Met;
            bool many = Target.AtLeastOf($"--jobs 1 wall over --jobs {jobs}", best[1] / best[2], Math.Round(SpeedUpPerJob * jobs, 1), "x").Met;
            return one && many ? 0 : 1;
        }
        finally
        {
            try
            {
                if (folder.Length > 0) Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A scratch folder in the temp folder; nothing depends on it.
            }
        }
    }

    private static string Label(int? jobs) => jobs is int j ? $"--jobs {j}" : "plain";

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    private static int Execute(string file, IEnumerable<string> arguments, out string output)
    {
        var info = new ProcessStartInfo(file);
        foreach (string a in arguments) info.ArgumentList.Add(a);
        return ChildProcess.Run(info, out output);
    }
}
