/*
 * Prints each log line behind a level prefix; the string overload forwards to the span one, so
 * both share the filter.
 */
namespace SkyDash.Platform.Logging;

/// <summary>Writes to the console: info to stdout, warnings and errors to stderr.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        // Compares by declaration order: with a minimum of Warning, Info is dropped.
        if (level < MinimumLevel) return;
        TextWriter w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.Write(level switch { LogLevel.Info => "[Info] ", LogLevel.Warning => "[Warning] ", _ => "[Error] " });
        w.WriteLine(message);
    }
}
