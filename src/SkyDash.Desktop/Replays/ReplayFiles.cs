using System.Globalization;
using SkyDash.Platform.Settings;

namespace SkyDash.Desktop.Replays;

/// <summary>Where replays go and how they are read and written: whole files, replaced atomically.</summary>
internal static class ReplayFiles
{
    public const string FolderName = "Replays";

    /// <summary>F9's replays: "Replays/Level_100-attempt-3-20261225-101500.skyreplay" in the data folder.</summary>
    public static string UserPath(string dataDir, DateTime now, int level, int attempt) =>
        Path.Combine(dataDir, FolderName, string.Create(CultureInfo.InvariantCulture, $"Level_{level}-attempt-{attempt}-{now:yyyyMMdd-HHmmss}{ReplayFile.Extension}"));

    /// <summary>The replay kept when something went wrong, beside the log.</summary>
    public static string ErrorPath(string dataDir, DateTime now) =>
        Path.Combine(dataDir, string.Create(CultureInfo.InvariantCulture, $"error-{now:yyyyMMdd-HHmmss}{ReplayFile.Extension}"));

    /// <summary>Writes beside the target, flushes to disk, then renames over it, so a crash mid-write leaves the old file or none.</summary>
    public static void Save(string path, byte[] bytes) => AtomicFile.Write(Path.GetFullPath(path), bytes);

    /// <summary>Reads a --replay file and checks it against this game; refused with a message naming the file.</summary>
    public static Replay Load(string path, ContentIdentity here)
    {
        byte[] bytes;
        try
        {
            // A replay's first bytes say whether it is one: a huge file of something else is not read whole.
            if (SafeFile.NotRegular(path) is null && File.Exists(path))
            {
                Span<byte> start = stackalloc byte[ReplayFile.StartLength];
                using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1))
                {
                    int n = stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
                    if (!ReplayFile.TryReadStart(start[..n], out string notReplay))
                        throw new ReplayRefusedException($"--replay: '{path}' cannot be played: {notReplay}.");
                }
            }
            bytes = SafeFile.ReadAllBytes(path, ReplayFile.MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException($"--replay: cannot read '{path}': {ex.Message}");
        }
        if (!ReplayFile.TryRead(bytes, out Replay? replay, out string problem))
            throw new ReplayRefusedException($"--replay: '{path}' cannot be played: {problem}.");
        string differences = here.Differences(replay!.Header);
        if (differences.Length > 0)
            throw new ReplayRefusedException($"--replay: '{path}' cannot be played here: {differences}.");
        return replay;
    }
}
