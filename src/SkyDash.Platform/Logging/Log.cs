using System.Globalization;

namespace SkyDash.Platform.Logging;

/// <summary>
/// The framework log: info, warning and error with numbered placeholders ("{0}"). Messages go to
/// every sink; a malformed format string is logged as it is rather than throwing at the caller.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    [ThreadStatic] private static char[]? s_buffer;

    public void Info(string format, params object?[] args) => Write(LogLevel.Info, format, args);

    public void Warning(string format, params object?[] args) => Write(LogLevel.Warning, format, args);

    public void Error(string format, params object?[] args) => Write(LogLevel.Error, format, args);

    // Typed overloads: a line logged mid-race (a racer's place) neither boxes its values nor builds a string.
    public void Info<T0>(string format, T0 arg0) => Write(LogLevel.Info, format, 1, arg0, 0, 0);

    public void Info<T0, T1>(string format, T0 arg0, T1 arg1) => Write(LogLevel.Info, format, 2, arg0, arg1, 0);

    public void Warning<T0>(string format, T0 arg0) => Write(LogLevel.Warning, format, 1, arg0, 0, 0);

    public void Warning<T0, T1>(string format, T0 arg0, T1 arg1) => Write(LogLevel.Warning, format, 2, arg0, arg1, 0);

    public void Error<T0>(string format, T0 arg0) => Write(LogLevel.Error, format, 1, arg0, 0, 0);

    public void Error<T0, T1>(string format, T0 arg0, T1 arg1) => Write(LogLevel.Error, format, 2, arg0, arg1, 0);

    private void Write<T0, T1, T2>(LogLevel level, string format, int count, T0 arg0, T1 arg1, T2 arg2)
    {
        if (_sinks.Count == 0) return;
        char[] buffer = s_buffer ??= new char[256];
        int written;
        while (true)
        {
            var result = Placeholders.Format(buffer, format, count, arg0, arg1, arg2, out written);
            if (result == Placeholders.Result.Done) break;
            if (result == Placeholders.Result.Unsupported)
            {
                // Alignments, escapes and bad indices keep the exact behaviour of string.Format.
                object?[] args = count switch { 1 => new object?[] { arg0 }, 2 => new object?[] { arg0, arg1 }, _ => new object?[] { arg0, arg1, arg2 } };
                Write(level, format, args);
                return;
            }
            buffer = s_buffer = new char[buffer.Length * 2];
        }
        ReadOnlySpan<char> message = buffer.AsSpan(0, written);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(level, message);
    }

    public void Write(LogLevel level, string format, params object?[] args)
    {
        string message = Format(format, args);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(level, message);
    }

    public static string Format(string format, object?[] args)
    {
        if (args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " [" + string.Join(", ", args) + "]";
        }
    }
}
