using System.Globalization;

namespace SkyDash.Platform.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives every formatted log line.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>The line in a buffer the log reuses; sinks that only write it out override this to skip the string.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}

/// <summary>
/// The framework log: info, warning and error with numbered placeholders ("{0}"). Messages go to
/// every sink; a malformed format string is logged as it is rather than throwing at the caller.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    [ThreadStatic] private static char[]? t_buffer;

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
        char[] buffer = t_buffer ??= new char[256];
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
            buffer = t_buffer = new char[buffer.Length * 2];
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

/// <summary>Fills "{0}", "{1}", "{2}" and "{0:F2}"-style placeholders into a span without boxing the values.</summary>
internal static class Placeholders
{
    public enum Result
    {
        Done,
        TooSmall,
        Unsupported,
    }

    public static Result Format<T0, T1, T2>(Span<char> destination, string format, int count, T0 arg0, T1 arg1, T2 arg2, out int written)
    {
        written = 0;
        int pos = 0;
        ReadOnlySpan<char> f = format;
        while (pos < f.Length)
        {
            int open = f[pos..].IndexOfAny('{', '}');
            ReadOnlySpan<char> literal = open < 0 ? f[pos..] : f.Slice(pos, open);
            if (!literal.TryCopyTo(destination[written..])) return Result.TooSmall;
            written += literal.Length;
            if (open < 0) break;
            pos += open;
            if (f[pos] == '}') return Result.Unsupported;
            int close = f[pos..].IndexOf('}');
            if (close < 0) return Result.Unsupported;
            ReadOnlySpan<char> hole = f.Slice(pos + 1, close - 1);
            pos += close + 1;
            int colon = hole.IndexOf(':');
            ReadOnlySpan<char> spec = colon < 0 ? default : hole[(colon + 1)..];
            ReadOnlySpan<char> index = colon < 0 ? hole : hole[..colon];
            if (index.Length != 1 || index[0] < '0' || index[0] - '0' >= count || spec.IndexOfAny('{', '}') >= 0) return Result.Unsupported;
            int n;
            bool ok = (index[0] - '0') switch
            {
                0 => Append(destination[written..], arg0, spec, out n),
                1 => Append(destination[written..], arg1, spec, out n),
                _ => Append(destination[written..], arg2, spec, out n),
            };
            if (!ok) return Result.TooSmall;
            written += n;
        }
        return Result.Done;
    }

    // Format specifiers ("F2") as strings, made once each.
    private static readonly Dictionary<string, string> s_specs = new(StringComparer.Ordinal);

    private static bool Append<T>(Span<char> destination, T value, ReadOnlySpan<char> spec, out int written)
    {
        // The runtime's handler formats a T without boxing it, the way string.Format would with the invariant culture.
        var handler = new MemoryExtensions.TryWriteInterpolatedStringHandler(0, 1, destination, CultureInfo.InvariantCulture, out _);
        handler.AppendFormatted(value, spec.IsEmpty ? null : Spec(spec));
        return MemoryExtensions.TryWrite(destination, CultureInfo.InvariantCulture, ref handler, out written);
    }

    private static string Spec(ReadOnlySpan<char> spec)
    {
        lock (s_specs)
        {
            var lookup = s_specs.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(spec, out string? known)) return known;
            string made = spec.ToString();
            s_specs.Add(made, made);
            return made;
        }
    }
}

/// <summary>Keeps every message in memory so tests can assert the game's exact texts.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _entries = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Entries => _entries;

    public void Write(LogLevel level, string message) => _entries.Add((level, message));

    public bool Contains(LogLevel level, string message) => _entries.Contains((level, message));

    public void Clear() => _entries.Clear();
}

/// <summary>Writes to the console: info to stdout, warnings and errors to stderr.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        Write(level, message.AsSpan());
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level < MinimumLevel) return;
        TextWriter w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.Write(level switch { LogLevel.Info => "[Info] ", LogLevel.Warning => "[Warning] ", _ => "[Error] " });
        w.WriteLine(message);
    }
}
