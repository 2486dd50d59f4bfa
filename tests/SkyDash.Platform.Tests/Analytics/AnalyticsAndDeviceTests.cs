/*
 * Exercises the analytics file, the device bridge and the log file sink through what they leave on
 * disk or in a captured log. The file tests write below a temporary directory that belongs to one
 * test, and Dispose removes it afterwards.
 */
using System.Text.Json;
using SkyDash.Platform.Analytics;
using SkyDash.Platform.Device;
using SkyDash.Platform.Logging;

namespace SkyDash.Platform.Tests.Analytics;

public sealed class AnalyticsAndDeviceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random suffix keeps tests
    /// from sharing files. The directory is not created here: the service and the sink have to
    /// create it when they need it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skydash-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The vibration test writes no files, so the directory may not exist.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Game_started_and_finished_are_appended_as_json_lines()
    {
        var analytics = new AnalyticsService(Path.Combine(_dir, AnalyticsService.DefaultFileName), new Log());
        analytics.GameStarted("Level100");
        // The quote inside the label shows that labels are escaped: written raw, it would break
        // the JSON of that line.
        analytics.GameFinished("Level\"100");

        string[] lines = File.ReadAllLines(analytics.FilePath);
        Assert.Equal(2, lines.Length);
        using JsonDocument first = JsonDocument.Parse(lines[0]);
        using JsonDocument second = JsonDocument.Parse(lines[1]);
        Assert.Equal(("gameStarted", "Level100"), (first.RootElement.GetProperty("event").GetString(), first.RootElement.GetProperty("label").GetString()));
        Assert.Equal(("gameFinished", "Level\"100"), (second.RootElement.GetProperty("event").GetString(), second.RootElement.GetProperty("label").GetString()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finish_with_its_outcome_records_completion_and_score(bool completed)
    {
        var analytics = new AnalyticsService(Path.Combine(_dir, AnalyticsService.DefaultFileName), new Log());
        // A score of 0 and an outcome of false are default values, yet both must appear in the
        // line; GetProperty throws if one was left out.
        analytics.GameFinished(completed, 0, "Level7");

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllLines(analytics.FilePath).Single());
        JsonElement e = doc.RootElement;
        Assert.Equal("gameFinished", e.GetProperty("event").GetString());
        Assert.Equal("Level7", e.GetProperty("label").GetString());
        Assert.Equal(completed, e.GetProperty("levelCompleted").GetBoolean());
        Assert.Equal(0, e.GetProperty("score").GetInt32());
    }

    [Fact]
    public void An_unwritable_analytics_file_costs_a_warning_not_the_game()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        Directory.CreateDirectory(_dir);
        // The path given as the file is an existing directory, so the write fails. The failure
        // must show up as a warning and an unchanged WrittenCount, with no exception reaching the
        // caller.
        var analytics = new AnalyticsService(_dir, log);
        analytics.GameStarted("Level1");
        Assert.Equal(0, analytics.WrittenCount);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Analytics event 'gameStarted' (Level1) can not be written"));
    }

    [Fact]
    public void Vibrations_are_counted_and_logged()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var bridge = new DeviceBridge(log);
        bridge.Vibrate(25);
        bridge.Vibrate(25);
        Assert.Equal((2, 25L), (bridge.VibrationCount, bridge.LastVibrationTime));
        // The entry is compared whole, level and text, so both calls must log the identical
        // message.
        Assert.Equal(2, capture.Entries.Count(e => e == (LogLevel.Info, "Vibrate 25.")));
    }

    [Fact]
    public void The_log_file_keeps_every_line_once_disposed()
    {
        string path = Path.Combine(_dir, FileLogSink.DefaultFileName);
        var log = new Log();
        // The sink is disposed before the file is read, because only then are all lines promised
        // to be there.
        using (var sink = new FileLogSink(path))
        {
            log.AddSink(sink);
            log.Info("Load config '{0}' OK.", "DefaultConfig");
            log.Error("boom");
        }
        string[] lines = File.ReadAllLines(path);
        // Only the end of the line is compared, which leaves room for a prefix before the level.
        Assert.EndsWith("[Info] Load config 'DefaultConfig' OK.", lines[0]);
        Assert.EndsWith("[Error] boom", lines[1]);
    }
}
