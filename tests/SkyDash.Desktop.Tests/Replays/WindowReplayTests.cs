/*
 * Records a short autoplay run headless and plays it back in a real window, both as child
 * processes, then expects identical report files. It needs the display from DisplayFixture, whose
 * environment is handed to the windowed process. Each run has its own data directory, so the
 * second cannot draw on files the first left behind.
 */
using SkyDash.Desktop.Tests.Support;

namespace SkyDash.Desktop.Tests.Replays;

[Collection(DisplayCollection.Name)]
public sealed class WindowReplayTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-window-replay-").FullName;

    public WindowReplayTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_headless_recording_watched_in_the_window_gives_the_same_report_line()
    {
        // Fails with the fixture's own explanation when there is no usable display.
        Assert.True(_display.Problem is null, _display.Problem);
        string replay = Path.Combine(_dir, "sea.skyreplay");
        string recorded = Path.Combine(_dir, "recorded.jsonl");
        string watched = Path.Combine(_dir, "watched.jsonl");
        // Seed 3's pilot ends in the sea early: a short attempt to watch.
        DesktopProcess.Result record = DesktopProcess.Run(
            new[] { "--headless", "--autoplay", "--seed", "3", "--attempts", "1", "--record", replay, "--report", recorded, "--data-dir", Path.Combine(_dir, "a") });
        Assert.True(record.ExitCode == 0, record.ToString());

        // Playing in a window gets 240 s instead of the default 60.
        DesktopProcess.Result watch = DesktopProcess.Run(
            new[] { "--replay", replay, "--attempts", "1", "--report", watched, "--data-dir", Path.Combine(_dir, "b") },
            _display.ChildEnvironment, timeoutSeconds: 240);

        Assert.True(watch.ExitCode == 0, watch.ToString());
        Assert.Contains($"Playing replay '{replay}'", watch.Stdout);
        Assert.Equal(File.ReadAllText(recorded), File.ReadAllText(watched));
    }
}
