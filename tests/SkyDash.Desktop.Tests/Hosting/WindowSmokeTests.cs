/*
 * Runs the desktop program as a child process, lets it save a PNG screenshot and judges the
 * picture by its pixel colours or its bytes. Each test first requires that the display fixture
 * reports no problem, then starts the program with paths inside a temporary directory, and reads
 * the picture only after the exit code proved to be 0. xUnit builds a new instance for each test
 * case, so the directory is not shared between tests, and Dispose removes it afterwards.
 */
using SkyDash.Desktop.Tests.Support;

namespace SkyDash.Desktop.Tests.Hosting;

[Collection(DisplayCollection.Name)]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-window-").FullName;

    public WindowSmokeTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// Recursive, because the runs leave pictures and data folders inside and a plain delete throws
    /// on a directory that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_test_scene_screenshot_shows_sky_on_top_and_the_plus_x_sphere_on_the_right()
    {
        Assert.True(_display.Problem is null, _display.Problem);
        // The "shots" folder is not created here, so the program has to make it before it can save
        // the picture.
        string shot = Path.Combine(_dir, "shots", "scene.png");

        DesktopProcess.Result run = DesktopProcess.Run(
            new[] { "--screenshot", shot, "--screenshot-at", "0.5", "--data-dir", Path.Combine(_dir, "data"), "--seed", "1" },
            _display.ChildEnvironment, program: DesktopProcess.TestScene);

        Assert.True(run.ExitCode == 0, run.ToString());
        PngImage image = PngImage.Load(shot);
        // No size is passed on the command line, so this pins the one the test scene chooses by
        // itself.
        Assert.Equal((540, 960), (image.Width, image.Height));

        // Sky: the top rows are a clear blue, bluer than they are red.
        for (int x = 10; x < image.Width; x += 100)
        {
            var (r, g, b, _) = image[x, 4];
            Assert.True(b > 180 && b > r + 60 && b >= g, $"pixel ({x}, 4) = ({r}, {g}, {b}) is not sky blue");
        }

        // The red sphere sits at +x: its pixels are all on the right half, none on the left.
        (int left, int right) = CountSphereRed(image);
        Assert.True(right > 500, $"only {right} sphere pixels on the right half");
        Assert.Equal(0, left);
    }

    [Fact]
    public void The_real_game_opens_on_the_home_form_with_sky_on_top_and_the_orange_play_button_below()
    {
        Assert.True(_display.Problem is null, _display.Problem);
        string shot = Path.Combine(_dir, "home.png");

        DesktopProcess.Result run = DesktopProcess.Run(
            new[] { "--screenshot", shot, "--screenshot-at", "2.5", "--data-dir", Path.Combine(_dir, "data"), "--seed", "1" },
            _display.ChildEnvironment, timeoutSeconds: 120);

        Assert.True(run.ExitCode == 0, run.ToString());
        // A run can log an error and still exit with 0, so both output streams are searched as
        // well.
        Assert.DoesNotContain("[Error]", run.Stdout + run.Stderr);
        PngImage image = PngImage.Load(shot);

        for (int x = 10; x < image.Width; x += 100)
        {
            var (r, g, b, _) = image[x, 4];
            Assert.True(b > 180 && b > r + 60, $"pixel ({x}, 4) = ({r}, {g}, {b}) is not sky blue");
        }

        // The play button: a wide band of saturated orange in the lower half, none up in the sky.
        int lower = 0, upper = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image[x, y];
                // Orange means r from 220, g from 100 to 170 and b up to 80: (255, 140, 30)
                // counts, (255, 200, 30) is too yellow.
                if (r < 220 || g < 100 || g > 170 || b > 80) continue;
                if (y >= image.Height / 2) lower++;
                else upper++;
            }
        }
        Assert.True(lower > 20000, $"only {lower} play-button orange pixels in the lower half");
        // A few stray orange pixels are allowed above: with 30000 in the lower half, the upper
        // half must stay under 1500.
        Assert.True(upper < lower / 20, $"{upper} orange pixels in the upper half against {lower} below");
    }

    [Fact]
    public void A_picture_time_after_the_pause_still_comes_and_shows_what_opened_over_the_paused_race()
    {
        Assert.True(_display.Problem is null, _display.Problem);
        // Game time stands still once paused: the later settings panel and screenshot count on in frames.
        string[] common = { "--autoplay", "--seed", "1", "--language", "English", "--pause-at", "7.2" };
        string together = Path.Combine(_dir, "together.png"), later = Path.Combine(_dir, "later.png");
        foreach ((string shot, string settingsAt, string shotAt) in new[] { (together, "7.2", "7.2"), (later, "7.5", "8") })
        {
            // Each run gets its own data folder, data-7.2 and data-8, so nothing the first run
            // saves can change the second.
            DesktopProcess.Result run = DesktopProcess.Run(
                common.Concat(new[] { "--settings-at", settingsAt, "--screenshot", shot, "--screenshot-at", shotAt, "--data-dir", Path.Combine(_dir, "data-" + shotAt) }),
                _display.ChildEnvironment, timeoutSeconds: 120);
            Assert.True(run.ExitCode == 0, run.ToString());
        }
        // The race stood still in between, so the settled settings panel over it is the same picture.
        Assert.Equal(File.ReadAllBytes(together), File.ReadAllBytes(later));
    }

    private static (int Left, int Right) CountSphereRed(PngImage image)
    {
        int left = 0, right = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image[x, y];
                // Red must reach 120 with green and blue at most half of it: (200, 100, 90)
                // counts, (200, 101, 90) does not.
                if (r < 120 || g > r / 2 || b > r / 2) continue;
                if (x < image.Width / 2) left++;
                else right++;
            }
        }
        return (left, right);
    }
}
