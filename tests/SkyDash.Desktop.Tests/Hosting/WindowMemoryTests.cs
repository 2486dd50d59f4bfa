using System.Text.Json.Nodes;
using SkyDash.Desktop.Tests.Support;

namespace SkyDash.Desktop.Tests.Hosting;

/// <summary>The window comes back as the player left it: size, place and fullscreen, from the settings file.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowMemoryTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-window-memory-").FullName;

    public WindowMemoryTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Takes the window size from the screenshot, so it is the size drawn and not one the program
    /// claims. The settings are read only after the process has ended. With a null stored value no
    /// file is written, and the program must then create one for the last read to succeed.
    /// </summary>
    private (int Width, int Height, JsonObject Settings) Run(string name, JsonObject? stored)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        string settings = Path.Combine(data, "settings.json");
        if (stored is not null) File.WriteAllText(settings, stored.ToJsonString());
        string shot = Path.Combine(_dir, name + ".png");
        DesktopProcess.Result run = DesktopProcess.Run(
            new[] { "--screenshot", shot, "--screenshot-at", "0.5", "--data-dir", data, "--seed", "1", "--language", "English" },
            _display.ChildEnvironment);
        Assert.True(run.ExitCode == 0, run.ToString());
        PngImage image = PngImage.Load(shot);
        return (image.Width, image.Height, (JsonObject)JsonNode.Parse(File.ReadAllText(settings))!);
    }

    /// <summary>
    /// The stored text is x, y, width, height. In the last row only the height is cut, from 3000 to
    /// 1024, and the width of 700 stays.
    /// </summary>
    [Theory]
    [InlineData("40,30,600,820", 600, 820)]          // fits on the 1280 x 1024 screen
    [InlineData("9000,30,600,820", 600, 820)]        // off every screen: size kept, brought back
    [InlineData("40,0,700,3000", 700, 1024)]         // taller than the screen
    public void A_stored_window_comes_back_clamped_to_the_screen_and_is_stored_again(string stored, int width, int height)
    {
        // An unusable display fails the test with the fixture's own text instead of skipping it.
        Assert.True(_display.Problem is null, _display.Problem);
        (int w, int h, JsonObject after) = Run("placed", new JsonObject { ["Setting.Window"] = stored });
        Assert.Equal((width, height), (w, h));
        int[] kept = ((string)after["Setting.Window"]!).Split(',').Select(int.Parse).ToArray();
        Assert.Equal((width, height), (kept[2], kept[3]));
        // The stored corner must leave part of the window in reach: x below 1240 and y from 0 to
        // 983. The row stored at x 9000 passes only if it was moved back.
        Assert.True(kept[0] > -width && kept[0] < 1280 - 40 && kept[1] >= 0 && kept[1] < 1024 - 40, $"stored at {kept[0]},{kept[1]}: off the screen");
    }

    [Fact]
    public void A_stored_fullscreen_fills_the_screen()
    {
        Assert.True(_display.Problem is null, _display.Problem);
        (int w, int h, _) = Run("full", new JsonObject { ["Setting.Fullscreen"] = "true" });
        // The settings hold no window size here, so these numbers are the screen's own.
        Assert.Equal((1280, 1024), (w, h));
    }
}

/// <summary>A nickname in Hangul and Chinese is drawn from the shipped font, not as question marks.</summary>
[Collection(DisplayCollection.Name)]
public sealed class NicknameGlyphTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-nickname-").FullName;

    public NicknameGlyphTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_atlas_grows_by_exactly_the_typed_characters_the_font_has()
    {
        Assert.True(_display.Problem is null, _display.Problem);
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Two characters no text of the game uses, and an emoji no shipped font has.
        var user = new JsonObject { ["NewPlayer"] = false, ["CurLevel"] = 100, ["CurRealLevel"] = 100, ["NextRealLevel"] = 100, ["NickName"] = "뚫龘蠶😀" };
        // The user object is stored as a string inside the outer object, so it is serialised once
        // by itself and then again as a value.
        File.WriteAllText(Path.Combine(data, "settings.json"), new JsonObject { ["SkyDashUserSetting"] = user.ToJsonString() }.ToJsonString());

        DesktopProcess.Result run = DesktopProcess.Run(
            new[] { "--screenshot", Path.Combine(_dir, "home.png"), "--screenshot-at", "1", "--data-dir", data, "--seed", "1", "--language", "English" },
            _display.ChildEnvironment);

        Assert.True(run.ExitCode == 0, run.ToString());
        string log = run.Stdout + run.Stderr;
        // The first count is taken when the font loads, the second after the nickname's characters
        // were added.
        int before = GlyphCount(log, "loaded with "), after = GlyphCount(log, "Font atlas now holds ");
        // 뚫 (Hangul) and 蠶 (Big5 level 1) are shipped; 龘 and the emoji are not, and stay boxes.
        Assert.Equal(before + 2, after);
    }

    /// <summary>
    /// Reads the number that follows the first occurrence of the marker, up to the next space. The
    /// log line must therefore have a space after the number, and the number no thousands
    /// separators, or parsing throws.
    /// </summary>
    private static int GlyphCount(string log, string marker)
    {
        int at = log.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(at >= 0, $"no '{marker}' in the log:\n{log}");
        string rest = log[(at + marker.Length)..];
        return int.Parse(rest[..rest.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Traditional Chinese is drawn from its own face, with the shapes its readers expect; other languages keep the main one.</summary>
[Collection(DisplayCollection.Name)]
public sealed class TraditionalFaceTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-face-").FullName;

    public TraditionalFaceTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("ChineseTraditional", true)]
    [InlineData("ChineseSimplified", false)]
    public void The_window_draws_from_the_face_of_the_languages_script(string language, bool traditional)
    {
        Assert.True(_display.Problem is null, _display.Problem);
        DesktopProcess.Result run = DesktopProcess.Run(
            new[] { "--screenshot", Path.Combine(_dir, "home.png"), "--screenshot-at", "0.5", "--data-dir", Path.Combine(_dir, "data"), "--language", language },
            _display.ChildEnvironment);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(traditional == run.Stdout.Contains("/Assets/GameMain/Fonts/SkyDashSansTC.ttf'.", StringComparison.Ordinal), run.ToString());
        Assert.DoesNotContain("[Warning] Font", run.Stderr);
    }
}

/// <summary>A line longer than its one-line box is drawn smaller inside it, never past its edges.</summary>
[Collection(DisplayCollection.Name)]
public sealed class LongLineTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-long-line-").FullName;

    public LongLineTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_choosers_ghost_folder_line_stays_in_its_box_with_a_long_path()
    {
        Assert.True(_display.Problem is null, _display.Problem);
        // The chooser names the ghost folder under the data folder on one line, 660 wide at size 19.
        string data = Path.Combine(_dir, new string('a', 24), new string('b', 24), new string('c', 24));
        string shot = Path.Combine(_dir, "levels.png");
        DesktopProcess.Result run = DesktopProcess.Run(
            new[] { "--screenshot", shot, "--screenshot-at", "2", "--data-dir", data, "--level", "5", "--language", "English", "--levels-at", "2" },
            _display.ChildEnvironment);
        Assert.True(run.ExitCode == 0, run.ToString());

        PngImage image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // At 0.72 px a unit: the line's box spans x 32-508 and y 801-826; the panel runs on to x 529.
        int Bright(int fromX, int toX)
        {
            int n = 0;
            for (int y = 802; y <= 825; y++)
                for (int x = fromX; x <= toX; x++)
                    if (image[x, y] is var (r, g, b, _) && r > 150 && g > 150 && b > 150) n++;
            return n;
        }
        Assert.True(Bright(40, 500) > 20, "the ghost folder line is not drawn where its box is");
        Assert.Equal(0, Bright(516, 527));
        Assert.Equal(0, Bright(12, 28));
    }
}
