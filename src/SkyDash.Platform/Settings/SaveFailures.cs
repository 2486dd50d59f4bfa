namespace SkyDash.Platform.Settings;

/// <summary>
/// The player's files that could not be saved. Whoever failed has logged why; this keeps the
/// first one so the host can tell the player once, and a run that must keep its results can stop.
/// </summary>
public sealed class SaveFailures
{
    /// <summary>What failed first ("settings", "best results", "ghost"…) and where, or null while every save worked.</summary>
    public (string What, string Path)? First { get; private set; }

    public int Count { get; private set; }

    /// <summary>Raised on the first failure only.</summary>
    public event Action<string, string>? FirstFailed;

    public void Report(string what, string path)
    {
        Count++;
        if (First is not null) return;
        First = (what, path);
        FirstFailed?.Invoke(what, path);
    }
}
