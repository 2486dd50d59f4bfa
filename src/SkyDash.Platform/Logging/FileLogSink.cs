using System.Globalization;
using System.Text;

namespace SkyDash.Platform.Logging;

/// <summary>
/// Appends every log line to a file with its time and level, each written through at once, so a
/// crash or a signal that ends the process loses none. At <see cref="MaxBytes"/> the file is rotated (<see cref="FileRotation"/>).
/// A write that fails (disk full, file removed) never reaches the code that logged: the sink says
/// so once on stderr and stops writing, while the other sinks go on.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "skydash.log";

    /// <summary>A long session of races logs well under this; a run that floods the log keeps its latest part.</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _length;

    public FileLogSink(string filePath, long maxBytes = DefaultMaxBytes)
    {
        FilePath = filePath;
        MaxBytes = maxBytes;
        string? dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        FileRotation.RotateIfFull(filePath, maxBytes, 0, out _);
        _writer = Open();
    }

    public string FilePath { get; }
    public long MaxBytes { get; }

    /// <summary>Why the file stopped being written, or null while it is.</summary>
    public string? Failure { get; private set; }

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                Span<char> stamp = stackalloc char[32];
                if (!DateTime.Now.TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)) n = 0;
                string levelText = level switch { LogLevel.Info => "Info", LogLevel.Warning => "Warning", _ => "Error" };
                long bytes = n + levelText.Length + 4 + Encoding.UTF8.GetByteCount(message) + Environment.NewLine.Length;
                if (_length + bytes > MaxBytes && _length > 0) Rotate();
                _writer.Write(stamp[..n]);
                _writer.Write(" [");
                _writer.Write(levelText);
                _writer.Write("] ");
                _writer.WriteLine(message);
                _length += bytes;
                // Every line reaches the file at once: a signal or a kill that ends the process keeps the log whole.
                _writer.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Stop(ex);
            }
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            try
            {
                _writer?.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Stop(ex);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _writer?.Dispose();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Failure ??= ex.Message;
            }
            _writer = null;
        }
    }

    private StreamWriter Open()
    {
        // A FIFO would hold the open until something reads it, before the game has even started; a device is written through.
        if (Settings.SafeFile.Blocking(FilePath) is string why) throw new Settings.FileRefusedException(why);
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        _length = stream.Length;
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    private void Rotate()
    {
        _writer!.Dispose();
        _writer = null;
        FileRotation.RotateIfFull(FilePath, 0, 0, out _);
        _writer = Open();
    }

    private void Stop(Exception ex)
    {
        Failure = ex.Message;
        Console.Error.WriteLine($"[Error] The log file '{FilePath}' can not be written ({ex.Message}); the log goes on in the console only.");
        try
        {
            _writer?.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
            // Its buffer cannot be written either; the handle is released all the same.
        }
        _writer = null;
    }
}
