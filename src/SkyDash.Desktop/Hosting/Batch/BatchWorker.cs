using System.Globalization;
using System.Text;
using SkyDash.Desktop.Hosting.Options;

namespace SkyDash.Desktop.Hosting.Batch;

/// <summary>
/// A --jobs worker: reads attempt numbers from stdin, one a line, plays each as a session of its
/// own (a fresh engine and game, its seed from <see cref="BatchRunner.AttemptSeed"/>, in a copy of
/// the batch's starting data folder) and answers on stdout with "attempt game-seconds report-line".
/// A fresh session per attempt is what keeps an attempt's result free of what the process played
/// before; only the compiled code, the file cache, a passed content check, the read-only parsed
/// scenes and templates and the spare collision trees carry over. It ends
/// when stdin closes, or at the first attempt that does not end with exit code 0, with that code
/// (its stderr says why).
/// </summary>
internal static class BatchWorker
{
    public static int Run(HostOptions options, StopSignals signals)
    {
        try
        {
            return Serve(options, signals);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"SkyDash: a --jobs worker cannot go on: {ex.Message}");
            return Session.ExitUnexpected;
        }
    }

    private static int Serve(HostOptions options, StopSignals signals)
    {
        // The content is checked against its manifest by the first attempt, not again by each.
        SkyDash.Platform.Resources.ResourceLoader.RememberPassedChecks = true;
        // Nor are the same scenes and templates parsed again for every attempt; what is built from them is new each time.
        SkyDash.Platform.Content.SharedDescriptions.Enabled = true;
        // And the level's collision trees are taken back from the attempt before, as a plain run's next race does.
        SkyDash.Platform.Physics.PhysicsWorld.ShareSpareTrees = true;
        // An attempt's folder is thrown away after its answer: its saves need not wait for the disk.
        SkyDash.Platform.Settings.AtomicFile.FlushToDisk = false;
        string batch = Path.GetFullPath(options.JobsWorker!);
        string start = Path.Combine(batch, BatchRunner.StartFolderName);
        // Only the answers go to stdout; anything else written to the console lands on stderr.
        using var answers = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { NewLine = "\n" };
        Console.SetOut(Console.Error);
        int baseSeed = options.Seed!.Value;
        while (Console.In.ReadLine() is string request)
        {
            if (signals.Received is string signal)
            {
                Console.Error.WriteLine($"SkyDash: worker stopped by {signal}.");
                return Session.ExitStopped;
            }
            if (!int.TryParse(request, NumberStyles.None, CultureInfo.InvariantCulture, out int attempt) || attempt < 1)
            {
                Console.Error.WriteLine($"SkyDash: a --jobs worker was asked for attempt '{request}'.");
                return Session.ExitUnexpected;
            }
            int seed = BatchRunner.AttemptSeed(baseSeed, attempt);
            string dir = Path.Combine(batch, "attempt-" + attempt.ToString(CultureInfo.InvariantCulture));
            CopyFolder(start, dir);
            string report = Path.Combine(dir, "report.jsonl");
            double gameSeconds = 0;
            int code = Program.RunSession(options with { Seed = seed, Attempts = 1, DataDir = dir, ReportPath = report }, signals,
                session =>
                {
                    gameSeconds = session.Engine.Clock.Time;
                    // The session is not torn down object by object, so its level's trees are handed on here.
                    session.Engine.Services.Find<SkyDash.Platform.Physics.PhysicsWorld>()?.GiveBackAllTrees();
                });
            if (code == Session.ExitStopped) return code;
            if (code != Session.ExitDone)
            {
                Console.Error.WriteLine($"SkyDash: attempt {attempt} (seed {seed}) ended with exit code {code}; its data folder is kept: {dir}");
                return code;
            }
            string line = Renumbered(File.ReadAllText(report, Encoding.UTF8).TrimEnd('\n'), attempt);
            answers.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{attempt} {gameSeconds:R} {line}"));
            answers.Flush();
            Directory.Delete(dir, recursive: true);
        }
        return Session.ExitDone;
    }

    // The attempt's own session counts it as its first; the batch line carries its place in the batch.
    internal static string Renumbered(string line, int attempt)
    {
        const string first = "{\"attempt\":1,";
        if (!line.StartsWith(first, StringComparison.Ordinal) || line.Contains('\n'))
            throw new InvalidDataException($"An attempt's report line does not start as expected: {line}");
        return "{\"attempt\":" + attempt.ToString(CultureInfo.InvariantCulture) + "," + line[first.Length..];
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string folder in Directory.EnumerateDirectories(from)) CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
