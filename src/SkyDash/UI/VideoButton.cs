using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash;

/// <summary>Marks a button that would play a rewarded video; it has no behaviour of its own.</summary>
public sealed class VideoButton : Component
{
    /// <summary>"VideoButton": {} (no settings).</summary>
    public static void Register(ComponentRegistry registry) => registry.Register("VideoButton", static (_, _) => new VideoButton());
}
