namespace SkyDash;

/// <summary>
/// Choosing another level from the chooser, and the race time a best result is kept with.
/// </summary>
public sealed partial class StageGame
{
    private double m_playingSince = -1;
    private float m_finishSeconds = -1f;

    /// <summary>Game seconds from the start of the race to the local player's arrival; -1 until it arrives.</summary>
    public float FinishSeconds => m_finishSeconds;

    /// <summary>True where the chooser can be opened: at home, or with the race paused.</summary>
    public bool CanChooseLevel => IsPaused || Status is GameStatus.Home or GameStatus.CameraMoveEndAtStart;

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
        Complete();
        SkyDashUserSetting.CurLevel = level;
        return true;
    }

    private void MarkPlaying()
    {
        m_playingSince = GameEntry.Engine.Clock.Time;
        m_finishSeconds = -1f;
    }

    internal void MarkFinished()
    {
        if (m_playingSince < 0 || m_finishSeconds >= 0f) return;
        m_finishSeconds = (float)(GameEntry.Engine.Clock.Time - m_playingSince);
    }
}
