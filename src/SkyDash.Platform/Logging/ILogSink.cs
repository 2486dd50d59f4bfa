namespace SkyDash.Platform.Logging;

/// <summary>Receives every formatted log line.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>The line in a buffer the log reuses; sinks that only write it out override this to skip the string.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}
