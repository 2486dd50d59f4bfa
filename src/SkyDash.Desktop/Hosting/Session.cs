using SkyDash.Desktop.Diagnostics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Logging;

namespace SkyDash.Desktop.Hosting;

/// <summary>
/// One run of the program without its window: the engine, what it shows, the log and the rules
/// that end the run. The headless loop and the window host both drive a session.
/// </summary>
internal sealed class Session : IDisposable
{
    public const int ExitDone = 0;
    public const int ExitUnexpected = 1;
    public const int ExitOutOfTime = 3;

    // The window's first size; the headless run lays the forms out on the same screen.
    public const int DefaultScreenWidth = 540;
    public const int DefaultScreenHeight = 960;

    private readonly FileLogSink? _file;
    private StreamWriter? _report;

    private Session(HostOptions options, Engine engine, string dataDir, FileLogSink? file)
    {
        Options = options;
        Engine = engine;
        DataDir = dataDir;
        _file = file;
    }

    /// <summary>The game, unless the test scene is shown instead.</summary>
    public GameSession? Game { get; private set; }

    public HostOptions Options { get; }
    public Engine Engine { get; }
    public Log Log => Engine.Log;
    public string DataDir { get; }

    /// <summary>The folder that holds "Assets/": --content-root, else the nearest one beside or above the executable.</summary>
    public string ContentRoot => Options.ContentRoot is string root ? Path.GetFullPath(root) : FindContentRoot();

    /// <summary>The folder that asset paths "Assets/GameMain/…" resolve under.</summary>
    public string ContentFolder => Path.Combine(ContentRoot, "Assets", "GameMain");
    public RecentLogSink Recent { get; } = new();

    /// <summary>A short line for the debug overlay saying where the run is.</summary>
    public string Status => Game is null
        ? $"scene {Engine.Scenes.ActiveScene.Name}, game time {Engine.Clock.Time:0.0} s"
        : $"{Game.CurrentProcedureName}, {Game.Status}, attempts {Game.CompletedAttempts}, game time {Engine.Clock.Time:0.0} s";

    public static Session Create(HostOptions options)
    {
        var engine = new Engine(options.Seed ?? Environment.TickCount);
        engine.Clock.TimeScale = options.TimeScale;
        engine.Log.AddSink(new ConsoleLogSink());

        (string dataDir, string? fallbackNote) = DataFolder.Resolve(options.DataDir);
        FileLogSink? file = null;
        try
        {
            file = new FileLogSink(Path.Combine(dataDir, FileLogSink.DefaultFileName));
            engine.Log.AddSink(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning("Cannot write the log file in '{0}': {1}", dataDir, ex.Message);
        }
        var session = new Session(options, engine, dataDir, file);
        engine.Log.AddSink(session.Recent);
        if (fallbackNote is not null) engine.Log.Warning(fallbackNote);

        if (options.TestScene)
        {
            TestScene.Build(engine);
            return session;
        }
        session.StartGame(dataDir);
        return session;
    }

    private void StartGame(string dataDir)
    {
        if (Options.ReportPath is string reportPath)
        {
            string full = Path.GetFullPath(reportPath);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            _report = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
        }
        Game = GameLauncher.Launch(Engine, new LaunchOptions
        {
            ContentRoot = ContentRoot,
            DataDir = dataDir,
            EditorResources = Options.EditorResources ? true : null,
            Seed = Options.Seed ?? Environment.TickCount,
            Language = Options.Language,
            Level = Options.Level,
            Autoplay = Options.Autoplay,
            TimeScale = Options.TimeScale,
            ScreenWidth = DefaultScreenWidth,
            ScreenHeight = DefaultScreenHeight,
        });
        Game.Recorder.AttemptCompleted += line =>
        {
            if (_report is null) return;
            _report.WriteLine(line);
            _report.Flush();
        };
    }

    private static string FindContentRoot()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
            {
                if (Directory.Exists(Path.Combine(d.FullName, "Assets", "GameMain"))) return d.FullName;
            }
        }
        return AppContext.BaseDirectory;
    }

    /// <summary>The exit code once the run is over (checked after every frame), or null to go on.</summary>
    public int? CheckExit()
    {
        // Without a window nobody reads the loading screen: a start-up that cannot go on ends here.
        if (Options.Headless && Game?.LoadingScreen.Failure is string failure)
        {
            Console.Error.WriteLine($"SkyDash: start-up cannot finish: {failure}" + (_file is null ? "" : $" (log: {_file.FilePath})"));
            return ExitUnexpected;
        }
        if (Game is not null && Options.Attempts is int attempts && Game.CompletedAttempts >= attempts)
        {
            Log.Info("Completed {0} attempts.", attempts);
            return ExitDone;
        }
        if (Options.MaxSeconds is float max && Engine.Clock.Time >= max - 1e-6)
        {
            Log.Info("Gave up after {0} seconds of game time.", max);
            return ExitOutOfTime;
        }
        return null;
    }

    /// <summary>Writes an unexpected failure with its stack to the log file, and one line to stderr.</summary>
    public void ReportCrash(Exception ex)
    {
        _file?.Write(LogLevel.Error, "Unexpected error: " + ex);
        Console.Error.WriteLine($"SkyDash: unexpected error: {ex.GetType().Name}: {ex.Message}" + (_file is null ? "" : $" (details in {_file.FilePath})"));
    }

    public void Dispose()
    {
        _report?.Dispose();
        _file?.Dispose();
    }
}
