using SkyDash.Desktop.Input;

namespace SkyDash.Desktop.Replays;

/// <summary>
/// Keeps every frame of the run as it goes (the frame time, the screen size and the device input
/// the game got), and where each completed attempt ended, so the whole run or the part up to any
/// finished attempt can be written as a replay. A frame costs a few bytes of a growing buffer.
/// </summary>
internal sealed class ReplayRecorder : IDisposable
{
    private static readonly InputSnapshot s_noInput = new();

    private readonly MemoryStream _frames = new(64 * 1024);
    private readonly BinaryWriter _writer;
    private readonly ReplayFrames.State _state = new();
    private readonly List<(int Frames, int Bytes)> _attemptEnds = new();

    public ReplayRecorder(ReplayHeader start)
    {
        Start = start;
        _writer = new BinaryWriter(_frames);
    }

    /// <summary>The header every replay of this run starts from; frame and attempt counts are filled in on writing.</summary>
    public ReplayHeader Start { get; }

    public int FrameCount { get; private set; }
    public int CompletedAttempts => _attemptEnds.Count;

    public void Record(InputSnapshot? input, float dt, int width, int height, ReplayFrames.HostEvents host = 0)
    {
        ReplayFrames.Write(_writer, _state, input ?? s_noInput, dt, width, height, host);
        FrameCount++;
    }

    /// <summary>The attempt that the frame just recorded completed.</summary>
    public void MarkAttemptCompleted() => _attemptEnds.Add((FrameCount, (int)_frames.Length));

    /// <summary>The whole run so far, about the attempt in progress (or the first one).</summary>
    public byte[] WholeRun(int focusAttempt, int level, string language) =>
        Build(FrameCount, (int)_frames.Length, Math.Clamp(focusAttempt, 1, CompletedAttempts + 1), CompletedAttempts, level, language);

    /// <summary>The run up to the end of the last completed attempt, about that attempt; null before any.</summary>
    public byte[]? UpToLastAttempt(int level, string language)
    {
        if (_attemptEnds.Count == 0) return null;
        (int frames, int bytes) = _attemptEnds[^1];
        return Build(frames, bytes, _attemptEnds.Count, _attemptEnds.Count, level, language);
    }

    private byte[] Build(int frames, int bytes, int focus, int attempts, int level, string language)
    {
        _writer.Flush();
        ReplayHeader header = Start with { FrameCount = frames, FocusAttempt = focus, Attempts = attempts, Level = level, Language = language };
        return ReplayFile.Write(header, _frames.GetBuffer().AsSpan(0, bytes));
    }

    public void Dispose()
    {
        _writer.Dispose();
        _frames.Dispose();
    }
}
