namespace SkyDash;

/// <summary>
/// Pausing the race: while paused the clock stands still (game time, real time, tweens, delayed
/// calls, physics), so resuming continues exactly where the race was. The menus over it fade on
/// host time.
/// </summary>
public sealed class RacePause
{
    private readonly StageGame m_stage;
    private int m_pauseFormId;

    internal RacePause(StageGame stage) => m_stage = stage;

    public bool IsPaused { get; private set; }

    /// <summary>True while the countdown or the race runs: the moments a pause can stop.</summary>
    public bool CanPause => m_stage.Status is GameStatus.StartCutDown or GameStatus.Playing;

    /// <summary>Stops the race and shows the pause panel; false when nothing runs that could pause.</summary>
    public bool Pause()
    {
        if (IsPaused || !CanPause) return false;
        IsPaused = true;
        GameEntry.Engine.Clock.Paused = true;
        m_pauseFormId = UIExtension.OpenUIForm(GameEntry.UI, UIFormId.PauseForm) ?? 0;
        return true;
    }

    public void Resume()
    {
        if (!IsPaused) return;
        StageGame.CloseForm(m_pauseFormId);
        m_pauseFormId = 0;
        if (GameEntry.UI.GetUIForm(UIFormId.SettingForm) is SettingForm settings) settings.Close(true);
        if (GameEntry.UI.GetUIForm(UIFormId.LevelForm) is LevelForm levels) levels.Close(true);
        IsPaused = false;
        GameEntry.Engine.Clock.Paused = false;
    }

    /// <summary>Ends the attempt from the pause panel, as the fail form's button does: the level starts over at home.</summary>
    public void QuitToHome()
    {
        if (!IsPaused) return;
        Unpause();
        m_stage.Complete();
    }

    /// <summary>
    /// Esc or a pad's Start: closes the level chooser, the settings panel or the quit question when
    /// one is open, leaves a result form as its button does, otherwise resumes a paused race, pauses
    /// a running one, or asks about quitting at home.
    /// </summary>
    public void Back()
    {
        if (GameEntry.UI.GetUIForm(UIFormId.LevelForm) is LevelForm { Available: true } levels)
        {
            levels.BtnBackOnClick();
            return;
        }
        if (GameEntry.UI.GetUIForm(UIFormId.SettingForm) is SettingForm { Available: true } settings)
        {
            settings.BtnBackOnClick();
            return;
        }
        if (GameEntry.UI.GetUIForm(UIFormId.DialogForm) is DialogForm { Available: true } dialog)
        {
            dialog.BtnCancelOnClick();
            return;
        }
        // A result form's only way on is its button: back to the home screen.
        if (GameEntry.UI.GetUIForm(UIFormId.FailForm) is FailForm { Available: true } fail)
        {
            fail.BtnAgainOnClick();
            return;
        }
        if (GameEntry.UI.GetUIForm(UIFormId.SuccessForm) is SuccessForm { Available: true } success)
        {
            success.BtnNextOnClick();
            return;
        }
        if (IsPaused)
        {
            Resume();
            return;
        }
        if (Pause()) return;
        if (m_stage.Status is GameStatus.Home or GameStatus.CameraMoveEndAtStart) AskToQuit();
    }

    /// <summary>The window lost focus or was minimised: a running race pauses; nothing else changes.</summary>
    public void FocusLost() => Pause();

    private static void AskToQuit()
    {
        UIExtension.OpenUIForm(GameEntry.UI, UIFormId.DialogForm, new DialogParams
        {
            Title = GameEntry.Localization.GetString("QuitDialog.Title"),
            // "Your progress is saved" would not be true once a save has failed.
            Message = GameEntry.Localization.GetString(GameEntry.SaveFailures?.First is null ? "QuitDialog.Message" : "Notice.SaveFailed"),
            ConfirmText = GameEntry.Localization.GetString("QuitDialog.Confirm"),
            CancelText = GameEntry.Localization.GetString("QuitDialog.Cancel"),
            OnClickConfirm = static _ => Game.GetInstance().QuitRequested = true,
        });
    }

    internal void Unpause()
    {
        IsPaused = false;
        m_pauseFormId = 0;
        GameEntry.Engine.Clock.Paused = false;
    }
}
