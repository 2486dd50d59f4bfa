/*
 * Runs the game executable twice with the same seed and checks the report each run leaves behind.
 * The test gets both texts through RunReport, parses the first one line by line as JSON, then
 * compares the two as whole strings. Both runs write below one temporary folder, which the
 * constructor creates and Dispose deletes, but each has its own report file and data folder.
 */
using System.Text.Json;
using SkyDash.Desktop.Tests.Support;

namespace SkyDash.Desktop.Tests.Hosting;

/// <summary>The executable running the whole game headless, as CI and a person at a terminal would.</summary>
public sealed class GameRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skydash-run-" + Guid.NewGuid().ToString("N"));

    public GameRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Three_piloted_attempts_write_three_report_lines_and_the_same_seed_writes_the_same_file()
    {
        string first = RunReport("a");
        string second = RunReport("b");

        string[] lines = first.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            using JsonDocument doc = JsonDocument.Parse(lines[i]);
            JsonElement r = doc.RootElement;
            Assert.Equal(i + 1, r.GetProperty("attempt").GetInt32());
            Assert.True(r.GetProperty("level").GetInt32() >= 1);
            string outcome = r.GetProperty("outcome").GetString()!;
            Assert.Contains(outcome, new[] { "Success", "Fail" });
            int place = r.GetProperty("place").GetInt32();
            // A failed attempt must report place 0, and a successful one a place from 1 to 6,
            // matching the six racers checked below.
            if (outcome == "Fail") Assert.Equal(0, place);
            else Assert.InRange(place, 1, 6);
            Assert.True(r.GetProperty("seconds").GetDouble() > 0);
            JsonElement[] racers = r.GetProperty("racers").EnumerateArray().ToArray();
            Assert.Equal(6, racers.Length);
            Assert.True(racers[0].GetProperty("local").GetBoolean());
            Assert.All(racers.Skip(1), a => Assert.False(a.GetProperty("local").GetBoolean()));
            Assert.All(racers, a => Assert.False(string.IsNullOrEmpty(a.GetProperty("nickname").GetString())));
        }
        // The raw text is compared, so a clock time or the run's own folder name in a report line
        // would break this.
        Assert.Equal(first, second);
    }

    private string RunReport(string name)
    {
        string report = Path.Combine(_dir, name + ".jsonl");
        // --max-seconds counts game time, while timeoutSeconds bounds the child process, so 900
        // may be larger than 240.
        DesktopProcess.Result r = DesktopProcess.Run(
            new[] { "--headless", "--autoplay", "--attempts", "3", "--seed", "1", "--report", report, "--data-dir", Path.Combine(_dir, name), "--max-seconds", "900" },
            timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.ToString());
        return File.ReadAllText(report);
    }
}
