using SkyDash.Desktop.Diagnostics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Logging;
using FileLogSink = SkyDash.Desktop.Diagnostics.FileLogSink;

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

    private readonly FileLogSink? _file;

    private Session(HostOptions options, Engine engine, string dataDir, FileLogSink? file)
    {
        Options = options;
        Engine = engine;
        DataDir = dataDir;
        _file = file;
    }

    public HostOptions Options { get; }
    public Engine Engine { get; }
    public Log Log => Engine.Log;
    public string DataDir { get; }

    /// <summary>The folder that asset paths "Assets/GameMain/…" resolve under.</summary>
    public string ContentFolder => Path.Combine(Options.ContentRoot ?? AppContext.BaseDirectory, "Assets", "GameMain");
    public RecentLogSink Recent { get; } = new();

    /// <summary>A short line for the debug overlay saying where the run is.</summary>
    public string Status => $"scene {Engine.Scenes.ActiveScene.Name}, game time {Engine.Clock.Time:0.0} s";

    public static Session Create(HostOptions options)
    {
        var engine = new Engine(options.Seed ?? Environment.TickCount);
        engine.Clock.TimeScale = options.TimeScale;
        engine.Log.AddSink(new ConsoleLogSink());

        (string dataDir, string? fallbackNote) = DataFolder.Resolve(options.DataDir);
        FileLogSink? file = null;
        try
        {
            file = new FileLogSink(Path.Combine(dataDir, "skydash.log"));
            engine.Log.AddSink(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning("Cannot write the log file in '{0}': {1}", dataDir, ex.Message);
        }
        var session = new Session(options, engine, dataDir, file);
        engine.Log.AddSink(session.Recent);
        if (fallbackNote is not null) engine.Log.Warning(fallbackNote);

        if (!options.TestScene) engine.Log.Warning("This build has no game start-up chain yet; showing the test scene.");
        TestScene.Build(engine);
        return session;
    }

    /// <summary>The exit code once the run is over (checked after every frame), or null to go on.</summary>
    public int? CheckExit()
    {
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
        Console.Error.WriteLine($"SkyDash: unexpected error: {ex.GetType().Name}: {ex.Message}" + (_file is null ? "" : $" (details in {_file.Path})"));
    }

    public void Dispose()
    {
        _file?.Dispose();
    }
}
