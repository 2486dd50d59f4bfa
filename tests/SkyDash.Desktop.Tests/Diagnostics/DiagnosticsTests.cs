/*
 * Checks the desktop program's diagnostic helpers one by one: frame-time percentiles, the ring of
 * recent log lines, screenshot names and paths, the filter for raylib's screenshot messages, and
 * the overlay's choice of font. The tests share no state and can run in any order. Most are pure
 * calls on tables of input and expected output; the one for screenshot paths works in a temporary
 * folder, which it deletes even when an assertion fails.
 */
using SkyDash.Desktop.Diagnostics;
using SkyDash.Platform.Logging;

namespace SkyDash.Desktop.Tests.Diagnostics;

public sealed class DiagnosticsTests
{
    /// <summary>
    /// Nearest rank takes the value at rank ceil(fraction × count) of the sorted list, with no
    /// averaging: of four values at 0.5 that is rank 2, so 2 and not 2.5. Of ten values, 0.95 gives
    /// ceil(9.5) = 10 and 0.9 gives 9. The inputs are unsorted on purpose.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 0.5, 5)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 0.5, 2)]
    [InlineData(new double[] { 9, 1, 2, 3, 4, 5, 6, 7, 8, 10 }, 0.95, 10)]
    [InlineData(new double[] { 9, 1, 2, 3, 4, 5, 6, 7, 8, 10 }, 0.9, 9)]
    public void Percentiles_use_the_nearest_rank(double[] values, double fraction, double expected)
    {
        Assert.Equal(expected, FrameTimes.Percentile(values.ToList(), fraction));
    }

    [Fact]
    public void The_overlay_log_keeps_the_latest_lines_oldest_first_and_marks_warnings()
    {
        // With room for three, the fourth line pushes out "one". Index 0 is the oldest line still
        // held.
        var sink = new RecentLogSink(capacity: 3);
        sink.Write(LogLevel.Info, "one");
        sink.Write(LogLevel.Info, "two");
        sink.Write(LogLevel.Warning, "three");
        sink.Write(LogLevel.Error, "four");

        Assert.Equal(new[] { "two", "Warning: three", "Error: four" }, Enumerable.Range(0, sink.Count).Select(i => sink[i]));

        // Lines go into reused buffers: one longer than any before, and a slot read before it is written again.
        string longLine = new('x', 500);
        sink.Write(LogLevel.Info, longLine);
        sink.Write(LogLevel.Warning, "six".AsSpan());
        Assert.Equal(new[] { "Error: four", longLine, "Warning: six" }, Enumerable.Range(0, sink.Count).Select(i => sink[i]));
    }

    /// <summary>
    /// The folder does not count, but the name must be exactly "screenshot", three digits and
    /// ".png": no digits, four digits or a prefix make it an ordinary name.
    /// </summary>
    [Theory]
    [InlineData("/tmp/screenshot000.png", true)]
    [InlineData("screenshot123.png", true)]
    [InlineData("/home/me/Pictures/SkyDash-20250101-120000.png", false)]
    [InlineData("/tmp/screenshot.png", false)]
    [InlineData("/tmp/screenshot0001.png", false)]
    [InlineData("/tmp/myscreenshot000.png", false)]
    public void Only_raylibs_own_screenshot_names_are_refused(string path, bool builtIn)
    {
        Assert.Equal(builtIn, ScreenshotFiles.IsBuiltInScreenshot(path));
    }

    /// <summary>
    /// A message is dropped when it names a built-in screenshot and also reports a failure. A
    /// success, another file name, or a failure without a path stays in the log.
    /// </summary>
    [Theory]
    [InlineData("FILEIO: [/tmp/work/screenshot000.png] Failed to export image", true)]
    [InlineData("SYSTEM: [/tmp/work/screenshot003.png] Screenshot could not be saved", true)]
    [InlineData("FILEIO: [/home/me/Pictures/SkyDash-20250101-120000.png] Failed to export image", false)]
    [InlineData("FILEIO: [/tmp/work/screenshot000.png] Image exported successfully", false)]
    [InlineData("FILEIO: [/tmp/screenshot000.png.wav] Failed to export image", false)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to export image", false)]
    public void Only_the_refused_built_in_screenshot_messages_are_kept_out_of_the_log(string text, bool noise)
    {
        Assert.Equal(noise, RaylibBridge.IsRefusedScreenshotNoise(text));
    }

    [Fact]
    public void User_screenshots_go_to_the_pictures_folder_or_else_the_data_folder_under_a_fresh_name()
    {
        string root = Directory.CreateTempSubdirectory("skydash-shots-").FullName;
        try
        {
            string pictures = Directory.CreateDirectory(Path.Combine(root, "Pictures")).FullName;
            string data = Path.Combine(root, "data");
            var now = new DateTime(2025, 3, 4, 5, 6, 7);

            string first = ScreenshotFiles.UserPath(pictures, data, now);
            // The file has to exist before the second call, since a taken name is what makes the
            // same second yield "-2".
            File.WriteAllBytes(first, Array.Empty<byte>());
            string second = ScreenshotFiles.UserPath(pictures, data, now);

            Assert.Equal(Path.Combine(pictures, "SkyDash-20250304-050607.png"), first);
            Assert.Equal(Path.Combine(pictures, "SkyDash-20250304-050607-2.png"), second);
            // With no pictures folder given, or one that does not exist, the path falls under the
            // data folder's Screenshots.
            Assert.Equal(Path.Combine(data, "Screenshots", "SkyDash-20250304-050607.png"), ScreenshotFiles.UserPath("", data, now));
            Assert.StartsWith(Path.Combine(data, "Screenshots"), ScreenshotFiles.UserPath(Path.Combine(root, "missing"), data, now));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("[Info] Exit code 0.", false)]
    [InlineData("[Info] 销毁的翅膀-2", true)]
    [InlineData("[Info] The ghost '루키  31.6 s' runs this race.", true)]
    [InlineData("[Warning] café", true)]
    public void The_overlay_draws_a_log_line_with_the_games_font_when_raylibs_own_lacks_a_character(string line, bool gameFont)
    {
        Assert.Equal(gameFont, DebugOverlay.NeedsGameFont(line));
    }
}
