using SkyDash.Platform.Core;

namespace SkyDash.Platform.Resources;

/// <summary>
/// Load requests of one facility. A request made during frame N completes during the facility's
/// update of a later frame, never inside the call that made it, so callers always see the result
/// through the load events.
/// </summary>
internal sealed class AssetLoadQueue<TRequest>
{
    private readonly List<(long Frame, TRequest Request)> _pending = new();
    private readonly List<TRequest> _due = new();

    public int Count => _pending.Count;

    public void Add(GameClock clock, TRequest request) => _pending.Add((clock.FrameCount, request));

    /// <summary>Hands out, in request order, every request made before the current frame.</summary>
    public List<TRequest> TakeDue(GameClock clock)
    {
        _due.Clear();
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Frame < clock.FrameCount) _due.Add(_pending[i].Request);
            else _pending[kept++] = _pending[i];
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        return _due;
    }

    public void Clear() => _pending.Clear();

    /// <summary>Reads through the reader registered with the engine, or reports why it cannot.</summary>
    public static bool TryRead(Engine engine, IAssetReader? reader, string assetPath, out byte[] bytes, out string error)
    {
        reader ??= engine.Services.Find<IAssetReader>();
        if (reader is null)
        {
            bytes = Array.Empty<byte>();
            error = "No asset reader is registered with the engine.";
            return false;
        }
        return reader.TryReadBytes(assetPath, out bytes, out error);
    }
}
