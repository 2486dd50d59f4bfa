using System.Globalization;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Settings;

namespace SkyDash;

/// <summary>
/// Keeps one <see cref="GhostRun"/> per level in the data folder's "Ghosts" folder, saved the way
/// the settings are: a temp file flushed to disk, then renamed over the old one. A damaged file is
/// moved aside (".bad"), as is one that is no regular file or too large to be a ghost, and counts as
/// no ghost, so the next finish writes a good one.
/// </summary>
public sealed class GhostStore
{
    public const string FolderName = "Ghosts";

    /// <summary>The longest ghost (<see cref="GhostRun.MaxSamples"/> samples) with room to spare.</summary>
    public const long MaxBytes = 1024 * 1024;

    private readonly string m_folder;
    private readonly Log m_log;

    public GhostStore(string dataDir, Log log)
    {
        m_folder = Path.Combine(dataDir, FolderName);
        m_log = log;
    }

    public string PathOf(int level) => Path.Combine(m_folder, string.Create(CultureInfo.InvariantCulture, $"Level_{level}.ghost"));

    public GhostRun? Load(int level)
    {
        string path = PathOf(level);
        if (!File.Exists(path)) return null;
        string problem;
        try
        {
            GhostRun? run = GhostRun.Parse(SafeFile.ReadAllBytes(path, MaxBytes), out problem);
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
            return false;
        }
    }

    // The stored ghost as it is now, without moving a damaged one aside (the next load does that).
    private static GhostRun? Stored(string path, int level)
    {
        try
        {
            if (!File.Exists(path)) return null;
            GhostRun? run = GhostRun.Parse(SafeFile.ReadAllBytes(path, MaxBytes), out _);
            return run?.Level == level ? run : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
