using SkyDash.Platform.Logging;

namespace SkyDash.Desktop.Diagnostics;

/// <summary>
/// Keeps the last few log lines for the debug overlay. Lines are copied into buffers kept from one
/// line to the next and made strings only when the overlay reads them, so a race that logs (a
/// finish, a place) allocates nothing while the overlay is hidden.
/// </summary>
internal sealed class RecentLogSink : ILogSink
{
    private readonly char[][] _buffers;
    private readonly int[] _lengths;
    private readonly string?[] _lines;
    private int _next;
    private int _count;

    public RecentLogSink(int capacity = 8)
    {
        _buffers = new char[capacity][];
        _lengths = new int[capacity];
        _lines = new string?[capacity];
        for (int i = 0; i < capacity; i++) _buffers[i] = new char[160];
    }

    public int Count => _count;

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        ReadOnlySpan<char> prefix = level switch { LogLevel.Info => "", LogLevel.Warning => "Warning: ", _ => "Error: " };
        int length = prefix.Length + message.Length;
        if (_buffers[_next].Length < length) _buffers[_next] = new char[Math.Max(length, 2 * _buffers[_next].Length)];
        prefix.CopyTo(_buffers[_next]);
        message.CopyTo(_buffers[_next].AsSpan(prefix.Length));
        _lengths[_next] = length;
        _lines[_next] = null;
        _next = (_next + 1) % _lines.Length;
        if (_count < _lines.Length) _count++;
    }

    /// <summary>The <paramref name="index"/>-th kept line, oldest first.</summary>
    public string this[int index]
    {
        get
        {
            int slot = (_next - _count + index + _lines.Length) % _lines.Length;
            return _lines[slot] ??= new string(_buffers[slot], 0, _lengths[slot]);
        }
    }
}
