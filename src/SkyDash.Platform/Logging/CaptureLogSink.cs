namespace SkyDash.Platform.Logging;

/// <summary>Keeps every message in memory so tests can assert the game's exact texts.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _entries = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Entries => _entries;

    public void Write(LogLevel level, string message) => _entries.Add((level, message));

    public bool Contains(LogLevel level, string message) => _entries.Contains((level, message));

    public void Clear() => _entries.Clear();
}
