using SkyDash.Platform.Settings;

namespace SkyDash.Desktop.Hosting.Options;

/// <summary>
/// One game at a time on a data folder: two would write the same settings, best results, ghosts
/// and log, and the last writer would win. The lock is the system's own on an open file, so it
/// goes with the process, however that ends; the empty file itself stays.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "skydash.lock";

    private readonly FileStream _held;

    private DataFolderLock(FileStream held) => _held = held;

    /// <summary>The lock on <paramref name="folder"/>; null with a warning when no lock file can be made there, and a refusal when another game holds it.</summary>
    public static DataFolderLock? Take(string folder, out string? warning)
    {
        warning = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (SafeFile.NotRegular(path) is string why) throw new FileRefusedException(why);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path) && IsHeld(path))
        {
            throw new FolderInUseException(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warning = $"Cannot lock the data folder '{folder}' ({ex.Message}); another SkyDash on it would not be noticed.";
            return null;
        }
    }

    public void Dispose() => _held.Dispose();

    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }
}

/// <summary>Another game holds the data folder; the run stops before it touches anything there.</summary>
internal sealed class FolderInUseException(string folder)
    : Exception($"the data folder '{folder}' is in use by another SkyDash; close that one first, or give this one its own --data-dir")
{
    public string Folder { get; } = folder;
}
