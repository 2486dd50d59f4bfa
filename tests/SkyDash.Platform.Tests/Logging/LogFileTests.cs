/*
 * Checks that the log file and the analytics file stay within a size limit by moving full content
 * to one older file, and that a log sink whose writes fail keeps the error to itself. Each test
 * works in its own temporary directory, which Dispose deletes, and Write drives either writer by
 * name so that one theory covers both.
 */
using SkyDash.Platform.Analytics;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Tests.TestSupport;

namespace SkyDash.Platform.Tests.Logging;

/// <summary>The files that only grow (the log, analytics) stay bounded, and a log that cannot be written never fails the code that logs.</summary>
public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// In bytes, small enough that a few dozen lines fill a file.
    /// </summary>
    private const long Limit = 4096;

    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-logfiles-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string> Writers => new()
    {
        { "log", "skydash.1.log" },
        { "analytics", "analytics.1.jsonl" },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_growing_file_is_rotated_at_its_limit_keeping_one_older_generation(string writer, string olderName)
    {
        string path = Path.Combine(_dir, writer == "log" ? FileLogSink.DefaultFileName : AnalyticsService.DefaultFileName);
        // Each pass writes about five limits' worth; the last line written must be in the current file.
        for (int pass = 0; pass < 2; pass++) Write(writer, path, lines: 200, tag: $"pass{pass}");

        string older = Path.Combine(_dir, olderName);
        // Exactly two files may remain; both lists are sorted because directory order is not
        // fixed.
        Assert.Equal(new[] { Path.GetFileName(path), olderName }.Order(), Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        foreach (string file in new[] { path, older })
            Assert.InRange(new FileInfo(file).Length, 1, Limit + 300);
        Assert.Contains("pass1 line 199", File.ReadLines(path).Last());
        // The second pass alone writes over three limits (200 log messages of 73 to 75 characters,
        // against 4096), so rotation must have pushed the first pass out of both files.
        Assert.DoesNotContain(File.ReadLines(older).Concat(File.ReadLines(path)), l => l.Contains("pass0"));
    }

    [Fact]
    public void A_log_already_over_its_limit_is_rotated_when_the_run_opens_it()
    {
        string path = Path.Combine(_dir, FileLogSink.DefaultFileName);
        File.WriteAllText(path, new string('x', (int)Limit + 10));
        // The sink is disposed before the asserts, so the file is complete and closed when it is
        // read.
        using (var sink = new FileLogSink(path, Limit)) sink.Write(LogLevel.Info, "fresh");

        Assert.EndsWith("[Info] fresh", File.ReadAllText(path).TrimEnd());
        Assert.Equal(Limit + 10, new FileInfo(FileRotation.OlderPath(path)).Length);
    }

    [FactNeedsFile("/dev/full")]
    public void A_log_on_a_full_disk_stops_writing_without_throwing_and_says_why()
    {
        var log = new Log();
        // The huge limit keeps rotation out of this test; on Linux, writes to /dev/full fail as on
        // a full disk.
        using var sink = new FileLogSink("/dev/full", long.MaxValue);
        log.AddSink(sink);
        var capture = new CaptureLogSink();
        log.AddSink(capture);

        for (int i = 0; i < 2000; i++) log.Warning("line {0}", i);
        sink.Flush();
        sink.Dispose();

        Assert.NotNull(sink.Failure);
        // The second sink must receive all 2000 lines although the first one failed.
        Assert.Equal(2000, capture.Entries.Count);
    }

    private static void Write(string writer, string path, int lines, string tag)
    {
        if (writer == "log")
        {
            using var sink = new FileLogSink(path, Limit);
            for (int i = 0; i < lines; i++) sink.Write(LogLevel.Info, $"{tag} line {i} " + new string('.', 60));
            return;
        }
        var analytics = new AnalyticsService(path, new Log(), maxBytes: Limit);
        for (int i = 0; i < lines; i++) analytics.GameStarted($"{tag} line {i}");
    }
}
