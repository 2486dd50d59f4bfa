using System.Globalization;

namespace SkyDash;

/// <summary>
/// Ghost files other players give: kept through the <see cref="GhostStore"/> and told on screen,
/// whether taken (whose run, its time, its level) or refused (the file and the reason). The next
/// race on the level runs the ghost; the level chooser marks the level.
/// </summary>
public static class FriendGhosts
{
    /// <summary>Checks and keeps <paramref name="bytes"/>, the file <paramref name="fileName"/>; the ghost, or null when it was refused.</summary>
    public static GhostRun? Import(string fileName, ReadOnlySpan<byte> bytes)
    {
        GhostStore? store = GameEntry.Engine?.Services.Find<GhostStore>();
        if (store is null) return null;
        GhostRun? run = store.Import(bytes, SkyDashUserSetting.MaxLevel, out string problem);
        if (run is null)
        {
            Refuse(fileName, problem);
            return null;
        }
        string label = GhostKeeper.Label(run);
        GameEntry.Log.Info("Imported the ghost '{0}' from '{1}' for level {2}.", label, fileName, run.Level);
        ScreenNotice.Post(GameEntry.Localization.GetString("Ghost.Imported", label, run.Level.ToString(CultureInfo.InvariantCulture)));
        if (GameEntry.UI.GetUIForm(UIFormId.LevelForm) is LevelForm levels) levels.RefreshTexts();
        return run;
    }

    /// <summary>Tells the player a file was not taken, and why; nothing was kept.</summary>
    public static void Refuse(string fileName, string reason)
    {
        GameEntry.Log.Warning("The ghost file '{0}' is refused: {1}.", fileName, reason);
        ScreenNotice.Post(GameEntry.Localization.GetString("Ghost.Refused", Path.GetFileName(fileName), reason));
    }

    /// <summary>Tells the player a file is being read (a replay is raced again to find its best run).</summary>
    public static void Reading(string fileName) =>
        ScreenNotice.Post(GameEntry.Localization.GetString("Ghost.Reading", Path.GetFileName(fileName)));

    /// <summary>Deletes every imported ghost (Settings' button).</summary>
    public static bool RemoveAll()
    {
        GhostStore? store = GameEntry.Engine?.Services.Find<GhostStore>();
        return store?.RemoveImported() ?? false;
    }
}
