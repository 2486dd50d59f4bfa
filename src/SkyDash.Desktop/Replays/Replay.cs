namespace SkyDash.Desktop.Replays;

/// <summary>A replay read and checked: its header and its frame stream (see <see cref="ReplayFrames"/>).</summary>
internal sealed class Replay
{
    public Replay(ReplayHeader header, byte[] frames)
    {
        Header = header;
        Frames = frames;
    }

    public ReplayHeader Header { get; }
    public byte[] Frames { get; }
}
