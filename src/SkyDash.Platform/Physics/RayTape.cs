using System.Numerics;

namespace SkyDash.Platform.Physics;

/// <summary>
/// Every ray's question and answer in turn, recorded over one race and played back when the same
/// race runs again, so a benchmark can tell what a frame costs once its rays cost nothing: a race is
/// the same for the same seed, so it asks the same rays in the same order. Playback gives up at the
/// first question that differs from the recording, and the world answers from then on.
/// </summary>
internal sealed class RayTape
{
    private readonly List<Entry> _entries = new();
    private int _next;

    private readonly record struct Entry(Vector3 Origin, Vector3 Direction, float MaxDistance, int LayerMask, TriggerQuery Triggers, bool Hit, RaycastHit Answer);

    public bool Playing { get; private set; }

    /// <summary>Rays answered from the tape since <see cref="Play"/>.</summary>
    public int Played => Playing ? _next : 0;

    public int Count => _entries.Count;

    /// <summary>True once a question differed from the recording (or ran past its end).</summary>
    public bool Diverged { get; private set; }

    public void Clear()
    {
        _entries.Clear();
        Playing = false;
        Diverged = false;
    }

    public void Play()
    {
        Playing = true;
        _next = 0;
        Diverged = false;
    }

    internal bool TryAnswer(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, TriggerQuery triggers, out bool hit, out RaycastHit answer)
    {
        if (!Diverged && _next < _entries.Count)
        {
            Entry e = _entries[_next];
            if (Same(e.Origin, origin) && Same(e.Direction, direction) && BitConverter.SingleToInt32Bits(e.MaxDistance) == BitConverter.SingleToInt32Bits(maxDistance)
                && e.LayerMask == layerMask && e.Triggers == triggers)
            {
                _next++;
                hit = e.Hit;
                answer = e.Answer;
                return true;
            }
        }
        Diverged = true;
        hit = false;
        answer = default;
        return false;
    }

    // Recording grows the tape: a race that records is not one to count bytes in.
    internal void Record(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, TriggerQuery triggers, bool hit, in RaycastHit answer) =>
        _entries.Add(new Entry(origin, direction, maxDistance, layerMask, triggers, hit, answer));

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
