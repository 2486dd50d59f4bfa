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

    /// <summary>True once start-up has finished and the texts are loaded.</summary>
    public bool IsRunning => Procedures.CurrentProcedure is ProcedureMain;

    /// <summary>The current start-up step or ProcedureMain, for status lines.</summary>
    public string CurrentProcedureName => Procedures.CurrentProcedure?.GetType().Name ?? "none";

    /// <summary>True while the race is paused (its panel is open).</summary>
    public bool IsPaused => Game.Instance?.CurrentGame is StageGame { Pausing.IsPaused: true };

    /// <summary>True once the player confirmed quitting the game.</summary>
    public bool QuitRequested => Game.Instance?.QuitRequested ?? false;

    /// <summary>Esc or a pad's Start.</summary>
    public void Back() => (Game.Instance?.CurrentGame as StageGame)?.Pausing.Back();

    /// <summary>True once <see cref="OpenSettings"/> and <see cref="OpenLevels"/> can open their panels.</summary>
    public bool CanOpenForms => GameEntry.HasUI;

    /// <summary>Opens the settings panel, as the gear or the pause panel's button does.</summary>
    public void OpenSettings() => UIExtension.OpenUIForm(GameEntry.UI, UIFormId.SettingForm);

    /// <summary>Opens the level chooser, as the home form's button does.</summary>
    public void OpenLevels() => UIExtension.OpenUIForm(GameEntry.UI, UIFormId.LevelForm);

    /// <summary>True while any open form fades in or out (or is still loading).</summary>
    public bool FormsSettling
    {
        get
        {
            // A host asks every frame while it waits for a panel's picture: the lists are kept.
            m_formsScratch.Clear();
            m_loadingScratch.Clear();
            GameEntry.UI.GetAllLoadedUIForms(m_formsScratch);
            GameEntry.UI.GetAllLoadingUIFormSerialIds(m_loadingScratch);
            if (m_loadingScratch.Count > 0) return true;
            foreach (SkyDash.Platform.Forms.UIFormLogic f in m_formsScratch)
            {
                if (f is UGuiForm { IsFading: true }) return true;
            }
            return false;
        }
    }

    private readonly List<SkyDash.Platform.Forms.UIFormLogic> m_formsScratch = new();
    private readonly List<int> m_loadingScratch = new();

    /// <summary>The window lost focus or was minimised.</summary>
    public void FocusLost() => (Game.Instance?.CurrentGame as StageGame)?.Pausing.FocusLost();

    /// <summary>The current attempt's status, or None before the first attempt exists.</summary>
    public GameStatus Status => Game.Instance?.CurrentGame?.Status ?? GameStatus.None;
}
