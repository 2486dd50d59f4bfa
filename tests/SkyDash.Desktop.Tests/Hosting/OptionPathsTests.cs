/*
 * Exercises the checks made before a run starts: OptionPaths.Check on one path option at a time,
 * and DisplayCheck.Decide on the display setting. The constructor lays out a file, a content
 * folder and an earlier report, and the cases name paths relative to them. Besides the verdict and
 * its message, the tests verify that checking leaves existing files as they were.
 */
using SkyDash.Desktop.Hosting.Options;
using SkyDash.Desktop.Hosting.Window;

namespace SkyDash.Desktop.Tests.Hosting;

/// <summary>Paths given as options are checked before a run starts; a bad one names its option, and nothing the user had is changed.</summary>
public sealed class OptionPathsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-paths-").FullName;

    public OptionPathsTests()
    {
        // Serves as the obstacle in the refused cases; its text shows afterwards whether a check
        // wrote to it.
        File.WriteAllText(Path.Combine(_dir, "file"), "kept");
        // The least that passes as a content root: the folder exists, with nothing in it.
        Directory.CreateDirectory(Path.Combine(_dir, "content", "Assets", "GameMain"));
        File.WriteAllText(Path.Combine(_dir, "old.jsonl"), "an earlier report\n");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Option, path below the temporary folder, and start of the message, where {0} stands for that
    /// folder. A path of "." is passed as the folder followed by "/.", yet the message must show it
    /// without the dot.
    /// </summary>
    public static TheoryData<string, string, string> BadPaths => new()
    {
        { "--data-dir", "file", "--data-dir '{0}/file' is a file, not a folder" },
        { "--data-dir", "file/data", "--data-dir '{0}/file/data' cannot be created: " },
        { "--content-root", "missing", "--content-root '{0}/missing' is not a folder" },
        { "--content-root", ".", "--content-root '{0}' holds no Assets/GameMain folder" },
        { "--content-root", "file", "--content-root '{0}/file' is not a folder" },
        { "--report", ".", "--report '{0}' is a folder, not a file" },
        { "--report", "file/r.jsonl", "--report '{0}/file/r.jsonl' cannot be written: '{0}/file' is a file, not a folder" },
        { "--screenshot", "file/s.png", "--screenshot '{0}/file/s.png' cannot be written: '{0}/file' is a file, not a folder" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_that_cannot_be_used_is_refused_naming_its_option(string option, string path, string expected)
    {
        HostOptions options = With(option, Path.Combine(_dir, path));
        Assert.False(OptionPaths.Check(options, out string error));
        // Compares the beginning alone, since a message such as "cannot be created: " goes on with
        // a reason not pinned here.
        Assert.StartsWith(string.Format(expected, _dir), error);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_dir, "file")));
    }

    [Theory]
    [InlineData("--data-dir", "new/data")]
    [InlineData("--content-root", "content")]
    [InlineData("--report", "reports/r.jsonl")]
    [InlineData("--report", "old.jsonl")]
    [InlineData("--screenshot", "shots/s.png")]
    public void A_usable_path_passes_and_an_existing_file_keeps_its_content(string option, string path)
    {
        // The error is passed as the assertion message, so an unexpected refusal explains itself.
        Assert.True(OptionPaths.Check(With(option, Path.Combine(_dir, path)), out string error), error);
        // Matters most when old.jsonl is itself the report path: a check that opened it by
        // truncating would lose the earlier report.
        Assert.Equal("an earlier report\n", File.ReadAllText(Path.Combine(_dir, "old.jsonl")));
        // Searches subfolders too, so a probe file left beside a nested report or screenshot is
        // also found.
        Assert.Empty(Directory.GetFiles(_dir, ".skydash-write-check-*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(null, true, "Cannot open a window: no display (DISPLAY is not set); use --headless to run without a window.")]
    [InlineData("", true, "Cannot open a window: no display (DISPLAY is not set); use --headless to run without a window.")]
    [InlineData(":77", false, "Cannot open a window on display ':77': the X server does not answer; use --headless to run without a window.")]
    [InlineData(":0", true, null)]
    public void A_missing_display_is_named_before_any_window_is_asked_for(string? display, bool answers, string? expected)
    {
        // The lambda stands in for asking the X server: null means it answered, text says why not.
        // In the unset and empty cases it would answer, yet an error is expected, so a missing
        // display is decided by the value itself.
        Assert.Equal(expected, DisplayCheck.Decide(display, _ => answers ? null : "the X server does not answer"));
    }

    /// <summary>
    /// Sets one path and leaves the other options at their defaults, so a refusal can come from
    /// that path alone. Anything not listed falls to the screenshot arm, so a new option needs an
    /// arm of its own.
    /// </summary>
    private static HostOptions With(string option, string path) => option switch
    {
        "--data-dir" => new HostOptions { DataDir = path },
        "--content-root" => new HostOptions { ContentRoot = path },
        "--report" => new HostOptions { ReportPath = path },
        _ => new HostOptions { ScreenshotPath = path, ScreenshotAt = 1f },
    };
}
