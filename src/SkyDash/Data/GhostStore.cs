using System.Globalization;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Settings;

namespace SkyDash;

/// <summary>
/// Keeps one <see cref="GhostRun"/> per level in the data folder's "Ghosts" folder, saved the way
/// the settings are: a temp file flushed to disk, then renamed over the old one. A damaged file is
/// moved aside (".bad") and counts as no ghost, so the next finish writes a good one.
/// </summary>
public sealed class GhostStore
{
    public const string FolderName = "Ghosts";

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
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_log.Warning("Can not read the ghost '{0}': {1}", path, ex.Message);
            return null;
        }
        GhostRun? run = GhostRun.Parse(bytes, out string problem);
        if (run is not null && run.Level == level) return run;
        if (run is not null) problem = $"it is of level {run.Level}";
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

    public bool Save(GhostRun run)
    {
        string path = PathOf(run.Level);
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
}
