using SkyDash.Platform.Core;
using SkyDash.Platform.Procedures;

namespace SkyDash;

/// <summary>A launched game: what a host watches to know where the run is and when to stop.</summary>
public sealed class GameSession
{
    internal GameSession(Engine engine, ProcedureMachine procedures, AttemptRecorder recorder, LoadingScreen loading, Pilot? pilot)
    {
        Engine = engine;
        Procedures = procedures;
        Recorder = recorder;
        LoadingScreen = loading;
        Pilot = pilot;
    }

    public Engine Engine { get; }
    public ProcedureMachine Procedures { get; }
    public AttemptRecorder Recorder { get; }
    public LoadingScreen LoadingScreen { get; }
    public Pilot? Pilot { get; }

    public int CompletedAttempts => Recorder.CompletedAttempts;

    /// <summary>The current start-up step or ProcedureMain, for status lines.</summary>
    public string CurrentProcedureName => Procedures.CurrentProcedure?.GetType().Name ?? "none";

    /// <summary>The current attempt's status, or None before the first attempt exists.</summary>
    public GameStatus Status => Game.Instance?.CurrentGame?.Status ?? GameStatus.None;
}
