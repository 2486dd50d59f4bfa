using SkyDash.Desktop.Tests.Support;
using SkyDash.Platform.Resources;

namespace SkyDash.Desktop.Tests.Hosting;

/// <summary>
/// The executable given bad input as a new user would give it: every case ends by itself with its
/// exit code from the table (never a native crash or an unhandled exception), and stderr names
/// the file, option or display at fault. Each case prepares its own folder under the test's one.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class BadInputRunTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-bad-input-").FullName;

    public BadInputRunTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>What one case runs, and what else it must leave behind.</summary>
    private sealed record Case(string[] Args, bool Window = false, IDictionary<string, string?>? Environment = null, string? AppDirectory = null,
        string? Signal = null, string SignalWhen = "", Action<DesktopProcess.Result>? Check = null, string Program = DesktopProcess.Game);

    // Expected stderr texts may use {0} for the case's folder.
    public static TheoryData<string, int, string> Cases => new()
    {
        { "no display", 1, "Cannot open a window: no display (DISPLAY is not set); use --headless to run without a window." },
        { "a display nobody answers", 1, "Cannot open a window on display ':1999': the X server does not answer" },
        { "a damaged and a junk font", 0, "Font '{0}/content/Assets/GameMain/Fonts/SkyDashSans.ttf' is not loaded: its 'GPOS' table runs past the end of the file" },
        { "a damaged Traditional Chinese face", 0, "Font '{0}/content/Assets/GameMain/Fonts/SkyDashSansTC.ttf' is not loaded: " },
        { "a damaged packaged font", 0, "Font '{0}/app/Assets/GameMain/Fonts/SkyDashSans.ttf' is not loaded: it has changed since it was packaged" },
        { "a junk font beside the package", 0, "[Warning] Font '{0}/app/Assets/GameMain/Fonts/Extra.ttf' is not loaded: it is not part of the package" },
        { "a report in a folder that cannot be made", 2, "SkyDash: --report '{0}/file/r.jsonl' cannot be written: '{0}/file' is a file, not a folder" },
        { "a report on a full disk", 1, "Cannot write the report '/dev/full': No space left on device" },
        { "a data folder that is a file", 2, "SkyDash: --data-dir '{0}/file' is a file, not a folder" },
        { "a content root without content", 2, "SkyDash: --content-root '{0}' holds no Assets/GameMain folder" },
        { "an unreadable content file in the window", 0, "Assets/GameMain/DataTables/Player.txt" },
        { "an unknown language", 2, "SkyDash: --language must be one of English, ChineseSimplified, ChineseTraditional, Korean, not 'Klingon'" },
        { "a language in lower case", 3, "" },
        { "a level for one run", 0, "" },
        { "SIGTERM in a headless run", 4, "" },
        { "Ctrl+C in the window", 4, "" },
        { "a folder named like the settings' temp file", 1, "Can not save settings '{0}/data/settings.json': '{0}/data/settings.json.tmp' is a folder" },
        { "a fresh home with no data folder yet", 0, "" },
        { "a data home from XDG_DATA_HOME", 0, "" },
        { "a home where the data folder cannot be made", 1, "The data folder '{0}/file/.local/share/SkyDash' cannot be created" },
        { "a portable copy", 0, "" },
        { "a log past its size limit", 3, "" },
        { "our screenshot under raylib's screenshot name", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_ends_with_its_exit_code_and_names_what_is_wrong(string name, int exitCode, string named)
    {
        Case c = Prepare(name);
        if (c.Window) Assert.True(_display.Problem is null, _display.Problem);
        IDictionary<string, string?>? environment = c.Environment ?? (c.Window ? _display.ChildEnvironment : null);

        DesktopProcess.Result run = DesktopProcess.Run(c.Args, environment, c.AppDirectory, timeoutSeconds: 120, c.Signal, c.SignalWhen, c.Program);

        Assert.True(run.ExitCode == exitCode, $"{name}: {run}");
        Assert.DoesNotContain("Unhandled exception", run.Stdout + run.Stderr);
        Assert.True(run.Stderr.Contains(string.Format(named, _dir), StringComparison.Ordinal), $"{name}: stderr does not say \"{string.Format(named, _dir)}\"\n{run}");
        c.Check?.Invoke(run);
    }

    private Case Prepare(string name)
    {
        string data = Path.Combine(_dir, "data");
        string log = Path.Combine(data, "skydash.log");
        string[] Headless(params string[] more) => new[] { "--headless", "--data-dir", data }.Concat(more).ToArray();
        string[] Shot(params string[] more) => new[] { "--data-dir", data, "--screenshot", Path.Combine(_dir, "shot.png"), "--screenshot-at", "0.5" }.Concat(more).ToArray();
        File.WriteAllText(Path.Combine(_dir, "file"), "");

        switch (name)
        {
            case "no display":
                return new Case(new[] { "--data-dir", data, "--max-seconds", "2" }, Environment: new Dictionary<string, string?> { ["DISPLAY"] = null },
                    Check: _ => Assert.Contains("[Error] Cannot open a window: no display", File.ReadAllText(log)));
            case "a display nobody answers":
                return new Case(new[] { "--data-dir", data, "--max-seconds", "2" }, Environment: new Dictionary<string, string?> { ["DISPLAY"] = ":1999" });
            case "a damaged and a junk font":
                {
                    string fonts = Path.Combine(CopyContent(Path.Combine(_dir, "content")), "Assets", "GameMain", "Fonts");
                    Truncate(Path.Combine(fonts, "SkyDashSans.ttf"));
                    File.WriteAllBytes(Path.Combine(fonts, "Aaa.ttf"), "<html>not a font</html>"u8.ToArray());
                    return new Case(Shot("--content-root", Path.Combine(_dir, "content")), Window: true, Check: r =>
                    {
                        Assert.Contains($"[Error] Font '{fonts}/Aaa.ttf' is not loaded: it is not a TrueType font", r.Stderr);
                        Assert.True(File.Exists(Path.Combine(_dir, "shot.png")));
                    });
                }
            case "a damaged Traditional Chinese face":
                {
                    string fonts = Path.Combine(CopyContent(Path.Combine(_dir, "content")), "Assets", "GameMain", "Fonts");
                    Truncate(Path.Combine(fonts, "SkyDashSansTC.ttf"));
                    // Traditional Chinese goes on in the main face's shapes.
                    return new Case(Shot("--content-root", Path.Combine(_dir, "content"), "--language", "ChineseTraditional"), Window: true, Check: r =>
                    {
                        Assert.Contains("Traditional Chinese is drawn in the main font's shapes.", r.Stderr);
                        Assert.DoesNotContain("Texts are drawn from", r.Stdout);
                        Assert.True(File.Exists(Path.Combine(_dir, "shot.png")));
                    });
                }
            case "a damaged packaged font":
                {
                    string app = CopyApp();
                    Truncate(Path.Combine(app, "Assets", "GameMain", "Fonts", "SkyDashSans.ttf"));
                    // The package check names it as well, and start-up stops on it.
                    return new Case(Shot(), Window: true, AppDirectory: app,
                        Check: r => Assert.Contains("Assets/GameMain/Fonts/SkyDashSans.ttf has changed", r.Stderr));
                }
            case "a junk font beside the package":
                {
                    string app = CopyApp();
                    File.WriteAllBytes(Path.Combine(app, "Assets", "GameMain", "Fonts", "Extra.ttf"), new byte[] { 0, 1, 0, 0, 0, 9 });
                    return new Case(Shot(), Window: true, AppDirectory: app, Check: r =>
                    {
                        Assert.DoesNotContain("[Error]", r.Stderr);
                        Assert.Contains($"Font '{app}/Assets/GameMain/Fonts/SkyDashSans.ttf' loaded", r.Stdout);
                    });
                }
            case "a report in a folder that cannot be made":
                return new Case(Headless("--report", Path.Combine(_dir, "file", "r.jsonl")), Check: r => Assert.Contains("usage: SkyDash.Desktop", r.Stderr));
            case "a report on a full disk":
                // The log is still closed properly: its last line is the exit code.
                return new Case(Headless("--autoplay", "--attempts", "2", "--seed", "1", "--report", "/dev/full"),
                    Check: _ => Assert.EndsWith("[Info] Exit code 1.", File.ReadAllText(log).TrimEnd()));
            case "a data folder that is a file":
                return new Case(new[] { "--headless", "--data-dir", Path.Combine(_dir, "file") });
            case "a content root without content":
                return new Case(Headless("--content-root", _dir));
            case "an unreadable content file in the window":
                {
                    // Root reads any file whatever its mode, so a folder stands in for the unreadable file: reading it is refused the same way.
                    string content = CopyContent(Path.Combine(_dir, "content"));
                    string table = Path.Combine(content, "Assets", "GameMain", "DataTables", "Player.txt");
                    File.Delete(table);
                    Directory.CreateDirectory(table);
                    return new Case(Shot("--content-root", content), Window: true);
                }
            case "an unknown language":
                return new Case(Headless("--language", "Klingon"), Check: _ => Assert.False(File.Exists(Path.Combine(data, "settings.json"))));
            case "a language in lower case":
                return new Case(Headless("--language", "korean", "--max-seconds", "1"),
                    Check: r => Assert.Contains("\"Setting.Language\": \"Korean\"", File.ReadAllText(Path.Combine(data, "settings.json"))));
            case "a level for one run":
                {
                    string first = Path.Combine(_dir, "first.jsonl"), second = Path.Combine(_dir, "second.jsonl");
                    return new Case(Headless("--autoplay", "--attempts", "1", "--seed", "1", "--level", "7", "--report", first), Check: _ =>
                    {
                        DesktopProcess.Result plain = DesktopProcess.Run(Headless("--autoplay", "--attempts", "1", "--seed", "1", "--report", second), timeoutSeconds: 120);
                        Assert.True(plain.ExitCode == 0, plain.ToString());
                        Assert.StartsWith("{\"attempt\":1,\"level\":7,", File.ReadAllText(first));
                        Assert.StartsWith("{\"attempt\":1,\"level\":100,", File.ReadAllText(second));
                    });
                }
            case "SIGTERM in a headless run":
                return new Case(Headless("--autoplay"), Signal: "TERM", SignalWhen: "Load dictionary",
                    Check: _ => Assert.Equal(new[] { "[Info] Stopped by SIGTERM.", "[Info] Exit code 4." }, File.ReadLines(log).Select(Message).TakeLast(2)));
            case "Ctrl+C in the window":
                return new Case(new[] { "--data-dir", data, "--autoplay" }, Window: true, Signal: "INT", SignalWhen: "Load dictionary", Check: _ =>
                    Assert.Equal(new[] { "[Info] Stopped by SIGINT (Ctrl+C).", "[Info] Window closed.", "[Info] Exit code 4." }, File.ReadLines(log).Select(Message).TakeLast(3)));
            case "a folder named like the settings' temp file":
                Directory.CreateDirectory(Path.Combine(data, "settings.json.tmp"));
                // A headless run that cannot keep what it plays fails at once.
                return new Case(Headless("--language", "Korean", "--max-seconds", "1"),
                    Check: r => Assert.Contains($"This run cannot keep its results: saving settings to '{data}/settings.json' failed", r.Stderr));
            case "a fresh home with no data folder yet":
                {
                    string home = Path.Combine(_dir, "home");
                    return new Case(OneAttempt(), Environment: Home(home, xdg: null), Check: _ => AssertKept(Path.Combine(home, ".local", "share", "SkyDash")));
                }
            case "a data home from XDG_DATA_HOME":
                {
                    string xdg = Path.Combine(_dir, "xdg");
                    return new Case(OneAttempt(), Environment: Home(Path.Combine(_dir, "home"), xdg), Check: _ =>
                    {
                        AssertKept(Path.Combine(xdg, "SkyDash"));
                        Assert.False(Directory.Exists(Path.Combine(_dir, "home", ".local")));
                    });
                }
            case "a home where the data folder cannot be made":
                return new Case(OneAttempt(), Environment: Home(Path.Combine(_dir, "file"), xdg: null),
                    Check: r => Assert.Contains("This run cannot keep its results", r.Stderr));
            case "a portable copy":
                {
                    string app = CopyApp();
                    File.WriteAllText(Path.Combine(app, "SkyDash.portable"), "");
                    return new Case(OneAttempt(), Environment: Home(Path.Combine(_dir, "home"), xdg: null), AppDirectory: app, Check: _ =>
                    {
                        AssertKept(Path.Combine(app, "UserData"));
                        Assert.False(Directory.Exists(Path.Combine(_dir, "home", ".local")));
                    });
                }
            case "a log past its size limit":
                Directory.CreateDirectory(data);
                File.WriteAllText(log, new string('x', 9 * 1024 * 1024));
                return new Case(Headless("--max-seconds", "1"), Check: _ =>
                {
                    Assert.Equal(9 * 1024 * 1024, new FileInfo(Path.Combine(data, "skydash.1.log")).Length);
                    Assert.InRange(new FileInfo(log).Length, 1, 1024 * 1024);
                });
            case "our screenshot under raylib's screenshot name":
                {
                    string shot = Path.Combine(_dir, "shots", "screenshot001.png");
                    return new Case(new[] { "--data-dir", data, "--screenshot", shot, "--screenshot-at", "0.2" }, Window: true,
                        Check: _ => Assert.Equal(540, PngImage.Load(shot).Width), Program: DesktopProcess.TestScene);
                }
            default:
                throw new ArgumentException($"no case named '{name}'", nameof(name));
        }
    }

    // A log line without its time stamp.
    private static string Message(string line) => line.Length > 24 ? line[24..] : line;

    private static void Truncate(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes.AsSpan(0, bytes.Length / 5).ToArray());
    }

    private static string CopyContent(string to)
    {
        string from = Path.Combine(RepositoryRoot(), "Assets");
        CopyTree(from, Path.Combine(to, "Assets"));
        return to;
    }

    /// <summary>A copy of the built program with its packaged content and manifest, which a case may damage.</summary>
    private static string[] OneAttempt() => ["--headless", "--autoplay", "--attempts", "1", "--seed", "1", "--max-seconds", "300"];

    private static Dictionary<string, string?> Home(string home, string? xdg) => new() { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };

    // Seed 1's first race finishes: the settings, the progress in them, the best result and the ghost are all kept.
    private static void AssertKept(string folder)
    {
        string settings = File.ReadAllText(Path.Combine(folder, "settings.json"));
        Assert.Contains("\"SkyDashUserSetting\"", settings, StringComparison.Ordinal);
        Assert.Contains("NewPlayer\\u0022:false", settings, StringComparison.Ordinal);
        Assert.Contains("\"100\"", File.ReadAllText(Path.Combine(folder, "best-results.json")), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, "Ghosts", "Level_100.ghost")), $"no ghost in {folder}");
        Assert.True(File.Exists(Path.Combine(folder, "skydash.log")), $"no log in {folder}");
    }

    private string CopyApp()
    {
        string app = Path.Combine(_dir, "app");
        CopyTree(DesktopProcess.PackagedAppDirectory, app);
        Assert.True(File.Exists(Path.Combine(app, ResourceManifest.FileName)), "the build packaged no manifest beside the program");
        return app;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "SkyDash.sln"))) return d.FullName;
        }
        throw new InvalidOperationException("No repository root above " + AppContext.BaseDirectory);
    }
}
