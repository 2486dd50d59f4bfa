/*
 * Checks that a stored ghost is shown only when asked for and leaves the race itself unchanged.
 * The test saves a ghost run into a data directory, then plays the same seeded autoplay level in
 * two child processes, one with that directory and one with an empty one. Equal report files show
 * that the ghost did not influence the result.
 */
using System.Numerics;
using SkyDash.Desktop.Tests.Support;

namespace SkyDash.Desktop.Tests.Replays;

public sealed class GhostOptionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-ghost-option-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_headless_run_shows_the_stored_ghost_only_with_the_ghost_option_and_reports_the_same(bool ghost)
    {
        string data = Path.Combine(_dir, "data");
        var path = new Vector4[600];
        // 600 points, 0.5 apart along z at height 40, so z runs from 0 to 299.5.
        for (int i = 0; i < path.Length; i++) path[i] = new Vector4(0, 40, i * 0.5f, 0);
        Assert.True(new GhostStore(data, new Platform.Logging.Log()).Save(new GhostRun(100, "Old Best", 65f, path)));
        string report = Path.Combine(_dir, "r.jsonl"), plain = Path.Combine(_dir, "plain.jsonl");
        string[] run = ["--headless", "--autoplay", "--seed", "2", "--attempts", "1", "--level", "100"];

        DesktopProcess.Result r = DesktopProcess.Run([.. run, "--data-dir", data, "--report", report, .. ghost ? new[] { "--ghost" } : []]);
        DesktopProcess.Result without = DesktopProcess.Run([.. run, "--data-dir", Path.Combine(_dir, "none"), "--report", plain]);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(without.ExitCode == 0, without.ToString());
        // The saved time of 65f appears in the message as 1:05.00.
        Assert.Equal(ghost, r.Stdout.Contains("The ghost 'Old Best  1:05.00' runs this race.", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(plain), File.ReadAllText(report));
    }
}
