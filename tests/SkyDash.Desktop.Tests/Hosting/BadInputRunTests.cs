/*
 * Runs the built game as a child process under bad or unusual conditions and checks how it ends.
 * Each row of the case tables carries a name, an exit code and a text for stderr; RunCase hands
 * the name to Prepare, which lays out the files and returns a Case with the arguments,
 * environment, signal and extra check. RunCase then starts the process and compares the result,
 * the case's own check last. Cases share the display fixture, while files and helper processes
 * belong to one test instance and go in Dispose.
 */
using SkyDash.Desktop.Replays;
using SkyDash.Desktop.Tests.Support;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Settings;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Desktop.Tests.Hosting;

/// <summary>
/// The executable given bad input as a new user would give it: every case ends by itself with its
/// exit code from the table (never a native crash or an unhandled exception), and stderr names
/// the file, option or display at fault. Each case prepares its own folder under the test's one.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class BadInputRunTests : IDisposable
{
    /// <summary>
    /// Shared by the whole collection. Its Problem is null when windows can be opened, and its
    /// ChildEnvironment is what a child process needs to reach the display.
    /// </summary>
    private readonly DisplayFixture _display;
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each one starts in an empty folder
    /// of its own and no case sees another's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("skydash-bad-input-").FullName;

    // What a case started besides the game under test (another game, its own X server), stopped at the end.
    private readonly List<IDisposable> _others = new();

    public BadInputRunTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// The helper processes stop first because they may still be writing in the folder; deleting it
    /// under a running game could fail or leave files behind.
    /// </summary>
    public void Dispose()
    {
        foreach (IDisposable other in _others) other.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>What one case runs, and what else it must leave behind.</summary>
    private sealed record Case(string[] Args, bool Window = false, IDictionary<string, string?>? Environment = null, string? AppDirectory = null,
        string? Signal = null, string SignalWhen = "", Action<DesktopProcess.Result>? Check = null, string Program = DesktopProcess.Game,
        Action? AtLine = null);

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
        { "a data folder that is a file", 2, "SkyDash: --data-dir '{0}/file' is a file, not a folder" },
        { "a content root without content", 2, "SkyDash: --content-root '{0}' holds no Assets/GameMain folder" },
        { "an unreadable content file in the window", 0, "Assets/GameMain/DataTables/Player.txt" },
        { "an unknown language", 2, "SkyDash: --language must be one of English, ChineseSimplified, ChineseTraditional, Korean, not 'Klingon'" },
        { "a language in lower case", 3, "" },
        { "a level for one run", 0, "" },
        { "SIGTERM in a headless run", 4, "" },
        { "Ctrl+C in the window", 4, "" },
        { "a folder named like the settings' temp file", 3, "" },
        { "a folder where the settings go", 1, "Can not save settings '{0}/data/settings.json': '{0}/data/settings.json' is a folder" },
        { "a folder where the settings go, in the window", 0, "Can not save settings '{0}/data/settings.json': '{0}/data/settings.json' is a folder" },
        { "a fresh home with no data folder yet", 0, "" },
        { "a data home from XDG_DATA_HOME", 0, "" },
        { "a home where the data folder cannot be made", 1, "The data folder '{0}/file/.local/share/SkyDash' cannot be created" },
        { "a portable copy", 0, "" },
        { "a log past its size limit", 3, "" },
        { "our screenshot under raylib's screenshot name", 0, "" },
        { "a record into a folder", 2, "SkyDash: --record '{0}/data' is a folder, not a file" },
        { "a record to a FIFO", 2, "SkyDash: --record '{0}/fifo' is a FIFO, not a regular file" },
        { "a screenshot to a FIFO", 2, "SkyDash: --screenshot '{0}/fifo' is a FIFO, not a regular file; --screenshot writes a file of its own" },
        { "a record that fails later", 1, "Cannot write the --record replay '{0}/rec/run.skyreplay'." },
        { "a jobs report through a link", 0, "" },
        { "a replay from a FIFO", 2, "SkyDash: --replay: cannot read '{0}/fifo': '{0}/fifo' is a FIFO, not a regular file" },
        { "a replay linked to /dev/zero", 2, "SkyDash: --replay: cannot read '{0}/zero': '{0}/zero' is a device, not a regular file" },
        { "a 1.5 GB file of something else as a replay", 2, "SkyDash: --replay: '{0}/huge' cannot be played: it is not a SkyDash replay." },
        { "a replay asking for Klingon", 2, "SkyDash: --replay: '{0}/hand-made.skyreplay' cannot be played: its --language 'Klingon' is not a language this game has." },
        { "a replay of 64 million frames", 2, "cannot be played: it asks for 64000000 frames, more than the 2592000 (twelve hours) a replay may have." },
        { "a replay that opens the settings on frame 1", 2, "SkyDash: --replay: '{0}/hand-made.skyreplay' cannot be played: frame 1 asks for the host event OpenSettings before the game can open a panel." },
        { "a stored ghost that is a FIFO", 0, "The ghost '{0}/data/Ghosts/Level_100.ghost' is damaged ('{0}/data/Ghosts/Level_100.ghost' is a FIFO, not a regular file)" },
        { "best results linked to /dev/zero", 0, "Best results '{0}/data/best-results.json' can not be read ('{0}/data/best-results.json' is a device, not a regular file)" },
        { "settings linked to /dev/urandom", 0, "Settings '{0}/data/settings.json' can not be read ('{0}/data/settings.json' is a device, not a regular file)" },
        { "loose content with a FIFO and a link to /dev/zero", 0, "is refused: it is a link to '/dev/zero', outside the content root" },
        { "a FIFO among the content's tables in the window", 0, "'{0}/content/Assets/GameMain/DataTables/Extra.txt' is a FIFO, not a regular file" },
        { "FIFOs in place of the log, the analytics and the lock", 0, "Cannot write the log file in '{0}/data': '{0}/data/skydash.log' is a FIFO, not a regular file" },
        { "a FIFO in place of the package manifest", 1, "SkyDash: start-up cannot finish: '{0}/app/resources.manifest' is a FIFO, not a regular file" },
        { "SIGHUP in a headless run", 4, "" },
        { "SIGQUIT in a headless run", 4, "" },
        { "SIGUSR1 in a headless run", 128 + 10, "" },
        { "damaged sound and music in the window", 0, "Can not play sound 'Assets/GameMain/Music/Home.qoa': it has 255 channels, where the game plays 1 or 2; the game goes on without it" },
        { "two games on one data folder", 2, "SkyDash: the data folder '{0}/data' is in use by another SkyDash; close that one first, or give this one its own --data-dir." },
        { "a second window on one data folder", 2, "SkyDash: the data folder '{0}/data' is in use by another SkyDash" },
        { "the X server going away mid-race", 1, "SkyDash: The display went away (the X server closed the connection); the run ends." },
    };

    // Cases that make device nodes with mknod in the case's folder (root only); none touches the machine's /dev.
    public static TheoryData<string, int, string> DeviceCases => new()
    {
        { "a report on a full disk", 1, "Cannot write the report '{0}/full': No space left on device" },
        { "a record to a device node", 2, "SkyDash: --record '{0}/full' is a device, not a regular file; --record writes a file of its own" },
        { "a record through a link to a device node", 2, "SkyDash: --record '{0}/link' is a device, not a regular file" },
        { "a jobs report to a device node", 1, "SkyDash: cannot write the report '{0}/full': No space left on device" },
        { "settings that are a device node", 3, "Settings '{0}/data/settings.json' can not be read ('{0}/data/settings.json' is a device, not a regular file)" },
    };

    /// <summary>
    /// The name ties a row to its branch in Prepare, so renaming one means renaming the other, or
    /// the case fails with an ArgumentException. The exit code 128 + 10 = 138 is the usual form for
    /// a process ended by a signal it does not catch, here SIGUSR1, number 10 on Linux.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_ends_with_its_exit_code_and_names_what_is_wrong(string name, int exitCode, string named) => RunCase(name, exitCode, named);

    /// <summary>
    /// Runs like the other cases, then checks that the nodes are still nodes. A game that replaced
    /// one with a regular file would pass the exit code check and fail here.
    /// </summary>
    [DeviceNodeTheory]
    [MemberData(nameof(DeviceCases))]
    public void Device_nodes_in_place_of_files_end_with_their_exit_code_and_are_left_as_they_are(string name, int exitCode, string named)
    {
        RunCase(name, exitCode, named);
        string full = Path.Combine(_dir, "full");
        // The settings case makes no node named "full", hence the test for its existence.
        if (File.Exists(full)) Assert.Equal(FileKind.Special, SafeFile.KindOf(full, out string _));
        // The machine's own nodes are never a test's target; they are as they were.
        foreach (string node in new[] { "/dev/full", "/dev/zero", "/dev/null", "/dev/urandom" })
        {
            if (File.Exists(node)) Assert.Equal(FileKind.Special, SafeFile.KindOf(node, out string _));
        }
    }

    /// <summary>
    /// The game runs under a terminal that script(1) owns. Once the log shows it is under way,
    /// script is killed, the terminal closes and the kernel sends the game SIGHUP. The log must
    /// then end as it does for a caught signal: the signal's name, then exit code 4.
    /// </summary>
    [Fact]
    public void Closing_the_terminal_stops_a_run_as_cleanly_as_SIGTERM()
    {
        // script(1) gives the game a terminal of its own; killing script closes it under the game.
        string script = DisplayFixture.FindOnPath("script") ?? "/usr/bin/script";
        Assert.True(File.Exists(script), "script(1) from util-linux is needed to give the game a terminal");
        string data = Path.Combine(_dir, "data"), log = Path.Combine(data, "skydash.log");
        string dll = Path.Combine(DesktopProcess.AppDirectory, DesktopProcess.Game + ".dll");
        // exec puts the game in the place of the shell that script starts, so no shell stands
        // between the terminal and the game. The last argument sends script's own transcript to
        // /dev/null.
        var info = new System.Diagnostics.ProcessStartInfo(script)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            ArgumentList = { "-q", "-c", $"exec dotnet '{dll}' --headless --autoplay --data-dir '{data}'", "/dev/null" },
        };
        using (var terminal = System.Diagnostics.Process.Start(info)!)
        {
            // Drains the output in the background; a full pipe would otherwise block script, and
            // the game behind it.
            terminal.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            // Waits for a line from the game's start-up, so that the hangup meets a running game
            // and not a process that is still loading.
            Assert.True(WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("Load dictionary", StringComparison.Ordinal)), "the game did not start");
            terminal.Kill();
            terminal.WaitForExit();
        }
        // The game is script's child and not the test's, so its exit code cannot be read here. The
        // last line of its log stands in for it, and polling gives it time to finish after script
        // is gone.
        Assert.True(WaitFor(() => File.ReadAllText(log).TrimEnd().EndsWith("Exit code 4.", StringComparison.Ordinal)), File.ReadAllText(log));
        Assert.Equal(new[] { "[Info] Stopped by SIGHUP.", "[Info] Exit code 4." }, File.ReadLines(log).Select(Message).TakeLast(2));
    }

    /// <summary>
    /// Tries 600 times with 100 ms between, so about a minute plus the time the condition itself
    /// takes. It returns false when time runs out, and the caller supplies the failure message; an
    /// exception from the condition passes straight through.
    /// </summary>
    private static bool WaitFor(Func<bool> done)
    {
        for (int i = 0; i < 600; i++)
        {
            if (done()) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>
    /// Common path of both theories. The order matters: Prepare must have laid out the files before
    /// the process starts, and the case's own check comes last, when the exit code and stderr are
    /// known to be as expected and the files are final.
    /// </summary>
    private void RunCase(string name, int exitCode, string named)
    {
        Case c = Prepare(name);
        // A missing display fails just the cases that ask for the shared one. Cases that bring
        // their own DISPLAY leave Window false, although the game they run does try to open a
        // window.
        if (c.Window) Assert.True(_display.Problem is null, _display.Problem);
        // A case's own environment replaces the fixture's and is not merged with it, so a windowed
        // case that sets one must copy the display's variables into it.
        IDictionary<string, string?>? environment = c.Environment ?? (c.Window ? _display.ChildEnvironment : null);

        DesktopProcess.Result run = DesktopProcess.Run(c.Args, environment, c.AppDirectory, timeoutSeconds: 120, c.Signal, c.SignalWhen, c.Program, c.AtLine);

        // The message includes the whole run, since an exit code alone says little about a failed
        // child process.
        Assert.True(run.ExitCode == exitCode, $"{name}: {run}");
        Assert.DoesNotContain("Unhandled exception", run.Stdout + run.Stderr);
        // The folder's name is known only at run time, so the table holds {0} and it is filled in
        // here. A literal brace in an expected text would have to be doubled for string.Format.
        Assert.True(run.Stderr.Contains(string.Format(named, _dir), StringComparison.Ordinal), $"{name}: stderr does not say \"{string.Format(named, _dir)}\"\n{run}");
        c.Check?.Invoke(run);
    }

    /// <summary>
    /// Lays out the files the named case needs and returns what to run. Nothing is started here
    /// except by cases that need a recording, a second game or an X server first. The checks are
    /// closures over the local paths and run after the game has ended.
    /// </summary>
    private Case Prepare(string name)
    {
        string data = Path.Combine(_dir, "data");
        string log = Path.Combine(data, "skydash.log");
        // Data goes into the case's own folder, so neither the user's progress nor another case's
        // is touched.
        string[] Headless(params string[] more) => new[] { "--headless", "--data-dir", data }.Concat(more).ToArray();
        // A windowed run that takes a picture half a second in. Cases check for shot.png as proof
        // that the game got as far as drawing.
        string[] Shot(params string[] more) => new[] { "--data-dir", data, "--screenshot", Path.Combine(_dir, "shot.png"), "--screenshot-at", "0.5" }.Concat(more).ToArray();
        // A plain file that several cases put where a folder is needed: as the data folder, as the
        // parent of a report, or as HOME.
        File.WriteAllText(Path.Combine(_dir, "file"), "");

        switch (name)
        {
            case "no display":
                // The null value stands for a variable that is not set. The message must be in the
                // log as well as on stderr, so the data folder has to be in use before the window
                // is tried.
                return new Case(new[] { "--data-dir", data, "--max-seconds", "2" }, Environment: new Dictionary<string, string?> { ["DISPLAY"] = null },
                    Check: _ => Assert.Contains("[Error] Cannot open a window: no display", File.ReadAllText(log)));
            case "a display nobody answers":
                return new Case(new[] { "--data-dir", data, "--max-seconds", "2" }, Environment: new Dictionary<string, string?> { ["DISPLAY"] = ":1999" });
            case "a damaged and a junk font":
                {
                    // The damage is done to a copy of the content; the repository's own Assets
                    // stay as they are.
                    string fonts = Path.Combine(CopyContent(Path.Combine(_dir, "content")), "Assets", "GameMain", "Fonts");
                    // Two kinds of damage in one run: a real font cut short, and a file that was
                    // never a font. Each must be named with its own reason, and the picture must
                    // still be taken.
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
                    // Only the Traditional Chinese face is cut. The main face still loads, which
                    // is what the fallback and the picture depend on.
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
                    // The same cut as in loose content, but here the manifest knows the file, so
                    // the reason given is that it changed since packaging and not what is wrong
                    // inside it.
                    string app = CopyApp();
                    Truncate(Path.Combine(app, "Assets", "GameMain", "Fonts", "SkyDashSans.ttf"));
                    // The package check names it as well, and start-up stops on it.
                    return new Case(Shot(), Window: true, AppDirectory: app,
                        Check: r => Assert.Contains("Assets/GameMain/Fonts/SkyDashSans.ttf has changed", r.Stderr));
                }
            case "a junk font beside the package":
                {
                    string app = CopyApp();
                    // This file is absent from the manifest, so it is passed over with a warning
                    // and no error, and the packaged font loads as usual.
                    File.WriteAllBytes(Path.Combine(app, "Assets", "GameMain", "Fonts", "Extra.ttf"), new byte[] { 0, 1, 0, 0, 0, 9 });
                    return new Case(Shot(), Window: true, AppDirectory: app, Check: r =>
                    {
                        Assert.DoesNotContain("[Error]", r.Stderr);
                        Assert.Contains($"Font '{app}/Assets/GameMain/Fonts/SkyDashSans.ttf' loaded", r.Stdout);
                    });
                }
            case "a report in a folder that cannot be made":
                // The report's parent is the plain file, so no folder can be made there. A wrong
                // option ends with code 2 and prints the usage.
                return new Case(Headless("--report", Path.Combine(_dir, "file", "r.jsonl")), Check: r => Assert.Contains("usage: SkyDash.Desktop", r.Stderr));
            case "a report on a full disk":
                // Written through the node, as /dev/full would be; the log is still closed properly: its last line is the exit code.
                Scratch.MakeDevice(Path.Combine(_dir, "full"), 1, 7);
                // A report may go to a device, so the node is accepted at start-up and the failure
                // comes when writing to it: exit code 1. A --record to the same node is refused as
                // an option, with code 2.
                return new Case(Headless("--autoplay", "--attempts", "2", "--seed", "1", "--report", Path.Combine(_dir, "full")),
                    Check: _ => Assert.EndsWith("[Info] Exit code 1.", File.ReadAllText(log).TrimEnd()));
            case "a record to a device node":
                Scratch.MakeDevice(Path.Combine(_dir, "full"), 1, 7);
                return new Case(Headless("--autoplay", "--attempts", "1", "--record", Path.Combine(_dir, "full")));
            case "a record through a link to a device node":
                Scratch.MakeDevice(Path.Combine(_dir, "full"), 1, 7);
                File.CreateSymbolicLink(Path.Combine(_dir, "link"), Path.Combine(_dir, "full"));
                // The link must still point at the node afterwards: the refusal may neither follow
                // the link and write, nor replace it with a file.
                return new Case(Headless("--autoplay", "--attempts", "1", "--record", Path.Combine(_dir, "link")),
                    Check: _ => Assert.Equal(Path.Combine(_dir, "full"), new FileInfo(Path.Combine(_dir, "link")).LinkTarget));
            case "a jobs report to a device node":
                Scratch.MakeDevice(Path.Combine(_dir, "full"), 1, 7);
                return new Case(Headless("--autoplay", "--attempts", "2", "--seed", "1", "--jobs", "2", "--report", Path.Combine(_dir, "full")));
            case "settings that are a device node":
                Directory.CreateDirectory(data);
                Scratch.MakeDevice(Path.Combine(data, "settings.json"), 1, 5);
                // Settings that cannot be read are moved aside under a ".corrupt-" name and a new
                // file is written in their place. Assert.Single demands exactly one such entry,
                // and it must still be the device node itself. Exit code 3 is what these runs give
                // when --max-seconds ends them.
                return new Case(Headless("--language", "Korean", "--max-seconds", "1"), Check: _ =>
                {
                    Assert.Equal(FileKind.Special, SafeFile.KindOf(Assert.Single(Directory.GetFileSystemEntries(data, "settings.json.corrupt-*")), out string _));
                    Assert.Contains("\"Setting.Language\": \"Korean\"", File.ReadAllText(Path.Combine(data, "settings.json")));
                });
            case "a record into a folder":
                Directory.CreateDirectory(data);
                // The folder is made first so that the path is an existing folder, not merely a
                // file name that is still free.
                return new Case(Headless("--autoplay", "--attempts", "1", "--record", data));
            case "a record to a FIFO":
                Scratch.MakeFifo(Path.Combine(_dir, "fifo"));
                // Opening a FIFO for writing waits until someone reads it, and nobody does here.
                // The game must therefore judge the path by its kind before opening it, or the run
                // would hang until the timeout.
                return new Case(Headless("--autoplay", "--attempts", "1", "--record", Path.Combine(_dir, "fifo")),
                    Check: _ => Assert.Equal(FileKind.Special, SafeFile.KindOf(Path.Combine(_dir, "fifo"), out string _)));
            case "a screenshot to a FIFO":
                Scratch.MakeFifo(Path.Combine(_dir, "fifo"));
                return new Case(new[] { "--data-dir", data, "--screenshot", Path.Combine(_dir, "fifo"), "--screenshot-at", "0.5" }, Window: true);
            case "a record that fails later":
                {
                    // The folder passes the start-up check, then turns into a file before the first attempt is written.
                    string rec = Path.Combine(_dir, "rec");
                    // No signal is sent; SignalWhen only chooses the log line at which AtLine
                    // runs. By then the game has accepted the path and its folder exists, so
                    // swapping the folder for a file makes the later write fail and the run ends
                    // with code 1 instead of 2.
                    return new Case(Headless("--autoplay", "--attempts", "1", "--seed", "1", "--record", Path.Combine(rec, "run.skyreplay")), SignalWhen: "Load dictionary",
                        AtLine: () =>
                        {
                            Directory.Delete(rec, recursive: true);
                            File.WriteAllText(rec, "");
                        },
                        Check: _ =>
                        {
                            Assert.EndsWith("[Info] Exit code 1.", File.ReadAllText(log).TrimEnd());
                            // A failed write must not leave its temporary file anywhere under the
                            // case's folder.
                            Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
                        });
                }
            case "a jobs report through a link":
                {
                    // The link is made before its target exists. The report must be created at the
                    // far end, with the link still in place.
                    string target = Path.Combine(_dir, "reports", "sweep.jsonl"), link = Path.Combine(_dir, "sweep.jsonl");
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.CreateSymbolicLink(link, target);
                    return new Case(Headless("--autoplay", "--attempts", "2", "--seed", "1", "--jobs", "2", "--report", link), Check: _ =>
                    {
                        Assert.Equal(target, new FileInfo(link).LinkTarget);
                        // One line for each of the two attempts, although two jobs shared them
                        // out.
                        Assert.Equal(2, File.ReadAllLines(target).Length);
                    });
                }
            case "a replay from a FIFO":
                // With no writer on the FIFO, a plain open for reading would wait for ever.
                Scratch.MakeFifo(Path.Combine(_dir, "fifo"));
                return new Case(Headless("--replay", Path.Combine(_dir, "fifo")));
            case "a replay linked to /dev/zero":
                // This device never reports an end, so a game that read the whole file before
                // checking it would not finish.
                File.CreateSymbolicLink(Path.Combine(_dir, "zero"), "/dev/zero");
                return new Case(Headless("--replay", Path.Combine(_dir, "zero")));
            case "a 1.5 GB file of something else as a replay":
                // Sparse: it takes no room on the disk, and is refused on its first bytes.
                using (var huge = new FileStream(Path.Combine(_dir, "huge"), FileMode.Create)) huge.SetLength(1_500_000_000);
                return new Case(Headless("--replay", Path.Combine(_dir, "huge")));
            case "a replay asking for Klingon":
                // Just the language differs from a replay that plays, so the refusal can come from
                // nothing else.
                return new Case(Headless("--replay", HandMadeReplay(h => h with { LanguageOption = "Klingon" })));
            case "a replay of 64 million frames":
                // The header claims far more frames than the file holds. The limit of 2592000 is
                // 12 hours × 3600 seconds × 60 frames, and the claim must be refused from the
                // header.
                return new Case(Headless("--replay", HandMadeReplay(h => h with { FrameCount = 64_000_000 })));
            case "a replay that opens the settings on frame 1":
                {
                    // An ordinary recording supplies a valid header. Its counts go back to zero
                    // because the recorder starts a new run, which here is a single frame of 1/60
                    // s carrying the OpenSettings event.
                    string path = HandMadeReplay(h => h);
                    Assert.True(ReplayFile.TryRead(File.ReadAllBytes(path), out Replay? recorded, out string problem), problem);
                    using var recorder = new ReplayRecorder(recorded!.Header with { FrameCount = 0, Attempts = 0 });
                    recorder.Record(null, 1f / 60f, 540, 960, ReplayFrames.HostEvents.OpenSettings);
                    File.WriteAllBytes(path, recorder.WholeRun(1, 100, ""));
                    // The log's last line is checked too: a replay refused at this stage must
                    // still close the log with the exit code.
                    return new Case(Headless("--replay", path), Check: _ => Assert.EndsWith("[Info] Exit code 2.", File.ReadAllText(log).TrimEnd()));
                }
            case "a stored ghost that is a FIFO":
                {
                    // Level 100 is the one played when no --level is given, so this is the ghost
                    // the run looks for.
                    string ghost = Path.Combine(data, "Ghosts", "Level_100.ghost");
                    Directory.CreateDirectory(Path.GetDirectoryName(ghost)!);
                    Scratch.MakeFifo(ghost);
                    return new Case(Headless("--autoplay", "--attempts", "1", "--seed", "1", "--ghost"), Check: _ =>
                    {
                        // The unusable ghost is renamed to ".bad" as it is, still a FIFO, and the
                        // race goes on to its end without it.
                        Assert.Equal(FileKind.Special, SafeFile.KindOf(ghost + ".bad", out string _));
                        Assert.Contains("Completed 1 attempts.", File.ReadAllText(log));
                    });
                }
            case "best results linked to /dev/zero":
                Directory.CreateDirectory(data);
                File.CreateSymbolicLink(Path.Combine(data, "best-results.json"), "/dev/zero");
                return new Case(Headless("--autoplay", "--attempts", "1", "--seed", "1"),
                    Check: _ => Assert.Equal("/dev/zero", new FileInfo(Assert.Single(Directory.GetFileSystemEntries(data, "best-results.json.corrupt-*"))).LinkTarget));
            case "settings linked to /dev/urandom":
                Directory.CreateDirectory(data);
                File.CreateSymbolicLink(Path.Combine(data, "settings.json"), "/dev/urandom");
                return new Case(Headless("--autoplay", "--attempts", "1", "--seed", "1"), Check: _ =>
                {
                    // As with the best results, the link is set aside unread. The next assertion
                    // adds that the settings were then saved as a regular file, not through a
                    // link.
                    Assert.Equal("/dev/urandom", new FileInfo(Assert.Single(Directory.GetFileSystemEntries(data, "settings.json.corrupt-*"))).LinkTarget);
                    Assert.Equal(FileKind.Regular, SafeFile.KindOf(Path.Combine(data, "settings.json"), out string _));
                });
            case "loose content with a FIFO and a link to /dev/zero":
                {
                    string content = CopyContent(Path.Combine(_dir, "content"));
                    string music = Path.Combine(content, "Assets", "GameMain", "Music", "Home.qoa");
                    // The original has to go first, since a link cannot be created over an
                    // existing file. The run is expected to finish with code 0: the refused
                    // entries cost it their content and no more.
                    File.Delete(music);
                    File.CreateSymbolicLink(music, "/dev/zero");
                    Scratch.MakeFifo(Path.Combine(content, "Assets", "GameMain", "Extra.fifo"));
                    return new Case(Headless("--content-root", content, "--autoplay", "--attempts", "1", "--seed", "1"));
                }
            case "a FIFO among the content's tables in the window":
                {
                    // The window reads every text for the font's characters before its first frame.
                    string content = CopyContent(Path.Combine(_dir, "content"));
                    // Nobody writes to this FIFO, so reading it like any other table would hang
                    // before the first frame. The picture proves the start got past it.
                    Scratch.MakeFifo(Path.Combine(content, "Assets", "GameMain", "DataTables", "Extra.txt"));
                    return new Case(Shot("--content-root", content), Window: true, Check: _ => Assert.True(File.Exists(Path.Combine(_dir, "shot.png"))));
                }
            case "FIFOs in place of the log, the analytics and the lock":
                Directory.CreateDirectory(data);
                // Each of the three is reported on its own and the run still finishes, so none of
                // these files is a condition for playing.
                foreach (string file in new[] { "skydash.log", "analytics.jsonl", "skydash.lock" }) Scratch.MakeFifo(Path.Combine(data, file));
                return new Case(Headless("--autoplay", "--attempts", "1", "--seed", "1"), Check: r =>
                {
                    Assert.Contains($"Cannot lock the data folder '{data}' ('{data}/skydash.lock' is a FIFO, not a regular file)", r.Stderr);
                    Assert.Contains($"can not be written to '{data}/analytics.jsonl': '{data}/analytics.jsonl' is a FIFO, not a regular file", r.Stderr);
                    // Looked for on stdout, because the log file of this run cannot be written.
                    Assert.Contains("Completed 1 attempts.", r.Stdout);
                });
            case "a FIFO in place of the package manifest":
                {
                    string app = CopyApp();
                    // Unlike a damaged font, a manifest that cannot be read stops the start-up,
                    // with code 1.
                    File.Delete(Path.Combine(app, ResourceManifest.FileName));
                    Scratch.MakeFifo(Path.Combine(app, ResourceManifest.FileName));
                    return new Case(Headless("--autoplay", "--attempts", "1"), AppDirectory: app);
                }
            case "SIGHUP in a headless run":
            case "SIGQUIT in a headless run":
                {
                    // Cuts the signal out of the case's name: in "SIGHUP in a headless run" the
                    // first space is at 6, so [3..6] gives "HUP". The names of both cases must
                    // keep this form.
                    string signal = name[3..name.IndexOf(' ', StringComparison.Ordinal)];
                    return new Case(Headless("--autoplay"), Signal: signal, SignalWhen: "Load dictionary",
                        Check: _ => Assert.Equal(new[] { $"[Info] Stopped by SIG{signal}.", "[Info] Exit code 4." }, File.ReadLines(log).Select(Message).TakeLast(2)));
                }
            case "SIGUSR1 in a headless run":
                // Not caught, so the process ends at once; the lines it wrote are in the log all the same.
                return new Case(Headless("--autoplay"), Signal: "USR1", SignalWhen: "Load dictionary",
                    Check: _ => Assert.Contains("Load dictionary", File.ReadAllText(log)));
            case "damaged sound and music in the window":
                {
                    string content = CopyContent(Path.Combine(_dir, "content"));
                    string game = Path.Combine(content, "Assets", "GameMain");
                    // Each change makes a header claim something the game cannot play, and the
                    // messages show which: 255 channels from byte 8, 4294967295 samples from four
                    // bytes of 0xFF at 4, and format tag 2 from byte 20 of the wave files. The
                    // files keep their length.
                    Poke(Path.Combine(game, "Music", "Home.qoa"), 8, 255);
                    Poke(Path.Combine(game, "Music", "Race.qoa"), 4, 0xFF, 0xFF, 0xFF, 0xFF);
                    foreach (string sound in new[] { "UI/UISounds/Click.wav", "UI/UISounds/Beep.wav", "UI/UISounds/Go.wav", "Sounds/TakeOff.wav" })
                        Poke(Path.Combine(game, sound), 20, 2);
                    // An audio device that plays nowhere: the native loader is reached as on a player's machine.
                    string home = Path.Combine(_dir, "home");
                    Directory.CreateDirectory(home);
                    File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
                    // A copy of the display's variables with HOME replaced, since this environment
                    // is used instead of the fixture's.
                    var environment = new Dictionary<string, string?>(_display.ChildEnvironment) { ["HOME"] = home };
                    // Autoplay and nine seconds take the run beyond the home screen, because the
                    // checks ask about the race's music and its "Go" sound as well as the home
                    // music.
                    return new Case(new[] { "--data-dir", data, "--screenshot", Path.Combine(_dir, "shot.png"), "--screenshot-at", "9", "--content-root", content, "--autoplay", "--seed", "1" },
                        Window: true, Environment: environment, Check: r =>
                        {
                            Assert.DoesNotContain("No audio device", r.Stderr);
                            Assert.Contains("Can not play sound 'Assets/GameMain/UI/UISounds/Go.wav': its format tag is 2, where the game plays PCM (1) only", r.Stderr);
                            Assert.Contains("Can not play sound 'Assets/GameMain/Music/Race.qoa': it says it holds 4294967295 samples", r.Stderr);
                            Assert.True(File.Exists(Path.Combine(_dir, "shot.png")));
                        });
                }
            case "two games on one data folder":
                Directory.CreateDirectory(data);
                // StartGame returns once the first game's log has reached the home form, so the
                // folder is in use when the second one starts. It is kept in _others, for Dispose
                // to kill.
                _others.Add(StartGame(new[] { "--data-dir", data, "--autoplay", "--max-seconds", "100" }, _display.ChildEnvironment, log, "home form"));
                // The part after the first game's "home form" must hold no second start-up: a
                // refused game may not write into the log of the one that is running.
                return new Case(Headless("--autoplay", "--attempts", "1"), Check: _ =>
                    Assert.DoesNotContain("Load dictionary", File.ReadAllText(log).Split("home form")[1]));
            case "a second window on one data folder":
                // It says so in a window of its own, since a player who opened the game twice sees no stderr.
                Directory.CreateDirectory(data);
                // The first game is headless, so the window under test is the only one on the
                // display.
                _others.Add(StartGame(new[] { "--data-dir", data, "--headless", "--autoplay", "--time-scale", "0.05" }, _display.ChildEnvironment, log, "home form"));
                return new Case(Shot(), Window: true, Check: _ =>
                {
                    // The run is refused with code 2, yet its window must have drawn something,
                    // and the picture has the window's normal width of 540.
                    Assert.Equal(540, PngImage.Load(Path.Combine(_dir, "shot.png")).Width);
                    Assert.DoesNotContain("Load dictionary", File.ReadAllText(log).Split("home form")[1]);
                });
            case "the X server going away mid-race":
                {
                    // A server of its own, because stopping the shared one would break the other
                    // windowed cases. The display number falls between 170 and 189 by process id,
                    // for example 1234 % 20 = 14 gives 184, which makes a clash between test
                    // processes less likely.
                    XvfbServer own = XvfbServer.Start(DisplayFixture.FindOnPath("Xvfb") ?? "Xvfb", 170 + System.Environment.ProcessId % 20, out string? problem)
                        ?? throw new InvalidOperationException("no X server of its own: " + problem);
                    // Two places stop this server: AtLine in the middle of the run, and Dispose at
                    // the end in case the run never got that far. The wrapper lets the second call
                    // do nothing.
                    var once = new Once(own);
                    _others.Add(once);
                    string record = Path.Combine(_dir, "run.skyreplay");
                    return new Case(new[] { "--data-dir", data, "--autoplay", "--seed", "1", "--record", record },
                        Environment: new Dictionary<string, string?> { ["DISPLAY"] = own.Display }, SignalWhen: "home form", AtLine: once.Dispose, Check: _ =>
                        {
                            // Losing the display is a failure, but an orderly one: the log is
                            // closed with its exit code, the requested replay can be read back,
                            // and one error replay is kept in the data folder.
                            Assert.EndsWith("[Info] Exit code 1.", File.ReadAllText(log).TrimEnd());
                            Assert.True(ReplayFile.TryRead(File.ReadAllBytes(record), out Replay? _, out string bad), bad);
                            Assert.Single(Directory.GetFiles(data, "error-*.skyreplay"));
                        });
                }
            case "a data folder that is a file":
                return new Case(new[] { "--headless", "--data-dir", Path.Combine(_dir, "file") });
            case "a content root without content":
                // The case's folder exists but has no Assets in it.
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
                // The option is refused before anything is stored, so no settings file may appear.
                return new Case(Headless("--language", "Klingon"), Check: _ => Assert.False(File.Exists(Path.Combine(data, "settings.json"))));
            case "a language in lower case":
                // Case does not matter in the option, but the stored value has the language's own
                // spelling.
                return new Case(Headless("--language", "korean", "--max-seconds", "1"),
                    Check: r => Assert.Contains("\"Setting.Language\": \"Korean\"", File.ReadAllText(Path.Combine(data, "settings.json"))));
            case "a level for one run":
                {
                    // Both runs use the same data folder, one after the other. The second has no
                    // --level and must report level 100, which shows that the 7 applied to one run
                    // and was not saved.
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
                // The same ending as a headless run, with the window's closing logged between the
                // signal and the exit code.
                return new Case(new[] { "--data-dir", data, "--autoplay" }, Window: true, Signal: "INT", SignalWhen: "Load dictionary", Check: _ =>
                    Assert.Equal(new[] { "[Info] Stopped by SIGINT (Ctrl+C).", "[Info] Window closed.", "[Info] Exit code 4." }, File.ReadLines(log).Select(Message).TakeLast(3)));
            case "a folder named like the settings' temp file":
                // Temp names are the process's own, so a leftover of that name is in nobody's way.
                Directory.CreateDirectory(Path.Combine(data, "settings.json.tmp"));
                // The settings must be saved in spite of the folder, and the folder must be left
                // alone.
                return new Case(Headless("--language", "Korean", "--max-seconds", "1"), Check: _ =>
                {
                    Assert.True(Directory.Exists(Path.Combine(data, "settings.json.tmp")));
                    Assert.Contains("\"Setting.Language\": \"Korean\"", File.ReadAllText(Path.Combine(data, "settings.json")));
                });
            case "a folder where the settings go":
                Directory.CreateDirectory(Path.Combine(data, "settings.json"));
                // A headless run that cannot keep what it plays fails at once.
                return new Case(Headless("--language", "Korean", "--max-seconds", "1"),
                    Check: r => Assert.Contains($"This run cannot keep its results: saving settings to '{data}/settings.json' failed", r.Stderr));
            case "a folder where the settings go, in the window":
                Directory.CreateDirectory(Path.Combine(data, "settings.json"));
                // The window goes on and says so once, in a dark strip low in it (above PLAY, which it must not hide).
                return new Case(Shot(), Window: true, Check: r =>
                {
                    // Exactly one such line: the notice must appear, and must not be repeated with
                    // every failed save.
                    Assert.Single(r.Stdout.Split('\n'), l => l.Contains($"The window tells the player that progress cannot be saved ('{data}/settings.json').", StringComparison.Ordinal));
                    // The error replay kept for the failed save must not read the progress before the texts are there.
                    Assert.DoesNotContain("Localization key 'Game.MyPlayerDefaultNickName' is missing", r.Stderr);
                    PngImage shot = PngImage.Load(Path.Combine(_dir, "shot.png"));
                    // Looks for the notice by its darkness, since the picture's text cannot be
                    // read here. The rows start at three fifths of the height: in a picture 960
                    // high that is 576 to 959, the part where the strip belongs.
                    int dark = 0;
                    for (int y = shot.Height * 3 / 5; y < shot.Height; y++)
                    {
                        for (int x = 0; x < shot.Width; x++)
                        {
                            (byte red, byte green, byte blue, _) = shot[x, y];
                            // Red, green and blue together below 200 count as dark: (60, 60, 60)
                            // makes 180 and does, (70, 70, 70) makes 210 and does not.
                            if (red + green + blue < 200) dark++;
                        }
                    }
                    // A strip covers thousands of pixels, so the threshold leaves room for the
                    // dark outlines and shadows of an ordinary picture. In a 540 × 960 window it
                    // is about 2.4 % of the 207360 pixels searched.
                    Assert.True(dark > 5000, $"no notice low in the window: {dark} dark pixels in its lowest two fifths");
                });
            case "a fresh home with no data folder yet":
                {
                    string home = Path.Combine(_dir, "home");
                    // Not even the home folder exists yet, so the game has to create the whole
                    // path down to its data folder.
                    return new Case(OneAttempt(), Environment: Home(home, xdg: null), Check: _ => AssertKept(Path.Combine(home, ".local", "share", "SkyDash")));
                }
            case "a data home from XDG_DATA_HOME":
                {
                    // Both variables are set, and XDG_DATA_HOME must win: the data is there and
                    // nothing appears under the home's .local.
                    string xdg = Path.Combine(_dir, "xdg");
                    return new Case(OneAttempt(), Environment: Home(Path.Combine(_dir, "home"), xdg), Check: _ =>
                    {
                        AssertKept(Path.Combine(xdg, "SkyDash"));
                        Assert.False(Directory.Exists(Path.Combine(_dir, "home", ".local")));
                    });
                }
            case "a home where the data folder cannot be made":
                // HOME is the plain file, so no folder can be made below it. A headless run that
                // could keep nothing must fail and say so.
                return new Case(OneAttempt(), Environment: Home(Path.Combine(_dir, "file"), xdg: null),
                    Check: r => Assert.Contains("This run cannot keep its results", r.Stderr));
            case "a portable copy":
                {
                    string app = CopyApp();
                    // The presence of this file beside the program moves the data into UserData in
                    // the program's own folder, and the home stays untouched.
                    File.WriteAllText(Path.Combine(app, "SkyDash.portable"), "");
                    return new Case(OneAttempt(), Environment: Home(Path.Combine(_dir, "home"), xdg: null), AppDirectory: app, Check: _ =>
                    {
                        AssertKept(Path.Combine(app, "UserData"));
                        Assert.False(Directory.Exists(Path.Combine(_dir, "home", ".local")));
                    });
                }
            case "a log past its size limit":
                Directory.CreateDirectory(data);
                // Nine MiB is past the limit, so the old log must move to skydash.1.log with all
                // 9437184 bytes, and the new one starts over with just this run's lines.
                File.WriteAllText(log, new string('x', 9 * 1024 * 1024));
                return new Case(Headless("--max-seconds", "1"), Check: _ =>
                {
                    Assert.Equal(9 * 1024 * 1024, new FileInfo(Path.Combine(data, "skydash.1.log")).Length);
                    Assert.InRange(new FileInfo(log).Length, 1, 1024 * 1024);
                });
            case "our screenshot under raylib's screenshot name":
                {
                    // The name is one that raylib itself would use, and those are refused
                    // elsewhere; a picture asked for by option must be written all the same. The
                    // "shots" folder is left for the program to make. This case runs the test
                    // scene instead of the game.
                    string shot = Path.Combine(_dir, "shots", "screenshot001.png");
                    return new Case(new[] { "--data-dir", data, "--screenshot", shot, "--screenshot-at", "0.2" }, Window: true,
                        Check: _ => Assert.Equal(540, PngImage.Load(shot).Width), Program: DesktopProcess.TestScene);
                }
            default:
                // Reached when a table row has no branch of its own, so a mistyped name fails
                // loudly and does not pass untested.
                throw new ArgumentException($"no case named '{name}'", nameof(name));
        }
    }

    /// <summary>A replay recorded by a short headless run, its header changed by <paramref name="change"/> and sealed again.</summary>
    private string HandMadeReplay(Func<ReplayHeader, ReplayHeader> change)
    {
        string recorded = Path.Combine(_dir, "recorded.skyreplay"), path = Path.Combine(_dir, "hand-made.skyreplay");
        // Recorded with a data folder apart from the case's own, which therefore stays as the case
        // needs it. The run ends by --max-seconds, hence code 3.
        DesktopProcess.Result run = DesktopProcess.Run(new[] { "--headless", "--data-dir", Path.Combine(_dir, "recording"), "--max-seconds", "1", "--record", recorded }, timeoutSeconds: 120);
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.True(ReplayFile.TryRead(File.ReadAllBytes(recorded), out Replay? replay, out string problem), problem);
        // The frames are written back unchanged and the file is built anew around the altered
        // header, so it reads as an intact replay and is judged by what the header asks for.
        File.WriteAllBytes(path, ReplayFile.Write(change(replay!.Header), replay.Frames));
        return path;
    }

    /// <summary>Another game on <paramref name="args"/>, running once its log says <paramref name="ready"/>; disposing it kills it.</summary>
    private static Killed StartGame(string[] args, IDictionary<string, string?> environment, string log, string ready)
    {
        // Started directly and not through DesktopProcess.Run, because the game has to keep
        // running while the case's own process is tested. The log must not already hold the ready
        // text, or the wait would end at once.
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(DesktopProcess.AppDirectory, DesktopProcess.Game + ".dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        // These values are laid over the environment inherited from the test process.
        foreach ((string key, string? value) in environment) info.Environment[key] = value;
        var process = System.Diagnostics.Process.Start(info)!;
        // The output is read and dropped. Redirected pipes that nobody reads would fill up and
        // block the game.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Waits at most 600 × 100 ms, about a minute, for the ready text, and checks that the log
        // exists before reading it.
        for (int i = 0; i < 600 && !(File.Exists(log) && File.ReadAllText(log).Contains(ready, StringComparison.Ordinal)); i++) Thread.Sleep(100);
        return new Killed(process);
    }

    /// <summary>
    /// Owns the process given to it. Disposing kills it with its children if it still runs, then
    /// waits for its end, so that its files are closed before the case's folder is deleted.
    /// </summary>
    private sealed class Killed(System.Diagnostics.Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>
    /// Passes the first Dispose on and ignores later ones, for an inner object that two owners may
    /// stop.
    /// </summary>
    private sealed class Once(IDisposable inner) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            // Exchange sets the flag and returns its old value in one step, so even when two
            // threads call together just one of them sees 0.
            if (Interlocked.Exchange(ref _done, 1) == 0) inner.Dispose();
        }
    }

    /// <summary>
    /// Overwrites bytes in place from offset at, leaving the length alone. The values must fit
    /// inside the file; CopyTo throws when they would run past its end.
    /// </summary>
    private static void Poke(string file, int at, params byte[] values)
    {
        byte[] bytes = File.ReadAllBytes(file);
        values.CopyTo(bytes, at);
        File.WriteAllBytes(file, bytes);
    }

    // A log line without its time stamp.
    private static string Message(string line) => line.Length > 24 ? line[24..] : line;

    /// <summary>
    /// Keeps the first fifth of the file, so a font of 1000 bytes keeps 200: the header and its
    /// table list can survive while the tables they point to are gone.
    /// </summary>
    private static void Truncate(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes.AsSpan(0, bytes.Length / 5).ToArray());
    }

    /// <summary>
    /// Copies the repository's Assets, not the packaged ones, and returns the folder that
    /// --content-root expects, which is the parent of Assets.
    /// </summary>
    private static string CopyContent(string to)
    {
        string from = Path.Combine(RepositoryRoot(), "Assets");
        CopyTree(from, Path.Combine(to, "Assets"));
        return to;
    }

    /// <summary>A copy of the built program with its packaged content and manifest, which a case may damage.</summary>
    private static string[] OneAttempt() => ["--headless", "--autoplay", "--attempts", "1", "--seed", "1", "--max-seconds", "300"];

    /// <summary>
    /// Both variables are given in each case, so that an XDG_DATA_HOME set on the machine running
    /// the tests cannot lead the game away from the home under test.
    /// </summary>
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

    /// <summary>
    /// Copies the packaged build, so a case can damage it without harming later ones. The manifest
    /// is checked here because without it the package cases would test a different start-up.
    /// </summary>
    private string CopyApp()
    {
        string app = Path.Combine(_dir, "app");
        CopyTree(DesktopProcess.PackagedAppDirectory, app);
        Assert.True(File.Exists(Path.Combine(app, ResourceManifest.FileName)), "the build packaged no manifest beside the program");
        return app;
    }

    /// <summary>
    /// Walks the files and creates their folders as needed, so empty folders are not carried over.
    /// File.Copy throws if a target exists, so the destination should be new.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest one above that holds SkyDash.sln,
    /// which works whatever the depth of the build output. The tests therefore have to run from
    /// inside the repository.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "SkyDash.sln"))) return d.FullName;
        }
        throw new InvalidOperationException("No repository root above " + AppContext.BaseDirectory);
    }
}
