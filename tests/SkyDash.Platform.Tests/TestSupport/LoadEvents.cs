using SkyDash.Platform.Events;
using SkyDash.Platform.Resources;

namespace SkyDash.Platform.Tests.TestSupport;

/// <summary>Records load events (copying their payload, since the args go back to the pool).</summary>
public sealed class LoadEvents
{
    public readonly List<(string Kind, string AssetPath, object? UserData, string Error)> Seen = new();

    public LoadEvents(EventHub hub, params (string Kind, int Id)[] ids)
    {
        foreach ((string kind, int id) in ids)
            hub.Subscribe(id, (sender, e) =>
            {
                var l = (LoadAssetEventArgs)e;
                Seen.Add((kind, l.AssetPath, l.UserData, l.ErrorMessage));
            });
    }
}
