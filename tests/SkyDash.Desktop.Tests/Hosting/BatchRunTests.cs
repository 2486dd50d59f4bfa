/*
 * Plays headless batches through DesktopProcess and compares the exit code, the output and the
 * files left on disk with what a batch promises; attempt seeds and worker runtime settings are
 * checked by calling BatchRunner directly. PlayerData prepares a data folder under _dir, and
 * BatchArguments puts the common options in front of a test's own. Expected seeds come from
 * BatchRunner.AttemptSeed, so the process tests follow its formula instead of fixed numbers. Tests
 * that look for leftover batch folders point TMPDIR into _dir first.
 */
using System.Text.RegularExpressions;
using SkyDash.Desktop.Hosting.Batch;
using SkyDash.Desktop.Tests.Support;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Desktop.Tests.Hosting;

/// <summary>--jobs: a headless batch played by worker processes, merged into one report in attempt order.</summary>
public sealed class BatchRunTests : IDisposable
{
    // The player's stored level is 1, the short one; a batch without --level plays it.
    private const string StoredSettings = """
        {
          "SkyDashUserSetting": "{\u0022NewPlayer\u0022:false,\u0022CurLevel\u0022:1,\u0022CurRealLevel\u0022:1,\u0022NextRealLevel\u0022:1,\u0022OwnGold\u0022:0,\u0022OwnDiamond\u0022:0,\u0022IsVibrator\u0022:true,\u0022NickName\u0022:\u0022Tester\u0022}"
        }
        """;

    private const int Seed = 5;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own folder and names
    /// such as "player" can be reused.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-jobs-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Any_number_of_jobs_writes_the_same_report_each_line_as_its_attempt_played_alone_and_the_stored_files_stay_as_they_were()
    {
        string data = PlayerData("player");
        var reports = new List<string>();
        // Eight attempts divide evenly among 1 and 4 workers but not among 3, so the merge is also
        // tried with uneven shares. The three runs share one data folder.
        foreach (int jobs in new[] { 1, 3, 4 })
        {
            string report = Path.Combine(_dir, $"jobs-{jobs}.jsonl");
            DesktopProcess.Result r = Run(data, "--attempts", "8", "--jobs", jobs.ToString(), "--report", report, "--max-seconds", "300");
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Contains("Completed 8 attempts.", r.Stdout);
            reports.Add(File.ReadAllText(report));
        }
        Assert.Equal(reports[0], reports[1]);
        Assert.Equal(reports[0], reports[2]);

        // Eight lines that each end in a newline split into nine pieces, the last one empty, so
        // this also proves the final newline.
        string[] lines = reports[0].Split('\n');
        Assert.Equal(9, lines.Length);
        Assert.Equal("", lines[8]);
        for (int i = 0; i < 8; i++) Assert.StartsWith($"{{\"attempt\":{i + 1},\"level\":1,\"outcome\":\"", lines[i]);

        // With one job, attempt 8 came after seven others in the same worker: it must not know.
        Assert.Contains($"Attempt 8: seed {BatchRunner.AttemptSeed(Seed, 8)}.", File.ReadAllText(Path.Combine(data, "skydash.log")));
        string alone = Path.Combine(_dir, "alone.jsonl");
        // Attempt 8 is replayed without --jobs, its derived seed given as --seed, in a fresh data
        // folder that no earlier attempt has touched.
        DesktopProcess.Result single = DesktopProcess.Run(
            new[] { "--headless", "--autoplay", "--attempts", "1", "--seed", BatchRunner.AttemptSeed(Seed, 8).ToString(), "--data-dir", PlayerData("alone"), "--report", alone, "--max-seconds", "300" },
            timeoutSeconds: 120);
        Assert.True(single.ExitCode == 0, single.ToString());
        // The lone run numbers its attempt 1, so that prefix becomes 8 before comparing with
        // lines[7]; the newline goes because Split removed it there too.
        Assert.Equal(lines[7], File.ReadAllText(alone).TrimEnd('\n').Replace("{\"attempt\":1,", "{\"attempt\":8,"));

        Assert.Equal(StoredSettings, File.ReadAllText(Path.Combine(data, "settings.json")));
        // The whole listing is compared, so any extra file left by a batch fails here. Order() is
        // needed because directory enumeration promises no order.
        Assert.Equal(new[] { "settings.json", "skydash.lock", "skydash.log" }, Directory.EnumerateFileSystemEntries(data).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Each row holds the fault to set up, the exit code the batch must pass on, and the words its
    /// summary line must contain.
    /// </summary>
    public static TheoryData<string, int, string> WorkerFailures => new()
    {
        { "out of game time", 3, "ran out of --max-seconds" },
        { "broken content", 1, "exited with code 1" },
    };

    [Theory]
    [MemberData(nameof(WorkerFailures))]
    public void A_worker_that_fails_fails_the_batch_with_its_exit_code_and_stderr_and_leaves_the_old_report_alone(string fault, int code, string message)
    {
        string report = Path.Combine(_dir, "report.jsonl");
        File.WriteAllText(report, "an older report\n");
        // The table is broken in a copy, so other tests keep good content. Null marks the
        // game-time case and steers the later branches.
        string? content = fault == "broken content" ? LaunchedGame.CopyContent() : null;
        DesktopProcess.Result r;
        try
        {
            if (content is not null) File.AppendAllText(Path.Combine(content, "Assets", "GameMain", "DataTables", "Player.txt"), "\tbroken\trow\n");
            var args = new List<string> { "--attempts", "4", "--jobs", "2", "--report", report };
            args.AddRange(content is null ? new[] { "--max-seconds", "5" } : new[] { "--content-root", content });
            // The batch keeps its folder when it fails: in the test's own temp folder, not the machine's.
            r = DesktopProcess.Run(BatchArguments(PlayerData("player"), args.ToArray()), new Dictionary<string, string?> { ["TMPDIR"] = Directory.CreateDirectory(Path.Combine(_dir, "tmp")).FullName }, timeoutSeconds: 180);
        }
        finally
        {
            if (content is not null) LaunchedGame.TryDelete(content);
        }

        Assert.True(r.ExitCode == code, r.ToString());
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        // Single also demands that the summary appears exactly once, even when both workers fail.
        string summary = r.Stderr.Split('\n').Single(l => l.StartsWith("SkyDash: --jobs worker ", StringComparison.Ordinal));
        // Either worker may be the first to fail; the line names the attempt it played and that attempt's seed.
        Match named = Regex.Match(summary, $@"^SkyDash: --jobs worker [12] \(process \d+\) {Regex.Escape(message)} while playing attempt ([12]) \(seed (\d+)\);");
        Assert.True(named.Success, summary);
        // Group 1 is the attempt and group 2 the printed seed; deriving the seed again proves that
        // the two belong together.
        Assert.Equal(BatchRunner.AttemptSeed(Seed, int.Parse(named.Groups[1].Value)).ToString(), named.Groups[2].Value);
        Assert.Contains($"no report was written ('{report}' is as it was)", summary);
        Assert.Contains("its stderr ended with:", r.Stderr);
        if (content is not null) Assert.Contains("start-up cannot finish: Can not load data table 'Assets/GameMain/DataTables/Player.txt'", r.Stderr);
        Assert.Equal("an older report\n", File.ReadAllText(report));
        // What went wrong can be looked at: the failed attempt's own log is kept.
        string kept = Assert.Single(Directory.EnumerateDirectories(Path.Combine(_dir, "tmp"), "skydash-jobs-*"));
        Assert.Contains($"the batch's files are kept in '{kept}'", r.Stderr);
        Assert.True(File.Exists(Path.Combine(kept, "attempt-" + named.Groups[1].Value, "skydash.log")));
    }

    [Fact]
    public void Sigterm_stops_the_workers_and_writes_no_report()
    {
        // TMPDIR moves the batch's temp folder in here, so the final check sees this batch's
        // leftovers and no others.
        string temp = Directory.CreateDirectory(Path.Combine(_dir, "tmp")).FullName;
        string report = Path.Combine(_dir, "stopped.jsonl");
        // The signal waits for the "Playing 400 attempts" output, so it arrives after the batch
        // has begun, and 400 attempts leave plenty still to play.
        DesktopProcess.Result r = DesktopProcess.Run(
            new[] { "--headless", "--autoplay", "--attempts", "400", "--jobs", "2", "--seed", "1", "--data-dir", PlayerData("player"), "--report", report },
            new Dictionary<string, string?> { ["TMPDIR"] = temp }, timeoutSeconds: 120, signal: "TERM", signalWhen: "Playing 400 attempts");

        Assert.True(r.ExitCode == 4, r.ToString());
        Assert.Contains("SkyDash: stopped by SIGTERM; no report was written.", r.Stderr);
        Assert.False(File.Exists(report));
        // The batch folder goes only once every worker has exited.
        Assert.Empty(Directory.EnumerateDirectories(temp, "skydash-jobs-*"));
    }

    [Fact]
    public void Attempt_seeds_depend_on_the_batch_seed_and_the_attempt_so_nearby_batches_share_none()
    {
        // A plain sum of batch seed and attempt would fail this test: seed 1 with attempt 2 and
        // seed 2 with attempt 1 would both give 3.
        var first = Enumerable.Range(1, 1000).Select(i => BatchRunner.AttemptSeed(1, i)).ToHashSet();
        var second = Enumerable.Range(1, 1000).Select(i => BatchRunner.AttemptSeed(2, i)).ToHashSet();
        // A set drops duplicates, so a count of 1000 means no seed repeats within the batch.
        Assert.Equal(1000, first.Count);
        Assert.Empty(first.Intersect(second));
        Assert.All(first.Concat(second), s => Assert.True(s >= 0));
    }

    /// <summary>
    /// The first value is a variable the user has set, or null for none; the second is the one
    /// setting workers should get, or null for none. Either prefix, DOTNET_ or COMPlus_, counts as
    /// the user's choice.
    /// </summary>
    public static TheoryData<string?, string?> UsersOwnRuntimeSettings => new()
    {
        { null, "DOTNET_TC_CallCountThreshold=0x800" },
        { "DOTNET_TC_CallCountThreshold", null },
        { "COMPlus_TC_CallCountThreshold", null },
        // Another setting of theirs changes nothing of the workers' own.
        { "DOTNET_TieredPGO", "DOTNET_TC_CallCountThreshold=0x800" },
    };

    [Theory]
    [MemberData(nameof(UsersOwnRuntimeSettings))]
    public void Workers_get_their_runtime_settings_unless_the_user_chose_them(string? usersVariable, string? expected)
    {
        var environment = new System.Collections.Hashtable { ["PATH"] = "/usr/bin" };
        // The expected results never contain this 30: a variable the user set is left out of the
        // worker settings, not copied into them.
        if (usersVariable is not null) environment[usersVariable] = "30";
        string[] settings = BatchRunner.WorkerRuntimeSettings(environment).Select(s => s.Name + "=" + s.Value).ToArray();
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, settings);
    }

    /// <summary>
    /// Creates a named data folder holding just the stored settings and returns its full path. A
    /// second call with the same name would write the settings afresh.
    /// </summary>
    private string PlayerData(string name)
    {
        string dir = Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;
        File.WriteAllText(Path.Combine(dir, "settings.json"), StoredSettings);
        return dir;
    }

    private static DesktopProcess.Result Run(string dataDir, params string[] args) => DesktopProcess.Run(BatchArguments(dataDir, args), timeoutSeconds: 180);

    /// <summary>
    /// The test's own options follow the common ones. They must not repeat one of these, as the
    /// command line refuses an option given twice.
    /// </summary>
    private static IEnumerable<string> BatchArguments(string dataDir, string[] args) =>
        new[] { "--headless", "--autoplay", "--seed", Seed.ToString(), "--data-dir", dataDir }.Concat(args);
}
