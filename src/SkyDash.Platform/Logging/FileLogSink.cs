using System.Globalization;
using System.Text;

namespace SkyDash.Platform.Logging;

/// <summary>
/// Appends every log line to a file with its time and level. Warnings and errors are flushed at
/// once so they survive a crash; the rest on <see cref="Flush"/> and on dispose (the host disposes
/// the sink on exit).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "skydash.log";

    private readonly object _gate = new();
    private StreamWriter? _writer;

    public FileLogSink(string filePath)
    {
        FilePath = filePath;
        string? dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
    }

    public string FilePath { get; }

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            Span<char> stamp = stackalloc char[32];
            if (DateTime.Now.TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)) _writer.Write(stamp[..n]);
            _writer.Write(level switch { LogLevel.Info => " [Info] ", LogLevel.Warning => " [Warning] ", _ => " [Error] " });
            _writer.WriteLine(message);
            if (level != LogLevel.Info) _writer.Flush();
        }
    }

    public void Flush()
    {
        lock (_gate) _writer?.Flush();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
