using System.Diagnostics;
using System.Globalization;

namespace SkyDash.Platform.Settings;

/// <summary>
/// Crash-safe file writes: the bytes go to a temp file beside the target, are flushed to disk, and
/// the temp file is then renamed over the target, so a crash mid-write leaves the old file (or
/// none), never half of a new one. A link is followed to the file it names, which is replaced in
/// its place, and a target that is not a regular file (a device, a FIFO) is refused rather than
/// replaced. IO failures are thrown to the caller, which names the file; no temp file is left.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private static int s_writes;

    /// <summary>
    /// Off in a process whose files are scratch copies thrown away after use (a --jobs worker's
    /// attempt folders): a rename still keeps a reader from seeing half a file, but nothing waits for the disk.
    /// </summary>
    public static bool FlushToDisk { get; set; } = true;

    /// <summary>A temp name no other process or write uses: two games on one folder never share one.</summary>
    public static string NewTempPath(string path) =>
        string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref s_writes)}{TempSuffix}");

    /// <summary>The file a write to <paramref name="path"/> replaces: the path itself, or the final target of a link.</summary>
    public static string TargetOf(string path)
    {
        string full = Path.GetFullPath(path);
        if (new FileInfo(full).LinkTarget is null) return full;
        return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
    }

    /// <param name="path">The target file; its folder is created when missing.</param>
    /// <param name="write">Writes the whole content to the temp file's stream.</param>
    /// <param name="beforeReplace">Runs between the flush and the rename (tests stop a save there).</param>
    public static void Write(string path, Action<Stream> write, Action<string>? beforeReplace = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        string target = TargetOf(path);
        if (SafeFile.NotRegular(target) is string why) throw new FileRefusedException($"{why}; it is left as it is");
        string? folder = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string tmp = NewTempPath(target);
        try
        {
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: FlushToDisk);
            }
            beforeReplace?.Invoke(tmp);
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            DeleteQuietly(tmp);
            throw;
        }
        RemoveLeftovers(target);
    }

    public static void Write(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    // Temp files of writes that were killed mid-way, by processes that are gone.
    private static void RemoveLeftovers(string target)
    {
        string? folder = Path.GetDirectoryName(target);
        if (string.IsNullOrEmpty(folder)) return;
        string name = Path.GetFileName(target);
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, name + ".*" + TempSuffix))
            {
                string middle = Path.GetFileName(file)[(name.Length + 1)..^TempSuffix.Length];
                int dash = middle.IndexOf('-', StringComparison.Ordinal);
                if (middle.Length == 0) DeleteQuietly(file);
                else if (int.TryParse(dash < 0 ? middle : middle[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && !IsRunning(pid)) DeleteQuietly(file);
            }
            DeleteQuietly(target + TempSuffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Tidying up is not worth failing a save that worked.
        }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void DeleteQuietly(string file)
    {
        try
        {
            if (File.Exists(file) && SafeFile.KindOf(file, out _) == FileKind.Regular) File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
