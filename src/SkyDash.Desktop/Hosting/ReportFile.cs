namespace SkyDash.Desktop.Hosting;

/// <summary>
/// The --report file: one JSON line per attempt, written and flushed as each attempt ends. A line
/// that cannot be written closes the file and says why, once; later lines are dropped.
/// </summary>
internal sealed class ReportFile : IDisposable
{
    private StreamWriter? _writer;

    private ReportFile(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    public string Path { get; }

    /// <summary>Creates (or empties) the file at <paramref name="path"/>, making its folder.</summary>
    public static ReportFile Create(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
        return new ReportFile(full, writer);
    }

    /// <summary>Writes <paramref name="line"/>; null, or why it could not be written (the file is closed then).</summary>
    public string? Write(string line)
    {
        if (_writer is null) return null;
        try
        {
            _writer.WriteLine(line);
            _writer.Flush();
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Dispose();
            return $"Cannot write the report '{Path}': {ex.Message}";
        }
    }

    // A report on a full disk fails again when its last buffered bytes are flushed on close; that was already reported.
    public void Dispose()
    {
        StreamWriter? w = Interlocked.Exchange(ref _writer, null);
        try
        {
            w?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
