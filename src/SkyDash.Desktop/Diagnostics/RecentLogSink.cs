using SkyDash.Platform.Logging;

namespace SkyDash.Desktop.Diagnostics;

/// <summary>Keeps the last few log lines for the debug overlay.</summary>
internal sealed class RecentLogSink : ILogSink
{
    private readonly string[] _lines;
    private int _next;
    private int _count;

    public RecentLogSink(int capacity = 8) => _lines = new string[capacity];

    public int Count => _count;

    public void Write(LogLevel level, string message)
    {
        _lines[_next] = level == LogLevel.Info ? message : $"{level}: {message}";
        _next = (_next + 1) % _lines.Length;
        if (_count < _lines.Length) _count++;
    }

    /// <summary>The <paramref name="index"/>-th kept line, oldest first.</summary>
    public string this[int index] => _lines[(_next - _count + index + _lines.Length) % _lines.Length];
}
