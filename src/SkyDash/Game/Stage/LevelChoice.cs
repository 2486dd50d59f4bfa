namespace SkyDash;

/// <summary>Choosing another level from the chooser.</summary>
public sealed class LevelChoice
{
    private readonly StageGame m_stage;

    internal LevelChoice(StageGame stage) => m_stage = stage;

    /// <summary>True where the chooser can be opened: at home, or with the race paused.</summary>
    public bool CanChooseLevel => m_stage.Pausing.IsPaused || m_stage.Status is GameStatus.Home or GameStatus.CameraMoveEndAtStart;

    /// <summary>
    /// Ends this attempt and stores <paramref name="level"/> as the current level, as the progress
    /// store always does, so the next attempt (and every one after it) plays that level.
    /// </summary>
    public bool ChooseLevel(int level)
    {
        if (level < 1 || level > SkyDashUserSetting.MaxLevel)
        {
            GameEntry.Log.Warning("There is no level {0} to choose (1 to {1}).", level, SkyDashUserSetting.MaxLevel);
            return false;
        }
        if (!CanChooseLevel) return false;
        // The scene to unload is named after the stored level, so the new one is stored after.
        m_stage.Complete();
        SkyDashUserSetting.CurLevel = level;
        return true;
    }
}
