using SkyDash.Desktop.Diagnostics;
using SkyDash.Desktop.Hosting.Options;
using SkyDash.Desktop.Replays;
using SkyDash.Platform.Core;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Settings;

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
    public const int ExitStopped = 4;

    // The window's first size; the headless run lays the forms out on the same screen.
    public const int DefaultScreenWidth = 540;
    public const int DefaultScreenHeight = 960;

    private readonly FileLogSink? _file;
    private ReportFile? _report;

    private readonly ExitRules _exit = new();

    // Set once the frame loop acts on a stop, or a second signal or a lost display ends the run at once.
    private volatile bool _stopping;

    private string? _replayDataDir;
    private string? _scratchDataDir;
    private bool _errorReplaySaved;
    private bool _recordSaved;
    private DataFolderLock? _folderLock;
    private bool _disposed;

    private Session(HostOptions options, Engine engine, string dataDir, FileLogSink? file)
    {
        Options = options;
        Engine = engine;
        DataDir = dataDir;
        _file = file;
        Ghosts = new GhostImports(this);
        if (options.GhostFile is string ghostFile) Ghosts.Add(ghostFile);
    }

    /// <summary>Ghost files from --ghost-file and the ones dropped on the window.</summary>
    public GhostImports Ghosts { get; }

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

    /// <summary>The replay being played (--replay), or null.</summary>
    public ReplayPlayer? Player { get; private set; }

    /// <summary>Records the run for --record, F9 and the replay kept on an error; null while a replay plays.</summary>
    public ReplayRecorder? Recorder { get; private set; }

    /// <summary>A short line for the debug overlay saying where the run is.</summary>
    public string Status => Game is null
        ? $"scene {Engine.Scenes.ActiveScene.Name}, game time {Engine.Clock.Time:0.0} s"
        : $"{Game.CurrentProcedureName}, {Game.Status}, attempts {Game.CompletedAttempts}, game time {Engine.Clock.Time:0.0} s";

    public static Session Create(HostOptions options)
    {
        Replay? replay = null;
        ContentIdentity? identity = null;
        if (options.Scene is null)
        {
            identity = ContentIdentity.Of(options.ContentRoot is string root ? Path.GetFullPath(root) : FindContentRoot(), options.EditorResources);
            if (options.ReplayPath is string replayPath)
            {
                replay = ReplayFiles.Load(replayPath, identity);
                options = ReplayChoices(options, replay.Header);
            }
            // One seed for both the engine and the game, so a recording knows it.
            options = options with { Seed = options.Seed ?? Environment.TickCount };
        }
        var engine = new Engine(options.Seed ?? Environment.TickCount);
        engine.Clock.TimeScale = options.TimeScale;
        // A --jobs worker's stdout carries its results; its warnings and errors still reach stderr.
        engine.Log.AddSink(new ConsoleLogSink { MinimumLevel = options.JobsWorker is null ? LogLevel.Info : LogLevel.Warning });

        DataFolder.Choice data = DataFolder.Resolve(options.DataDir, AppContext.BaseDirectory);
        string dataDir = data.Path;
        DataFolderLock? folderLock = DataFolderLock.Take(dataDir, out string? lockWarning);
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
        var session = new Session(options, engine, dataDir, file) { _folderLock = folderLock, _scratchDataDir = data.Problem is null ? null : dataDir };
        engine.Log.AddSink(session.Recent);
        if (data.Problem is not null) engine.Log.Error("{0} Nothing is kept after this run; --data-dir DIR chooses a folder.", data.Problem);
        if (lockWarning is not null) engine.Log.Warning(lockWarning);

        if (options.Scene is { } scene)
        {
            scene(engine);
            return session;
        }
        // Before the game starts: its first saves happen while it launches.
        var failures = new SaveFailures();
        failures.FirstFailed += session.SaveFailed;
        engine.Services.Add(failures);
        session.StartGame(dataDir, replay, identity ?? ContentIdentity.Of(session.ContentRoot, options.EditorResources));
        if (data.Problem is not null) failures.Report("files", data.Intended);
        return session;
    }

    // A replay runs the game as it was launched; the command line cannot change that.
    private static HostOptions ReplayChoices(HostOptions options, ReplayHeader h) => options with
    {
        Seed = h.Seed,
        Level = h.LevelOption == 0 ? null : h.LevelOption,
        Language = h.LanguageOption.Length == 0 ? null : h.LanguageOption,
        Autoplay = h.Autoplay,
        TimeScale = h.TimeScale,
    };

    private void StartGame(string dataDir, Replay? replay, ContentIdentity identity)
    {
        string settingsPath = Path.Combine(dataDir, Platform.Settings.SettingStore.DefaultFileName);
        Platform.Localization.Language systemLanguage = replay is not null
            ? Enum.Parse<Platform.Localization.Language>(replay.Header.SystemLanguage)
            : SkyDash.SystemLanguage.Detect();
        string gameDataDir = dataDir;
        if (replay is not null)
        {
            // The replay starts from the settings it was recorded with, in a folder of its own: the
            // player's settings, best runs and analytics are left alone.
            _replayDataDir = Path.Combine(Path.GetTempPath(), "skydash-replay-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_replayDataDir);
            if (replay.Header.Settings.Length > 0) File.WriteAllText(Path.Combine(_replayDataDir, Platform.Settings.SettingStore.DefaultFileName), replay.Header.Settings);
            gameDataDir = _replayDataDir;
            Player = new ReplayPlayer(replay);
            Log.Info("Playing replay '{0}': level {1}, attempt {2} of {3}, {4} frames.", Options.ReplayPath!, replay.Header.Level, replay.Header.FocusAttempt, replay.Header.Attempts, replay.Header.FrameCount);
            // An older file cannot be checked for it: said, as the race may not be the one recorded.
            if (replay.Header.Resources is null)
                Log.Warning("--replay: '{0}' does not say whether it was recorded reading packaged content or loose content files (--editor-resources); this run reads {1}, and a replay recorded the other way plays a different race.", Options.ReplayPath!, ContentIdentity.Describe(identity.Resources));
        }
        else
        {
            Recorder = new ReplayRecorder(new ReplayHeader
            {
                GameVersion = identity.GameVersion,
                ContentHash = identity.ContentHash,
                Seed = Options.Seed!.Value,
                LevelOption = Options.Level ?? 0,
                LanguageOption = Options.Language ?? "",
                Autoplay = Options.Autoplay,
                TimeScale = Options.TimeScale,
                DeviceInput = !Options.Headless,
                ScreenWidth = DefaultScreenWidth,
                ScreenHeight = DefaultScreenHeight,
                SystemLanguage = systemLanguage.ToString(),
                Settings = ReadSettings(settingsPath),
                Resources = identity.Resources,
            });
        }

        if (Options.ReportPath is string reportPath) _report = ReportFile.Create(reportPath);
        Game = GameLauncher.Launch(Engine, new LaunchOptions
        {
            ContentRoot = ContentRoot,
            DataDir = gameDataDir,
            EditorResources = Options.EditorResources ? true : null,
            Seed = Options.Seed ?? Environment.TickCount,
            Language = Options.Language,
            SystemLanguage = systemLanguage,
            Level = Options.Level,
            Autoplay = Options.Autoplay,
            TimeScale = Options.TimeScale,
            // The window follows the stored switch; a headless run shows a ghost only when asked.
            Ghost = Options.Ghost ? true : Options.Headless ? false : null,
            Content = new ContentStamp(identity.GameVersion, identity.ContentHash),
            ScreenWidth = DefaultScreenWidth,
            ScreenHeight = DefaultScreenHeight,
        });
        Game.Recorder.AttemptCompleted += WriteReportLine;
    }

    private void WriteReportLine(string line)
    {
        if (Recorder is not null)
        {
            Recorder.MarkAttemptCompleted();
            if (Options.RecordPath is string record && !SaveReplay(record, Recorder.WholeRun(1, CurrentLevel(), CurrentLanguage())))
                Fail($"Cannot write the --record replay '{Path.GetFullPath(record)}'.");
        }
        // A replay about a later attempt plays the earlier ones only to get there.
        if (_report is null || (Game?.CompletedAttempts ?? 0) < (Player?.Header.FocusAttempt ?? 1)) return;
        if (_report.Write(line) is string error) Fail(error);
    }

    /// <summary>The first save of the player's files that failed, for the window to tell the player once; null while none did.</summary>
    public (string What, string Path)? SaveFailure { get; private set; }

    // A headless run is there to keep what it plays (progress, best results, ghosts): when that
    // cannot happen the run fails, as a failed --report does. A replay keeps nothing anyway.
    private void SaveFailed(string what, string path)
    {
        SaveFailure = (what, path);
        if (Options.Headless && Player is null) Fail($"This run cannot keep its results: saving {what} to '{path}' failed (the lines above say why).");
    }

    /// <summary>Ends the run after this frame with ExitUnexpected; <paramref name="message"/> goes to the log and stderr.</summary>
    public void Fail(string message)
    {
        Log.Error(message);
        _exit.Fail(message);
    }

    /// <summary>Asks the run to end cleanly after the current frame (any thread).</summary>
    public void RequestStop(string signal) => _exit.RequestStop(signal);

    /// <summary>
    /// For a second signal: when the frame loop has not yet acted on the first, notes it in the log
    /// and closes the files now (any thread) and returns true; false when the run is already ending.
    /// </summary>
    public bool StopNow(string why)
    {
        if (_stopping) return false;
        _stopping = true;
        _file?.Write(LogLevel.Warning, $"Stopped at once by {why}; the current frame did not end.");
        Console.Error.WriteLine($"SkyDash: stopped at once by {why}.");
        _file?.Write(LogLevel.Info, $"Exit code {ExitStopped}.");
        Dispose();
        return true;
    }

    private string ReadSettings(string path)
    {
        try
        {
            return File.Exists(path) ? SafeFile.ReadAllText(path, SettingStore.MaxBytes) : "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot read '{0}' for the replay: {1}", path, ex.Message);
            return "";
        }
    }

    private static int CurrentLevel() => GameEntry.Setting is null ? 0 : SkyDashUserSetting.LoadedRealLevel ?? 0;

    private static string CurrentLanguage() => GameEntry.Setting?.GetString(Constant.Setting.Language) ?? "";

    private bool SaveReplay(string path, byte[] bytes)
    {
        try
        {
            ReplayFiles.Save(path, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot write the replay '{0}': {1}", path, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// F9: while a result form shows, the run so far, about the attempt that form is about (its
    /// button not pressed yet, so it is not counted as completed); otherwise the run up to the last
    /// finished attempt. Either goes into the data folder's replays.
    /// </summary>
    public string? SaveLastAttemptReplay(DateTime now)
    {
        if (Recorder is null)
        {
            Log.Info("This is a replay; there is nothing new to save.");
            return null;
        }
        bool onResult = Game?.Status is GameStatus.Fail or GameStatus.Success;
        int attempt = onResult ? Recorder.CompletedAttempts + 1 : Recorder.CompletedAttempts;
        byte[]? bytes = onResult
            ? Recorder.WholeRun(attempt, CurrentLevel(), CurrentLanguage())
            : Recorder.UpToLastAttempt(CurrentLevel(), CurrentLanguage());
        if (bytes is null)
        {
            Log.Info("No attempt has finished yet; there is no replay to save.");
            return null;
        }
        string path = ReplayFiles.UserPath(DataDir, now, CurrentLevel(), attempt);
        if (!SaveReplay(path, bytes)) return null;
        Log.Info("Saved the replay of attempt {0} to '{1}'.", attempt, path);
        return path;
    }

    /// <summary>Keeps the run so far beside the log, so what went wrong can be played back.</summary>
    public void SaveErrorReplay(string what)
    {
        if (Recorder is null || _errorReplaySaved) return;
        _errorReplaySaved = true;
        string path = ReplayFiles.ErrorPath(DataDir, DateTime.Now);
        if (SaveReplay(path, Recorder.WholeRun(Recorder.CompletedAttempts + 1, CurrentLevel(), CurrentLanguage())))
            Log.Info("Saved the replay of the {0} to '{1}'.", what, path);
    }

    /// <summary>The frame driver calls this after a replay's last frame.</summary>
    public void ReplayEnded()
    {
        if (Options.Headless) Log.Info("The replay has ended.");
        else Log.Info("The replay has ended; the game goes on with your input.");
    }

    internal static string FindContentRoot()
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

    /// <summary>The exit code once the run is over (checked after every frame, by <see cref="ExitRules"/>), or null to go on.</summary>
    public int? CheckExit()
    {
        int? code = _exit.Check(this, _file?.FilePath);
        if (code == ExitStopped) _stopping = true;
        return code;
    }

    /// <summary>The window's display went away; the process ends with exit code 1 as soon as this returns.</summary>
    public void DisplayLost()
    {
        const string message = "The display went away (the X server closed the connection); the run ends.";
        Fail(message);
        Console.Error.WriteLine($"SkyDash: {message}");
        SaveErrorReplay("lost display");
        SaveRecord();
        _file?.Write(LogLevel.Info, $"Exit code {ExitUnexpected}.");
        _stopping = true;
        Dispose();
    }

    /// <summary>Writes an unexpected failure with its stack to the log file, and one line to stderr.</summary>
    public void ReportCrash(Exception ex)
    {
        try
        {
            SaveErrorReplay("error");
        }
        catch (Exception saveError)
        {
            _file?.Write(LogLevel.Error, "The replay of the error could not be saved: " + saveError.Message);
        }
        _file?.Write(LogLevel.Error, "Unexpected error: " + ex);
        Console.Error.WriteLine($"SkyDash: unexpected error: {ex.GetType().Name}: {ex.Message}" + (_file is null ? "" : $" (details in {_file.FilePath})"));
    }

    /// <summary>Writes the --record replay of the whole run (once, at the end); false when that failed (logged).</summary>
    public bool SaveRecord()
    {
        if (_recordSaved || Recorder is null || Options.RecordPath is not string record) return true;
        _recordSaved = true;
        return SaveReplay(record, Recorder.WholeRun(1, CurrentLevel(), CurrentLanguage()));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        SaveRecord();
        if (_replayDataDir is not null && Options.ReplayGhostsDir is string ghostsOut) KeepReplayGhosts(ghostsOut);
        RemoveFolder(_replayDataDir, "the replay's folder");
        Ghosts.Dispose();
        Recorder?.Dispose();
        Player?.Dispose();
        _report?.Dispose();
        _file?.Dispose();
        _folderLock?.Dispose();
        RemoveFolder(_scratchDataDir, "the run's stand-in data folder");
    }

    private void RemoveFolder(string? folder, string what)
    {
        if (folder is null) return;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot remove {0} '{1}': {2}", what, folder, ex.Message);
        }
    }

    // The best runs the replay left in its own folder, for the window that asked to race it again.
    private void KeepReplayGhosts(string folder)
    {
        string ghosts = Path.Combine(_replayDataDir!, GhostStore.FolderName);
        try
        {
            Directory.CreateDirectory(folder);
            if (!Directory.Exists(ghosts)) return;
            foreach (string ghost in Directory.EnumerateFiles(ghosts, "*" + GhostStore.Extension))
                File.Copy(ghost, Path.Combine(folder, Path.GetFileName(ghost)), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot keep the replay's ghosts in '{0}': {1}", folder, ex.Message);
        }
    }
}
