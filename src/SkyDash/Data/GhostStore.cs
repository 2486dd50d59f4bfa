using System.Globalization;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Settings;

namespace SkyDash;

/// <summary>
/// Keeps one <see cref="GhostRun"/> per level in the data folder's "Ghosts" folder, saved the way
/// the settings are: a temp file flushed to disk, then renamed over the old one. A damaged file is
/// moved aside (".bad"), as is one that is no regular file or too large to be a ghost, and counts as
/// no ghost, so the next finish writes a good one. Ghosts given by other players live apart, one per
/// level in "Ghosts/Imported", so importing never touches the player's own.
/// </summary>
public sealed class GhostStore
{
    public const string FolderName = "Ghosts";
    public const string ImportedFolderName = "Imported";
    public const string Extension = ".ghost";

    // A ghost of the longest run allowed is about 0.6 MB; a bigger file is not one.
    public const long MaxFileBytes = 1 << 20;

    private readonly string m_folder;
    private readonly Log m_log;

    public GhostStore(string dataDir, Log log, ContentStamp? stamp = null)
    {
        m_folder = Path.Combine(dataDir, FolderName);
        m_log = log;
        Stamp = stamp ?? ContentStamp.Unknown;
    }

    /// <summary>The game and content this run races on; the player's own ghosts are written with it, imports must match it.</summary>
    public ContentStamp Stamp { get; }

    public string PathOf(int level) => Path.Combine(m_folder, FileName(level));

    public string ImportedPathOf(int level) => Path.Combine(m_folder, ImportedFolderName, FileName(level));

    private static string FileName(int level) => string.Create(CultureInfo.InvariantCulture, $"Level_{level}{Extension}");

    public GhostRun? Load(int level) => Load(PathOf(level), level);

    /// <summary>The imported ghost of the level, or null (a damaged one is moved aside as the player's own are).</summary>
    public GhostRun? LoadImported(int level) => Load(ImportedPathOf(level), level);

    private GhostRun? Load(string path, int level)
    {
        if (!File.Exists(path)) return null;
        string problem;
        try
        {
            GhostRun? run = GhostRun.Parse(SafeFile.ReadAllBytes(path, MaxFileBytes), out problem);
            if (run is not null && run.Level == level) return run;
            if (run is not null) problem = $"it is of level {run.Level}";
        }
        catch (FileRefusedException refused)
        {
            problem = refused.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_log.Warning("Can not read the ghost '{0}': {1}", path, ex.Message);
            return null;
        }
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
            m_log.Warning("The ghost '{0}' is damaged ({1}); it is kept as '{0}.bad'.", path, problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_log.Warning("The ghost '{0}' is damaged ({1}) and can not be moved aside: {2}", path, problem, ex.Message);
        }
        return null;
    }

    /// <summary>The levels holding an imported ghost, in number order.</summary>
    public int[] ImportedLevels()
    {
        string folder = Path.Combine(m_folder, ImportedFolderName);
        if (!Directory.Exists(folder)) return Array.Empty<int>();
        var levels = new List<int>();
        foreach (string file in Directory.EnumerateFiles(folder, "Level_*" + Extension))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (int.TryParse(name.AsSpan("Level_".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level > 0) levels.Add(level);
        }
        levels.Sort();
        return levels.ToArray();
    }

    /// <summary>
    /// Checks a ghost file someone gave the player and keeps it as the level's imported ghost. A file
    /// that is damaged, for other content or for a level this game lacks is refused with the reason
    /// (<paramref name="problem"/>) and nothing is written.
    /// </summary>
    public GhostRun? Import(ReadOnlySpan<byte> bytes, int levelCount, out string problem)
    {
        if (bytes.Length > MaxFileBytes) return Refuse("it is too big to be a ghost file", out problem);
        GhostRun? run = GhostRun.Parse(bytes, out problem);
        if (run is null) return null;
        if (run.ContentHash.Length == 0) return Refuse("it was written by an older SkyDash that does not say which content it was raced on", out problem);
        if (Stamp.ContentHash.Length > 0 && run.ContentHash != Stamp.ContentHash)
            return Refuse($"it was raced on other content (content {run.ContentHash[..12]}, this game has {Stamp.ContentHash[..Math.Min(12, Stamp.ContentHash.Length)]})", out problem);
        if (run.Level > levelCount) return Refuse($"it is of level {run.Level}, which this game does not have", out problem);
        string path = ImportedPathOf(run.Level);
        try
        {
            AtomicFile.Write(path, bytes.ToArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_log.Error("Can not save the ghost '{0}': {1}", path, ex.Message);
            return Refuse("it can not be saved: " + ex.Message, out problem);
        }
        return run;
    }

    /// <summary>Deletes every imported ghost; false (logged) when one could not be removed.</summary>
    public bool RemoveImported()
    {
        bool all = true;
        foreach (int level in ImportedLevels())
        {
            string path = ImportedPathOf(level);
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                m_log.Warning("Can not remove the ghost '{0}': {1}", path, ex.Message);
                all = false;
            }
        }
        return all;
    }

    private static GhostRun? Refuse(string reason, out string problem)
    {
        problem = reason;
        return null;
    }

    /// <summary>Keeps <paramref name="run"/> unless the stored ghost (saved by now, maybe by another game on this folder) is as fast; false when it is not kept.</summary>
    public bool Save(GhostRun run)
    {
        string path = PathOf(run.Level);
        if (Stored(path, run.Level) is GhostRun stored && stored.FinishSeconds <= run.FinishSeconds)
        {
            m_log.Info("The stored ghost '{0}' ({1:0.00} s) is as fast as this run ({2:0.00} s) and is kept.", path, stored.FinishSeconds, run.FinishSeconds);
            return false;
        }
        try
        {
            AtomicFile.Write(path, run.ToBytes());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_log.Error("Can not save the ghost '{0}': {1}", path, ex.Message);
            GameEntry.SaveFailures?.Report("ghost", path);
            return false;
        }
    }

    // The stored ghost as it is now, without moving a damaged one aside (the next load does that).
    private static GhostRun? Stored(string path, int level)
    {
        try
        {
            if (!File.Exists(path)) return null;
            GhostRun? run = GhostRun.Parse(SafeFile.ReadAllBytes(path, MaxFileBytes), out _);
            return run?.Level == level ? run : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
