namespace SkyDash.Platform.Settings;

/// <summary>
/// Crash-safe file writes: the bytes go to "name.tmp" beside the target, are flushed to disk, and
/// the temp file is then renamed over the target, so a crash mid-write leaves the old file (or
/// none), never half of a new one. IO failures are thrown to the caller, which names the file.
/// </summary>
public static class AtomicFile
{
    public static string TempPathOf(string path) => path + ".tmp";

    /// <param name="path">The target file; its folder is created when missing.</param>
    /// <param name="write">Writes the whole content to the temp file's stream.</param>
    /// <param name="beforeReplace">Runs between the flush and the rename (tests stop a save there).</param>
    public static void Write(string path, Action<Stream> write, Action<string>? beforeReplace = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string tmp = TempPathOf(path);
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            write(stream);
            stream.Flush(flushToDisk: true);
        }
        beforeReplace?.Invoke(tmp);
        File.Move(tmp, path, overwrite: true);
    }

    public static void Write(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));
}
