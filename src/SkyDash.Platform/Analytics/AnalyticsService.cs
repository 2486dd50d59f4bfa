using System.Text;
using System.Text.Json;
using SkyDash.Platform.Core;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Settings;

namespace SkyDash.Platform.Analytics;

/// <summary>
/// Game started / game finished events, one JSON object per line appended to a file in the user
/// data folder. A file that cannot be written costs the event and a warning, never the game.
/// </summary>
public sealed class AnalyticsService
{
    public const string DefaultFileName = "analytics.jsonl";

    /// <summary>About ten thousand attempts of events; past it the file is rotated (<see cref="FileRotation"/>).</summary>
    public const long DefaultMaxBytes = 2L * 1024 * 1024;

    private readonly Log _log;
    private readonly GameClock? _clock;

    public AnalyticsService(string filePath, Log log, GameClock? clock = null, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = filePath;
        MaxBytes = maxBytes;
        _log = log;
        _clock = clock;
    }

    public string FilePath { get; }
    public long MaxBytes { get; }

    public int WrittenCount { get; private set; }

    public void GameStarted(string label) => Write("gameStarted", label);

    public void GameFinished(string label) => Write("gameFinished", label);

    /// <summary>Game finished with its outcome: whether the level was completed, and the score.</summary>
    public void GameFinished(bool levelCompleted, int score, string label) => Write("gameFinished", label, levelCompleted, score);

    private void Write(string name, string label, bool? levelCompleted = null, int score = 0)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", name);
            w.WriteString("label", label);
            if (levelCompleted is bool completed)
            {
                w.WriteBoolean("levelCompleted", completed);
                w.WriteNumber("score", score);
            }
            w.WriteString("utc", DateTime.UtcNow.ToString("O"));
            if (_clock is not null) w.WriteNumber("gameTime", Math.Round(_clock.Time, 3));
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!FileRotation.RotateIfFull(FilePath, MaxBytes, buffer.Length, out string? stuck) && stuck is not null)
                _log.Warning("Analytics file '{0}' is full but can not be rotated: {1}", FilePath, stuck);
            // Opening a FIFO for writing waits for a reader, inside the frame that logged the event.
            if (SafeFile.Blocking(FilePath) is string why) throw new FileRefusedException(why);
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.WriteTo(file);
            WrittenCount++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Analytics event '{0}' ({1}) can not be written to '{2}': {3}", name, label, FilePath, ex.Message);
        }
    }
}
