using SkyDash.Platform.Settings;

namespace SkyDash.Desktop.Hosting.Options;

/// <summary>
/// Checks the paths given as options before the run starts, so that a folder that cannot be made
/// or a file that cannot be written is a bad argument naming its option, not a failure later.
/// Only folders the options name are created; no file the user had is changed.
/// </summary>
internal static class OptionPaths
{
    public static bool Check(HostOptions options, out string error)
    {
        error = CheckFolder("--data-dir", options.DataDir)
            ?? CheckContentRoot(options.ContentRoot)
            ?? CheckFile("--report", options.ReportPath, throughSpecial: true)
            ?? CheckFile("--record", options.RecordPath, throughSpecial: false)
            ?? CheckFile("--screenshot", options.ScreenshotPath, throughSpecial: false)
            ?? CheckInput("--ghost-file", options.GhostFile)
            ?? "";
        return error.Length == 0;
    }

    private static string? CheckFolder(string option, string? path)
    {
        if (path is null) return null;
        string full = Path.GetFullPath(path);
        if (File.Exists(full)) return $"{option} '{full}' is a file, not a folder";
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"{option} '{full}' cannot be created: {ex.Message}";
        }
        return CanWriteIn(full) is string why ? $"{option} '{full}' cannot be written to: {why}" : null;
    }

    private static string? CheckContentRoot(string? path)
    {
        if (path is null) return null;
        string full = Path.GetFullPath(path);
        if (!Directory.Exists(full)) return $"--content-root '{full}' is not a folder";
        string content = Path.Combine(full, "Assets", "GameMain");
        if (!Directory.Exists(content)) return $"--content-root '{full}' holds no Assets/GameMain folder";
        try
        {
            using IEnumerator<string> any = Directory.EnumerateFileSystemEntries(content).GetEnumerator();
            any.MoveNext();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"--content-root '{full}' cannot be read: {ex.Message}";
        }
        return null;
    }

    // A file the run reads; what it holds is checked once the game runs, and refused on screen.
    private static string? CheckInput(string option, string? path)
    {
        if (path is null) return null;
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"{option} '{full}' is a folder, not a file";
        return File.Exists(full) ? null : $"{option} '{full}' does not exist";
    }

    // throughSpecial: true for a stream of lines (a report), where a device or FIFO is written
    // through so "/dev/stdout" or a pipe works; false for a file written whole (a replay, rewritten
    // after every attempt, or a picture), where a device or FIFO is refused, never replaced.
    private static string? CheckFile(string option, string? path, bool throughSpecial)
    {
        if (path is null) return null;
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"{option} '{full}' is a folder, not a file";
        if (SafeFile.KindOf(full, out string what) == FileKind.Special)
        {
            // Opening a FIFO to try it would wait for a reader, and closing it would end the reader's input.
            return throughSpecial ? null : $"{option} '{full}' is {what}, not a regular file; {option} writes a file of its own";
        }
        // A link is written through to the file it names, which may not exist yet.
        string target = AtomicFile.TargetOf(full);
        string? folder = Path.GetDirectoryName(target);
        if (string.IsNullOrEmpty(folder)) return null;
        if (File.Exists(folder)) return $"{option} '{full}' cannot be written: '{folder}' is a file, not a folder";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"{option} '{full}' cannot be written: its folder cannot be created: {ex.Message}";
        }
        if (File.Exists(target))
        {
            // Opened for writing and closed untouched: an existing file keeps its content until the run replaces it.
            try
            {
                using var stream = new FileStream(target, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"{option} '{full}' cannot be written: {ex.Message}";
            }
            return null;
        }
        return CanWriteIn(folder) is string why ? $"{option} '{full}' cannot be written: {why}" : null;
    }

    /// <summary>Null when a new file can be made in <paramref name="folder"/>; the reason otherwise. The probe file is gone afterwards.</summary>
    private static string? CanWriteIn(string folder)
    {
        string probe = Path.Combine(folder, $".skydash-write-check-{Environment.ProcessId}");
        try
        {
            using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }
}
