using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using System.Text;
using SkyDash.Desktop.Hosting.Options;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Settings;

namespace SkyDash.Desktop.Hosting.Batch;

/// <summary>
/// --jobs N: plays the --attempts as independent attempts in N worker processes of this same
/// executable (<see cref="BatchWorker"/>) and writes one report in attempt order. Attempt i plays
/// the starting level (the stored one or --level) with seed <see cref="AttemptSeed"/>(--seed, i),
/// from the player's stored files as the batch started, so its line is the same whichever worker
/// played it and whatever that worker played before: the report is the same for any N.
/// The workers take the next attempt number as they finish one, so a long attempt holds up no one.
/// The player's data folder gets only this run's log lines; every attempt writes into a copy.
/// </summary>
internal static class BatchRunner
{
    public const string StartFolderName = "start";

    // What an attempt may read from the player's data folder: settings (level, nickname, language), best runs and ghosts.
    private static readonly string[] s_startFiles = { SettingStore.DefaultFileName, BestResultStore.DefaultFileName };
    private const string GhostFolderName = GhostStore.FolderName;

    private const int StderrLinesKept = 12;

    /// <summary>
    /// The seed attempt <paramref name="attempt"/> (1-based) of a batch seeded <paramref name="seed"/>
    /// plays: the top 31 bits of SplitMix64 of (seed as unsigned 32 bits) * 2^32 + attempt. Nearby
    /// batch seeds give unrelated attempts, so batches seeded 1 and 2 share none.
    /// </summary>
    public static int AttemptSeed(int seed, int attempt)
    {
        ulong z = ((ulong)(uint)seed << 32 | (uint)attempt) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z >> 33);
    }

    private sealed class Worker
    {
        public required int Number;
        public required Process Process;
        public readonly Queue<string> LastStderr = new();
        public int Attempt;
    }

    private sealed class Batch
    {
        public readonly object Gate = new();
        public string?[] Lines = Array.Empty<string>();
        public double[] Seconds = Array.Empty<double>();
        public required int Seed;
        public int Next;
        public string? Failure;
        public string FailureDetail = "";
        public int FailureCode;
        public volatile string? Signal;
        public volatile Exception? StartError;
        public List<Worker> Workers = new();

        public bool Over => Failure is not null || Signal is not null || StartError is not null;

        public void Fail(string message, string detail, int code)
        {
            lock (Gate)
            {
                if (Failure is not null || Signal is not null) return;
                Failure = message;
                FailureDetail = detail;
                FailureCode = code;
            }
            StopWorkers();
        }

        /// <summary>A stop signal: every worker ends now and the batch writes no report.</summary>
        public void Stop(string signal)
        {
            lock (Gate)
            {
                if (Signal is not null) return;
                Signal = signal;
            }
            StopWorkers();
        }

        public void StopWorkers()
        {
            lock (Gate)
            {
                foreach (Worker w in Workers)
                {
                    try
                    {
                        if (!w.Process.HasExited) w.Process.Kill();
                    }
                    catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
                    {
                        // It ended on its own meanwhile.
                    }
                }
            }
        }
    }

    public static int Run(HostOptions options, int jobs)
    {
        int attempts = options.Attempts!.Value;
        int seed = options.Seed ?? Environment.TickCount;
        DataFolder.Choice data = DataFolder.Resolve(options.DataDir, AppContext.BaseDirectory);
        string dataDir = data.Path;
        DataFolderLock? folderLock;
        string? lockWarning;
        try
        {
            folderLock = DataFolderLock.Take(dataDir, out lockWarning);
        }
        catch (FolderInUseException busy)
        {
            Console.Error.WriteLine($"SkyDash: {busy.Message}.");
            return CommandLine.ExitBadArguments;
        }
        using DataFolderLock? heldLock = folderLock;
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        using FileLogSink? file = OpenLog(dataDir, log);
        // A batch changes no stored file, so it can still play; it starts from none.
        if (data.Problem is not null) log.Warning("{0} The attempts start from no stored settings.", data.Problem);
        if (lockWarning is not null) log.Warning(lockWarning);

        var batch = new Batch { Seed = seed, Lines = new string?[attempts], Seconds = new double[attempts] };
        string folder = Path.Combine(Path.GetTempPath(), "skydash-jobs-" + Guid.NewGuid().ToString("N"));
        bool keepFolder = false;
        int code = Session.ExitUnexpected;
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => OnSignal(c, batch, "SIGINT (Ctrl+C)"));
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => OnSignal(c, batch, "SIGTERM"));
        using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => OnSignal(c, batch, "SIGHUP"));
        using var sigquit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, c => OnSignal(c, batch, "SIGQUIT"));
        try
        {
            CopyStartFiles(dataDir, Path.Combine(folder, StartFolderName));
            jobs = Math.Min(jobs, attempts);
            log.Info("Playing {0} attempts on {1} jobs, seed {2}, each attempt from the stored files as they are now.", attempts, jobs, seed);
            // Each thread starts its own worker: started one after another, the last one would wait
            // for all the others while the first ones already compete for the cores.
            var threads = new List<Thread>(jobs);
            for (int n = 1; n <= jobs && !batch.Over; n++)
            {
                int number = n;
                var thread = new Thread(() => StartAndServe(number, options, batch, folder, attempts)) { IsBackground = true, Name = "jobs worker " + n };
                thread.Start();
                threads.Add(thread);
            }
            foreach (Thread t in threads) t.Join();
            if (batch.StartError is Exception startError) ExceptionDispatchInfo.Throw(startError);

            if (batch.Signal is string signal)
            {
                log.Info("Stopped by {0}; the workers were stopped and no report was written.", signal);
                Console.Error.WriteLine($"SkyDash: stopped by {signal}; no report was written.");
                return code = Session.ExitStopped;
            }
            if (batch.Failure is string failure)
            {
                keepFolder = true;
                string report = options.ReportPath is string r ? $"; no report was written ('{Path.GetFullPath(r)}' is as it was)" : "";
                // Said once on stderr; the log also says where the batch's files are.
                file?.Write(LogLevel.Error, $"{failure}{report}; the batch's files are kept in '{folder}'.{batch.FailureDetail}");
                Console.Error.WriteLine($"SkyDash: {failure}{report}; the batch's files are kept in '{folder}'.{batch.FailureDetail}");
                return code = batch.FailureCode;
            }

            if (options.ReportPath is string reportPath && !WriteReport(reportPath, batch.Lines, file)) return code = Session.ExitUnexpected;
            double played = 0;
            for (int i = 0; i < attempts; i++)
            {
                // In the log file only: what replays an attempt alone, too many lines for the console.
                file?.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"Attempt {i + 1}: seed {AttemptSeed(seed, i + 1)}."));
                played += batch.Seconds[i];
            }
            double wall = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            log.Info("Completed {0} attempts.", attempts);
            log.Info("Played {0:0.00} s of game time.", played);
            log.Info("Wall time {0:0.00} s on {1} {2}: {3:0} times real time.", wall, jobs, jobs == 1 ? "job" : "jobs", played / wall);
            return code = Session.ExitDone;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            batch.StopWorkers();
            file?.Write(LogLevel.Error, "The --jobs batch cannot go on: " + ex);
            Console.Error.WriteLine($"SkyDash: the --jobs batch cannot go on: {ex.Message}");
            return code = Session.ExitUnexpected;
        }
        finally
        {
            lock (batch.Gate)
            {
                foreach (Worker w in batch.Workers) w.Process.Dispose();
            }
            if (!keepFolder) DeleteQuietly(folder, log);
            log.Info("Exit code {0}.", code);
        }
    }

    private static FileLogSink? OpenLog(string dataDir, Log log)
    {
        try
        {
            var file = new FileLogSink(Path.Combine(dataDir, FileLogSink.DefaultFileName));
            log.AddSink(file);
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("Cannot write the log file in '{0}': {1}", dataDir, ex.Message);
            return null;
        }
    }

    private static void OnSignal(PosixSignalContext context, Batch batch, string name)
    {
        context.Cancel = true;
        batch.Stop(name);
    }

    private static void CopyStartFiles(string dataDir, string start)
    {
        Directory.CreateDirectory(start);
        foreach (string name in s_startFiles)
        {
            string from = Path.Combine(dataDir, name);
            if (SafeFile.KindOf(from, out _) == FileKind.Regular) File.Copy(from, Path.Combine(start, name));
        }
        string ghosts = Path.Combine(dataDir, GhostFolderName);
        if (!Directory.Exists(ghosts)) return;
        Directory.CreateDirectory(Path.Combine(start, GhostFolderName));
        // A FIFO or device in the player's folder would block or never end the copy; the workers' own stores refuse it as well.
        foreach (string ghost in Directory.EnumerateFiles(ghosts, "*.ghost"))
        {
            if (SafeFile.KindOf(ghost, out _) == FileKind.Regular) File.Copy(ghost, Path.Combine(start, GhostFolderName, Path.GetFileName(ghost)));
        }
    }

    private static void StartAndServe(int number, HostOptions options, Batch batch, string folder, int attempts)
    {
        Worker worker;
        try
        {
            worker = Start(number, options, batch.Seed, folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            lock (batch.Gate) batch.StartError ??= ex;
            batch.StopWorkers();
            return;
        }
        lock (batch.Gate) batch.Workers.Add(worker);
        // A signal or a failed start may have come while this one started; the rest are stopped already.
        if (batch.Over) batch.StopWorkers();
        Serve(worker, batch, attempts);
    }

    private static Worker Start(int number, HostOptions o, int seed, string folder)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = new UTF8Encoding(false),
            StandardInputEncoding = new UTF8Encoding(false),
        };
        // Started through the dotnet host ("dotnet SkyDash.Desktop.dll"), a worker needs the dll named too.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(typeof(BatchRunner).Assembly.Location);
        foreach (string a in WorkerArguments(o, seed, folder)) info.ArgumentList.Add(a);
        foreach ((string name, string value) in WorkerRuntimeSettings(Environment.GetEnvironmentVariables())) info.Environment[name] = value;
        Process process = Process.Start(info) ?? throw new IOException("a --jobs worker process could not be started");
        var worker = new Worker { Number = number, Process = process };
        process.StandardInput.NewLine = "\n";
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not string line) return;
            Console.Error.WriteLine(line);
            lock (worker.LastStderr)
            {
                worker.LastStderr.Enqueue(line);
                if (worker.LastStderr.Count > StderrLinesKept) worker.LastStderr.Dequeue();
            }
        };
        process.BeginErrorReadLine();
        return worker;
    }

    // A worker lives for a few attempts, and the runtime's default (compile a method again,
    // optimised, after 30 calls) has every worker recompile thousands of start-up methods that it
    // calls a few dozen times and never again: a quarter of a 15-job batch's CPU. After 2048 calls
    // what a race calls every frame is still optimised within its first race; at twice that, a
    // worker that plays many attempts runs each attempt's set-up unoptimised for good (one job
    // slowed by 4 %). The runtime reads this setting as hexadecimal.
    private static readonly (string Name, string Value)[] s_workerRuntime = { ("TC_CallCountThreshold", "0x800") };

    /// <summary>
    /// The runtime settings a worker gets on top of the batch's environment, as DOTNET_ variables;
    /// one the user set (DOTNET_ or COMPlus_) is left as they set it.
    /// </summary>
    internal static List<(string Name, string Value)> WorkerRuntimeSettings(System.Collections.IDictionary environment)
    {
        var settings = new List<(string, string)>();
        foreach ((string name, string value) in s_workerRuntime)
        {
            if (environment.Contains("DOTNET_" + name) || environment.Contains("COMPlus_" + name)) continue;
            settings.Add(("DOTNET_" + name, value));
        }
        return settings;
    }

    /// <summary>The options every attempt plays with, as a worker's command line.</summary>
    internal static List<string> WorkerArguments(HostOptions o, int seed, string folder)
    {
        var args = new List<string> { "--headless", "--autoplay", "--jobs-worker", folder, "--seed", seed.ToString(CultureInfo.InvariantCulture) };
        if (o.Level is int level) args.AddRange(new[] { "--level", level.ToString(CultureInfo.InvariantCulture) });
        if (o.Language is string language) args.AddRange(new[] { "--language", language });
        if (o.TimeScale != 1f) args.AddRange(new[] { "--time-scale", o.TimeScale.ToString("R", CultureInfo.InvariantCulture) });
        if (o.MaxSeconds is float max) args.AddRange(new[] { "--max-seconds", max.ToString("R", CultureInfo.InvariantCulture) });
        if (o.ContentRoot is string root) args.AddRange(new[] { "--content-root", Path.GetFullPath(root) });
        if (o.EditorResources) args.Add("--editor-resources");
        if (o.Ghost) args.Add("--ghost");
        return args;
    }

    // Hands the worker attempt numbers until none is left, keeping each answer in its attempt's slot.
    private static void Serve(Worker worker, Batch batch, int attempts)
    {
        Process p = worker.Process;
        try
        {
            while (!batch.Over)
            {
                int attempt = Interlocked.Increment(ref batch.Next);
                if (attempt > attempts) break;
                worker.Attempt = attempt;
                p.StandardInput.WriteLine(attempt.ToString(CultureInfo.InvariantCulture));
                p.StandardInput.Flush();
                string? answer = p.StandardOutput.ReadLine();
                if (answer is null) break;
                if (!TryParseAnswer(answer, attempt, out double seconds, out string line))
                {
                    batch.Fail($"--jobs worker {worker.Number} gave an answer that is not a result for attempt {attempt}: '{Shorten(answer)}'", "", Session.ExitUnexpected);
                    break;
                }
                batch.Seconds[attempt - 1] = seconds;
                batch.Lines[attempt - 1] = line;
                worker.Attempt = 0;
            }
            p.StandardInput.Close();
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ObjectDisposedException)
        {
            // The worker is gone; its exit code says why.
        }
        p.WaitForExit();
        if (batch.Over) return;
        int code = p.ExitCode;
        if (code == Session.ExitDone && worker.Attempt == 0) return;
        // Ctrl+C reaches the workers too, and one may be out before this process has seen its own signal.
        if (code == Session.ExitStopped)
        {
            batch.Stop($"a stop signal to --jobs worker {worker.Number}");
            return;
        }
        string stderr;
        lock (worker.LastStderr) stderr = worker.LastStderr.Count == 0 ? " (nothing)" : "\n    " + string.Join("\n    ", worker.LastStderr);
        string playing = worker.Attempt > 0 ? $" while playing attempt {worker.Attempt} (seed {AttemptSeed(batch.Seed, worker.Attempt)})" : "";
        string why = code == Session.ExitOutOfTime ? "ran out of --max-seconds" : $"exited with code {code}";
        batch.Fail($"--jobs worker {worker.Number} (process {p.Id}) {why}{playing}", $"\n  its stderr ended with:{stderr}",
            code == Session.ExitOutOfTime ? code : Session.ExitUnexpected);
    }

    private static bool TryParseAnswer(string answer, int attempt, out double seconds, out string line)
    {
        seconds = 0;
        line = "";
        string[] parts = answer.Split(' ', 3);
        if (parts.Length != 3 || parts[0] != attempt.ToString(CultureInfo.InvariantCulture)) return false;
        if (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)) return false;
        line = parts[2];
        return line.StartsWith('{');
    }

    private static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + "…";

    // All at once, after every attempt is in: a batch that fails leaves no report that looks whole.
    private static bool WriteReport(string path, string?[] lines, FileLogSink? file)
    {
        string full = Path.GetFullPath(path);
        var text = new StringBuilder();
        foreach (string? line in lines) text.Append(line).Append('\n');
        try
        {
            byte[] bytes = new UTF8Encoding(false).GetBytes(text.ToString());
            // A device or FIFO (/dev/stdout, a pipe) is written through, as a single run writes its report.
            if (SafeFile.KindOf(full, out _) == FileKind.Special)
            {
                using var stream = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                stream.Write(bytes);
            }
            else
            {
                AtomicFile.Write(full, bytes);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file?.Write(LogLevel.Error, $"Cannot write the report '{full}': {ex.Message}");
            Console.Error.WriteLine($"SkyDash: cannot write the report '{full}': {ex.Message}");
            return false;
        }
    }

    private static void DeleteQuietly(string folder, Log log)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("Cannot remove the batch folder '{0}': {1}", folder, ex.Message);
        }
    }
}
