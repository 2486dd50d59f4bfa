using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SkyDash.Bench.Race;

namespace SkyDash.Bench.Benchmarks;

/// <summary>
/// The game's window on the current display (CI runs it under Xvfb), one run per scene: the home
/// form, the settings and level panels over it, a race, the pause panel over it and home again
/// after a race. Each run advances the game 1/60 s per frame, waits until the scene is up (a first
/// attempt runs every race path once), then counts the bytes the main thread allocates on each
/// measured frame. Target: none, on every scene. Frame times are printed, not judged.
/// </summary>
public sealed partial class WindowBench : IBenchmark
{
    private sealed record Scene(string Name, string Arguments);

    // Level 100 with seed 1: the first attempt ends at 43.1 s of game time and the pilot goes on at
    // once (its result form stays up for a few frames only), home until 44.3 s; the second races from 60 s.
    private static readonly Scene[] s_scenes =
    {
        new("home", "--bench-after 3 --bench-frames 300"),
        new("settings", "--settings-at 2 --bench-after 3 --bench-frames 300"),
        new("levels", "--levels-at 2 --bench-after 3 --bench-frames 300"),
        new("home-after-race", "--autoplay --bench-after 43.3 --bench-frames 40"),
        new("race", "--autoplay --bench-from-attempt 1 --bench-after 72 --bench-frames 600"),
        new("pause", "--autoplay --bench-from-attempt 1 --pause-at 80 --bench-after 80 --bench-frames 300"),
    };

    public string Name => "window";

    public string Description => "the window on every form and in a race: bytes allocated per frame (needs a display) [--only NAME]";

    public int Run(string[] args)
    {
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--only" && i + 1 < args.Length && Array.Exists(s_scenes, s => s.Name == args[i + 1])) only = args[++i];
            else
            {
                Console.Error.WriteLine($"window: bad option '{args[i]}'; {Description}");
                return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: no DISPLAY; run it under X (Xvfb :99 & DISPLAY=:99 ...).");
            return 2;
        }

        string project = Path.Combine(RaceSession.RepositoryRoot, "src", "SkyDash.Desktop");
        if (Execute("dotnet", $"build -c Release \"{project}\" -v quiet -nologo", null, out string buildOutput) != 0)
        {
            Console.Error.WriteLine("window: the game did not build:\n" + buildOutput);
            return 2;
        }
        string dll = Path.Combine(project, "bin", "Release", "net10.0", "SkyDash.Desktop.dll");

        bool met = true;
        foreach (Scene scene in s_scenes)
        {
            if (only is not null && scene.Name != only) continue;
            string folder = Path.Combine(Path.GetTempPath(), "skydash-window-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                // A first launch each time, with a scratch home so no sound device or stored file of the machine's takes part.
                Directory.CreateDirectory(Path.Combine(folder, "home"));
                File.WriteAllText(Path.Combine(folder, "home", ".asoundrc"), "pcm.!default { type null }\n");
                int code = Execute("dotnet", $"\"{dll}\" --seed 1 --level 100 --fixed-frame --data-dir \"{Path.Combine(folder, "data")}\" {scene.Arguments}",
                    Path.Combine(folder, "home"), out string output);
                Match line = BenchLine().Match(output);
                if (code != 0 || !line.Success)
                {
                    Console.Error.WriteLine($"window: the {scene.Name} run exited with {code}:\n{output}");
                    met = false;
                    continue;
                }
                long bytes = long.Parse(line.Groups["bytes"].Value, CultureInfo.InvariantCulture);
                int frames = int.Parse(line.Groups["frames"].Value, CultureInfo.InvariantCulture);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{scene.Name,-15} {frames} frames: median {line.Groups["median"].Value} ms, {bytes} bytes on {line.Groups["allocating"].Value} frames; {line.Groups["where"].Value}"));
                met &= Target.AtMostOf($"bytes allocated per frame, {scene.Name}", (double)bytes / frames, 0, "bytes").Met;
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        return met ? 0 : 1;
    }

    private static int Execute(string file, string arguments, string? home, out string output)
    {
        var info = new ProcessStartInfo(file, arguments);
        if (home is not null) info.Environment["HOME"] = home;
        return ChildProcess.Run(info, out output);
    }

    [GeneratedRegex(@"^bench: (?<frames>\d+) frames .*?median (?<median>[0-9.]+) ms,.*?, (?<bytes>\d+) bytes allocated over the frames \((?<allocating>\d+) frames allocated\).*; measured from (?<where>.*)$", RegexOptions.Multiline)]
    private static partial Regex BenchLine();
}
