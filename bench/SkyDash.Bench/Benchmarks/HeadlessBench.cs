using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SkyDash.Bench.Race;

namespace SkyDash.Bench.Benchmarks;

/// <summary>
/// Headless batch play as a tuning sweep runs it: the game executable started with
/// --headless --autoplay --attempts N, the pilot playing whole attempts (menus, countdown, race,
/// result form, reload). Wall time runs from process start to exit, start-up included; game time is
/// what the run reports it played. Target: game seconds over wall seconds, a ratio that holds the
/// same meaning whatever the machine's load (printed, not held against CI).
/// </summary>
public sealed partial class HeadlessBench : IBenchmark
{
    private const double TargetRatio = 300;

    public string Name => "headless";

    public string Description => "headless batch play with the pilot: game seconds over wall seconds [--attempts 100] [--seed 1] [--runs 1]";

    public int Run(string[] args)
    {
        int attempts = 100, seed = 1, runs = 1;
        for (int i = 0; i < args.Length; i++)
        {
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            if (args[i] == "--attempts" && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out attempts) && attempts > 0) i++;
            else if (args[i] == "--seed" && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed)) i++;
            else if (args[i] == "--runs" && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out runs) && runs > 0) i++;
            else
            {
                Console.Error.WriteLine($"headless: bad option '{args[i]}'; {Description}");
                return 2;
            }
        }

        string root = RaceSession.RepositoryRoot;
        string project = Path.Combine(root, "src", "SkyDash.Desktop");
        if (Execute("dotnet", $"build -c Release \"{project}\" -v quiet -nologo", out string buildOutput) != 0)
        {
            Console.Error.WriteLine("headless: the game did not build:\n" + buildOutput);
            return 2;
        }
        string dll = Path.Combine(project, "bin", "Release", "net10.0", "SkyDash.Desktop.dll");

        // Best of the runs: other work on the machine only ever slows a run down.
        double best = 0;
        for (int run = 0; run < runs; run++)
        {
            string data = Path.Combine(Path.GetTempPath(), "skydash-headless-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                var watch = Stopwatch.StartNew();
                int code = Execute("dotnet", $"\"{dll}\" --headless --autoplay --attempts {attempts} --seed {seed} --data-dir \"{data}\"", out string output);
                double wall = watch.Elapsed.TotalSeconds;
                Match played = PlayedLine().Match(output);
                if (code != 0 || !played.Success)
                {
                    Console.Error.WriteLine($"headless: the run exited with {code}:\n{output}");
                    return 1;
                }
                double game = double.Parse(played.Groups[1].Value, CultureInfo.InvariantCulture);
                double ratio = game / wall;
                best = Math.Max(best, ratio);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"headless: {attempts} attempts, seed {seed}: {game:F1} game seconds in {wall:F2} wall seconds, {ratio:F1} x real time"));
            }
            finally
            {
                try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        return Target.AtLeastOf("game seconds per wall second, start-up included", best, TargetRatio, "x").Met ? 0 : 1;
    }

    private static int Execute(string file, string arguments, out string output) =>
        ChildProcess.Run(new ProcessStartInfo(file, arguments), out output);

    [GeneratedRegex(@"Played ([0-9.]+) s of game time\.")]
    private static partial Regex PlayedLine();
}
