namespace SkyDash.Platform.Logging;

/// <summary>
/// Writes to the console: info to stdout, warnings and errors to stderr. A console that went away
/// (the terminal was closed, a pipe's reader ended, a descriptor closed before the start) is let go of: the game and the other sinks go on.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private volatile bool _gone;

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level < MinimumLevel || _gone) return;
        TextWriter w = level == LogLevel.Info ? Console.Out : Console.Error;
        try
        {
            w.Write(level switch { LogLevel.Info => "[Info] ", LogLevel.Warning => "[Warning] ", _ => "[Error] " });
            w.WriteLine(message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _gone = true;
        }
    }
}
