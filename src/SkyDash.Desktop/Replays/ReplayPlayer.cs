using SkyDash.Desktop.Input;

namespace SkyDash.Desktop.Replays;

/// <summary>Hands out a checked replay's frames in order, as the host's device input would have come.</summary>
internal sealed class ReplayPlayer : IDisposable
{
    private readonly BinaryReader _reader;
    private readonly ReplayFrames.State _state = new();

    public ReplayPlayer(Replay replay)
    {
        Replay = replay;
        _reader = new BinaryReader(new MemoryStream(replay.Frames, writable: false));
    }

    public Replay Replay { get; }
    public ReplayHeader Header => Replay.Header;
    public int FramesPlayed { get; private set; }
    public bool Finished => FramesPlayed >= Header.FrameCount;

    /// <summary>The next frame into <paramref name="input"/>; false once every frame was played.</summary>
    public bool TryNext(InputSnapshot input, out float dt, out int width, out int height) => TryNext(input, out dt, out width, out height, out _);

    public bool TryNext(InputSnapshot input, out float dt, out int width, out int height, out ReplayFrames.HostEvents host)
    {
        host = 0;
        dt = 0f;
        width = height = 0;
        if (Finished) return false;
        // The file was checked frame by frame when it was read, so a frame that fails now cannot happen; end there if it does.
        if (!ReplayFrames.TryRead(_reader, _state, input, out dt, out width, out height, out host, out _))
        {
            FramesPlayed = Header.FrameCount;
            return false;
        }
        FramesPlayed++;
        return true;
    }

    public void Dispose() => _reader.Dispose();
}
